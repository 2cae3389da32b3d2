namespace GulpCity.Platform.Services;

/// <param name="FormattedValue">The score as plain decimal digits.</param>
public sealed record LeaderboardScore(string UserId, string FormattedValue, long Value, int Rank);
