using System.Runtime.InteropServices;

namespace Huewheel.Desktop.Rendering;

/// <summary>Asks the current GL context how many samples its framebuffer has (raylib does not say).</summary>
public static class GlSamples
{
    const int GL_SAMPLES = 0x80A9;

    /// <summary>Samples per pixel of the window's framebuffer, or null when GL cannot be asked.</summary>
    public static unsafe int? Query()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var fn)) continue;
            int samples = -1;
            var get = (delegate* unmanaged<int, int*, void>)fn;
            get(GL_SAMPLES, &samples);
            return samples >= 0 ? samples : null;
        }
        return null;
    }
}
