/*
 * Checks how CommandLine.Parse turns arguments into DesktopOptions, and that input it refuses
 * raises a UsageException whose message gives the reason. The second class follows one option
 * further: it writes a settings file, parses a command line, and passes both to
 * WindowLoop.ChooseRenderScale to see which value wins. A null scale stands for automatic in both
 * classes.
 */
using Huewheel.Desktop.Hosting;

namespace Huewheel.Desktop.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void EveryOptionIsRead()
    {
        // Covers both ways of giving a value, as the next argument and after an equals sign; -7
        // must be taken as the seed although it starts with a dash.
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--seed", "-7", "--scene", "play", "--headless", "--frames", "5", "--autoplay=3", "--dev" });
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("play", o.Scene);
        Assert.True(o.Headless);
        Assert.Equal(5, o.Frames);
        Assert.Equal(3, o.Autoplay);
        Assert.True(o.Dev);
        Assert.False(o.TestScene);
    }

    /// <summary>
    /// The third row puts -h after another option and its value, so help is found anywhere in the
    /// line; -help must not pass as -h.
    /// </summary>
    [Theory]
    [InlineData(true, "--help")]
    [InlineData(true, "-h")]
    [InlineData(true, "--seed", "3", "-h")]
    [InlineData(false, "-x")]
    [InlineData(false, "-help")]
    public void HelpIsAskedWithEitherFormAndNoOtherShortOption(bool help, params string[] args)
    {
        if (help) Assert.True(CommandLine.Parse(args).Help);
        else Assert.Throws<UsageException>(() => CommandLine.Parse(args));
    }

    [Theory]
    [InlineData(true, null, "--version")]
    [InlineData(false, "out/icons", "--write-icons", "out/icons")]
    [InlineData(false, "out/icons", "--write-icons=out/icons")]
    public void VersionAndIconsAreToolsOfTheirOwn(bool version, string? icons, params string[] args)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal(version, o.Version);
        Assert.Equal(icons, o.WriteIcons);
    }

    [Fact]
    public void NoOptionsIsTheGameInAWindowAtTheTitle()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        // Compares the whole object, so an option whose parsed default strays from DesktopOptions'
        // own fails here; this relies on value equality.
        Assert.Equal(new DesktopOptions(), o);
    }

    /// <summary>
    /// The first string is a fragment the message must contain. Numbers fail in two ways:
    /// 99999999999 is too big for an int and is reported like text, while 0 for --autoplay parses
    /// and then fails the minimum. For --render-scale, -0.5 gets the not-a-number message, but 0.2
    /// and 2 get the range message.
    /// </summary>
    [Theory]
    [InlineData("needs a value", "--seed")]
    [InlineData("given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("needs a whole number", "--autoplay", "many")]
    [InlineData("must be at least 1", "--autoplay", "0")]
    [InlineData("needs a whole number", "--frames", "99999999999")]
    [InlineData("takes no value", "--dev=yes")]
    [InlineData("unexpected argument", "play")]
    [InlineData("needs a folder name", "--data-dir", " ")]
    [InlineData("cannot go with --headless", "--headless", "--screenshot", "a.png", "--frames", "2")]
    [InlineData("cannot go with --scene", "--test-scene", "--scene", "lobby")]
    [InlineData("--version goes alone", "--version", "--headless")]
    [InlineData("--write-icons goes alone", "--write-icons=icons", "--seed", "1")]
    [InlineData("needs a folder name", "--write-icons", "")]
    [InlineData("needs a value", "--write-icons")]
    [InlineData("must be auto or a number", "--render-scale", "half")]
    [InlineData("must be auto or a number", "--render-scale", "-0.5")]
    [InlineData("must be auto or a number", "--render-scale", "")]
    [InlineData("must be from 0.25 to 1, not 0.2", "--render-scale", "0.2")]
    [InlineData("must be from 0.25 to 1, not 2", "--render-scale=2")]
    [InlineData("cannot go with --headless", "--headless", "--frames", "2", "--render-scale", "0.5")]
    public void BadInputIsRefusedWithTheReason(string reason, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(reason, e.Message);
        Assert.Contains(CommandLine.Usage, CommandLine.ErrorText(e));
    }

    /// <summary>
    /// Both ends of the range, 0.25 and 1, are accepted, and auto is read in any case. Each text is
    /// tried in both the separate and the equals form.
    /// </summary>
    [Theory]
    [InlineData("auto", null)]
    [InlineData("AUTO", null)]
    [InlineData("1", 1f)]
    [InlineData("0.25", 0.25f)]
    [InlineData(".75", 0.75f)]
    public void TheRenderScaleIsAutomaticOrAFixedFraction(string text, float? expected)
    {
        Assert.Equal(new RenderScaleSetting(expected), CommandLine.Parse(new[] { "--render-scale", text }).RenderScale);
        Assert.Equal(new RenderScaleSetting(expected), CommandLine.Parse(new[] { "--render-scale=" + text }).RenderScale);
    }
}

public sealed class RenderScaleChoiceTests
{
    /// <summary>
    /// An explicit auto is a choice, not an absence: in the sixth row it beats both the file's 0.6
    /// and the fixed 1 that a screenshot gets when nothing else is set.
    /// </summary>
    [Theory]
    // settings.json's value, the command line's, a screenshot: which scale the window takes.
    [InlineData(null, null, false, null)]
    [InlineData(null, null, true, 1f)]
    [InlineData("0.6", null, false, 0.6f)]
    [InlineData("0.6", null, true, 0.6f)]
    [InlineData("0.6", "0.8", false, 0.8f)]
    [InlineData("0.6", "auto", true, null)]
    // Out of range or not a number in the file: automatic (a warning in the log), as with no value.
    [InlineData("3", null, false, null)]
    [InlineData("\"half\"", null, false, null)]
    [InlineData("null", null, true, 1f)]
    public void TheCommandLineWinsThenSettingsThenTheDefault(string? inFile, string? onCommandLine, bool screenshot, float? expected)
    {
        using var folder = new TempFolder();
        // The value is pasted in as raw JSON, so a row can supply a number, a quoted string or a
        // JSON null; a C# null writes no file at all.
        if (inFile != null) File.WriteAllText(folder.File("settings.json"), "{ \"render\": { \"scale\": " + inFile + " } }");
        var settings = Huewheel.Platform.Storage.Settings.Load(folder.Path);
        var args = new List<string>();
        if (onCommandLine != null) args.AddRange(new[] { "--render-scale", onCommandLine });
        if (screenshot) args.AddRange(new[] { "--screenshot", "x.png", "--frames", "2" });
        Assert.Equal(new RenderScaleSetting(expected), WindowLoop.ChooseRenderScale(CommandLine.Parse(args), settings));
    }
}
