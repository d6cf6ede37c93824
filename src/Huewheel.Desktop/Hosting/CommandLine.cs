/*
 * Turns the argument list into an immutable DesktopOptions, or throws a UsageException whose
 * message ErrorText puts above the usage list. Parse goes through the arguments once, splitting
 * off an inline value, refusing repeats and letting a switch set one property per option. The
 * rules between options are checked only after that loop, so the order in which options are given
 * does not matter to them. GameSession and HeadlessLoop read the finished record and rely on these
 * checks having been made.
 */
using System.Globalization;
using System.Text;

namespace Huewheel.Desktop.Hosting;

/// <summary>The command line was wrong; the message says what, the host adds the usage.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>What the player or a tool asked for on the command line.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null means not given, and GameSession then leaves the random source unseeded; a seed of 0 is
    /// a real seed.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>"title", "lobby" or "play".</summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null means no frame limit; Parse lets through only 1 and up.
    /// </summary>
    public int? Frames { get; init; }
    public int? Autoplay { get; init; }
    public bool Dev { get; init; }
    public bool TestScene { get; init; }
    public bool Stats { get; init; }
    /// <summary>Every log line on standard error; on Windows also the cue to write into the terminal the game was started from.</summary>
    public bool Verbose { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Folder to write the icon files into (the packages' icons), then exit.</summary>
    public string? WriteIcons { get; init; }
}

/// <summary>Reads the executable's options ("--name value" or "--name=value").</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs a property, a case there and a
    /// line here.
    /// </summary>
    public const string Usage =
        "usage: Huewheel [options]\n" +
        "  --data-dir DIR            where the player's data lives (else HUEWHEEL_DATA_DIR, else the local app data folder)\n" +
        "  --seed N                  seed the game's random source (integer)\n" +
        "  --scene title|lobby|play  start at that scene (development)\n" +
        "  --headless                no window and no audio; needs --autoplay N or --frames N\n" +
        "  --screenshot FILE         save a PNG of the picture after --frames N frames, then exit\n" +
        "  --frames N                run N frames, then exit (N >= 1)\n" +
        "  --autoplay N              the built-in player plays N stages (N >= 1) and prints a summary\n" +
        "  --dev                     development mode\n" +
        "  --test-scene              the window test scene of known shapes and a button\n" +
        "  --stats                   print frame-time statistics when the window closes\n" +
        "  --verbose                 every log line on standard error (on Windows: in the terminal it was started from)\n" +
        "  --version                 print the game's version and exit\n" +
        "  --write-icons DIR         write the game's icon files (PNG sizes, .ico, .icns) into DIR and exit\n" +
        "  --help, -h                this list\n" +
        "controls: mouse/touch to shoot and press, Escape = back, F3 = frame-time overlay, F11 = fullscreen";

    /// <summary>
    /// Matched exactly, case included, so "Title" is refused. The --scene error and the usage text
    /// spell these names out again and must change with them.
    /// </summary>
    static readonly string[] Scenes = { "title", "lobby", "play" };

    /// <summary>
    /// Throws UsageException at the first problem found, so the caller gets either a complete,
    /// consistent record or one message.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Holds option names without their values, so "--seed=1 --seed 2" counts as a repeat; its
        // count also tells later whether an option stands alone.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // The first equals sign splits, so "--data-dir=a=b" gives the value "a=b". It must
            // come after at least one character of name: "--=x" has it at index 2, stays whole and
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The one short form: what people type first when they do not know the options.
            if (arg == "-h") name = "--help";
            if (!name.StartsWith("--", StringComparison.Ordinal)) throw new UsageException("unexpected argument \"" + arg + "\"");
            // Runs after -h has become --help, so giving both forms is a repeat too.
            if (!seen.Add(name)) throw new UsageException(name + " is given more than once");

            // Call it once per option: without an inline value each call uses up another argument.
            string Value()
            {
                // An empty inline value, as in "--seed=", is not null and is returned as "", which
                // the caller's own check then refuses.
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new UsageException(name + " needs a value");
                // Moves the loop's own index so the value is not read as an option next. It is
                // taken whatever it looks like, which lets "--seed -5" work.
                return args[++i];
            }
            void Flag()
            {
                // Refuses "--dev=1" and also "--dev=", whose inline value is empty but not null.
                if (inline != null) throw new UsageException(name + " takes no value");
            }

            switch (name)
            {
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) throw new UsageException("--data-dir needs a folder name");
                    o = o with { DataDir = dir };
                    break;
                // With int.MinValue as the minimum the range check cannot fail, so negative seeds
                // are accepted.
                case "--seed": o = o with { Seed = Int(name, Value(), int.MinValue) }; break;
                case "--scene":
                    var s = Value();
                    if (Array.IndexOf(Scenes, s) < 0) throw new UsageException("--scene must be title, lobby or play, not \"" + s + "\"");
                    o = o with { Scene = s };
                    break;
                case "--headless": Flag(); o = o with { Headless = true }; break;
                case "--screenshot":
                    var f = Value();
                    if (string.IsNullOrWhiteSpace(f)) throw new UsageException("--screenshot needs a file name");
                    o = o with { Screenshot = f };
                    break;
                case "--frames": o = o with { Frames = Int(name, Value(), 1) }; break;
                case "--autoplay": o = o with { Autoplay = Int(name, Value(), 1) }; break;
                case "--dev": Flag(); o = o with { Dev = true }; break;
                case "--test-scene": Flag(); o = o with { TestScene = true }; break;
                case "--stats": Flag(); o = o with { Stats = true }; break;
                case "--verbose": Flag(); o = o with { Verbose = true }; break;
                case "--help": Flag(); o = o with { Help = true }; break;
                case "--version": Flag(); o = o with { Version = true }; break;
                case "--write-icons":
                    var icons = Value();
                    if (string.IsNullOrWhiteSpace(icons)) throw new UsageException("--write-icons needs a folder name");
                    o = o with { WriteIcons = icons };
                    break;
                default: throw new UsageException("unknown option \"" + name + "\"");
            }
        }
        // Help skips the combination rules below, so "--headless --help" still shows the list; a
        // malformed or unknown option has already thrown in the loop.
        if (o.Help) return o;
        // The count includes the option itself, so 1 means alone. When both are given, the message
        // names --version.
        if ((o.Version || o.WriteIcons != null) && seen.Count > 1)
            throw new UsageException((o.Version ? "--version" : "--write-icons") + " goes alone");
        if (o.Screenshot != null && o.Frames == null) throw new UsageException("--screenshot needs --frames N");
        if (o.Screenshot != null && o.Headless) throw new UsageException("--screenshot needs a window; it cannot go with --headless");
        // HeadlessLoop ends only at the frame limit or on a quit request, so a run with neither
        // number would have no set end.
        if (o.Headless && o.Frames == null && o.Autoplay == null) throw new UsageException("--headless needs --autoplay N or --frames N");
        if (o.Stats && o.Headless) throw new UsageException("--stats measures the window's frames; it cannot go with --headless");
        // GameSession loads the test scene without installing the game, so a start scene or the
        // built-in player would have nothing to act on.
        if (o.TestScene && (o.Scene != null || o.Autoplay != null)) throw new UsageException("--test-scene cannot go with --scene or --autoplay");
        return o;
    }

    /// <summary>
    /// The minimum is inclusive: "--frames 1" passes and "--frames 0" is refused as below 1.
    /// </summary>
    static int Int(string name, string text, int min)
    {
        // Only digits with an optional leading sign parse, the same under every locale: "1.5",
        // "1,000" and " 5" fail. So does a number too large for an int, such as 3000000000, with
        // this same message.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new UsageException(name + " needs a whole number, not \"" + text + "\"");
        if (v < min) throw new UsageException(name + " must be at least " + min + ", not " + v);
        return v;
    }

    /// <summary>The usage text for an error: what was wrong, then the list.</summary>
    public static string ErrorText(UsageException e)
    {
        var sb = new StringBuilder();
        sb.Append("Huewheel: ").Append(e.Message).Append('\n').Append(Usage);
        return sb.ToString();
    }
}
