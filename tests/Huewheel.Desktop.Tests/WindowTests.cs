using Huewheel.Desktop.TestScene;
using PColor = Huewheel.Platform.Graphics.Color;

namespace Huewheel.Desktop.Tests;

/// <summary>One screenshot of the test scene in the default 540 x 960 window.</summary>
public sealed class TestSceneShot : IDisposable
{
    readonly TempFolder folder = new();

    /// <summary>
    /// xunit builds a class fixture once for the whole test class, so the game starts once however
    /// many shapes are checked.
    /// </summary>
    public TestSceneShot()
    {
        var png = folder.File("shot.png");
        Result = DesktopProcess.RunInDisplay(
            $"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --data-dir '{folder.Path}' --screenshot '{png}' --frames 20");
        // Nothing is asserted here: a failed run leaves Image null and keeps Result, so the tests
        // that read the picture can report the process output.
        if (Result.ExitCode == 0 && File.Exists(png)) Image = PngImage.Load(png);
    }

    public ProcessResult Result { get; }
    public PngImage? Image { get; }

    public void Dispose() => folder.Dispose();
}

public sealed class ScreenshotTests(TestSceneShot shot) : IClassFixture<TestSceneShot>
{
    const int Tolerance = 40;

    /// <summary>World point to screenshot pixel: 96 pixels per unit in a 540 x 960 picture, y down.</summary>
    static (int X, int Y) Pixel(float wx, float wy) => ((int)MathF.Round(270 + 96 * wx), (int)MathF.Round(480 - 96 * wy));

    static PColor Named(string name) => name switch
    {
        "background" => DesktopTestScene.Background,
        "red" => DesktopTestScene.Red,
        "green" => DesktopTestScene.Green,
        "blue" => DesktopTestScene.Blue,
        "yellow" => DesktopTestScene.Yellow,
        "magenta" => DesktopTestScene.Magenta,
        "orange" => DesktopTestScene.Orange,
        "white" => PColor.White,
        // Half-transparent white over the background.
        "veil" => PColor.Lerp(DesktopTestScene.Background, PColor.White, 0.5f),
        _ => throw new ArgumentException(name),
    };

    PngImage Image
    {
        get
        {
            Assert.True(shot.Result.ExitCode == 0, shot.Result.ToString());
            return shot.Image ?? throw new InvalidOperationException("no screenshot was written\n" + shot.Result);
        }
    }

    [Fact]
    public void ScreenshotIsTheWholeDefaultPicture()
    {
        Assert.Equal(540, Image.Width);
        Assert.Equal(960, Image.Height);
    }

    [Theory]
    [InlineData("circle centre", -1.5f, 3f, "red")]
    [InlineData("ring top", 1.4f, 3.6f, "green")]
    [InlineData("ring left", 0.8f, 3f, "green")]
    [InlineData("ring hole", 1.4f, 3f, "background")]
    [InlineData("ring gap after 270 degrees", 1.82f, 2.58f, "background")]
    [InlineData("concave L upright", -1.9f, 1.0f, "blue")]
    [InlineData("concave L foot", -0.9f, 0.1f, "blue")]
    [InlineData("concave L notch", -1.1f, 0.9f, "background")]
    [InlineData("thick line", 1.4f, 0.6f, "yellow")]
    [InlineData("beside the line", 1.4f, 0.8f, "background")]
    [InlineData("rounded rect", 1.4f, -1.2f, "magenta")]
    [InlineData("outside the rounded corner", 0.72f, -0.82f, "background")]
    [InlineData("star glyph centre", -1.4f, -1.4f, "white")]
    [InlineData("between the star's lower points", -1.4f, -1.85f, "background")]
    [InlineData("alpha blended veil", 1.4f, -3f, "veil")]
    [InlineData("rotated bar end", -1.4f, -3.45f, "green")]
    [InlineData("where the bar would lie unrotated", -0.95f, -3f, "background")]
    [InlineData("button beside its label", -1.56f, -4.17f, "orange")]
    public void ShapesAreDrawnWhereTheyBelong(string where, float wx, float wy, string colour)
    {
        var (x, y) = Pixel(wx, wy);
        var p = Image[x, y];
        var want = Named(colour);
        int r = (int)(want.R * 255), g = (int)(want.G * 255), b = (int)(want.B * 255);
        Assert.True(Math.Abs(p.R - r) <= Tolerance && Math.Abs(p.G - g) <= Tolerance && Math.Abs(p.B - b) <= Tolerance,
            $"{where} at ({x},{y}): expected {colour} ({r},{g},{b}), found ({p.R},{p.G},{p.B})");
    }

