using System.Net.Sockets;
using System.Text.Json;
using Huewheel.Platform.Services.Remote;
using Npgsql;

namespace Huewheel.Server;

/// <summary>A refused call: the status and a message the caller can show or log.</summary>
public sealed class ApiError(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    public static ApiError Bad(string message) => new(StatusCodes.Status400BadRequest, message);
    public static ApiError Unauthorized(string message) => new(StatusCodes.Status401Unauthorized, message);
    public static ApiError Forbidden(string message) => new(StatusCodes.Status403Forbidden, message);
    public static ApiError NotFound(string message) => new(StatusCodes.Status404NotFound, message);
    public static ApiError TooLarge(string message) => new(StatusCodes.Status413PayloadTooLarge, message);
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
            await Reply(ctx, e.Status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            string message = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "the request body is too large" : "bad request: " + e.Message;
            await Reply(ctx, e.StatusCode, message);
        }
        catch (Exception e) when (IsDatabaseAway(e))
        {
            ctx.RequestServices.GetRequiredService<ILogger<ApiError>>().LogWarning("database unavailable: {Kind} {State}", e.GetType().Name, (e as PostgresException)?.SqlState ?? "");
            // Pooled connections to a database that went away are dead: the next call opens new ones.
            ctx.RequestServices.GetRequiredService<NpgsqlDataSource>().Clear();
            await Reply(ctx, StatusCodes.Status503ServiceUnavailable, "the database is unavailable; try again later");
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nothing to answer.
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

    public static async Task Reply(HttpContext ctx, int status, string message)
    {
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        // A body left unread (too large) ends the connection: send the answer first.
        if (status == StatusCodes.Status413PayloadTooLarge) ctx.Response.Headers.Connection = "close";
        await JsonSerializer.SerializeAsync(ctx.Response.Body, new ErrorReply { Error = message }, WireJson.Default.ErrorReply);
        await ctx.Response.CompleteAsync();
    }
}
