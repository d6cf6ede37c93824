namespace Huewheel.Desktop.Tests;

/// <summary>A window wider than the 9:16 picture: the bars beside it show the scene's background, darkened.</summary>
public sealed class LetterboxBarTests
{
    [Fact]
    public void TheBarsOfAWideWindowShowTheScenesBackgroundDarkened()
    {
        using var folder = new TempFolder();
        var shot = folder.File("wide.png");
        var r = DesktopProcess.RunInDisplay(
            $"\"$GAME_HOST\" \"$GAME_DLL\" --scene title --data-dir '{folder.Path}' & pid=$!; " +
            "wid=$(xdotool search --sync --name '^Huewheel$' | head -n 1); " +
            // Taken again until the game has drawn at the new size: until then the part beyond the old width is
            // black. Place and size are asked for again each time: the game's own first placing (centred on the
            // screen, where a 1200-pixel window is cut by the screen's edge) can come after them on a loaded machine.
            $"k=0; while [ $k -lt 200 ]; do xdotool windowmove \"$wid\" 0 0; xdotool windowsize \"$wid\" 1200 600; import -window \"$wid\" 'PNG32:{shot}'; " +
            $"[ \"$(identify -format '%w %[fx:p{{1160,20}}.r+p{{1160,20}}.g+p{{1160,20}}.b>0 ? 1 : 0]' '{shot}')\" = '1200 1' ] && break; " +
            "k=$((k+1)); sleep 0.05; done; xdotool getwindowgeometry \"$wid\"; kill $pid; wait $pid; true");
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = PngImage.Load(shot);
        string log = folder.File("huewheel.log");
        Assert.True((img.Width, img.Height) == (1200, 600), $"the picture is {img.Width} x {img.Height}\n{r}\n" + (File.Exists(log) ? File.ReadAllText(log) : ""));
        // The picture is 337 px wide in the middle; the bars lie left and right of it.
        var inPicture = img[600, 20];
        int barLight = 0, pictureLight = inPicture.R + inPicture.G + inPicture.B;
        foreach (int x in new[] { 40, 200, 1000, 1160 })
        {
            var p = img[x, 20];
            Assert.True(p.R + p.G + p.B > 0, $"the bar at x {x} is flat black");
            barLight = Math.Max(barLight, p.R + p.G + p.B);
        }
        Assert.True(barLight < pictureLight, $"the bars ({barLight}) are not darker than the picture's background ({pictureLight})");
    }
}
