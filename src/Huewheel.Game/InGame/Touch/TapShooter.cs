using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Graphics;
using Huewheel.Platform.Input;
using Huewheel.Platform.Physics;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.UI;

namespace Huewheel.Game.InGame.Touch;

/// <summary>
/// Turns the first new touch of a frame on a ball into its shot, while the stage is being played.
/// Players on keys or a pad pick a resting ball with the arrows or Tab (a ring shows it) and shoot it
/// with Space or Enter, through the same point query a tap makes. A tap or key before the first ball
/// skips the stage's opening wait.
/// </summary>
public sealed class TapShooter : Behaviour, IRenderable
{
    public Platform.Input.Touch TempTouchs { get; set; }
    public Vector2 TouchedPos { get; set; }

    Ball? picked;
    bool keyboardMode;
    readonly List<Ball> resting = new();

    /// <summary>The ball the keys would shoot, shown by a ring while the player uses the keys; null when none.</summary>
    public Ball? Picked => keyboardMode && Usable(picked) ? picked : null;

    public override void Start()
    {
        // The play field answers the arrows and Enter; the UI's focus takes them only while a window is open.
        if (EventSystem.Current != null) EventSystem.Current.WorldTakesKeys = true;
    }

    public override void Update()
    {
        var gm = StageController.Instance;
        if (gm == null || gm.CurGameState != GameState.Play) return;
        if (Input.TouchCount > 0 && Touches()) return;
        Keys(gm);
    }

    // True when a touch began this frame (it takes the frame, shot or not).
    bool Touches()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            TempTouchs = Input.GetTouch(i);
            if (TempTouchs.Phase != TouchPhase.Began) continue;
            // A touch that a button, a window or a bar took is not a shot at the world beneath it.
            if (EventSystem.Current != null && EventSystem.Current.IsPointerOverGameObject(TempTouchs.FingerId)) continue;
            keyboardMode = false;
            Log.Info("터치가 시작");
            if (SkipIntro()) return true;
            var cam = Camera.Main;
            if (cam == null) return true;
            var w = cam.ScreenToWorldPoint(new Vector3(TempTouchs.Position, 0));
            TouchedPos = new Vector2(w.X, w.Y);
            ShootAt(TouchedPos);
            return true;
        }
        return false;
    }

    static void ShootAt(Vector2 world)
    {
        var hit = Physics2D.Raycast(world, Vector2.Zero);
        if (hit.Collider != null && hit.Collider.IsTrigger)
            hit.Collider.GameObject.GetComponentInParent<Ball>()?.MoveBall();
    }

    void Keys(StageController gm)
    {
        bool tab = Input.GetKeyDown(KeyCode.Tab);
        bool up = Input.GetKeyDown(KeyCode.UpArrow), down = Input.GetKeyDown(KeyCode.DownArrow);
        bool left = Input.GetKeyDown(KeyCode.LeftArrow), right = Input.GetKeyDown(KeyCode.RightArrow);
        bool shoot = Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return);
        if (!(tab || up || down || left || right || shoot))
        {
            // The picked ball was shot or taken away: the ring moves on to a ball that can be shot.
            if (keyboardMode && !Usable(picked)) picked = First();
            return;
        }
        // Paused, or a window (the shop, the lost window) over the field: the keys are the window's.
        if (gm.IsPause || (EventSystem.Current != null && EventSystem.Current.IsWindowHolding())) return;
        bool had = keyboardMode && Usable(picked);
        keyboardMode = true;
        // The ring goes to the first ball as it comes.
        if (SkipIntro()) return;
        if (!had)
        {
            // The first key shows which ball is picked rather than shooting blindly.
            picked = First();
            return;
        }
        if (shoot)
        {
            ShootAt(Position(picked!));
            if (!Usable(picked)) picked = Next(picked!, 1) ?? First();
            return;
        }
        if (tab) picked = Next(picked!, Input.GetKey(KeyCode.LeftShift) ? -1 : 1) ?? picked;
        else picked = Nearest(picked!, up ? Vector2.UnitY : down ? -Vector2.UnitY : left ? -Vector2.UnitX : Vector2.UnitX) ?? picked;
    }

    /// <summary>Deals the first ball now and lets the wheel finish coming in; false when the opening is over.</summary>
    public static bool SkipIntro()
    {
        var rack = BallRack.Instance;
        if (rack == null || !rack.SkipIntro()) return false;
        var wheel = StageController.Instance?.StageObject?.GetComponent<SkeletonAnimation>();
        if (wheel?.AnimationState.GetCurrent(0) is { } entry && entry.Animation.Name == WheelArt.StartAnimation)
            entry.TrackTime = entry.Animation.Duration;
        return true;
    }

    static bool Usable(Ball? b) => b != null && !b.IsDestroyed && b.IsActiveAndEnabled && b.CanShoot;

    static Vector2 Position(Ball b)
    {
        var p = b.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The balls that can be shot now, in reading order (top row first, left to right).</summary>
    public IReadOnlyList<Ball> RestingBalls()
    {
        resting.Clear();
        var group = BallRack.Instance?.StageBallGroup;
        if (group == null || !group.ActiveInHierarchy) return resting;
        for (int i = 0; i < group.Transform.ChildCount; i++)
        {
            var b = group.Transform.GetChild(i).GameObject.GetComponent<Ball>();
            if (Usable(b)) resting.Add(b!);
        }
        // By home position, so a drifting ball keeps its place in the order.
        resting.Sort(static (a, b) =>
        {
            var pa = a.HomePosition;
            var pb = b.HomePosition;
            if (MathF.Abs(pa.Y - pb.Y) > 0.3f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return resting;
    }

    Ball? First()
    {
        var list = RestingBalls();
        return list.Count > 0 ? list[0] : null;
    }

    Ball? Next(Ball from, int step)
    {
        var list = RestingBalls();
        if (list.Count == 0) return null;
        int i = IndexIn(list, from);
        if (i < 0) return list[step > 0 ? 0 : list.Count - 1];
        return list[(i + step + list.Count) % list.Count];
    }

    static int IndexIn(IReadOnlyList<Ball> list, Ball b)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == b) return i;
        return -1;
    }

    Ball? Nearest(Ball from, Vector2 dir) => DirectionalPick.Nearest(RestingBalls(), from, dir, Position, 0.05f);

    // ---- the ring round the picked ball ----

    readonly Shape ring = Shape.Ring(Vector2.Zero, 0.43f, 0.5f, 0f, 360f, new Color(1f, 1f, 1f, 0.95f));
    readonly Shape halo = Shape.Ring(Vector2.Zero, 0.5f, 0.6f, 0f, 360f, new Color(1f, 0.86f, 0.3f, 0.35f));

    public bool IsUI => false;

    public void Collect(RenderList into)
    {
        var b = Picked;
        var gm = StageController.Instance;
        if (b == null || gm == null || gm.CurGameState != GameState.Play) return;
        var m = Matrix3x2.CreateTranslation(Position(b));
        float pulse = 0.7f + 0.3f * MathF.Sin(Time.UnscaledTime * 6f);
        into.Add(halo, m, new Color(1f, 1f, 1f, pulse), 6);
        into.Add(ring, m, Color.White, 6);
    }
}