    [Fact]
    public void EdgesAreSmoothed()
    {
        // Across the red circle's left edge (picture row 192, edge near x 59) some pixel mixes red and background.
        bool mixed = false;
        for (int x = 45; x < 75; x++)
        {
            int r = Image[x, 192].R;
            if (r > 60 && r < 200) mixed = true;
        }
        Assert.True(mixed, "the circle's edge is hard");
    }

    [Fact]
    public void TitleTextIsDrawnAsLettersNotABox()
    {
        // "Huewheel" at 110 canvas pixels on canvas y 820: picture rows about 42 to 98.
        int white = 0, total = 0;
        for (int y = 40; y < 100; y++)
            for (int x = 100; x < 440; x++)
            {
                var p = Image[x, y];
                total++;
                if (p.R > 200 && p.G > 200 && p.B > 200) white++;
            }
        double share = (double)white / total;
        Assert.InRange(share, 0.08, 0.6);
        // Nothing of the title far outside its line.
        for (int x = 0; x < 540; x++) Assert.True(Image[x, 20].R < 100, $"stray text pixel at ({x},20)");
    }

    [Fact]
    public void ButtonLabelIsDarkTextOnTheButton()
    {
        // "PRESS" in black, centred on the button at picture (270, 880).
        int dark = 0;
        for (int y = 865; y < 895; y++)
            for (int x = 200; x < 340; x++)
                if (Image[x, y].R < 80) dark++;
        Assert.True(dark > 200, "too few label pixels: " + dark);
    }
}

public sealed class WindowInputTests
{
    /// <summary>A run of the test scene for a number of frames, resized first when the size is not the default.</summary>
    static string Script(string dataDir, int frames, int width, int height, string? screenshot = null)
    {
        var shotArgs = screenshot == null ? "" : $" --screenshot '{screenshot}'";
        return $"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --data-dir '{dataDir}' --frames {frames}{shotArgs} & pid=$!; " +
               "wid=$(xdotool search --sync --name '^Huewheel$' | head -n 1); " +
               Resize(width, height) + "wait $pid";
    }

    static string Resize(int width, int height) =>
        width == 540 && height == 960 ? "" : $"xdotool windowsize --sync \"$wid\" {width} {height}; sleep 0.3; ";

    /// <summary>
    /// Clicks, then sends two Escapes, each once the game has said it saw the one before: by then the
    /// click has had frames enough to land (a clicked button ends the run), so the run is stopped there
    /// rather than after a number of frames a loaded machine could outlast.
    /// </summary>
    static string ClickScript(string dataDir, int width, int height, int clickX, int clickY, bool quick)
    {
        var output = Path.Combine(dataDir, "stdout.txt");
        // A quick click sends press and release together, as a touchpad's tap does: both fall between two frames.
        var press = quick ? "click 1" : "mousedown 1 sleep 0.4 mouseup 1";
        var escapes = string.Concat(Enumerable.Range(1, 2).Select(n =>
            "xdotool key --window \"$wid\" Escape 2>/dev/null; " +
            DesktopProcess.WaitUntil($"[ \"$(grep -c '{DesktopTestScene.KeyLine}Escape' '{output}')\" -ge {n} ] || ! kill -0 $pid 2>/dev/null")));
        // The click waits for the first picture: a window that exists has not necessarily begun to read its input.
        var drawn = DesktopProcess.WaitUntil($"grep -qF 'first frame drawn' '{Path.Combine(dataDir, "huewheel.log")}' 2>/dev/null || ! kill -0 $pid 2>/dev/null");
        return $"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --data-dir '{dataDir}' > '{output}' & pid=$!; " +
               "wid=$(xdotool search --sync --name '^Huewheel$' | head -n 1); " + drawn +
               Resize(width, height) + $"xdotool mousemove --window \"$wid\" {clickX} {clickY} sleep 0.2 {press}; " + escapes +
               $"kill $pid 2>/dev/null; wait $pid; cat '{output}'; true";
    }

