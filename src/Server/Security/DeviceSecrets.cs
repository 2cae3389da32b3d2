using System.Security.Cryptography;
using System.Text;

namespace GulpCity.Server.Security;

/// <summary>
/// What the server keeps of a device secret: a random salt and HMAC-SHA256(salt, secret). The secret is random and
/// long (at least 32 characters of 64 kinds, about 192 bits), so a slow password hash would add nothing; the
/// salt keeps equal secrets from looking equal.
/// </summary>
public static class DeviceSecrets
{
    public static (string Salt, string Hash) Hash(string secret)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(Mac(salt, secret)));
    }

    public static bool Matches(string secret, string salt, string hash)
    {
        byte[] s, h;
        try { s = Convert.FromBase64String(salt); h = Convert.FromBase64String(hash); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(Mac(s, secret), h);
    }

    static byte[] Mac(byte[] salt, string secret) => HMACSHA256.HashData(salt, Encoding.UTF8.GetBytes(secret));
}
