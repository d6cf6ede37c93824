namespace Huewheel.Platform.Engine;

/// <summary>
/// What the running program says about itself and asks of its host: the version text and a quit
/// request that the host honours after the frame. The frame-rate target and the never-sleep wish
/// live on <see cref="Input.Screen"/>.
/// </summary>
public static class Application
{
    /// <summary>The running version, as the store listing would show it.</summary>
    public static string version { get; set; } = "1.0.0";

    /// <summary>Frames per second the host aims for (the same setting as <see cref="Input.Screen.targetFrameRate"/>).</summary>
    public static int targetFrameRate { get => Input.Screen.targetFrameRate; set => Input.Screen.targetFrameRate = value; }

    /// <summary>The never-sleep wish (the same setting as <see cref="Input.Screen.neverSleep"/>).</summary>
    public static bool neverSleep { get => Input.Screen.neverSleep; set => Input.Screen.neverSleep = value; }

    public static bool QuitRequested { get; private set; }
    public static int ExitCode { get; private set; }

    /// <summary>Asks the host to end the program once the current frame is done.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        Log.Info("Application.Quit(" + exitCode + ")");
    }

    /// <summary>Clears the quit request; a fresh runtime starts with none.</summary>
    internal static void Reset()
    {
        QuitRequested = false;
        ExitCode = 0;
    }
}
