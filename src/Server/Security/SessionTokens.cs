using System.Buffers.Binary;
using System.Security.Cryptography;

namespace GulpCity.Server.Security;

/// <summary>
/// Session tokens: a small payload (format, player id, expiry) and its HMAC-SHA256, both base64url, joined by a
/// dot. Nothing is kept on the server; a token is good until it expires.
/// </summary>
public sealed class SessionTokens(byte[] key, TimeProvider clock, TimeSpan lifetime)
{
    const byte Format = 1;
    const int PayloadBytes = 1 + 8 + 8;
    const int MacBytes = 32;

    readonly byte[] key = key.Length >= 32 ? key : throw new ArgumentException("the signing key needs at least 32 bytes", nameof(key));

    public TimeSpan Lifetime => lifetime;

    public (string Token, DateTimeOffset ExpiresAt) Issue(long playerId)
    {
        var expires = clock.GetUtcNow() + lifetime;
        Span<byte> payload = stackalloc byte[PayloadBytes];
        payload[0] = Format;
        BinaryPrimitives.WriteInt64BigEndian(payload[1..], playerId);
        BinaryPrimitives.WriteInt64BigEndian(payload[9..], expires.ToUnixTimeSeconds());
        Span<byte> mac = stackalloc byte[MacBytes];
        HMACSHA256.HashData(key, payload, mac);
        return (Base64Url.Encode(payload) + "." + Base64Url.Encode(mac), DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()));
    }

    /// <summary>The player a token was issued to, when its signature holds and it has not expired.</summary>
    public long? Check(ReadOnlySpan<char> token)
    {
        int dot = token.IndexOf('.');
        if (dot <= 0 || token.Length > 128) return null;
        Span<byte> payload = stackalloc byte[PayloadBytes + 3];
        Span<byte> mac = stackalloc byte[MacBytes + 3];
        if (!Base64Url.TryDecode(token[..dot], payload, out int pn) || pn != PayloadBytes) return null;
        if (!Base64Url.TryDecode(token[(dot + 1)..], mac, out int mn) || mn != MacBytes) return null;
        Span<byte> expected = stackalloc byte[MacBytes];
        HMACSHA256.HashData(key, payload[..PayloadBytes], expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, mac[..MacBytes])) return null;
        if (payload[0] != Format) return null;
        long expiresAt = BinaryPrimitives.ReadInt64BigEndian(payload[9..]);
        if (clock.GetUtcNow().ToUnixTimeSeconds() >= expiresAt) return null;
        return BinaryPrimitives.ReadInt64BigEndian(payload[1..]);
    }
}

static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> data) => System.Buffers.Text.Base64Url.EncodeToString(data);

    public static bool TryDecode(ReadOnlySpan<char> text, Span<byte> into, out int written) =>
        System.Buffers.Text.Base64Url.TryDecodeFromChars(text, into, out written);
}
