using System.Numerics;
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;
using Huewheel.Platform.Storage;

namespace Huewheel.Game.Tests.Gameplay;

/// <summary>
/// The game started at the title, then the play scene loaded straight for the stage of a test: chosen stage and wheel, items set before the load, as a shop choice would.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public StageFixture(int stage = 1, int? wheel = null, int seed = 1, Action? items = null, int maxBalls = 5)
    {
        RunItems.ResetUserItemData();
        // The title's own start is g3's; these tests load the play scene straight from the title.
        Game = new HeadlessGameFixture(seed: seed);
        // Signed in with a record, as the title leaves a player before the first stage.
        Assert.True(Game.RunUntil(() => PlayerProfile.Uid != null && PlayerProfile.Gem != null && Huewheel.Game.Online.OnlineAccount.Instance != null, 10), "the title never signed in");
        Load(stage, wheel, items);
    }

    public HeadlessGameFixture Game { get; }
    public StageController Manager => StageController.Instance ?? throw new Xunit.Sdk.XunitException("no Game_Manager");
    public BallRack Rack => BallRack.Instance ?? throw new Xunit.Sdk.XunitException("no Stage_Ball_Manager");

    /// <summary>Loads the play scene again for this stage (and wheel), with the items the action sets.</summary>
    public void Load(int stage, int? wheel = null, Action? items = null)
    {
        LocalPrefs.SetInt(PrefKeys.StageNum, stage);
        // The first-stage card holds stage 1 until it goes; these tests play the stage itself.
        LocalPrefs.SetInt(PrefKeys.HintShown, 1);
        if (StageTables.WheelOfStage(stage) == 0) StageMap.Draw();
        if (wheel != null) StageTables.Map[stage - 1] = wheel.Value;
        RunItems.ResetUserItemDataNoOver();
        items?.Invoke();
        Game.Host.Runtime.LoadSceneNow(2);
        Game.RunFrames(1);
        Assert.Equal(GameState.Play, Manager.CurGameState);
    }

    public Ball[] BallsOnBoard()
    {
        var group = Rack.StageBallGroup!;
        var l = new List<Ball>();
        for (int i = 0; i < group.Transform.ChildCount; i++)
        {
            var b = group.Transform.GetChild(i).GameObject.GetComponent<Ball>();
            if (b != null && !b.Removed) l.Add(b);
        }
        return l.ToArray();
    }

    /// <summary>Runs until a ball is on the board and set up.</summary>
    public Ball WaitForBall(float maxSeconds = 5)
    {
        Assert.True(Game.RunUntil(() => BallsOnBoard().Length > 0, maxSeconds), "no ball was dealt");
        Game.RunFrames(2);
        return BallsOnBoard()[0];
    }

    public int Wheel => int.Parse(Manager.StageObject!.Name.AsSpan(5), System.Globalization.CultureInfo.InvariantCulture);

    public WheelDesign Design => WheelArt.Design(Wheel);

    static float Wrap(float degrees) => ((degrees % 360) + 360) % 360;

    static float AngleOf(Vector2 p) => MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;

    /// <summary>The piece the ball would meet straight on now, and how far (degrees) that direction is from the piece's nearer edge.</summary>
    public (int Piece, float Margin) Facing(Vector2 point, float? wheelRotation = null)
    {
        var d = Design;
        float target = Wrap(AngleOf(point) - (wheelRotation ?? Manager.StageObject!.Transform.Rotation));
        for (int i = 0; i < d.Pieces.Length; i++)
        {
            var p = d.Pieces[i];
            float rel = Wrap(target - p.Start);
            if (rel < p.Width) return (i, MathF.Min(rel, p.Width - rel));
        }
        return (-1, 0);
    }

    /// <summary>True when a blocker stands within this many degrees of the direction to the point.</summary>
    public bool BlockerNear(Vector2 point, float degrees, float? wheelRotation = null)
    {
        float target = Wrap(AngleOf(point) - (wheelRotation ?? Manager.StageObject!.Transform.Rotation));
        return Design.Blockers.Any(b => MathF.Abs(Wrap(b - target + 180) - 180) < degrees);
    }

    static Vector2 Pos(Ball b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    /// <summary>Stops the wheel and turns it so that the ball's direction meets the middle of the given piece.</summary>
    public void HoldWheelFacing(Ball ball, int piece)
    {
        var wheel = Manager.StageObject!;
        wheel.GetComponent<SkeletonAnimation>()!.TimeScale = 0f;
        wheel.Transform.LocalRotation = AngleOf(Pos(ball)) - Design.Pieces[piece].Middle;
        Game.RunFrames(2);
    }

    /// <summary>A piece of the wanted colour (or of any other colour), without a blocker in front of it.</summary>
    public int PieceOf(Func<int, bool> colour)
    {
        var d = Design;
        for (int i = 0; i < d.Pieces.Length; i++)
            if (colour(d.Pieces[i].Code) && !d.Blockers.Any(b => Wrap(b - d.Pieces[i].Start) <= d.Pieces[i].Width)) return i;
        throw new Xunit.Sdk.XunitException("wheel " + Wheel + " has no such piece");
    }

    public static int CodeOf(Ball b) => (int)b.CurBallColorState;

    /// <summary>Holds the wheel with a piece of the ball's colour (or another) facing it, taps the ball and runs until it is judged.</summary>
    public int ShootAt(Ball ball, bool ownColour, float runSeconds = 0.6f)
    {
        int code = CodeOf(ball);
        int piece = PieceOf(c => ownColour ? c == code : c != code);
        HoldWheelFacing(ball, piece);
        Game.Host.Tap(Pos(ball));
        Game.RunSeconds(runSeconds);
        return piece;
    }

    /// <summary>Runs until the turning wheel shows the wanted colour to the ball with room to spare, then taps it.</summary>
    public bool TapWhenFacing(Ball ball, Func<int, bool> colour, float maxSeconds = 10, float margin = 40)
    {
        bool Ready() { var (i, m) = Facing(Pos(ball)); return i >= 0 && colour(Design.Pieces[i].Code) && m >= margin; }
        if (!Game.RunUntil(Ready, maxSeconds)) return false;
        Game.Host.Tap(Pos(ball));
        Game.RunFrames(1);
        return true;
    }

    /// <summary>
    /// Plays like a careful player: each frame, taps the ball nearest the wheel whose colour faces it with
    /// room to spare (and that no other ball covers). Runs until the stage leaves the play state.
    /// </summary>
    public Action<string>? Trace;

    static readonly Vector2[] TapOffsets = { Vector2.Zero, new(0.25f, 0), new(-0.25f, 0), new(0, 0.25f), new(0, -0.25f) };

    /// <summary>A point of the ball where a tap reaches this ball and no other (balls may overlap while they drift).</summary>
    static Vector2? TapPointOf(Ball ball)
    {
        foreach (var o in TapOffsets)
        {
            var at = Pos(ball) + o;
            if (Huewheel.Platform.Physics.Physics2D.OverlapPoint(at)?.GameObject.GetComponentInParent<Ball>() == ball) return at;
        }
        return null;
    }

    Skeleton? scratch;

    /// <summary>The wheel's turn (degrees) that "rotation" has added by this track time, counting whole loops.</summary>
    float TurnAt(Huewheel.Platform.Skeletal.Animation rotation, float trackTime)
    {
        var data = Manager.StageObject!.GetComponent<SkeletonAnimation>()!.SkeletonDataAsset!;
        if (scratch?.Data != data) scratch = new Skeleton(data);
        float d = rotation.Duration;
        float loops = MathF.Floor(trackTime / d);
        rotation.Apply(scratch, trackTime - loops * d);
        var root = scratch.RootBone!;
        return root.Rotation - root.Data.Rotation + loops * Design.NetDegrees;
    }

    /// <summary>
    /// Plays like a careful player who knows the wheel: each frame, taps the ball nearest the wheel when
    /// the piece of its colour will face it on arrival (reading ahead in the wheel's own "rotation"),
    /// away from blockers and not covered by another ball. Runs until the stage leaves the play state.
    /// </summary>
    public int PlayByTaps(float maxSeconds = 90, float margin = 6)
    {
        int shots = 0;
        // A ball is tapped again only once it rests again (a shield sends a missed ball home).
        var tappedAt = new Dictionary<Ball, int>();
        bool Resting(Ball b) => (b.Body?.Velocity.Length() ?? 0) < 1f && (!tappedAt.TryGetValue(b, out int at) || Time.FrameCount - at > 30);
        int frames = (int)(maxSeconds * 60);
        var skel = Manager.StageObject!.GetComponent<SkeletonAnimation>()!;
        for (int f = 0; f < frames && Manager.CurGameState == GameState.Play; f++)
        {
            var entry = skel.AnimationState.GetCurrent(0);
            if (entry != null && entry.Animation.Name == WheelArt.RotationAnimation)
            {
                float rot = Manager.StageObject!.Transform.Rotation;
                float speed = entry.TimeScale * skel.TimeScale;
                float now = TurnAt(entry.Animation, entry.TrackTime);
                foreach (var ball in BallsOnBoard().Where(Resting).OrderBy(b => Pos(b).Length()))
                {
                    var p = Pos(ball);
                    // The tap is taken at the next frame's start; then 3 x distance per second to the ring.
                    float flight = (p.Length() - WheelArt.OuterRadius - BallArt.Radius) / (3f * p.Length());
                    float then = rot + TurnAt(entry.Animation, entry.TrackTime + flight * speed) - now;
                    var (i, m) = Facing(p, then);
                    if (i < 0 || Design.Pieces[i].Code != CodeOf(ball) || m < margin) continue;
                    // Blockers stick out: they must stay clear of the ball's path over the last stretch of its flight too.
                    bool swept = false;
                    for (float back = 0; back <= 0.06f && !swept; back += 0.01f)
                    {
                        float when = MathF.Max(0, flight - back);
                        swept = BlockerNear(p, 17, rot + TurnAt(entry.Animation, entry.TrackTime + when * speed) - now);
                    }
                    if (swept) continue;
                    // A ball in its shield-save second has no contact collider: it would pass through.
                    if (ball.GetComponent<Huewheel.Platform.Physics.PolygonCollider2D>()?.Enabled != true) continue;
                    var at = TapPointOf(ball);
                    if (at == null) continue;
                    Game.Host.Tap(at.Value);
                    Trace?.Invoke($"{Time.GameTime:F2} tap {ball.GameObject.Tag} at {p} rot {rot:F1} then {then:F1} piece {i} margin {m:F1}");
                    tappedAt[ball] = Time.FrameCount;
                    shots++;
                    break;
                }
            }
            Game.RunFrames(1);
        }
        return shots;
    }

    public GameObject? Shown(string name) => GameObject.Find(name);

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Game.Dispose();
        RunItems.ResetUserItemData();
    }
}