    [Theory]
    // The default 9:16 window: the button spans picture x 95..445, y 838..922.
    [InlineData(540, 960, 270, 880, true)]
    [InlineData(540, 960, 270, 700, false)]
    // A square window: the 450 x 800 picture sits between bars from x 175 to 625.
    [InlineData(800, 800, 400, 733, true)]
    [InlineData(800, 800, 60, 733, false)]
    // Press and release within one frame.
    [InlineData(540, 960, 270, 880, true, true)]
    [InlineData(540, 960, 270, 700, false, true)]
    [InlineData(800, 800, 400, 733, true, true)]
    public void ClickReachesTheButtonOnlyAtItsPlace(int width, int height, int x, int y, bool fires, bool quick = false)
    {
        using var folder = new TempFolder();
        var r = DesktopProcess.RunInDisplay(ClickScript(folder.Path, width, height, x, y, quick));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(fires == r.Stdout.Contains(DesktopTestScene.ClickedLine, StringComparison.Ordinal), r.ToString());
        // A run that was not ended by its click went on to see the keys sent after it.
        if (!fires) Assert.Contains(DesktopTestScene.KeyLine + "Escape", r.Stdout);
    }

    [Fact]
    public void BackKeyAndOverlayKeyReachTheGameAndF11FillsTheScreen()
    {
        using var folder = new TempFolder();
        var png = folder.File("full.png");
        // Escape as a quick tap (press and release between two frames), F3 held for a while.
        var script = $"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --data-dir '{folder.Path}' --frames 120 --screenshot '{png}' & pid=$!; " +
                     "wid=$(xdotool search --sync --name '^Huewheel$' | head -n 1); sleep 0.5; " +
                     "xdotool key --window \"$wid\" Escape; xdotool keydown --window \"$wid\" F3 sleep 0.3 keyup --window \"$wid\" F3; " +
                     "xdotool key --window \"$wid\" F11; wait $pid";
        var r = DesktopProcess.RunInDisplay(script);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(DesktopTestScene.KeyLine + "Escape", r.Stdout);
        // Whole lines are compared and counted, so F3 held over many frames must be reported once,
        // not once per frame.
        Assert.Equal(1, r.Stdout.Split('\n').Count(l => l.Trim() == DesktopTestScene.KeyLine + "F3"));
        // The 1280 x 1024 virtual screen holds a 576 x 1024 picture.
        var img = PngImage.Load(png);
        // Full height gives 1024 x 9 / 16 = 576 for the width.
        Assert.Equal((576, 1024), (img.Width, img.Height));
    }

    [Fact]
    public void ScreenshotThatCannotBeWrittenFailsTheRun()
    {
        using var folder = new TempFolder();
        // An ordinary file stands where the path needs a directory, so the write fails whatever
        // rights the user running the tests has.
        var blocker = folder.File("a-file");
        File.WriteAllText(blocker, "in the way");
        var png = Path.Combine(blocker, "shot.png");
        var r = DesktopProcess.RunInDisplay($"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --data-dir '{folder.Path}' --screenshot '{png}' --frames 2");
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("cannot write the screenshot", r.Stderr);
    }

    [Fact]
    public void ResizedWindowKeepsTheNineBySixteenPicture()
    {
        using var folder = new TempFolder();
        var png = folder.File("square.png");
        var r = DesktopProcess.RunInDisplay(Script(folder.Path, 90, 800, 800, png));
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((450, 800), (img.Width, img.Height));
        // 80 pixels per world unit now: the red circle's centre.
        var p = img[225 - 120, 400 - 240];
        Assert.True(p.R > 180 && p.G < 80 && p.B < 80, $"circle centre is ({p.R},{p.G},{p.B})");
    }
}

