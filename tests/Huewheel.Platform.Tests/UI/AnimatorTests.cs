/*
 * Checks how an Animator moves, scales and fades an object through a state machine as the test
 * host advances time. Build puts the two-state machine from TopTexts on an object in a
 * UiTestScene, while the trigger test assembles a machine of its own. A test sets parameters, runs
 * frames or seconds through the host, then reads the state name and the object's pose. Setting a
 * parameter does not switch the state by itself; the transition is taken when frames run.
 */
using System.Numerics;
using Huewheel.Platform.Engine;
using Huewheel.Platform.UI;

namespace Huewheel.Platform.Tests.UI;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a session begins before the test
    /// body and Dispose ends it afterwards.
    /// </summary>
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// WaitEnd guards both directions, true leading to out and false back to idle, so the bool
    /// alone decides where the machine settles.
    /// </summary>
    static AnimatorController TopTexts() => new AnimatorController("toptext")
        .AddBool("WaitEnd")
        .AddState("idle", new AnimationClip("text_idle", loop: true).WithScale(new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.5f, 1.1f), new Keyframe(1, 1))))
        .AddState("out", new AnimationClip("text_out")
            .WithPosition(null, AnimationCurve.Linear(0, 0, 0.5f, 200))
            .WithAlpha(AnimationCurve.Linear(0, 1, 0.5f, 0)))
        .AddTransition("idle", "out", AnimatorCondition.If("WaitEnd"))
        .AddTransition("out", "idle", AnimatorCondition.IfNot("WaitEnd"));

    /// <summary>
    /// The callback fills in anim and obj while the scene is constructed, so both are set before
    /// the tuple is returned. The caller owns the scene and must dispose it.
    /// </summary>
    static (UiTestScene Scene, Animator Animator, GameObject Obj) Build(bool enabled = true)
    {
        Animator anim = null!;
        GameObject obj = null!;
        var t = new UiTestScene(s =>
        {
            obj = s.Add("TopText", new Vector2(0, 800), new Vector2(400, 80));
            anim = obj.AddComponent<Animator>();
            anim.RuntimeAnimatorController = TopTexts();
            anim.Enabled = enabled;
        });
        return (t, anim, obj);
    }

    [Fact]
    public void ABoolMovesTheMachineToTheStateItGuardsAndItsClipAnimatesFromTheRestPose()
    {
        var (t, anim, obj) = Build();
        using var _ = t;
        t.Host.RunSeconds(0.25f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // A quarter second in, the scale is on its way from 1 to the 1.1 key at 0.5 s, so 1.02
        // proves movement without depending on the exact frame.
        Assert.True(obj.Transform.LocalScale.X > 1.02f);

        anim.SetBool("WaitEnd", true);
        Assert.True(anim.GetBool("WaitEnd"));
        t.Host.RunSeconds(1f);

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("out"));
        // The position curve is an offset from the rest pose: 800 + 200 = 1000. The clip does not
        // loop, so after its 0.5 s the last values stay.
        Assert.Equal(1000f, obj.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, obj.GetComponent<CanvasGroup>()!.Alpha, 3);
        // Scale is animated elsewhere in the machine, so here it is back at rest.
        Assert.Equal(Vector2.One, obj.Transform.LocalScale);

        anim.SetBool("WaitEnd", false);
        t.Host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // The idle clip has no position curve, so the height returns to the rest value of 800
        // within one frame.
        Assert.Equal(800f, obj.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void AtTimeScaleZeroTheAnimatorStandsStill()
    {
        var (t, anim, obj) = Build();
        using var _ = t;
        t.Host.RunSeconds(0.2f);
        anim.SetBool("WaitEnd", true);
        // No frame has run since SetBool, so the transition is still pending when time stops. It
        // must wait as well, and is taken once the scale is 1 again.
        Time.TimeScale = 0;
        var before = obj.Transform.LocalScale;

        t.Host.RunSeconds(1f);

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(before, obj.Transform.LocalScale);
        Time.TimeScale = 1;
        t.Host.RunSeconds(1f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("out"));
    }

    [Fact]
    public void ADisabledAnimatorLeavesTheObjectAloneUntilItIsEnabled()
    {
        var (t, anim, obj) = Build(enabled: false);
        using var _ = t;
        // A parameter set while the animator is disabled is kept, and leads to the out state after
        // enabling.
        anim.SetBool("WaitEnd", true);
        t.Host.RunSeconds(1f);
        Assert.Equal(new Vector3(0, 800, 0), obj.Transform.LocalPosition);

        anim.Enabled = true;
        t.Host.RunSeconds(1f);

        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("out"));
        Assert.Equal(1000f, obj.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void AnUnknownParameterIsAWarningAndChangesNothing()
    {
        var (t, anim, _) = Build();
        using var __ = t;

        anim.SetBool("WaitEnded", true);
        // WaitEnd exists but is a bool. Had this call set it anyway, the machine would have left
        // idle during the two frames.
        anim.SetTrigger("WaitEnd");
        t.Host.RunFrames(2);

        Assert.False(anim.GetBool("WaitEnded"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        var warnings = Log.Lines().Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("\"WaitEnded\" does not exist") && w.Contains("TopText"));
        Assert.Contains(warnings, w => w.Contains("\"WaitEnd\" is a bool, not a trigger"));
    }

    [Fact]
    public void ATriggerFiresOneTransitionAndIsUsedUp()
    {
        Animator anim = null!;
        using var t = new UiTestScene(s =>
        {
            anim = s.Add("Badge", Vector2.Zero, new Vector2(10, 10)).AddComponent<Animator>();
            anim.RuntimeAnimatorController = new AnimatorController("badge")
                .AddTrigger("Pop")
                .AddState("rest")
                .AddState("pop", new AnimationClip("pop").WithScale(AnimationCurve.Tween(0, 1, 0.3f, 1.2f, Ease.OutBack)))
                .AddTransition(AnimatorController.AnyState, "pop", AnimatorCondition.If("Pop"))
                .AddTransitionAfter("pop", "rest", 1f);
        });

        anim.SetTrigger("Pop");
        t.Host.RunFrames(1);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("pop"));
        t.Host.RunSeconds(0.5f);

        // The exit time of 1 counts clip lengths, not seconds: the pop clip lasts 0.3 s, so 0.5 s
        // is enough to return to rest. A trigger left set would pull the machine back into pop
        // through AnyState.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("rest"));
    }
}
