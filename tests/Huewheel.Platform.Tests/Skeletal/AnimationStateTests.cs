/*
 * Checks how AnimationState plays, queues, loops, replaces and reuses the entries of a track. Each
 * test places the wheel skeleton on a SkeletalStage, sets or adds animations, and then runs the
 * stage's host for a length of time. Results are read from the entry's TrackTime, from the bones
 * the animation turns and from the order of the events raised. The times are picked around the
 * animations' lengths: "start", "rotation" and "turn" last one second, "blink" half a second, and
 * "pose" has no length.
 */
using Huewheel.Platform.Engine;
using Huewheel.Platform.Skeletal;

namespace Huewheel.Platform.Tests.Skeletal;

public sealed class AnimationStateTests : IDisposable
{
    readonly Session session = Session.Begin();

    public void Dispose() => session.Dispose();

    /// <summary>
    /// Lists the events of all entries in the order they are raised, each with the entry's text,
    /// which is its animation's name. Call it before the first SetAnimation so that the first Start
    /// is caught.
    /// </summary>
    static List<string> Record(AnimationState state)
    {
        var seen = new List<string>();
        state.Start += e => seen.Add("Start " + e);
        state.Complete += e => seen.Add("Complete " + e);
        state.End += e => seen.Add("End " + e);
        state.Event += (e, ev) => seen.Add("Event " + ev.Data.Name + " " + e);
        return seen;
    }

    [Fact]
    public void QueuedAnimationStartsWhenTheCurrentOneEnds()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var seen = Record(sa.AnimationState);
        sa.AnimationState.SetAnimation(0, "start", false);
        // A delay of 0 means the entry starts when the current one ends.
        var rotation = sa.AnimationState.AddAnimation(0, "rotation", true, 0)!;

        t.Host.RunSeconds(0.9f);
        Assert.Equal("start", sa.AnimationState.GetCurrent(0)!.Animation.Name);
        // Until then the queued entry hangs on the current one as Next and has raised no Start.
        Assert.Same(rotation, sa.AnimationState.GetCurrent(0)!.Next);
        Assert.Equal(new[] { "Start start" }, seen);

