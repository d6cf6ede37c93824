/*
 * Feeds ClickFolder scripted frames, each with a button state and the presses and releases counted
 * since the last one, and checks the up-or-down value it returns. Taps that don't fit in one frame
 * come out over later calls, so the folder carries state and frames must go in order. The last
 * test runs the longer path: WindowsButtonEvents counts window messages, ClickFolder folds the
 * counts, and PointerTracker turns the result into touch phases.
 */
using System.Numerics;
using Huewheel.Desktop.Input;
using Huewheel.Platform.Input;

namespace Huewheel.Desktop.Tests;

/// <summary>Presses and releases the system reported inside one frame reach the game as taps, on every system's event source.</summary>
public sealed class ClickFolderTests
{
    // One frame: the window library's button state, the system's presses and releases since the last frame.
    public readonly record struct Frame(bool Down, int Presses, int Releases, bool CanTap = true);

    static readonly Frame Idle = new(false, 0, 0);

    /// <summary>
    /// Each row's expected array has one value per frame. In the split hold, the second frame
    /// reports down with one press and one release, yet gives false: without an up frame between
    /// them the two holds would read as one, so the new press shows in the third.
    /// </summary>
    public static TheoryData<string, Frame[], bool[]> Cases => new()
    {
        { "a press and release between two frames is down one frame, up the next",
            new[] { Idle, new Frame(false, 1, 1), Idle, Idle }, new[] { false, true, false, false } },
        { "a click held over frames follows the window library",
            new[] { Idle, new Frame(true, 1, 0), new Frame(true, 0, 0), new Frame(false, 0, 1) }, new[] { false, true, true, false } },
        { "two quick clicks in one frame are two taps",
            new[] { new Frame(false, 2, 2), Idle, Idle, Idle, Idle }, new[] { true, false, true, false, false } },
        { "a release and a press inside one frame split a hold in two",
            new[] { new Frame(true, 1, 0), new Frame(true, 1, 1), new Frame(true, 0, 0) }, new[] { true, false, true } },
        { "a tap and then a press held, in one frame",
            new[] { new Frame(true, 2, 1), new Frame(true, 0, 0), new Frame(true, 0, 0) }, new[] { true, false, true } },
        { "a hold's release and then a tap, in one frame",
            new[] { new Frame(true, 1, 0), new Frame(false, 1, 2), Idle, Idle }, new[] { true, false, true, false } },
        { "a tap outside the picture is not the game's",
            new[] { new Frame(false, 1, 1, CanTap: false), Idle }, new[] { false, false } },
        { "a burst of taps plays back at most three",
            new[] { new Frame(false, 10, 10), Idle, Idle, Idle, Idle, Idle, Idle, Idle }, new[] { true, false, true, false, true, false, false, false } },
        { "a release alone (its press was before the window had the focus) changes nothing",
            new[] { new Frame(false, 0, 1), Idle }, new[] { false, false } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FramesFoldIntoTheButtonStateTheGameReads(string what, Frame[] frames, bool[] expected)
    {
        var folder = new ClickFolder();
        // ToArray makes each stateful call once; a lazy sequence would be walked by both
        // SequenceEqual and Join, feeding the frames in twice.
        var got = frames.Select(f => folder.Next(f.Down, f.Presses, f.Releases, f.CanTap)).ToArray();
        Assert.True(expected.SequenceEqual(got), what + ": got " + string.Join(",", got));
    }

    [Fact]
    public void AfterTheFocusReturnsNothingOwedIsPlayedBack()
    {
        var folder = new ClickFolder();
        Assert.True(folder.Next(false, 3, 3));
        folder.Reset(false);
        // The first false would come even without Reset, as the gap between two taps; the next
        // call is the one that would show an owed tap.
        Assert.False(folder.Next(false, 0, 0));
        Assert.False(folder.Next(false, 0, 0));
    }

    [Fact]
    public void WindowMessagesWithinOneFrameBecomeOneTouchThatBeginsAndEnds()
    {
        var events = new WindowsButtonEvents();
        var folder = new ClickFolder();
        var tracker = new PointerTracker();
        var at = new Vector2(270, 880);
        var phases = new List<TouchPhase>();
        // Mouse moves and other messages around the click count for nothing.
        uint[][] messagesPerFrame =
        {
            new uint[] { 0x0200 },
            new[] { 0x0200u, WindowsButtonEvents.WmLButtonDown, WindowsButtonEvents.WmLButtonUp, 0x0200u },
            Array.Empty<uint>(),
            Array.Empty<uint>(),
        };
        foreach (var messages in messagesPerFrame)
        {
            foreach (var m in messages) events.OnMessage(m);
            // Drain also empties the counts, as the last assertion checks, so one click isn't
            // reported again next frame.
            var (presses, releases) = events.Drain();
            // The button state passed is false throughout, so the touch comes from the counts
            // alone: down in the second frame, up in the third.
            bool down = folder.Next(false, presses, releases);
            foreach (var t in tracker.Update(new[] { new RawPointer(0, at, down) }, 1 / 60f, 540, 960)) phases.Add(t.Phase);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases);
        Assert.Equal((0, 0), events.Drain());
    }
}
