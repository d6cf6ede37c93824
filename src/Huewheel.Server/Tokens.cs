using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Huewheel.Server;

/// <summary>
/// Signed, expiring tokens: base64url(payload) "." base64url(HMAC-SHA256 of the payload part).
/// The same form serves the service's own id tokens and the codes of the configured sign-in providers,
/// each under its own key. Nothing about a token is kept on the server.
/// </summary>
public static class SignedToken
{
    public static string Create(byte[] key, string subject, string? name, DateTimeOffset expires)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("sub", subject);
            if (name != null) w.WriteString("name", name);
            w.WriteNumber("exp", expires.ToUnixTimeSeconds());
            w.WriteEndObject();
        }
        string body = Base64Url.EncodeToString(buffer.WrittenSpan);
        return body + "." + Base64Url.EncodeToString(Mac(key, body));
    }

    /// <summary>The subject and name of a token whose signature and expiry hold; otherwise null and why.</summary>
    public static (string Subject, string? Name)? Verify(byte[] key, string? token, DateTimeOffset now, out string why) =>
        Verify(key, token, now, out why, out _);

    /// <summary>As <see cref="Verify(byte[], string?, DateTimeOffset, out string)"/>, with the expiry the token claims.</summary>
    public static (string Subject, string? Name)? Verify(byte[] key, string? token, DateTimeOffset now, out string why, out DateTimeOffset expires)
    {
        why = "";
        expires = default;
        if (string.IsNullOrEmpty(token) || token.Length > 2048) { why = "missing or oversized"; return null; }
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) { why = "malformed"; return null; }
        string body = token[..dot];
        // The signature compared as the one text it encodes to: base64 with other unused bits would be
        // another string for the same token, and a spent code could be replayed under it.
        string expected = Base64Url.EncodeToString(Mac(key, body));
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(token[(dot + 1)..]), Encoding.ASCII.GetBytes(expected)))
        {
            why = "not signed by this service";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(Base64Url.DecodeFromChars(body));
            var root = doc.RootElement;
            string? sub = root.GetProperty("sub").GetString();
            long exp = root.GetProperty("exp").GetInt64();
            if (string.IsNullOrEmpty(sub) || sub.Length > 256 || sub.Any(char.IsControl) || !Gate.Storable(sub)) { why = "malformed"; return null; }
            if (exp <= now.ToUnixTimeSeconds()) { why = "expired"; return null; }
            string? name = root.TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.Null ? n.GetString() : null;
            if (name != null && !Gate.Storable(name)) { why = "malformed"; return null; }
            expires = DateTimeOffset.FromUnixTimeSeconds(Math.Min(exp, 253402300799));
            return (sub, name);
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            why = "malformed";
            return null;
        }
    }

    static byte[] Mac(byte[] key, string body) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
}
