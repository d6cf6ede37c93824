/*
 * Converts between screen pixels and world units for an orthographic view centred on the camera's
 * position. Enabling and disabling keep each camera in the runtime's list, which the static lookup
 * searches for the one to use. The conversions read the screen size and camera position at each
 * call, so results change when either does.
 */
using System.Numerics;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.Engine;

/// <summary>An orthographic camera: <see cref="OrthographicSize"/> is half the world height it shows.</summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;
    public Graphics.Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.1f, 1f);

    /// <summary>The camera of the loaded scene tagged "MainCamera" (else the first camera).</summary>
    public static Camera? Main
    {
        get
        {
            var s = Runtime.Current?.ActiveScene;
            if (s == null) return null;
            Camera? first = null;
            // List order is enabling order, so with no tagged camera the one enabled earliest
            // wins; a tagged one ends the search at once.
            foreach (var c in Runtime.Current!.cameras)
            {
                if (c.destroyed || !c.IsActiveAndEnabled || c.GameObject.Scene != s) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    public float Aspect => (float)Screen.Width / Screen.Height;
    public float WorldHeight => OrthographicSize * 2f;
    public float WorldWidth => WorldHeight * Aspect;

    /// <summary>Screen pixels (origin bottom-left) to a world point; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.Position;
        // One scale serves both axes: size 5 on a 600-pixel-high screen gives 10/600 units per
        // pixel, so y = 450 lies 2.5 units above the camera.
        float unitsPerPixel = WorldHeight / Screen.Height;
        float x = c.X + (screen.X - Screen.Width * 0.5f) * unitsPerPixel;
        float y = c.Y + (screen.Y - Screen.Height * 0.5f) * unitsPerPixel;
        return new Vector3(x, y, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        float pixelsPerUnit = Screen.Height / WorldHeight;
        return new Vector3((world.X - c.X) * pixelsPerUnit + Screen.Width * 0.5f, (world.Y - c.Y) * pixelsPerUnit + Screen.Height * 0.5f, world.Z);
    }

    public override void OnEnable() => Runtime.Current?.cameras.Add(this);
    public override void OnDisable() => Runtime.Current?.cameras.Remove(this);
}
