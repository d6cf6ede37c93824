/*
 * Maps between screen pixels and world points for a flat view centred on the camera's position,
 * and finds the current camera of the active scene. Enabling a camera adds it to the runtime's
 * list and disabling removes it; main searches that list on each read. Both conversions use the
 * same ratio of worldHeight to Screen.height, so one undoes the other while screen, size and
 * position stay the same.
 */
using System.Numerics;
using Huewheel.Platform.Input;

namespace Huewheel.Platform.Engine;

/// <summary>An orthographic camera: <see cref="orthographicSize"/> is half the world height it shows.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 5f;
    public Graphics.Color backgroundColor = new(0.05f, 0.05f, 0.1f, 1f);

    /// <summary>The camera of the loaded scene tagged "MainCamera" (else the first camera).</summary>
    public static Camera? main
    {
        get
        {
            var s = Runtime.Current?.ActiveScene;
            if (s == null) return null;
            Camera? first = null;
            foreach (var c in Runtime.Current!.Cameras)
            {
                if (c.destroyed || !c.isActiveAndEnabled || c.gameObject.scene != s) continue;
                if (c.CompareTag("MainCamera")) return c;
                // Only the fallback: the loop goes on, since a later camera tagged MainCamera
                // still wins.
                first ??= c;
            }
            return first;
        }
    }

    public float aspect => (float)Screen.width / Screen.height;
    public float worldHeight => orthographicSize * 2f;
    public float worldWidth => worldHeight * aspect;

    /// <summary>Screen pixels (origin bottom-left) to a world point; z is kept.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        // With size 5 and a screen 1000 pixels high this is 0.01, so pixel y 750 lies 2.5 units
        // above the camera.
        float unitsPerPixel = worldHeight / Screen.height;
        float x = c.X + (screen.X - Screen.width * 0.5f) * unitsPerPixel;
        float y = c.Y + (screen.Y - Screen.height * 0.5f) * unitsPerPixel;
        return new Vector3(x, y, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float pixelsPerUnit = Screen.height / worldHeight;
        return new Vector3((world.X - c.X) * pixelsPerUnit + Screen.width * 0.5f, (world.Y - c.Y) * pixelsPerUnit + Screen.height * 0.5f, world.Z);
    }

    public override void OnEnable() => Runtime.Current?.Cameras.Add(this);
    public override void OnDisable() => Runtime.Current?.Cameras.Remove(this);
}
