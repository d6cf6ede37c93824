/*
 * Reads the macOS and Linux packaging templates from the source tree and compares them with the
 * shared Id, the desktop project file and the game assembly's version. The plist is checked with
 * its version placeholder filled in, the metainfo with the placeholder still in place. Nothing is
 * packaged here, so the source tree must be present when the tests run.
 */
using System.Runtime.CompilerServices;
using System.Xml.Linq;

namespace Huewheel.Desktop.Tests;

/// <summary>
/// The packages' metadata templates agree with the build and with each other: one application id,
/// one executable name, one version (filled in by build/package.sh).
/// </summary>
public sealed class PackageMetadataTests
{
    const string Id = "org.huewheel.Huewheel";

    /// <summary>
    /// The compiler fills in this source file's path, so call it without an argument; two folders
    /// up from the test project is the repository root.
    /// </summary>
    static string Repo([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    static string Version => typeof(Huewheel.Game.HuewheelGame).Assembly.GetName().Version!.ToString(3);

    /// <summary>
    /// A plist dict is a flat run of key and value elements, so they are read in pairs. A repeated
    /// key makes Add throw. Values stay as elements because a boolean is told by its element name,
    /// not its text.
    /// </summary>
    static Dictionary<string, XElement> Plist()
    {
        var text = File.ReadAllText(Path.Combine(Repo(), "build", "macos", "Info.plist.in")).Replace("@VERSION@", Version);
        var doc = XDocument.Parse(text, LoadOptions.None);
        var dict = doc.Root!.Element("dict")!.Elements().ToList();
        var keys = new Dictionary<string, XElement>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            keys.Add(dict[i].Value, dict[i + 1]);
        }
        return keys;
    }

    [Fact]
    public void TheMacBundlePlistNamesTheExecutableTheIconAndTheVersion()
    {
        var keys = Plist();
        Assert.Equal("APPL", keys["CFBundlePackageType"].Value);
        Assert.Equal(Id, keys["CFBundleIdentifier"].Value);
        // The bundle starts the build's executable, whose name is the desktop project's assembly name.
        var project = XDocument.Load(Path.Combine(Repo(), "src", "Huewheel.Desktop", "Huewheel.Desktop.csproj"));
        Assert.Equal(project.Descendants("AssemblyName").Single().Value, keys["CFBundleExecutable"].Value);
        Assert.Equal("huewheel.icns", keys["CFBundleIconFile"].Value);
        Assert.Equal(Version, keys["CFBundleShortVersionString"].Value);
        Assert.Equal(Version, keys["CFBundleVersion"].Value);
        // A plist boolean is an empty element, so Value would be "" here.
        Assert.Equal("true", keys["NSHighResolutionCapable"].Name.LocalName);
        Assert.Matches(@"^\d+\.\d+$", keys["LSMinimumSystemVersion"].Value);
    }

    [Fact]
    public void TheLinuxEntryAndMetainfoShareTheIdAndTheCommand()
    {
        var desktop = File.ReadAllLines(Path.Combine(Repo(), "build", "linux", Id + ".desktop"));
        // Matches a whole line of the array, so an Exec line with added arguments would fail.
        Assert.Contains("Exec=huewheel", desktop);
        Assert.Contains("Icon=" + Id, desktop);
        var meta = XDocument.Parse(File.ReadAllText(Path.Combine(Repo(), "build", "linux", Id + ".metainfo.xml.in")));
        var component = meta.Root!;
        Assert.Equal(Id, component.Element("id")!.Value);
        Assert.Equal(Id + ".desktop", component.Element("launchable")!.Value);
        Assert.Equal("huewheel", component.Element("provides")!.Element("binary")!.Value);
        // The template must keep the placeholder; a literal version number here fails the test.
        Assert.Equal("@VERSION@", component.Element("releases")!.Element("release")!.Attribute("version")!.Value);
    }
}
