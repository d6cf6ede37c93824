using System.Runtime.InteropServices;
using Huewheel.Platform.Engine;
using Raylib_cs;

namespace Huewheel.Desktop.Rendering;

/// <summary>
/// Readies the window's first draw on a spare core while the main thread finishes its own start (input,
/// the session, the first engine frame). A software rasteriser compiles a shader variant for each new
/// drawing state at its first draw, and a texture upload copies the whole atlas: together most of the
/// first frame. The GL context moves to a worker that uploads the font atlases made ahead and draws
/// nothing in the first frame's states (zero-area shapes and glyphs), then hands the context back
/// before the first frame draws. Where the context cannot move (no GLX, another window system), the
/// first frame does it all itself, as before.
/// </summary>
internal sealed class FirstDrawWarmUp
{
    const int RlTriangles = 0x0004, RlQuads = 0x0007;

    readonly Thread thread;
    readonly Action work;
    readonly GlContextMover.Binder binder;
    Exception? error;
    bool finished;

    FirstDrawWarmUp(GlContextMover.Binder binder, Action work)
    {
        this.binder = binder;
        this.work = work;
        thread = new Thread(Run) { IsBackground = true, Name = "first draw warm-up" };
    }

    /// <summary>
    /// Moves the calling thread's GL context to a worker that readies the first frame in
    /// <paramref name="view"/>; null (and the context left where it is) when it cannot move.
    /// </summary>
    public static FirstDrawWarmUp? Begin(FontCache fonts, Letterbox view)
        => Begin(GlContextMover.Glx, () => Draw(fonts, view));

    internal static FirstDrawWarmUp? Begin(GlContextMover? mover, Action work)
    {
        var b = mover?.Current();
        if (b == null || !b.Release()) return null;
        var w = new FirstDrawWarmUp(b, work);
        try { w.thread.Start(); }
        catch (Exception e) when (e is OutOfMemoryException or ThreadStartException)
        {
            // No worker: the context stays here.
            return b.Bind() ? null : throw new InvalidOperationException("the window's GL context could not be taken back");
        }
        return w;
    }

    void Run()
    {
        try
        {
            if (!binder.Bind()) return;
            try
            {
                work();
            }
            finally { binder.Release(); }
        }
        catch (Exception e) { error = e; }
    }

    /// <summary>
    /// Waits for the worker and takes the context back on the calling thread. An error in the work is
    /// logged (the first frame then does what is left itself); the context not coming back is thrown.
    /// </summary>
    public void Finish()
    {
        if (finished) return;
        finished = true;
        thread.Join();
        if (!binder.Bind())
            throw new InvalidOperationException("the window's GL context could not be taken back from the first draw's warm-up");
        if (error != null) Log.Exception(error, "the first draw could not be readied ahead; it is made when drawn");
    }

    // The first frame's states: shapes with the default texture and glyphs from each atlas, alpha
    // blended inside the picture's scissor. Every corner sits on one point, so nothing is drawn.
    static void Draw(FontCache fonts, Letterbox view)
    {
        var atlases = fonts.UploadPrepared();
        float x = view.X + 0.5f, y = view.Y + 0.5f;
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(view.X, view.Y, view.Width, view.Height);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < 3; i++) Rlgl.Vertex2f(x, y);
        Rlgl.End();
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < 4; i++) Rlgl.Vertex2f(x, y);
        Rlgl.End();
        foreach (var a in atlases)
        {
            Rlgl.SetTexture(a.TextureId);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(255, 255, 255, 255);
            for (int i = 0; i < 4; i++)
            {
                Rlgl.TexCoord2f(0f, 0f);
                Rlgl.Vertex2f(x, y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Hands the batch to GL: that is where the variants are made.
        Raylib.EndScissorMode();
    }
}

/// <summary>Moves a GL context between threads (GLX: the context is current on one thread at a time).</summary>
internal sealed class GlContextMover
{
    readonly IntPtr getContext, getDrawable, getDisplay, makeCurrent;

    GlContextMover(IntPtr getContext, IntPtr getDrawable, IntPtr getDisplay, IntPtr makeCurrent)
    {
        this.getContext = getContext;
        this.getDrawable = getDrawable;
        this.getDisplay = getDisplay;
        this.makeCurrent = makeCurrent;
    }

    /// <summary>GLX through the system's libGL (Linux and FreeBSD), or null where there is none.</summary>
    public static GlContextMover? Glx => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? From("libGL.so.1") : null;

    /// <summary>The mover for a GLX library, or null when it is missing or lacks the calls.</summary>
    internal static GlContextMover? From(string library)
    {
        try
        {
            if (!NativeLibrary.TryLoad(library, out var gl)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var getContext)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
                || !NativeLibrary.TryGetExport(gl, "glXMakeCurrent", out var makeCurrent))
                return null;
            return new GlContextMover(getContext, getDrawable, getDisplay, makeCurrent);
        }
        catch (BadImageFormatException) { return null; }
    }

    /// <summary>The calling thread's current context, or null when it has none.</summary>
    public unsafe Binder? Current()
    {
        var ctx = ((delegate* unmanaged<IntPtr>)getContext)();
        if (ctx == IntPtr.Zero) return null;
        var dpy = ((delegate* unmanaged<IntPtr>)getDisplay)();
        var draw = ((delegate* unmanaged<IntPtr>)getDrawable)();
        return dpy == IntPtr.Zero || draw == IntPtr.Zero ? null : new Binder(this, dpy, draw, ctx);
    }

    unsafe bool MakeCurrent(IntPtr dpy, IntPtr draw, IntPtr ctx)
        => ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)makeCurrent)(dpy, draw, ctx) != 0;

    /// <summary>One context on its window: made current on, or released from, the calling thread.</summary>
    public sealed class Binder(GlContextMover mover, IntPtr display, IntPtr drawable, IntPtr context)
    {
        /// <summary>Makes the context current on the calling thread.</summary>
        public bool Bind() => mover.MakeCurrent(display, drawable, context);

        /// <summary>Releases the calling thread's context (so another thread can take it).</summary>
        public bool Release() => mover.MakeCurrent(display, IntPtr.Zero, IntPtr.Zero);
    }
}
