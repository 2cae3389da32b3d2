using System.Globalization;

namespace GulpCity.Game.Match;

/// <summary>
/// Every key the game keeps in the settings store, spelled once. Keys are case-sensitive ("First" and "first" are two
/// keys). The game stores only ints and strings; each key has one type, and an absent key reads 0 or "".
/// </summary>
public static class StoredKeys
{
    // Player profile and progress.
    /// <summary>string: the player's display name.</summary>
    public const string PlayerName = "PlayerName";
    /// <summary>int: 1 = sound on, anything else = off.</summary>
    public const string Music = "Music";
    /// <summary>int: the coin balance.</summary>
    public const string Cash = "Cash";
    /// <summary>int: running total of match points, the leaderboard score (not a best single score).</summary>
    public const string Best = "Best";
    /// <summary>int: the level number; set to 1 on first launch and never advanced.</summary>
    public const string CurrentLevel = "CurrentLevel";

    // Skins.
    /// <summary>int: the selected skin, counted from 1.</summary>
    public const string Ball = "Ball";

    /// <summary>int: 1 when skin n is owned ("Ball0Status", "Ball12Status").</summary>
    public static string BallStatus(int n) => "Ball" + n.ToString(CultureInfo.InvariantCulture) + "Status";

    // First-launch flags: 0 on a fresh installation, 1 once their one-time step ran.
    /// <summary>int: main menu, stores "Ball" = 1 and shows the privacy dialog.</summary>
    public const string g = "g";
    /// <summary>int: main menu, seeds "Video2" to "Video7" with 2.</summary>
    public const string First = "First";
    /// <summary>int: main menu, stores "CurrentLevel" = 1 and "Music" = 1. Not the same key as <see cref="First"/>.</summary>
    public const string first = "first";
    /// <summary>int: cash store, seeds "Video1" to "Video5" with 2 to 6.</summary>
    public const string fff = "fff";

    // Cash store.
    /// <summary>int: videos still to watch before cash pack n pays ("Video1" to "Video5"; 6 and 7 are written, never read).</summary>
    public static string Video(int n) => "Video" + n.ToString(CultureInfo.InvariantCulture);

    // Rate-us prompt.
    /// <summary>int: 1 once the player rated or followed the store link.</summary>
    public const string AlreadyRated = "AlreadyRated";
    /// <summary>int: 1 while the in-match prompt is held back by the cooldown.</summary>
    public const string CanRateus = "CanRateus";
    /// <summary>int: time-outs counted by the rate-us check.</summary>
    public const string RateCont = "RateCont";
    /// <summary>int: the star count last chosen in the rate window.</summary>
    public const string StarsRate = "StarsRate";
    /// <summary>int: 1 once the rate window first started.</summary>
    public const string ShowAds = "ShowAds";
    /// <summary>string: start of the current cooldown, ISO 8601 round-trip text ("o") with the local offset.</summary>
    public const string RateCooldownTime = "RateCooldownTime";

    /// <summary>
    /// Money and scores: "Cash", "Best", the skins bought ("Ball" + n + "Status") and the cash packs' counters
    /// ("Video" + n). A crash must not take back what the player was already shown, so these are saved in the frame that changes them.
    /// </summary>
    public static bool IsSavedAtOnce(string key) =>
        key is Cash or Best || IsNumbered(key, "Ball", "Status") || IsNumbered(key, "Video", "");

    static bool IsNumbered(string key, string prefix, string suffix)
    {
        if (key.Length <= prefix.Length + suffix.Length || !key.StartsWith(prefix, StringComparison.Ordinal)
            || !key.EndsWith(suffix, StringComparison.Ordinal)) return false;
        foreach (char c in key.AsSpan(prefix.Length, key.Length - prefix.Length - suffix.Length))
            if (c is < '0' or > '9') return false;
        return true;
    }

    // Offline earnings.
    /// <summary>int: local time of day in whole seconds at the last quit without a claim.</summary>
    public const string PreTime = "PreTime";
}
