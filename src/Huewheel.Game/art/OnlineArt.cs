/*
 * Draws the online overlays' pictures from shapes and stores them in Assets under the constant
 * names, which other code uses to ask for them. RegisterAll has to run before a picture is looked
 * up; TitleArt.RegisterAll calls it first.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;

namespace Huewheel.Game.art;

/// <summary>The online overlays' pictures: the busy spinner, the dimmer and the error panel.</summary>
public static class OnlineArt
{
    public const string Spinner = "busy_spinner";
    public const string Dimmer = "overlay_dimmer";
    public const string ErrorPanel = "error_panel";
    public const string WideButton = "online_button";

    public static readonly Color PanelColor = new(0.13f, 0.13f, 0.25f, 0.97f);
    public static readonly Color ButtonColor = new(0.27f, 0.55f, 0.95f);

    public static void RegisterAll()
    {
        Assets.Register(Spinner, MakeSpinner());
        // Covers the full 1080 x 1920 canvas; at 0.62 opacity about 38 percent of the scene still
        // shows through.
        Assets.Register(Dimmer, new Sprite(Dimmer, new Vector2(1080, 1920), Shape.Rect(Vector2.Zero, new Vector2(1080, 1920), 0, new Color(0, 0, 0, 0.62f))));
        Assets.Register(ErrorPanel, MakeErrorPanel());
        Assets.Register(WideButton, new Sprite(WideButton, new Vector2(720, 150),
            Shape.Rect(new Vector2(0, -6), new Vector2(720, 150), 40, new Color(0, 0, 0, 0.3f)),
            Shape.Rect(Vector2.Zero, new Vector2(720, 150), 40, new Color(1, 1, 1, 0.95f))));
    }

    static Sprite MakeSpinner()
    {
        var shapes = new List<Shape>();
        // Twelve beads fading round the circle: it reads as turning even when it stands still.
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathF.PI / 180f;
            // Opacity climbs from 0.25 at bead 0 to 1 at bead 11. There are only ten hues, so
            // beads 10 and 11 take hues 0 and 1 again. The beads reach 70 + 14 = 84 from the
            // centre, inside the sprite's half width of 90.
            shapes.Add(Shape.Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 70, 14, art.TitleArt.Hue(i % 10).WithAlpha(0.25f + 0.75f * i / 11f)));
        }
        return new Sprite(Spinner, new Vector2(180, 180), shapes.ToArray());
    }

    static Sprite MakeErrorPanel()
    {
        // Listed from back to front: the shadow, shifted 10 down, then the panel, then the red
        // disc and its mark on the same centre.
        var shapes = new[]
        {
            Shape.Rect(new Vector2(0, -10), new Vector2(860, 700), 48, new Color(0, 0, 0, 0.35f)),
            Shape.Rect(Vector2.Zero, new Vector2(860, 700), 48, PanelColor),
            Shape.Circle(new Vector2(0, 230), 64, new Color(0.93f, 0.33f, 0.31f)),
            Shape.Label(new Vector2(0, 230), "!", 90, Color.white),
        };
        return new Sprite(ErrorPanel, new Vector2(860, 700), shapes);
    }
}
