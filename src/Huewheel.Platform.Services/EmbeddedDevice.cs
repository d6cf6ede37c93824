/*
 * Serves three independent parts of the platform: install attribution, web requests and device
 * functions. Attribution and web requests first ask the shared fault list whether to fail or
 * delay, then hand their result to ServiceCalls, which delivers it after that delay. A web request
 * reports trouble inside its result instead of throwing, so a caller checks the error text. The
 * device functions keep only a vibration count of their own and pass the rest to the shared screen
 * and application state.
 */
using System.Net;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Services;

/// <summary>Install attribution: records that it started. The developer key is held, never written anywhere.</summary>
public sealed class EmbeddedAttribution : IAttribution
{
    string key = "";

    public string AppId { get; private set; } = "";
    public string CallbackObject { get; private set; } = "";
    public bool IsStarted { get; private set; }
    public bool HasDeveloperKey => key.Length > 0;

    public void SetDeveloperKey(string developerKey) => key = developerKey ?? "";

    public void SetAppId(string appId) => AppId = appId ?? "";

    public void Init(string developerKey, string callbackObjectName)
    {
        // An empty key here keeps one given earlier through SetDeveloperKey, whereas an empty
        // callback name clears the previous one.
        if (!string.IsNullOrEmpty(developerKey)) key = developerKey;
        CallbackObject = callbackObjectName ?? "";
        var fault = Services.Faults.Take("attribution.start");
        float delay = fault?.DelaySeconds ?? 0;
        // No fault gives null, which matches none of these kinds; a fault of another kind only
        // contributes its delay and the start still succeeds.
        if (fault?.Kind is FaultKind.Fail or FaultKind.NotReady or FaultKind.Cancel)
        {
            string why = fault.Message;
            ServiceCalls.Callback(delay, () => Log.Warning("Attribution: start failed (" + why + ")"));
            return;
        }
        // The identifiers are read when the callback runs, so the log shows the values held then,
        // not those at the call to Init.
        ServiceCalls.Callback(delay, () =>
        {
            IsStarted = true;
            Log.Info("Attribution: started for " + (AppId.Length > 0 ? AppId : "an unnamed app") +
                     (HasDeveloperKey ? "" : " without a developer key") +
                     (CallbackObject.Length > 0 ? ", callbacks to " + CallbackObject : ""));
        });
    }
}

/// <summary>GET requests with a time-out ("web.timeoutSeconds"); the answer reaches the game on the main thread.</summary>
public sealed class EmbeddedWeb : IWebRequests, IDisposable
{
    readonly HttpClient client;
    readonly CancellationTokenSource stopping = new();

    internal EmbeddedWeb(HttpMessageHandler? handler = null)
    {
        // The clamp keeps the setting between 0.1 and 300 seconds, since HttpClient rejects a zero
        // or negative time-out: a setting of 0 becomes 0.1.
        double seconds = Math.Clamp(Settings.Current.GetDouble("web.timeoutSeconds", 10), 0.1, 300);
        // A handler passed in becomes this object's own and is disposed with the client.
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        client.Timeout = TimeSpan.FromSeconds(seconds);
        TimeoutSeconds = seconds;
    }

    public double TimeoutSeconds { get; }

    public ServiceTask<WebResult> GetAsync(string url)
    {
        var task = new ServiceTask<WebResult>();
        var fault = Services.Faults.Take("web.get");
        float delay = fault?.DelaySeconds ?? 0;
        if (fault?.Kind is FaultKind.Fail or FaultKind.NotReady) { Answer(task, new WebResult(fault.Message, "", 0), delay); return task; }
        if (fault?.Kind == FaultKind.Cancel) { Answer(task, new WebResult("the request was cancelled", "", 0), delay); return task; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Answer(task, new WebResult("the address is not an http or https address", "", 0), delay);
            return task;
        }
        // Not awaited: Run turns the failures it expects into a result, and the caller follows the
        // returned task. Any delay begins once the request has ended, so it adds to the network
        // time.
        _ = Run(uri, task, delay);
        return task;
    }

