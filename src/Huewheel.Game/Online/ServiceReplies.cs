using Huewheel.Platform.Engine;
using Huewheel.Platform.Services;

namespace Huewheel.Game.Online;

/// <summary>How the account's service calls are judged and logged, and how a failing continuation fails its operation.</summary>
internal static class ServiceReplies
{
    public const string StatusLine = "SetUserData::IsCompleted:{0} IsCanceled:{1} IsFaulted:{2}";

    /// <summary>
    /// Runs the body of a service continuation. An exception in it fails that operation: the reason is
    /// logged once and the operation's failure path runs, so no screen waits for an answer that never comes.
    /// </summary>
    public static void Guarded(string operation, Action body, Action<string> onFail)
    {
        try { body(); }
        catch (Exception e)
        {
            Log.Error(operation + " failed: " + e.GetType().Name + ": " + e.Message);
            onFail(e.Message);
        }
    }

    /// <summary>Logs why a database call failed (once per attempt) and returns the reason.</summary>
    public static string FailedRead(string what, IServiceTask task) => Failed(what, task, "could not be read");

    public static string FailedWrite(string what, IServiceTask task) => Failed(what, task, "could not be written");

    static string Failed(string what, IServiceTask task, string verb)
    {
        string reason = task.IsCanceled ? "the call was cancelled" : task.ErrorText ?? "no reason given";
        Log.Error(what + " " + verb + ": " + reason);
        return reason;
    }

    public static bool Succeeded(IServiceTask task) => !task.IsFaulted && !task.IsCanceled;

    public static void LogStatus(IServiceTask task) => Log.Info(string.Format(StatusLine, task.IsCompleted, task.IsCanceled, task.IsFaulted));
}
