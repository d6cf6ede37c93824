/*
 * Exercises the busy overlay, the error overlay and the status line in a small scene without the
 * rest of the game. The constructor registers and loads that scene, and its builder hands the
 * created components back through fields. Tests then call the components directly and step the
 * host wherever time or a click is involved.
 */
using Huewheel.Game.Art;
using Huewheel.Game.Online;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;
using Huewheel.Platform.Storage;
using Huewheel.Platform.UI;

namespace Huewheel.Game.Tests.Online;

/// <summary>The busy and error overlays and the status line, in a scene of their own.</summary>
public sealed class OverlayTests : IDisposable
{
    // Its own program, not the process's: other test classes run theirs at the same time.
    readonly Session session = Session.Begin();
    /// <summary>
    /// Each frame lasts 0.02 seconds, so 50 frames make one second of game time.
    /// </summary>
    readonly HeadlessHost host = new(seed: 1, frameSeconds: 0.02f);
    ServerErrorOverlay? ui;
    StatusLine? status;

    public OverlayTests()
    {
        Log.WriteToStandardError = false;
        // Preferences stay in memory, so these tests need no data folder.
        LocalPrefs.UseMemory();
        OnlineArt.RegisterAll();
        host.Runtime.RegisterScene(1, "overlays", () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            ui = OnlineUi.AddServerOverlays(canvas.Transform);
            status = OnlineUi.AddStatusLine(canvas.Transform);
        });
        // The builder runs during this load and sets ui and status; before it, both are null.
        host.Runtime.LoadSceneNow(1);
        host.RunFrames(1);
    }

    public void Dispose()
    {
        host.Dispose();
        session.Dispose();
    }

    (bool Busy, bool Error) Shown => (ui!.ServerWindow!.ActiveSelf, ui.ErrorWindow!.ActiveSelf);

    [Fact]
    public void BusyGoesToNoneOnSuccessAndToErrorOnFailure()
    {
        Assert.Equal((false, false), Shown);
        ui!.ServerStart();
        Assert.Equal((true, false), Shown);
        ui.ServerDone();
        Assert.Equal((false, false), Shown);
        ui.ServerStart();
        ui.ErrorStart();
        Assert.Equal((false, true), Shown);
    }

    [Fact]
    public void TheErrorOverlayShowsWithoutBusyAndALateDoneLeavesIt()
    {
        ui!.ErrorStart();
        Assert.Equal((false, true), Shown);
        // A write's late completion may hide the busy overlay but must not hide an error the
        // player has not seen.
        ui.ServerDone();
        Assert.Equal((false, true), Shown);
        Assert.Same(ui, ServerErrorOverlay.Instance);
    }

    [Fact]
    public void TheErrorOverlaysCloseControlQuits()
    {
        ui!.ErrorStart();
        host.RunSeconds(1);
        host.Click("ErrorCloseBtn");
        Assert.True(Application.QuitRequested);
        Assert.Equal((false, false), Shown);
    }

    [Fact]
    public void AnAutoClearClearsWhateverTheStatusHoldsThreeSecondsAfterItsOwnStart()
    {
        status!.SetStatusMessage("saving", true);
        host.RunSeconds(2);
        status.SetStatusMessage("still saving", false);
        host.RunFrames(1);
        Assert.Equal("still saving", status.Text!.Content);
        // The clearing counts from the first message: 2 seconds, one frame of 0.02 and 1.02 more
        // make 3.04, just past the limit. The second message, only about a second old, is cleared
        // too.
        host.RunSeconds(1.02f);
        Assert.Equal("", StatusLine.Status);
        Assert.Equal("", status.Text.Content);
    }
}