    async Task Run(Uri uri, ServiceTask<WebResult> task, float delay)
    {
        WebResult r;
        try
        {
            // GetAsync completes only after the body is buffered, so the client's time-out covers
            // the download as well as the headers.
            using var resp = await client.GetAsync(uri, stopping.Token).ConfigureAwait(false);
            string body = await resp.Content.ReadAsStringAsync(stopping.Token).ConfigureAwait(false);
            // An error status keeps its body and code beside the text: a 404 gives "HTTP/1.1 404
            // Not Found", or the enum name "NotFound" if the server sent no reason phrase.
            r = resp.IsSuccessStatusCode
                ? new WebResult(null, body, (int)resp.StatusCode)
                : new WebResult("HTTP/1.1 " + (int)resp.StatusCode + " " + (resp.ReasonPhrase ?? resp.StatusCode.ToString()), body, (int)resp.StatusCode);
        }
        catch (TaskCanceledException) when (!stopping.IsCancellationRequested)
        {
            // HttpClient reports a time-out as a cancelled task too; the filter tells them apart
            // by whether Dispose has cancelled the token. This clause must precede the broader one
            // below.
            r = new WebResult("the request timed out after " + TimeoutSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s", "", 0);
        }
        catch (OperationCanceledException)
        {
            r = new WebResult("the request was cancelled", "", 0);
        }
        catch (HttpRequestException e)
        {
            // The kind of failure only: the exception text would name the address, a setting.
            r = new WebResult("the request failed (" + e.HttpRequestError + ")", "", e.StatusCode is HttpStatusCode c ? (int)c : 0);
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or IOException or System.Text.DecoderFallbackException)
        {
            // Every request ends with an answer, even one that could not be sent or decoded.
            r = new WebResult("the request failed (" + e.GetType().Name + ")", "", 0);
        }
        Answer(task, r, delay);
    }

    /// <summary>
    /// The outcome is Ok even for a failed request; the failure travels in the WebResult's error
    /// text, which is null on success.
    /// </summary>
    static void Answer(ServiceTask<WebResult> task, WebResult r, float delay) => ServiceCalls.Deliver(task, Outcome<WebResult>.Ok(r), delay);

    public void Dispose()
    {
        // Cancelling comes before disposing the client, so requests still running end as cancelled
        // and not as timed out.
        stopping.Cancel();
        client.Dispose();
        stopping.Dispose();
    }
}

/// <summary>The device functions: vibration (counted; the desktop host shakes the screen), never-sleep, frame rate, version, quit.</summary>
public sealed class EmbeddedDevice : IDevice
{
    int vibrations;

    public int VibrationCount => Volatile.Read(ref vibrations);
    public event Action? Vibrated;

    public void Vibrate()
    {
        // Counted at once on whichever thread calls, hence the atomic increment; subscribers are
        // notified on the main thread only.
        Interlocked.Increment(ref vibrations);
        if (MainThread.IsMainThread) Vibrated?.Invoke();
        else MainThread.Post(() => Vibrated?.Invoke());
    }

    public void SetNeverSleep(bool on)
    {
        Input.Screen.NeverSleep = on;
    }

    public bool NeverSleep => Input.Screen.NeverSleep;

    public int TargetFrameRate
    {
        get => Input.Screen.TargetFrameRate;
        set
        {
            // Accepts -1 and positive rates such as 60; 0 and -2 throw before the screen's value
            // changes.
            if (value == 0 || value < -1) throw new ArgumentOutOfRangeException(nameof(value), "the frame rate is -1 (the host's choice) or a positive number");
            Input.Screen.TargetFrameRate = value;
        }
    }

    public string Version => Application.Version;

    public void Quit() => Application.Quit();
}