        t.Host.RunSeconds(0.2f);
        Assert.Same(rotation, sa.AnimationState.GetCurrent(0));
        // The old entry completes and ends before the new one starts. Code that reacts to End
        // therefore runs ahead of the next Start.
        Assert.Equal(new[] { "Start start", "Complete start", "End start", "Start rotation" }, seen);
        // The time left over in the frame "start" ended is not lost.
        Assert.InRange(rotation.TrackTime, 0.09f, 0.11f);
        // The bone turns 360 degrees a second, so 0.1 seconds past the change it stands near 36
        // degrees.
        Assert.InRange(sa.Skeleton.FindBone("spin")!.Rotation, 0.09f * 360, 0.11f * 360);
    }

    /// <summary>
    /// The factor is set on the queued entry while "start" is still playing, and must not stretch
    /// "start".
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(0.85f)]
    public void QueuedEntryOwnTimeScaleSlowsOnlyIt(float factor)
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var start = sa.AnimationState.SetAnimation(0, "start", false)!;
        var rotation = sa.AnimationState.AddAnimation(0, "rotation", true, 0)!;
        rotation.TimeScale = factor;
        int completes = 0;
        rotation.Complete += _ => completes++;

        t.Host.RunSeconds(1.05f);
        // "start" still takes its one second, so "rotation" has had about 0.05 seconds by now.
        Assert.True(start.IsComplete);
        Assert.Same(rotation, sa.AnimationState.GetCurrent(0));

        // One turn of "rotation" (1 s of its own time) takes 1 / factor seconds.
        t.Host.RunSeconds(1 / factor - 0.1f);
        // With a factor of 0.5 the run was 1.9 seconds, 1.95 with the earlier 0.05. That is 0.975
        // of the entry's own second, or 351 degrees, just short of a turn.
        Assert.Equal(0, completes);
        Assert.InRange(sa.Skeleton.FindBone("spin")!.Rotation, 300f, 360f);
        t.Host.RunSeconds(0.1f);
        // The last 0.1 brings the same example to 2.05 seconds, or 1.025 of its own time: one
        // completion.
        Assert.Equal(1, completes);
    }

    [Fact]
    public void AnEntryAtHalfSpeedCompletesItsSecondAfterTwo()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var turn = sa.AnimationState.SetAnimation(0, "turn", false)!;
        turn.TimeScale = 0.5f;
        t.Host.RunSeconds(1f);
        // Half a turn after one second. The 3 degrees allowed either way are one frame's step: 360
        // / 60 at half speed.
        Assert.InRange(sa.Skeleton.FindBone("spin")!.Rotation, 177f, 183f);
        t.Host.RunSeconds(0.9f);
        // 1.9 seconds on the clock is 0.95 of the entry's own time; the next 0.2 takes it to 1.05.
        Assert.False(turn.IsComplete);
        t.Host.RunSeconds(0.2f);
        Assert.True(turn.IsComplete);
        // A finished entry that does not loop holds its last pose.
        Assert.Equal(360f, sa.Skeleton.FindBone("spin")!.Rotation, 3);
    }

    /// <summary>
    /// One "blink" lasts 0.5 seconds and fires its beat near the start of each pass. After 1.05
    /// seconds two passes are complete and a third has begun, giving 2 completions and 3 beats.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, 1)]
    [InlineData(1.05f, 2, 3)]
    [InlineData(2.05f, 4, 5)]
    public void LoopingEntryCompletesAndFiresItsEventsEveryIteration(float seconds, int completes, int beats)
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var seen = Record(sa.AnimationState);
        var blink = sa.AnimationState.SetAnimation(0, "blink", true)!;
        int entryCompletes = 0;
        var values = new List<int>();
        blink.Complete += _ => entryCompletes++;
        blink.Event += (_, e) => values.Add(e.Int);

        t.Host.RunSeconds(seconds);
        Assert.Equal(completes, entryCompletes);
        // The listener on the state and the one on the entry must hear the same number of
        // completions.
        Assert.Equal(completes, seen.Count(s => s == "Complete blink"));
        Assert.Equal(beats, seen.Count(s => s == "Event beat blink"));
        Assert.All(values, v => Assert.Equal(7, v));
        Assert.Equal(beats, values.Count);
    }

    /// <summary>
    /// "turn" lasts 1 second. With delay 0 a looping current entry is left at the end of the pass
    /// it is in, so queueing at 1.3 starts at 2.0. One that does not loop is left at its end, or at
    /// once if that has passed, as with 1.5. A positive delay counts from the start of the current
    /// entry, not from the queueing: 0.5 queued at 0.1 starts at 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, 0f, 1.0f)]
    [InlineData(true, 1.3f, 0f, 2.0f)]
    [InlineData(false, 0.3f, 0f, 1.0f)]
    [InlineData(false, 1.5f, 0f, 1.5f)]
    [InlineData(true, 0.1f, 0.5f, 0.5f)]
    [InlineData(false, 0.1f, 2.5f, 2.5f)]
    public void AddAnimationStartsAfterItsDelay(bool currentLoops, float queueAt, float delay, float expectedStart)
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        sa.AnimationState.SetAnimation(0, "turn", currentLoops);
        t.Host.RunSeconds(queueAt);
        var blink = sa.AnimationState.AddAnimation(0, "blink", true, delay)!;
        // Minus one marks "not started", because 0 would be a valid game time.
        float startedAt = -1;
        blink.Start += _ => startedAt = Time.GameTime;

        t.Host.RunUntil(() => startedAt >= 0, 5f);
        // It starts in the first frame that reaches the start time.
        Assert.InRange(startedAt, expectedStart - 0.001f, expectedStart + 1 / 60f + 0.001f);
    }

    [Fact]
    public void AnimationOnAnEmptyTrackWaitsForItsDelay()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var rotation = sa.AnimationState.AddAnimation(0, "rotation", true, 0.5f)!;
        // With nothing playing, the added entry becomes the current one at once, but its time
        // stands still until the delay is over.
        Assert.Same(rotation, sa.AnimationState.GetCurrent(0));
        t.Host.RunSeconds(0.45f);
        Assert.Equal(0f, rotation.TrackTime);
        Assert.Equal(0f, sa.Skeleton.FindBone("spin")!.Rotation);
        t.Host.RunSeconds(0.3f);
        // 0.75 seconds have run, less the delay of 0.5, which leaves about 0.25.
        Assert.InRange(rotation.TrackTime, 0.2f, 0.3f);
    }

    [Fact]
    public void SettingReplacesTheEntryDropsItsQueueAndResetsWhatItKeyed()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var seen = Record(sa.AnimationState);
        sa.AnimationState.SetAnimation(0, "pose", false);
        // "pose" has no length; the queued entry waits 2 s after its start.
        sa.AnimationState.AddAnimation(0, "rotation", true, 2f);
        // A frame has to run before the bones take the pose.
        t.Host.RunFrames(1);
        var arm = sa.Skeleton.FindBone("arm")!;
        Assert.Equal(90f, arm.Rotation);
        Assert.Equal(2f, arm.ScaleX);

        // Setting, unlike adding, ends the current entry and throws away what was queued behind
        // it.
        sa.AnimationState.SetAnimation(0, "blink", true);
        t.Host.RunSeconds(1f);
        Assert.Equal("blink", sa.AnimationState.GetCurrent(0)!.Animation.Name);
        Assert.DoesNotContain("Start rotation", seen);
        Assert.Contains("End pose", seen);
        // "blink" keys no bone: the arm that "pose" turned is back in its setup pose.
        Assert.Equal(0f, arm.Rotation);
        Assert.Equal(1f, arm.ScaleX);
        Assert.Equal(0f, sa.Skeleton.FindBone("spin")!.Rotation);
    }

    /// <summary>
    /// The listener changes the track while that track is being updated. The finished entry must
    /// still raise its End, once, before the new one starts.
    /// </summary>
    [Fact]
    public void CompleteListenerMaySetTheNextAnimation()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var seen = Record(sa.AnimationState);
        var start = sa.AnimationState.SetAnimation(0, "start", false)!;
        start.Complete += _ => sa.AnimationState.SetAnimation(0, "blink", true);

        t.Host.RunSeconds(1.1f);
        Assert.Equal("blink", sa.AnimationState.GetCurrent(0)!.Animation.Name);
        // Only about 0.1 seconds of "blink" have run, hence a single beat.
        Assert.Equal(new[] { "Start start", "Complete start", "End start", "Start blink", "Event beat blink" }, seen);
    }

    /// <summary>
    /// The name "rotaton" is misspelt on purpose. Both calls must log an error that names the
    /// method and the skeleton, return null and leave the track as it was.
    /// </summary>
    [Theory]
    [InlineData("SetAnimation")]
    [InlineData("AddAnimation")]
    public void UnknownAnimationIsLoggedAndChangesNothing(string call)
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel("Stage7"));
        var current = sa.AnimationState.SetAnimation(0, "rotation", true)!;
        t.Host.RunSeconds(0.25f);
        float time = current.TrackTime;

        var result = call == "SetAnimation"
            ? sa.AnimationState.SetAnimation(0, "rotaton", false)
            : sa.AnimationState.AddAnimation(0, "rotaton", false, 0);

        Assert.Null(result);
        Assert.Contains(Log.Lines(), l => l.Level == LogLevel.Error && l.Text == call + ": skeleton \"Stage7\" has no animation \"rotaton\"");
        Assert.Same(current, sa.AnimationState.GetCurrent(0));
        Assert.Null(current.Next);
        // No frame has run since the time was noted, so the two must be exactly equal.
        Assert.Equal(time, current.TrackTime);
        t.Host.RunSeconds(0.25f);
        // Two quarter seconds make half a turn, so the entry played on as if the bad call had not
        // been made.
        Assert.InRange(sa.Skeleton.FindBone("spin")!.Rotation, 170f, 190f);
    }

    [Fact]
    public void ClearTrackEndsTheEntryAndKeepsThePose()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var seen = Record(sa.AnimationState);
        sa.AnimationState.SetAnimation(0, "rotation", true);
        t.Host.RunSeconds(0.25f);
        float r = sa.Skeleton.FindBone("spin")!.Rotation;
        sa.AnimationState.ClearTrack(0);
        t.Host.RunSeconds(0.5f);
        Assert.Null(sa.AnimationState.GetCurrent(0));
        Assert.Equal("End rotation", seen[^1]);
        // The bone stays near the quarter turn it had reached. An exact match is right because
        // nothing writes to it once the track is empty.
        Assert.Equal(r, sa.Skeleton.FindBone("spin")!.Rotation);
    }

    /// <summary>
    /// An entry object goes back into use after it ends, so a reference kept past End may later
    /// stand for another animation. The test first shows that a reused entry carries nothing over,
    /// then that replaying does not allocate.
    /// </summary>
    [Fact]
    public void EndedEntriesAreUsedAgainAsNewOnesSoReplayingAllocatesNothing()
    {
        using var t = new SkeletalStage();
        var sa = t.Place(SkeletalStage.Wheel());
        var state = sa.AnimationState;
        int stale = 0;
        var first = state.SetAnimation(0, "start", false)!;
        // The time scale and the listener are marks left on the entry; both must be gone when it
        // is handed out again.
        first.TimeScale = 0.5f;
        first.Complete += _ => stale++;
        t.Host.RunSeconds(0.3f);
        // Replaced: it ends, and the next animation set takes it as a new entry.
        state.SetAnimation(0, "rotation", true);
        var again = state.SetAnimation(0, "start", false)!;
        // It is the same object, taken back when "rotation" replaced it.
        Assert.Same(first, again);
        Assert.Equal(("start", false, 0, 1f, 0f, 0f), (again.Animation.Name, again.Loop, again.TrackIndex, again.TimeScale, again.TrackTime, again.Delay));
        Assert.Null(again.Next);
        t.Host.RunSeconds(1.5f);
        // The entry did complete in its second life, so a count of 0 proves that the old listener
        // was removed.
        Assert.Equal(0, stale);
        Assert.True(again.IsComplete);

        // Warm-up: the same calls as in the measured loop, so that one-time allocations, such as
        // the first entries, are made before the count is taken.
        for (int i = 0; i < 20; i++) { state.SetAnimation(0, i % 2 == 0 ? "start" : "rotation", i % 2 == 1); state.AddAnimation(0, "rotation", true, 0); t.Host.RunFrames(1); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Each round replaces the current entry and drops the one queued in the round before,
            // so both kinds of entry must be reused.
            state.SetAnimation(0, i % 2 == 0 ? "start" : "rotation", i % 2 == 1);
            state.AddAnimation(0, "rotation", true, 0);
            t.Host.RunFrames(1);
        }
        // The total over 200 rounds must be exactly zero, so even one small allocation in setting,
        // queueing or running a frame on this thread fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
