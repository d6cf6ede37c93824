using System.Text.RegularExpressions;

namespace Huewheel.Game.Tests.Repository;

/// <summary>
/// Roles are named for what they do, never after another company's product: no such name in the
/// code, tests, docs or README, except the few stored values the game has to keep reading.
/// </summary>
public sealed class BrandWordTests
{
    // Case-insensitive where a word cannot hide inside an ordinary one; capitalised or at a word start otherwise.
    static readonly Regex Brands = new(
        "(?i:google|facebook|appsflyer|firebase|admob)" +
        "|(?<![A-Za-z])(?:(?i:play ?games|play ?store)|unity|spine)(?![a-z])" +
        "|Play ?Games|Play ?Store|Unity|Spine",
        RegexOptions.CultureInvariant);

    /// <summary>Where a name may stay, by file and a fragment of the line that holds it, and why.</summary>
    static readonly (string File, string Line)[] Allowed =
    {
        // The sign-in kinds as players' records and saves hold them: changing them would lose who signed in how.
        ("src/Huewheel.Game/PlayerData/PlayerProfile.cs", "GameServicesKind = \"Google\", SocialKind = \"Facebook\""),
        // The settings badge's skin names, the contract between the art and the settings window; never drawn.
        ("src/Huewheel.Game/Art/LobbyArt.cs", "GameServicesSkin = \"google\", SocialSkin = \"facebook\""),
        // The game-services provider id of earlier sign-in files and services, read as the role id and
        // hashed into credential user ids, so record keys stay where they are.
        ("src/Huewheel.Platform.Services/EmbeddedAuth.cs", "FormerGameServicesProvider = \"playgames\""),
        // Log lines that log readers and the tests match word for word; written to the log only.
        ("src/Huewheel.Game/Online/OnlineAccount.cs", "\"Failed to Initialize the Facebook SDK\""),
        ("src/Huewheel.Game/Online/OnlineAccount.cs", "\"FaceBook Login !!\""),
        ("src/Huewheel.Game/Online/TitleComponents.cs", "\"Failed to Initialize the Facebook SDK\""),
        ("src/Huewheel.Game/Online/TitleComponents.cs", "\"FaceBook Login !!\""),
        ("src/Huewheel.Game/Device/MarketVersionChecker.cs", "\"playStoreVersion : \""),
        // Tests that the stored kinds and the log lines above keep their exact text.
        ("tests/Huewheel.Game.Tests/Online/SignInTests.cs", "Assert.Equal(\"Google\", PlayerProfile.LoginEnvironment)"),
        ("tests/Huewheel.Game.Tests/Online/SignInTests.cs", "Assert.Equal(\"Facebook\", PlayerProfile.LoginEnvironment)"),
        ("tests/Huewheel.Game.Tests/Online/SignInTests.cs", "\"FaceBook Login !!\""),
        ("tests/Huewheel.Game.Tests/Online/TitleFlowTests.cs", "\"Failed to Initialize the Facebook SDK\""),
        ("tests/Huewheel.Game.Tests/Lobby/LobbyArtTests.cs", "new[] { \"google\", \"facebook\", \"guest\" }"),
        // Tests that a sign-in file, a request and a stored account of the former provider id still work.
        ("tests/Huewheel.Platform.Tests/Services/AuthTests.cs", "\\\"provider\\\": \\\"playgames\\\""),
        ("tests/Huewheel.Server.Tests/ProviderIdTests.cs", "[\"Providers:playgames:Key\"]"),
        ("tests/Huewheel.Server.Tests/ProviderIdTests.cs", "SignInWithCode(\"playgames\""),
        ("tests/Huewheel.Server.Tests/ProviderIdTests.cs", "'playgames'"),
        // The hosted service reads the former id from its settings and moves stored accounts to the role id.
        ("src/Huewheel.Server/AuthApi.cs", "FormerGameServices = \"playgames\""),
        ("src/Huewheel.Server/ServerOptions.cs", "\"playgames\" counts as \"gameservices\""),
        ("src/Huewheel.Server/Schema.cs", "WHERE provider = 'playgames'"),
        // The README's server settings name the former id that an older configuration may still use.
        ("README.md", "`playgames` counts as `gameservices`"),
    };

    static readonly string[] TextExtensions = { ".cs", ".md", ".csproj", ".props", ".targets", ".json", ".txt", ".sh", ".yml", ".yaml", ".xml", ".sln" };

    [Fact]
    public void NoOtherCompanysNameOutsideTheStoredValuesThatAreKept()
    {
        string root = RepositoryPaths.Root();
        var hits = new List<string>();
        var used = new HashSet<(string, string)>();
        foreach (string file in Files(root))
        {
            string rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel == SelfPath) continue;
            int n = 0;
            foreach (string line in File.ReadLines(file))
            {
                n++;
                if (!Brands.IsMatch(line)) continue;
                var allow = Allowed.FirstOrDefault(a => a.File == rel && line.Contains(a.Line, StringComparison.Ordinal));
                if (allow.File != null) used.Add(allow);
                else hits.Add(rel + ":" + n + ": " + line.Trim());
            }
        }
        Assert.True(hits.Count == 0, "names of other companies' products:\n" + string.Join("\n", hits));
        // An allowance nothing needs any more goes, so the list stays the list of what is really kept.
        var stale = Allowed.Where(a => !used.Contains(a)).Select(a => a.File + ": " + a.Line).ToList();
        Assert.True(stale.Count == 0, "allowances no line needs:\n" + string.Join("\n", stale));
    }

    [Theory]
    [InlineData("var google = OnlineAccount.Instance;", true)]
    [InlineData("static Sprite MakeFacebookBadge()", true)]
    [InlineData("IsSamePlayStoreVersion", true)]
    [InlineData("Action<bool> onHideUnity", true)]
    [InlineData("(Spine's rule: keep no entry past its End)", true)]
    [InlineData("\"provider\": \"playgames\"", true)]
    [InlineData("play games together in the community", true)]
    [InlineData("the opportunity of a community", false)]
    [InlineData("display storey, spinel and unityped words", false)]
    [InlineData("Game services, Social account, Guest", false)]
    [InlineData("Vector2.UnitY, Vector2.UnitX", false)]
    public void TheWordListFindsNamesInCodeAndProseButNotInsideOrdinaryWords(string line, bool found) =>
        Assert.Equal(found, Brands.IsMatch(line));

    const string SelfPath = "tests/Huewheel.Game.Tests/Repository/BrandWordTests.cs";

    static IEnumerable<string> Files(string root)
    {
        foreach (string top in new[] { "src", "tests", "docs", "bench" })
        {
            string dir = Path.Combine(root, top);
            if (!Directory.Exists(dir)) continue;
            foreach (string f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                // Build output, and the physics library's own source (its names are its authors').
                if (rel.Contains("/bin/") || rel.Contains("/obj/") || rel.StartsWith("src/ThirdParty/", StringComparison.Ordinal)) continue;
                if (Array.IndexOf(TextExtensions, Path.GetExtension(f)) >= 0) yield return f;
            }
        }
        foreach (string f in Directory.EnumerateFiles(root, "*.md")) yield return f;
    }
}
