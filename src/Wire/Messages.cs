namespace GulpCity.Wire;

// Requests and answers of every endpoint. Names go over the wire in camelCase (see WireJson).

/// <summary>
/// Signs a device in, creating its player on first use. The secret is random, made once by the game and kept in
/// its data folder; the server keeps only a hash of it, and a known device id with another secret is refused.
/// The name is cleaned with <see cref="PlayerNames.Clean"/> and becomes the player's name.
/// </summary>
public sealed record DeviceSignInRequest(string DeviceId, string DeviceSecret, string? Name);

/// <summary>A signed session: send <see cref="Token"/> as a bearer token on every other call until <see cref="ExpiresAt"/>.</summary>
public sealed record SessionAnswer(string PlayerId, string Name, string Token, DateTimeOffset ExpiresAt);

public sealed record RenameRequest(string? Name);

public sealed record ProfileAnswer(string PlayerId, string Name);

public sealed record ProfilesRequest(IReadOnlyList<string> PlayerIds);

/// <summary>The profiles found, in the order asked; ids the server does not know are left out.</summary>
public sealed record ProfilesAnswer(IReadOnlyList<ProfileAnswer> Profiles);

public sealed record SubmitScoreRequest(long Score);

/// <summary>
/// The player's record after the submit (a record only rises, so a lower score leaves it as it was:
/// <see cref="Improved"/> is false) and its rank, 1 for the best.
/// </summary>
public sealed record SubmitScoreAnswer(string LeaderboardId, long Score, string FormattedValue, long Rank, bool Improved);

/// <summary>One record of a board. <see cref="Rank"/> is 1 for the best; among equal scores the one reached first ranks higher.</summary>
public sealed record LeaderboardEntry(long Rank, string PlayerId, string Name, long Score, string FormattedValue);

/// <summary>
/// A run of consecutive records of one board, best first. <see cref="Count"/> is the number of records on the board;
/// <see cref="Me"/> is the signed-in player's own record on the around-me page (none when they have none yet).
/// </summary>
public sealed record LeaderboardPage(string LeaderboardId, string Title, string Order, long Count, IReadOnlyList<LeaderboardEntry> Entries, LeaderboardEntry? Me);

/// <summary>Progress 0 to 100; 100 unlocks the achievement. Progress only rises.</summary>
public sealed record AchievementProgressRequest(double Progress);

/// <summary>One achievement of the server's catalogue with the signed-in player's progress on it.</summary>
public sealed record AchievementAnswer(string AchievementId, string Title, double Progress, bool Unlocked, DateTimeOffset? UnlockedAt);

/// <summary>Every achievement of the catalogue, in its order, with the player's progress (0 where none was reported).</summary>
public sealed record AchievementsAnswer(IReadOnlyList<AchievementAnswer> Achievements);

/// <summary>Every refusal: a stable <see cref="Code"/> (see <see cref="ErrorCodes"/>) and a reason a person can read.</summary>
public sealed record ErrorAnswer(string Code, string Message);

public static class ErrorCodes
{
    public const string BadRequest = "bad_request";
    public const string Unauthorized = "unauthorized";
    public const string WrongSecret = "wrong_secret";
    public const string NotFound = "not_found";
    public const string Implausible = "implausible";
    public const string TooManyRequests = "too_many_requests";
    public const string TooLarge = "too_large";
    public const string Unavailable = "unavailable";
    public const string Internal = "internal";
}

/// <summary>How a board sorts its records.</summary>
public static class LeaderboardOrder
{
    public const string HigherIsBetter = "descending";
    public const string LowerIsBetter = "ascending";
}
