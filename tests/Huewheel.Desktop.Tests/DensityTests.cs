namespace Huewheel.Desktop.Tests;

/// <summary>On a display of twice the density the window opens at the same physical size, drawn with its real pixels.</summary>
public sealed class DensityTests
{
    [Fact]
    public void ADoubleDensityDisplayGetsAWindowOfTwiceThePixels()
    {
        using var folder = new TempFolder();
        var png = folder.File("dense.png");
        // The window system reads the density from the screen's Xft.dpi resource, as desktops set it.
        var r = DesktopProcess.RunInDisplay(
            "xprop -root -format RESOURCE_MANAGER 8s -set RESOURCE_MANAGER 'Xft.dpi: 192' && " +
            $"\"$GAME_HOST\" \"$GAME_DLL\" --test-scene --verbose --data-dir '{folder.Path}' --frames 30 --screenshot '{png}'",
            screen: "2400x2800x24");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("display density 2: window 1080 x 1920", r.Stderr);
        var img = PngImage.Load(png);
        Assert.Equal((1080, 1920), (img.Width, img.Height));
        // The test scene's red circle sits at world (-1.5, 3): 192 pixels a world unit now.
        var (red, _, _, _) = img[540 - 288, 960 - 576];
        Assert.True(red > 180, "the red circle is not where the doubled picture puts it");
    }
}
