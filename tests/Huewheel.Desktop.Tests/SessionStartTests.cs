using Huewheel.Desktop.Hosting;
using Huewheel.Desktop.Rendering;
using Huewheel.Platform.Engine;

namespace Huewheel.Desktop.Tests;

/// <summary>Tests that run a game in this process: its runtime and main thread are the process's, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGame
{
    public const string Name = "in-process game";
}

/// <summary>The window opens while a worker makes the session: what the worker made must behave as if made here.</summary>
[Collection(InProcessGame.Name)]
public sealed class SessionStartTests
{
    [Fact]
    public void TitleMadeOnAWorkerRunsItsMainThreadWorkOnTheThreadThatWaits()
    {
        using var folder = new TempFolder();
        var o = new DesktopOptions { DataDir = folder.Path, Seed = 3 };
        var runtime = Runtime.Create();
        int builtOn = 0;
        var starter = SessionStarter.Begin(() =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            // What the scene hands to the main thread while it is built waits for the first frame.
            Assert.False(MainThread.IsMainThread);
            return GameSession.Start(runtime, o, folder.Path, headless: true);
        });
        using var session = starter.Wait();
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
        Assert.True(MainThread.IsMainThread);
        Assert.Equal("Title", session.Runtime.ActiveScene.Name);

        int ranOn = 0;
        var posted = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        posted.Start();
        posted.Join();
        for (int i = 0; i < 3; i++) session.Runtime.Frame(1f / 60f);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.NotNull(GameObject.Find("UI_Main"));
    }

    [Fact]
    public void WhatStopsTheStartOnTheWorkerIsThrownWhereTheSessionIsAwaited()
    {
        using var folder = new TempFolder();
        var o = new DesktopOptions { DataDir = folder.Path, Scene = "nowhere" };
        var runtime = Runtime.Create();
        var starter = SessionStarter.Begin(() => GameSession.Start(runtime, o, folder.Path, headless: true));
        var e = Assert.Throws<ArgumentException>(() => starter.Wait());
        Assert.Contains("unknown scene \"nowhere\"", e.Message);
        Assert.Throws<InvalidOperationException>(() => starter.Wait());
    }
}

/// <summary>The GL driver loaded beside the window's opening: held until let go, and never in the way when it cannot load.</summary>
public sealed class DriverPreloadTests
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData("libno-such-egl.so.1")]
    // Loads, but is no EGL library.
    [InlineData("libc.so.6")]
    public void WithoutEglItEndsQuietly(string library)
    {
        var p = DriverPreload.Start(library);
        // Nothing is held, so the thread ends without being let go.
        Assert.True(p.Join(Bound));
        Assert.Equal(DriverPreload.Outcome.Unavailable, p.State);
    }

    [SkippableFact]
    public void TheDriverStaysLoadedUntilLetGo()
    {
        Skip.IfNot(System.Runtime.InteropServices.NativeLibrary.TryLoad("libEGL.so.1", out _), "no EGL library (libEGL.so.1) on this machine");
        var p = DriverPreload.Start("libEGL.so.1");
        Assert.True(SpinWait.SpinUntil(() => p.State != DriverPreload.Outcome.Running, Bound));
        Assert.Equal(DriverPreload.Outcome.Loaded, p.State);
        Assert.False(p.Join(TimeSpan.Zero));
        p.LetGo();
        Assert.True(p.Join(Bound));
        Assert.Equal(DriverPreload.Outcome.Released, p.State);
    }
}

/// <summary>The window's GL context lent to a worker for the first draw: never taken where it cannot come back.</summary>
public sealed class FirstDrawWarmUpTests
{
    [Theory]
    [InlineData("libno-such-gl.so.1")]
    // Loads, but has no GLX.
    [InlineData("libc.so.6")]
    public void WithoutGlxNothingMoves(string library)
    {
        Assert.Null(GlContextMover.From(library));
        bool ran = false;
        Assert.Null(FirstDrawWarmUp.Begin(GlContextMover.From(library), () => ran = true));
        Assert.False(ran);
    }

    [SkippableFact]
    public void AThreadWithoutAContextLendsNothing()
    {
        var mover = GlContextMover.From("libGL.so.1");
        Skip.If(mover == null, "no GLX library (libGL.so.1) on this machine");
        Assert.Null(mover!.Current());
        bool ran = false;
        Assert.Null(FirstDrawWarmUp.Begin(mover, () => ran = true));
        Assert.False(ran);
    }
}
