using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Game.Art;

/// <summary>The online overlays' pictures: the busy spinner and panel, and the error windows.</summary>
public static class OnlineArt
{
    public const string Spinner = "busy_spinner";
    public const string BusyPanel = "busy_panel";
    /// <summary>The "not signed in" dot of the game-services button.</summary>
    public const string OfflineDot = "offline_dot";
    /// <summary>The lobby's error overlay window; animations "server_error_up", "_down", "_idle".</summary>
    public const string ServerErrorWindow = "server_error";
    /// <summary>The title's sign-in error window; animations "login_error_up", "_down", "_idle".</summary>
    public const string LoginErrorWindow = "login_error";

    public static readonly Vector2 ErrorWindowSize = new(860, 720);

    public static void RegisterAll()
    {
        Assets.Register(Spinner, MakeSpinner());
        Assets.Register(OfflineDot, new Sprite(OfflineDot, new Vector2(36, 36),
            Shape.Circle(Vector2.Zero, 18, Palette.PanelShadow), Shape.Circle(Vector2.Zero, 13, Palette.Fail)));
        Assets.Register(BusyPanel, UiKit.PanelSprite(BusyPanel, new Vector2(560, 420)));
        Assets.Register(ServerErrorWindow, MakeErrorWindow(ServerErrorWindow, Palette.ButtonDanger));
        Assets.Register(LoginErrorWindow, MakeErrorWindow(LoginErrorWindow, Palette.Gold));
    }

    static Sprite MakeSpinner()
    {
        var shapes = new List<Shape>();
        // Ten beads in the ball colours, fading round the circle: it reads as turning even when it stands still.
        for (int i = 0; i < 10; i++)
        {
            float a = i * 36f * MathF.PI / 180f;
            shapes.Add(Shape.Circle(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 70, 10 + i * 0.8f, Palette.Of(i + 1).WithAlpha(0.3f + 0.7f * i / 9f)));
        }
        return new Sprite(Spinner, new Vector2(180, 180), shapes.ToArray());
    }

    /// <summary>A window panel with a warning badge at its top, as a skeleton with the window animations.</summary>
    static SkeletonData MakeErrorWindow(string name, Color badge)
    {
        var b = new SkeletonDataBuilder(name);
        b.Bone("root");
        b.Slot("panel", "root").Attach(UiKit.PanelShapes(ErrorWindowSize));
        b.Slot("badge", "root").Attach(
            Shape.Circle(new Vector2(0, ErrorWindowSize.Y * 0.5f - 8), 74, Palette.PanelEdge),
            Shape.Circle(new Vector2(0, ErrorWindowSize.Y * 0.5f - 8), 64, badge),
            Shape.Label(new Vector2(0, ErrorWindowSize.Y * 0.5f - 8), "!", 96, Palette.Text));
        UiKit.WindowAnimations(b, name);
        return b.Build();
    }
}
