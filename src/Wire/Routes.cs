namespace GulpCity.Wire;

/// <summary>
/// The server's paths. Every path carries the protocol version, so a later, incompatible protocol can live beside
/// this one. Ids in a path are escaped by the helpers; the patterns are what the server maps.
/// </summary>
public static class Routes
{
    public const string Version = "v1";
    public const string Prefix = "/" + Version;

    /// <summary>POST <see cref="DeviceSignInRequest"/> → <see cref="SessionAnswer"/>. No token needed.</summary>
    public const string DeviceSignIn = Prefix + "/sessions/device";

    /// <summary>PUT <see cref="RenameRequest"/> → <see cref="ProfileAnswer"/>. Renames the signed-in player only.</summary>
    public const string MyName = Prefix + "/players/me/name";

    /// <summary>POST <see cref="ProfilesRequest"/> → <see cref="ProfilesAnswer"/>.</summary>
    public const string Profiles = Prefix + "/profiles";

    /// <summary>POST <see cref="SubmitScoreRequest"/> → <see cref="SubmitScoreAnswer"/>.</summary>
    public const string ScoresPattern = Prefix + "/leaderboards/{leaderboardId}/scores";

    /// <summary>GET ?n= → <see cref="LeaderboardPage"/>: the best n records.</summary>
    public const string TopPattern = Prefix + "/leaderboards/{leaderboardId}/top";

    /// <summary>GET ?n= → <see cref="LeaderboardPage"/>: the signed-in player's record with n records above and n below.</summary>
    public const string AroundMePattern = Prefix + "/leaderboards/{leaderboardId}/around-me";

    /// <summary>POST <see cref="AchievementProgressRequest"/> → <see cref="AchievementAnswer"/>.</summary>
    public const string AchievementProgressPattern = Prefix + "/achievements/{achievementId}/progress";

    /// <summary>GET → <see cref="AchievementsAnswer"/>: the signed-in player's achievements.</summary>
    public const string MyAchievements = Prefix + "/achievements";

    /// <summary>The OpenAPI document of this version.</summary>
    public const string OpenApiDocument = "/openapi/" + Version + ".json";

    public static string Scores(string leaderboardId) => $"{Prefix}/leaderboards/{Uri.EscapeDataString(leaderboardId)}/scores";
    public static string Top(string leaderboardId, int n) => $"{Prefix}/leaderboards/{Uri.EscapeDataString(leaderboardId)}/top?n={n}";
    public static string AroundMe(string leaderboardId, int n) => $"{Prefix}/leaderboards/{Uri.EscapeDataString(leaderboardId)}/around-me?n={n}";
    public static string AchievementProgress(string achievementId) => $"{Prefix}/achievements/{Uri.EscapeDataString(achievementId)}/progress";

    /// <summary>The session token goes in this header as "Bearer " + token.</summary>
    public const string AuthorizationHeader = "Authorization";
    public const string BearerPrefix = "Bearer ";
}
