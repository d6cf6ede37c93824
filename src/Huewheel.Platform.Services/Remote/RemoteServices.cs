using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Huewheel.Contracts;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Storage;

namespace Huewheel.Platform.Services.Remote;

/// <summary>
/// The hosted services, chosen by "services.url" in settings.json: sign-in, the realtime database and
/// the game services' leaderboards, achievements and slots go to the service over HTTP and JSON; the
/// device's own parts (its game-services account, social login, ads, vibration) stay on this machine.
/// Results reach the game on the main thread like the embedded ones; failures and time-outs are failed
/// calls with a text that says what went wrong, never a token or an address.
/// </summary>
public sealed class RemoteServices : IDisposable
{
    readonly HttpClient http;
    readonly object idleGate = new();
    readonly object orderGate = new();
    Task lastInOrder = Task.CompletedTask;
    int inFlight;
    bool disposed;

    RemoteServices(Uri baseUri, string dataDir, EmbeddedGameServices localGames, TimeSpan timeout)
    {
        BaseUri = baseUri;
        Timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        };
        http = new HttpClient(handler) { BaseAddress = baseUri, Timeout = timeout };
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        Auth = new RemoteAuth(this, dataDir);
        Database = new RemoteDatabase(this);
        Games = new RemoteGameServices(this, localGames);
    }

    internal Uri BaseUri { get; }
    public TimeSpan Timeout { get; }
    public RemoteAuth Auth { get; }
    public RemoteDatabase Database { get; }
    public RemoteGameServices Games { get; }

    /// <summary>
    /// The remote services when settings.json names a service ("services.url"), published in place of
    /// the embedded sign-in, database and game services; null (everything stays embedded) when unset or unusable.
    /// </summary>
    public static RemoteServices? Attach(EmbeddedServices embedded)
    {
        ArgumentNullException.ThrowIfNull(embedded);
        var settings = Settings.Current;
        string url = settings.GetString("services.url", "").Trim();
        if (url.Length == 0) return null;
        if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Services: \"services.url\" in settings.json is not an http or https address; using the embedded services");
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            Log.Warning("Services: the hosted service is reached without TLS; tokens travel in the clear (use https)");
        double seconds = settings.GetDouble("services.timeoutSeconds", 10);
        if (seconds is < 0.1 or > 300) seconds = 10;
        var remote = new RemoteServices(uri, embedded.DataDir, embedded.Games, TimeSpan.FromSeconds(seconds));
        Services.Auth = remote.Auth;
        Services.RealtimeDatabase = remote.Database;
        Services.Games = remote.Games;
        Log.Info("Services: the hosted service (services.url) for sign-in, the database and leaderboards");
        return remote;
    }

    /// <summary>
    /// Waits until every call started so far has handed its result to the main thread (headless hosts,
    /// so a manual clock never runs ahead of the network); bounded by the time-out.
    /// </summary>
    public void WaitIdle()
    {
        var until = DateTime.UtcNow + Timeout + TimeSpan.FromSeconds(2);
        lock (idleGate)
        {
            while (inFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return;
                Monitor.Wait(idleGate, left);
            }
        }
    }

    /// <summary>
    /// Runs a call off the main thread and delivers its outcome on it. Injected faults apply as they do
    /// to the embedded services; <paramref name="onMain"/> runs on the main thread just before the task ends.
    /// </summary>
    internal ServiceTask<T> Call<T>(string operation, Func<CancellationToken, Task<T>> work, Action<T>? onMain = null) => Call(operation, work, onMain, inOrder: false);

    /// <summary>
    /// As <see cref="Call{T}(string, Func{CancellationToken, Task{T}}, Action{T}?)"/>; with <paramref name="inOrder"/> the
    /// work starts only when every earlier in-order call has ended, so writes reach the service in the order they were made.
    /// </summary>
    internal ServiceTask<T> Call<T>(string operation, Func<CancellationToken, Task<T>> work, Action<T>? onMain, bool inOrder)
    {
        var task = new ServiceTask<T>();
        var injected = ServiceCalls.Injected<T>(operation, out float delay);
        if (injected.HasValue) { ServiceCalls.Deliver(task, injected.Value, delay); return task; }
        Task before = Task.CompletedTask;
        TaskCompletionSource? turn = null;
        if (inOrder)
        {
            turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (orderGate)
            {
                before = lastInOrder;
                lastInOrder = turn.Task;
            }
        }
        Begin();
        _ = Task.Run(async () =>
        {
            Outcome<T> o;
            try
            {
                await before.ConfigureAwait(false);
                o = Outcome<T>.Ok(await work(CancellationToken.None).ConfigureAwait(false));
            }
            catch (Exception e) when (e is ServiceException or RemoteFailure) { o = Outcome<T>.Failed(e.Message); }
            catch (Exception e)
            {
                Log.Exception(e, operation + " failed");
                o = Outcome<T>.Failed(operation + " failed: " + e.GetType().Name);
            }
            try
            {
                if (o.State == 1 && onMain != null)
                {
                    var value = o.Value!;
                    ServiceClock.Deliver(delay, () =>
                    {
                        onMain(value);
                        task.FinishWith(value);
                    });
                    task.MarkSettled();
                }
                else ServiceCalls.Deliver(task, o, delay);
            }
            finally
            {
                turn?.SetResult();
                End();
            }
        });
        return task;
    }

    /// <summary>Background work whose end the headless wait also counts (callbacks, sign-out).</summary>
    internal void Track(Func<Task> work)
    {
        Begin();
        _ = Task.Run(async () =>
        {
            try { await work().ConfigureAwait(false); }
            catch (Exception e) { Log.Exception(e, "service call failed"); }
            finally { End(); }
        });
    }

    void Begin()
    {
        lock (idleGate) inFlight++;
    }

    void End()
    {
        lock (idleGate)
        {
            inFlight--;
            Monitor.PulseAll(idleGate);
        }
    }

    /// <summary>
    /// One request. With <paramref name="signedIn"/> it carries the session's token, refreshed when it
    /// is about to end and once more when the service says it has. Refusals become RemoteFailures
    /// with the service's own message.
    /// </summary>
    internal async Task<TRes?> Send<TReq, TRes>(HttpMethod method, string path, TReq? body, JsonTypeInfo<TReq>? bodyType,
        JsonTypeInfo<TRes>? replyType, bool signedIn, CancellationToken ct, string? token = null) where TReq : class where TRes : class
    {
        for (int attempt = 0; ; attempt++)
        {
            if (signedIn) token = await Auth.TokenAsync(forceRefresh: attempt > 0, ct).ConfigureAwait(false);
            using var req = new HttpRequestMessage(method, path);
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body != null && bodyType != null)
                req.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, bodyType)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
            HttpResponseMessage res;
            try { res = await http.SendAsync(req, ct).ConfigureAwait(false); }
            catch (TaskCanceledException) when (!ct.IsCancellationRequested)
            {
                throw new RemoteFailure(RemoteFailure.TimedOut, "the hosted service did not answer within " + Timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
            }
            catch (HttpRequestException e)
            {
                throw new RemoteFailure(RemoteFailure.Unreachable, "the hosted service cannot be reached (" + (e.HttpRequestError == HttpRequestError.Unknown ? e.GetType().Name : e.HttpRequestError.ToString()) + ")");
            }
            using (res)
            {
                if (res.StatusCode == HttpStatusCode.Unauthorized && signedIn && attempt == 0 && Auth.CanRefresh) continue;
                if (!res.IsSuccessStatusCode)
                    throw new RemoteFailure((int)res.StatusCode, "the hosted service refused the call (" + (int)res.StatusCode + "): " + await ErrorText(res, ct).ConfigureAwait(false));
                if (replyType == null || res.StatusCode == HttpStatusCode.NoContent) return null;
                try
                {
                    await using var stream = await res.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                    return await JsonSerializer.DeserializeAsync(stream, replyType, ct).ConfigureAwait(false)
                           ?? throw new RemoteFailure(RemoteFailure.Unreadable, "the hosted service sent an empty answer");
                }
                catch (JsonException)
                {
                    throw new RemoteFailure(RemoteFailure.Unreadable, "the hosted service sent an answer this game cannot read");
                }
            }
        }
    }

    static async Task<string> ErrorText(HttpResponseMessage res, CancellationToken ct)
    {
        try
        {
            var bytes = await res.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            if (bytes.Length > 0 && bytes.Length < 4096)
            {
                var e = JsonSerializer.Deserialize(bytes, WireJson.Default.ErrorReply);
                if (e != null && e.Error.Length > 0) return e.Error;
            }
        }
        catch (Exception e) when (e is JsonException or HttpRequestException or IOException) { }
        return res.ReasonPhrase ?? "no reason given";
    }

    internal static string Escape(string text) => Uri.EscapeDataString(text);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        WaitIdle();
        http.Dispose();
    }
}

/// <summary>A call that did not succeed: the HTTP status of a refusal, or one of the kinds below; the message is the failure text.</summary>
internal sealed class RemoteFailure(int status, string message) : Exception(message)
{
    public const int Unreachable = 0, TimedOut = -1, Unreadable = -2, NotSignedIn = -3;
    public int Status { get; } = status;
}
