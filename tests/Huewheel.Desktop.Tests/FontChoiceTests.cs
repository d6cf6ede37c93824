using Huewheel.Desktop.Rendering;

namespace Huewheel.Desktop.Tests;

/// <summary>The game draws with its own copy of the typeface wherever it has one.</summary>
public sealed class FontChoiceTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "huewheel-fonts-" + Guid.NewGuid().ToString("N"));

    public FontChoiceTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    string Touch(string relative)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0 });
        return path;
    }

    [Theory]
    // own copy there | system fonts there | which is taken
    [InlineData(true, new[] { "sys/a.ttf" }, "own")]
    [InlineData(false, new[] { "sys/b.ttf" }, "sys/b.ttf")]
    [InlineData(false, new string[0], null)]
    public void TheOwnCopyComesFirstTheSystemsOnlyWithoutIt(bool own, string[] present, string? expected)
    {
        string app = Path.Combine(dir, "app");
        Directory.CreateDirectory(app);
        if (own) Touch(Path.Combine("app", FontCache.OwnFont));
        foreach (var p in present) Touch(p);
        var system = new[] { Path.Combine(dir, "sys/missing.ttf"), Path.Combine(dir, "sys/a.ttf"), Path.Combine(dir, "sys/b.ttf") };

        var found = FontCache.FindFont(app, system);

        string? want = expected switch
        {
            null => null,
            "own" => Path.Combine(app, FontCache.OwnFont),
            _ => Path.Combine(dir, expected),
        };
        Assert.Equal(want, found);
    }

    [Fact]
    public void TheBuildBesideTheTestsCarriesTheGamesFont()
    {
        // The tests' copy of the game is a build folder like any other: it must find its own font.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, FontCache.OwnFont), FontCache.FindFont());
    }
}
