/*
 * Sends synthetic touches into a headless stage and judges a shot by the speed of the ball's
 * physics body. The shooting tests start from TwoBalls, find a ball's world position with Pos,
 * turn it into a screen touch through At and Screen, run a frame and ask Shot. Between them they
 * hold that only a touch in its Began phase, on a ball, during play, shoots, and that one frame
 * yields at most one shot. The two threshold tests need no stage and check how a drag distance in
 * centimetres becomes pixels on the event system.
 */
using System.Numerics;
using Huewheel.Game.Gameplay;
using Huewheel.Game.InGame.Touch;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Input;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class TouchInputTests
{
    static void Frozen() => RunItems.ItemFrozen = true;

    static Vector2 Screen(Vector2 world)
    {
        // Camera.Main is dereferenced unchecked, so a scene with a main camera must be loaded
        // before a touch is built.
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    static Touch At(Vector2 world, int finger, TouchPhase phase = TouchPhase.Began)
        => new() { FingerId = finger, Position = Screen(world), RawPosition = Screen(world), Phase = phase, TapCount = 1 };

    static Vector2 Pos(Ball b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    /// <summary>
    /// A shot leaves at three times the ball's distance from the origin, so a ball 2 units out
    /// flies at 6, well over this limit of 1.
    /// </summary>
    static bool Shot(Ball b) => b.Body!.Velocity.Length() > 1f;

    StageFixture TwoBalls()
    {
        var s = new StageFixture(stage: 1, wheel: 1, items: Frozen);
        // Balls are dealt about two seconds apart, so 4.2 seconds leaves exactly two on the board.
        s.Game.RunSeconds(4.2f);
        Assert.Equal(2, s.BallsOnBoard().Length);
        return s;
    }

    /// <summary>
    /// Pixels are centimetres / 2.54 x dpi, cut down and not rounded: 0.5 cm at 320 dpi is 62.99,
    /// giving 62. A dpi of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(320f, 62)]
    [InlineData(96f, 18)]
    [InlineData(0f, 0)]
    public void TheDragThresholdIsHalfACentimetre(float dpi, int pixels)
    {
        Assert.Equal(pixels, DragThreshold.DragThresholdPixels(0.5f, dpi));
    }

    [Fact]
    public void BothThresholdComponentsSetTheEventSystemOnlyWhenTheyHaveOne()
    {
        using var game = new HeadlessGameFixture();
        var es = new GameObject("ES").AddComponent<EventSystem>();
        es.PixelDragThreshold = 1;
        es.GameObject.AddComponent<DragThreshold>();
        var lone = new GameObject("Lone").AddComponent<TouchSensitive>();
        game.RunFrames(1);
        Assert.Equal(DragThreshold.DragThresholdPixels(0.5f, Huewheel.Platform.Input.Screen.Dpi), es.PixelDragThreshold);
        // With no event system on its object the component leaves the field null and sets nothing;
        // the calls below give it one by hand.
        Assert.Null(lone.EventSystem);
        lone.EventSystem = es;
        lone.DragThresholdCm = 1f;
        lone.SetDragThreshold();
        Assert.Equal(DragThreshold.DragThresholdPixels(1f, Huewheel.Platform.Input.Screen.Dpi), es.PixelDragThreshold);
    }

    [Fact]
    public void ATapOnABallShootsItOnceAtTheWheel()
    {
        using var s = TwoBalls();
        var ball = s.BallsOnBoard()[0];
        var p = Pos(ball);
        s.Game.Host.Tap(p);
        s.Game.RunFrames(1);
        Assert.True(Log.Contains("터치가 시작"));
        // Force 150 x offset for one fixed step on a unit mass: 3 x the distance per second, towards the origin.
        var v = ball.Body!.Velocity;
        Assert.Equal(3f * p.Length(), v.Length(), 1);
        // The dot product of two unit vectors above 0.99 allows about 8 degrees of error.
        Assert.True(Vector2.Dot(Vector2.Normalize(v), -Vector2.Normalize(p)) > 0.99f);
        Assert.Equal("ball_shooting", ball.Skeleton!.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.False(Shot(s.BallsOnBoard()[1]));
    }

    [Fact]
    public void TwoFingersInOneFrameShootAtMostOneBall()
    {
        using var s = TwoBalls();
        var balls = s.BallsOnBoard();
        s.Game.Host.TouchDown(At(Pos(balls[0]), 0), At(Pos(balls[1]), 1));
        s.Game.RunFrames(1);
        Assert.True(Shot(balls[0]));
        Assert.False(Shot(balls[1]));
    }

    [Fact]
    public void ATouchOnAnEmptySpotEndsTheFramesSearch()
    {
        using var s = TwoBalls();
        var balls = s.BallsOnBoard();
        // The first finger lands on nothing, and that alone stops the second finger, which is
        // right on a ball, from shooting.
        s.Game.Host.TouchDown(At(new Vector2(2.5f, 0), 0), At(Pos(balls[1]), 1));
        s.Game.RunFrames(1);
        Assert.False(Shot(balls[0]) || Shot(balls[1]));
    }

    [Theory]
    [InlineData(TouchPhase.Moved)]
    [InlineData(TouchPhase.Stationary)]
    [InlineData(TouchPhase.Ended)]
    public void TouchesThatDidNotJustBeginNeverShoot(TouchPhase phase)
    {
        using var s = TwoBalls();
        var ball = s.BallsOnBoard()[0];
        s.Game.Host.TouchDown(At(Pos(ball), 0, phase));
        s.Game.RunFrames(1);
        Assert.False(Shot(ball));
    }

    [Fact]
    public void TapsOutsideThePlayStateDoNotShoot()
    {
        using var s = TwoBalls();
        var ball = s.BallsOnBoard()[0];
        s.Manager.Pause();
        s.Game.Host.Tap(Pos(ball));
        s.Game.RunFrames(1);
        Assert.False(Shot(ball));
        s.Manager.UnPause();
        // The pause window takes the taps on it until it has finished closing.
        s.Game.RunSeconds(Huewheel.Game.Art.UiKit.DownSeconds + 0.05f);
        s.Game.Host.Tap(Pos(ball));
        s.Game.RunFrames(1);
        Assert.True(Shot(ball));
    }
}
