namespace GulpCity.Wire;

/// <summary>The bounds both sides keep: the server refuses what lies outside them, the game never sends it.</summary>
public static class WireLimits
{
    /// <summary>Most records one top page holds.</summary>
    public const int MaxTop = 100;

    /// <summary>Most records above (and, separately, below) the player on an around-me page.</summary>
    public const int MaxAround = 50;

    /// <summary>Most ids one profiles request may ask for.</summary>
    public const int MaxProfiles = 100;

    /// <summary>Largest request body in bytes.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>Longest name accepted before cleaning, in UTF-16 units; the clean name is much shorter.</summary>
    public const int MaxRawNameLength = 256;

    /// <summary>Device, player, leaderboard and achievement ids: 1 to this many of A–Z, a–z, 0–9, '-', '_', '.'.</summary>
    public const int MaxIdLength = 64;

    /// <summary>A device secret: this many to <see cref="MaxSecretLength"/> characters of the id alphabet.</summary>
    public const int MinSecretLength = 32;
    public const int MaxSecretLength = 128;

    public static bool IsId(string? s) => s is { Length: > 0 and <= MaxIdLength } && s.All(IsIdChar);

    public static bool IsSecret(string? s) => s is { Length: >= MinSecretLength and <= MaxSecretLength } && s.All(IsIdChar);

    static bool IsIdChar(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.';
}
