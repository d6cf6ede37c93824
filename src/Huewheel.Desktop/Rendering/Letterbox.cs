namespace Huewheel.Desktop.Rendering;

/// <summary>The 9:16 game picture placed in a window of any size: the largest such rectangle, centred.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int AspectW = 9, AspectH = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(windowWidth, 1), h = Math.Max(windowHeight, 1);
        // Integer maths keeps the picture exactly 9:16 wherever the window allows it.
        int pw = w, ph = (int)((long)w * AspectH / AspectW);
        if (ph > h)
        {
            ph = h;
            pw = (int)((long)h * AspectW / AspectH);
        }
        pw = Math.Max(pw, 1);
        ph = Math.Max(ph, 1);
        return new Letterbox((w - pw) / 2, (h - ph) / 2, pw, ph);
    }

    /// <summary>A window point (y down) to a picture point (origin bottom-left, y up).</summary>
    public System.Numerics.Vector2 ToPicture(System.Numerics.Vector2 window) => new(window.X - X, Height - (window.Y - Y));

    public bool Contains(System.Numerics.Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
