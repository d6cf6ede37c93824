using System.Numerics;
using Huewheel.Platform.Input;

namespace Huewheel.Desktop.Input;

/// <summary>One pointer as the window reports it this frame: id, picture position (y up), held or not.</summary>
public readonly record struct RawPointer(int Id, Vector2 Position, bool Down);

/// <summary>
/// Turns held/released pointers into the engine's touch phases: a new held pointer inside the picture
/// begins, a held one moves or stays, a released or vanished one ends where it was last seen.
/// </summary>
public sealed class PointerTracker
{
    struct Tracked
    {
        public int Id;
        public Vector2 Position;
    }

    Tracked[] live = new Tracked[10];
    int liveCount;
    Tracked[] next = new Tracked[10];
    Touch[] output = new Touch[10];
    int outputCount;

    public ReadOnlySpan<Touch> Touches => output.AsSpan(0, outputCount);

    /// <summary>Computes this frame's touches from the raw pointers.</summary>
    public ReadOnlySpan<Touch> Update(ReadOnlySpan<RawPointer> raw, float dt, int pictureWidth, int pictureHeight)
    {
        outputCount = 0;
        int nextCount = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            var p = raw[i];
            int at = Find(p.Id);
            if (at >= 0)
            {
                var before = live[at].Position;
                if (p.Down)
                {
                    var delta = p.Position - before;
                    Emit(p.Id, p.Position, delta, dt, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
                    Keep(ref nextCount, p.Id, p.Position);
                }
                else Emit(p.Id, p.Position, p.Position - before, dt, TouchPhase.Ended);
            }
            else if (p.Down && Inside(p.Position, pictureWidth, pictureHeight))
            {
                // A press on the letterbox bars is not a touch of the game.
                Emit(p.Id, p.Position, Vector2.Zero, dt, TouchPhase.Began);
                Keep(ref nextCount, p.Id, p.Position);
            }
        }
        // Pointers that disappeared without a release (touch lifted between frames, window lost focus).
        for (int i = 0; i < liveCount; i++)
        {
            bool present = false;
            for (int j = 0; j < raw.Length; j++) if (raw[j].Id == live[i].Id) { present = true; break; }
            if (!present) Emit(live[i].Id, live[i].Position, Vector2.Zero, dt, TouchPhase.Ended);
        }
        (live, next) = (next, live);
        liveCount = nextCount;
        return Touches;
    }

    /// <summary>Ends every held pointer as cancelled (focus lost).</summary>
    public ReadOnlySpan<Touch> CancelAll(float dt)
    {
        outputCount = 0;
        for (int i = 0; i < liveCount; i++) Emit(live[i].Id, live[i].Position, Vector2.Zero, dt, TouchPhase.Canceled);
        liveCount = 0;
        return Touches;
    }

    // Edges included: the window's top pixel row maps to picture y = height.
    static bool Inside(Vector2 p, int w, int h) => p.X >= 0 && p.Y >= 0 && p.X <= w && p.Y <= h;

    int Find(int id)
    {
        for (int i = 0; i < liveCount; i++) if (live[i].Id == id) return i;
        return -1;
    }

    void Keep(ref int nextCount, int id, Vector2 pos)
    {
        if (nextCount == next.Length) Array.Resize(ref next, next.Length * 2);
        next[nextCount++] = new Tracked { Id = id, Position = pos };
        if (live.Length < next.Length) Array.Resize(ref live, next.Length);
    }

    void Emit(int id, Vector2 pos, Vector2 delta, float dt, TouchPhase phase)
    {
        if (outputCount == output.Length) Array.Resize(ref output, output.Length * 2);
        output[outputCount++] = new Touch { FingerId = id, Position = pos, RawPosition = pos, DeltaPosition = delta, DeltaTime = dt, TapCount = 1, Phase = phase };
    }
}
