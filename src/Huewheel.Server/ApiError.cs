using System.Net.Sockets;
using System.Text.Json;
using Huewheel.Contracts;
using Npgsql;

namespace Huewheel.Server;

/// <summary>A refused call: the status and a message the caller can show or log.</summary>
public sealed class ApiError(int status, string message, int? retryAfterSeconds = null) : Exception(message)
{
    public int Status { get; } = status;
    /// <summary>Sent as Retry-After: every 429 and 503 says when to come back.</summary>
    public int? RetryAfterSeconds { get; } = retryAfterSeconds;

    public static ApiError Bad(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ApiError Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
    public static ApiError Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
    public static ApiError NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    public static ApiError TooLarge(string message) => new(StatusCodes.Status413PayloadTooLarge, message);
    public static ApiError TooMany(string message, int retryAfterSeconds) => new(StatusCodes.Status429TooManyRequests, message, retryAfterSeconds);
}

/// <summary>Turns every failure of a call into a status and a JSON message; the database being away is a 503, not a 500.</summary>
public static class ErrorHandling
{
    public static async Task Handle(HttpContext ctx, RequestDelegate next)
    {
        try
        {
            await next(ctx);
        }
        catch (ApiError e)
        {
            await Reply(ctx, e.Status, e.Message, e.RetryAfterSeconds);
        }
        catch (BadHttpRequestException e)
        {
            string message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the request body is too large" : "bad request: " + e.Message;
            await Reply(ctx, e.StatusCode, message);
        }
        catch (Exception e) when (IsDatabaseAway(e))
        {
            ctx.RequestServices.GetRequiredService<ILogger<ApiError>>().LogWarning("database unavailable: {Kind} {State}", e.GetType().Name, (e as PostgresException)?.SqlState ?? "");
            // No pool Clear(): a busy pool or one dead connection says nothing of the others, and a
            // broken connection is dropped by the pool itself.
            await Reply(ctx, StatusCodes.Status503ServiceUnavailable, "the database is unavailable or busy; try again later", 2);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
        }
        catch (PostgresException e) when (e.SqlState.StartsWith("22", StringComparison.Ordinal))
        {
            // A value the checks let through and the database refuses: the caller's input, not a fault here.
            await Reply(ctx, StatusCodes.Status400BadRequest, "nothing written: the database refused a value (" + e.SqlState + ")");
        }
        catch (Exception e)
        {
            ctx.RequestServices.GetRequiredService<ILogger<ApiError>>().LogError(e, "call {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path.Value);
            await Reply(ctx, StatusCodes.Status500InternalServerError, "the service failed on this call; it is logged");
        }
    }

    static bool IsDatabaseAway(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("57P", StringComparison.Ordinal)
                                || pg.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException => true,
        SocketException or TimeoutException => true,
        _ => e.InnerException != null && IsDatabaseAway(e.InnerException),
    };

    public static async Task Reply(HttpContext ctx, int status, string message, int? retryAfterSeconds = null)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        if (status == StatusCodes.Status429TooManyRequests || retryAfterSeconds != null)
            ctx.Response.Headers.RetryAfter = (retryAfterSeconds ?? 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ctx.Response.ContentType = "application/json";
        // A body left unread (too large) ends the connection: send the answer first.
        if (status == StatusCodes.Status413PayloadTooLarge) ctx.Response.Headers.Connection = "close";
        await JsonSerializer.SerializeAsync(ctx.Response.Body, new ErrorReply { Error = message }, WireJson.Default.ErrorReply);
        await ctx.Response.CompleteAsync();
    }
}
