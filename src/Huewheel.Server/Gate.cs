using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Threading.RateLimiting;

namespace Huewheel.Server;

/// <summary>
/// What every call goes through before it touches the database: the token, the caller's rate, and a
/// body read within its size limit. The rate buckets are the only state an instance keeps, and losing
/// them loses nothing.
/// </summary>
public sealed class Gate : IDisposable
{
    readonly ServerOptions options;
    readonly TimeProvider clock;
    readonly PartitionedRateLimiter<string> calls;
    readonly PartitionedRateLimiter<string> signIns;

    public Gate(ServerOptions options, TimeProvider clock)
    {
        this.options = options;
        this.clock = clock;
        calls = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = options.CallBurst,
            TokensPerPeriod = options.CallsPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
        signIns = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.SignInsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>The signed-in caller's user id; 401 without a valid token, 429 over the rate.</summary>
    public string Caller(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal))
            throw ApiError.Unauthorized("sign in first: this call needs a token (Authorization: Bearer ...)");
        var who = SignedToken.Verify(options.SigningKey, header[7..].Trim(), clock.GetUtcNow(), out string why);
        if (who == null) throw ApiError.Unauthorized("the token is " + why + "; sign in again");
        using var lease = calls.AttemptAcquire(who.Value.Subject);
        if (!lease.IsAcquired) throw new ApiError(StatusCodes.Status429TooManyRequests, "too many calls; slow down");
        return who.Value.Subject;
    }

    /// <summary>Sign-ins and refreshes are counted per network address.</summary>
    public void SignInRate(HttpContext ctx)
    {
        string key = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        using var lease = signIns.AttemptAcquire(key);
        if (!lease.IsAcquired) throw new ApiError(StatusCodes.Status429TooManyRequests, "too many sign-ins from this address; try again in a minute");
    }

    /// <summary>The JSON body as <typeparamref name="T"/>; 400 for a body that is not one, 413 past the size limit.</summary>
    public static async Task<T> Body<T>(HttpContext ctx, JsonTypeInfo<T> type) where T : class
    {
        if (ctx.Request.ContentLength is long n && n > ctx.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize)
            throw ApiError.TooLarge("the request body is too large");
        try
        {
            return await JsonSerializer.DeserializeAsync(ctx.Request.Body, type, ctx.RequestAborted)
                   ?? throw ApiError.Bad("the body is empty (a JSON object expected)");
        }
        catch (JsonException e)
        {
            // The parser's position only: the body may hold anything.
            throw ApiError.Bad("the body is not the JSON expected" + (e.LineNumber is long l ? " (line " + (l + 1) + ", byte " + (e.BytePositionInLine + 1) + ")" : ""));
        }
    }

    public void Dispose()
    {
        calls.Dispose();
        signIns.Dispose();
    }
}