public sealed class WindowAudioTests
{
    [Fact]
    public void TestSceneSoundsPlayThroughTheAudioDevice()
    {
        using var folder = new TempFolder();
        // ALSA's null output: a real device to the audio layer, silence to the machine.
        File.WriteAllText(folder.File(".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var env = new Dictionary<string, string> { ["HOME"] = folder.Path, ["HUEWHEEL_AUDIO"] = "on" };
        var r = DesktopProcess.RunInDisplay(
            $"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --verbose --data-dir '{folder.Path}' --frames 90", env);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("audio: playing through the default device", r.Stderr);
        Assert.DoesNotContain("[error]", r.Stderr);
    }

    [Fact]
    public void WithoutAnAudioDeviceTheGameRunsSilentlyAfterOneWarning()
    {
        using var folder = new TempFolder();
        // An ALSA configuration with no output at all, and no sound server's socket to find.
        var env = new Dictionary<string, string> { ["HUEWHEEL_AUDIO"] = "", ["HOME"] = folder.Path, ["XDG_RUNTIME_DIR"] = folder.Path };
        File.WriteAllText(folder.File(".asoundrc"), "pcm.!default { type hw card 99 }\n");
        var r = DesktopProcess.RunInDisplay(
            $"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --verbose --data-dir '{folder.Path}' --frames 30", env);
        Assert.True(r.ExitCode == 0, r.ToString());
        // A machine whose sound card still answers plays without a warning; any other gets exactly one.
        bool playing = r.Stderr.Contains("audio: playing through the default device", StringComparison.Ordinal);
        int warnings = r.Stderr.Split('\n').Count(l => l.Contains("no audio device", StringComparison.Ordinal));
        Assert.True(warnings == (playing ? 0 : 1), (playing ? "playing, " : "silent, ") + warnings + " warnings:\n" + r.Stderr);
    }
}

public sealed class GameWindowTests
{
    [Fact]
    public void FirstSceneOfTheGameIsDrawnAndTheRunEndsCleanly()
    {
        using var folder = new TempFolder();
        var png = folder.File("title.png");
        var r = DesktopProcess.RunInDisplay(
            $"\"$GAME_HOST\" \"$GAME_DLL\" --data-dir '{folder.File("data")}' --seed 3 --screenshot '{png}' --frames 30");
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = PngImage.Load(png);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // A real picture, not a cleared window: many colours over the whole height.
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var p = img[x, y];
                // Keeps the top five bits of each channel, so close shades count as one: 200 and
                // 207 both give 25, while 208 gives 26. Faint noise therefore cannot pass for a
                // drawn scene.
                colours.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
            }
        Assert.True(colours.Count > 40, "only " + colours.Count + " colours in the first scene");
        Assert.True(File.Exists(Path.Combine(folder.File("data"), "huewheel.log")), "no log in the data folder");
    }

    [Fact]
    public void TheWindowOpensWithoutReadingAComposeTable()
    {
        // The game takes no typed text. A compose table that no one ever writes holds up whoever opens it.
        using var folder = new TempFolder();
        var table = folder.File("Compose");
        // Opening a FIFO for reading blocks until someone opens it for writing, which nobody does
        // here. If the game read the table it would hang, and timeout would end it after 30
        // seconds with a nonzero code.
        var r = DesktopProcess.RunInDisplay(
            $"mkfifo '{table}' && LANG=C.UTF-8 {Hosting.ComposeTable.Variable}='{table}' timeout 30 \"$GAME_HOST\" \"$GAME_DLL\" --test-scene --data-dir '{folder.File("data")}' --frames 2");
        Assert.True(r.ExitCode == 0, r.ToString());
    }
}

public sealed class WindowKeyTests
{
    [Fact]
    public void PlusAndMinusStepTheStageOnTheKeypadAndOnTheMainRow()
    {
        using var folder = new TempFolder();
        var err = folder.File("stderr.txt");
        // Each step reloads the play scene; the next key waits until that scene has started its stage.
        static string AfterPlays(string file, int n) =>
            DesktopProcess.WaitUntil($"[ \"$(grep -c '^PlayGame$' '{file}')\" -ge {n} ]", timeoutLine: "TIMEOUT PlayGame " + n);
        var keys = string.Concat(new[] { "KP_Add", "plus", "KP_Subtract", "minus" }.Select((k, i) => AfterPlays(err, i + 1) + $"xdotool key --window \"$wid\" {k}; "));
        var script = $"\"$GAME_HOST\" \"$GAME_DLL\" --scene play --dev --verbose --seed 1 --data-dir '{folder.Path}' 2> '{err}' & pid=$!; " +
                     "wid=$(xdotool search --sync --name '^Huewheel$' | head -n 1); " + keys + AfterPlays(err, 5) + "kill $pid; wait $pid; true";
        var r = DesktopProcess.RunInDisplay(script);
        r = r with { Stderr = File.Exists(err) ? File.ReadAllText(err) : "" };
        var steps = r.Stderr.Split('\n').Where(l => l.Contains("TestCoin: stage ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("TestCoin: stage ", StringComparison.Ordinal) + 16)..].Trim()).ToArray();
        Assert.True(steps.SequenceEqual(new[] { "2", "3", "2", "1" }), "stages stepped: " + string.Join(", ", steps) + "\n" + r);
    }
}
