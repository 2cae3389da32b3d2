using GulpCity.Wire;

namespace GulpCity.Server;

/// <summary>One leaderboard the server keeps. Only the `best` operator exists: a record only ever improves.</summary>
public sealed class BoardDefinition
{
    public const string BestOperator = "best";

    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Order { get; set; } = LeaderboardOrder.HigherIsBetter;
    public string Operator { get; set; } = BestOperator;

    /// <summary>When set, how fast a record may grow (see <see cref="Plausibility"/>); none for boards that are not running totals.</summary>
    public PlausibilityRule? Plausibility { get; set; }

    public bool HigherIsBetter => Order == LeaderboardOrder.HigherIsBetter;

    public bool IsBetter(long score, long than) => HigherIsBetter ? score > than : score < than;
}

/// <summary>
/// A running total grows by at most one match's worth per match played, and a match takes at least
/// <see cref="MatchSeconds"/>. So growth since the record was reached may not pass
/// <see cref="MaxPointsPerMatch"/> × (1 + elapsed / <see cref="MatchSeconds"/>): the one spare match covers a late
/// resend followed at once by the next match's total.
/// </summary>
public sealed class PlausibilityRule
{
    public double MaxPointsPerMatch { get; set; }
    public double MatchSeconds { get; set; }

    public double Allowed(TimeSpan elapsed) => MaxPointsPerMatch * (1 + Math.Max(0, elapsed.TotalSeconds) / MatchSeconds);
}

public sealed class AchievementDefinition
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
}

public sealed class RateLimitSettings
{
    /// <summary>Requests a second for one address (0: no limit), and the burst above it.</summary>
    public int PerAddressPerSecond { get; set; } = 200;
    public int PerAddressBurst { get; set; } = 400;

    /// <summary>Requests a second for one signed-in player (0: no limit), and the burst above it.</summary>
    public int PerPlayerPerSecond { get; set; } = 10;
    public int PerPlayerBurst { get; set; } = 30;
}

/// <summary>Everything the server is told at start (section "GulpCity" of its configuration).</summary>
public sealed class ServerSettings
{
    /// <summary>The game's running-total board: its 18-character id is the game's leaderboard id setting.</summary>
    public const string GameBoardId = "CgkIq2G1Z0oSEAIQAQ";

    /// <summary>
    /// Every swallowable thing of the game's city, scored by its swallow rule (growth plus 1, plus 10 for a
    /// building), adds up to about 4,099 points; nothing else adds to the total. Rounded up.
    /// </summary>
    public const double GameMaxPointsPerMatch = 4_100;

    /// <summary>The game's match clock; a pause only makes a match longer.</summary>
    public const double GameMatchSeconds = 125;

    public string DataDir { get; set; } = "server-data";
    public string Listen { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5080;

    /// <summary>A PostgreSQL connection string; when empty the server keeps an SQLite file in <see cref="DataDir"/>.</summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// A Redis connection (StackExchange.Redis form, e.g. "127.0.0.1:6379"): ranks and rate limits are then shared by
    /// every instance on the same PostgreSQL and Redis, so several instances can serve one address. Needs
    /// <see cref="Postgres"/> and a shared <see cref="TokenKey"/>.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>What every Redis key of this deployment starts with, so several can share one Redis.</summary>
    public string RedisPrefix { get; set; } = "gulp:";

    /// <summary>Base64 of the token-signing key (at least 32 bytes); when empty a key file in <see cref="DataDir"/> is used or made.</summary>
    public string? TokenKey { get; set; }

    public double TokenHours { get; set; } = 24;

    /// <summary>A PKCS #12 file: when set the server speaks HTTPS only.</summary>
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }

    /// <summary>Most writes committed in one transaction.</summary>
    public int MaxBatch { get; set; } = 512;

    public RateLimitSettings RateLimits { get; set; } = new();

    public List<BoardDefinition> Leaderboards { get; set; } = [];
    public List<AchievementDefinition> Achievements { get; set; } = [];

    /// <summary>The boards and achievements the game uses, for a server started without any configured.</summary>
    public void AddGameDefaults()
    {
        if (Leaderboards.Count == 0)
            Leaderboards.Add(new BoardDefinition
            {
                Id = GameBoardId,
                Title = "Gulp City",
                Plausibility = new PlausibilityRule { MaxPointsPerMatch = GameMaxPointsPerMatch, MatchSeconds = GameMatchSeconds },
            });
    }

    /// <summary>The first fault of the configuration, or null when it is sound.</summary>
    public string? Problem()
    {
        if (Port is < 0 or > 65535) return $"port {Port} is out of range";
        if (Listen != "localhost" && !System.Net.IPAddress.TryParse(Listen, out _)) return $"listen address '{Listen}' is not an IP address";
        if (TokenHours is <= 0 or > 24 * 30) return "token hours must be above 0 and at most 720";
        if (MaxBatch is < 1 or > 10_000) return "max batch must be 1 to 10000";
        if (!string.IsNullOrWhiteSpace(Redis))
        {
            if (string.IsNullOrWhiteSpace(Postgres)) return "Redis is for several instances on one PostgreSQL: give a PostgreSQL connection too";
            if (string.IsNullOrWhiteSpace(TokenKey)) return "several instances must sign with one key: with Redis, set the token key (GULPCITY_TOKEN_KEY)";
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Leaderboards)
        {
            if (!WireLimits.IsId(b.Id)) return $"leaderboard id '{b.Id}' is not a valid id";
            if (!ids.Add(b.Id)) return $"leaderboard {b.Id} is configured twice";
            if (b.Operator != BoardDefinition.BestOperator) return $"leaderboard {b.Id}: the only operator is '{BoardDefinition.BestOperator}'";
            if (b.Order is not (LeaderboardOrder.HigherIsBetter or LeaderboardOrder.LowerIsBetter)) return $"leaderboard {b.Id}: order must be '{LeaderboardOrder.HigherIsBetter}' or '{LeaderboardOrder.LowerIsBetter}'";
            if (b.Plausibility is { } p && (p.MaxPointsPerMatch <= 0 || p.MatchSeconds <= 0)) return $"leaderboard {b.Id}: plausibility needs positive points and seconds";
        }
        ids.Clear();
        foreach (var a in Achievements)
        {
            if (!WireLimits.IsId(a.Id)) return $"achievement id '{a.Id}' is not a valid id";
            if (!ids.Add(a.Id)) return $"achievement {a.Id} is configured twice";
        }
        return null;
    }
}
