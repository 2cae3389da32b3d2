/*
 * Maps the HTTP API onto a Games instance with minimal API handlers and keeps no state of its own.
 * A handler binds its input, awaits one Games method and hands the resulting Outcome to Answer,
 * which turns it into JSON and a status code. Handlers that act for a player first ask Auth.Player
 * for the id and fall back to NotSignedIn when there is none. That id is only what Auth.Middleware
 * stored in the request's items, so the middleware has to run before these handlers or they answer
 * 401 to everyone.
 */
using GulpCity.Wire;
using Microsoft.AspNetCore.Mvc;

namespace GulpCity.Server.Api;

/// <summary>The routes of the wire format, each a thin call into <see cref="Games"/>.</summary>
public static class Endpoints
{
    /// <summary>
    /// The handlers return plain IResult, which hides body types and statuses from API
    /// descriptions. The Produces calls supply them by hand and enforce nothing, so they must be
    /// kept in step with what Games returns.
    /// </summary>
    public static void Map(WebApplication app, Games games)
    {
        // The empty prefix leaves the paths as Routes spells them; the group only shares the tag.
        var v1 = app.MapGroup("").WithTags("games services");

        // No player check here, since this call hands out the token; a 401 comes from the Outcome.
        v1.MapPost(Routes.DeviceSignIn, async ([FromBody] DeviceSignInRequest req, CancellationToken ct) =>
                Answer(await games.SignInAsync(req, ct)))
            .WithName("DeviceSignIn").WithSummary("Signs a device in (signing it up on first use) and answers a session token.")
            .Produces<SessionAnswer>().Produces<ErrorAnswer>(400).Produces<ErrorAnswer>(401);

        // The id comes from the token, never from the body, so callers can rename only themselves.
        v1.MapPut(Routes.MyName, async (HttpContext ctx, [FromBody] RenameRequest req, CancellationToken ct) =>
                Auth.Player(ctx) is { } p ? Answer(await games.RenameAsync(p, req, ct)) : NotSignedIn())
            .WithName("Rename").WithSummary("Renames the signed-in player (the game's name rules apply).")
            .Produces<ProfileAnswer>().Produces<ErrorAnswer>(400).Produces<ErrorAnswer>(401);

        v1.MapPost(Routes.Profiles, async ([FromBody] ProfilesRequest req, CancellationToken ct) => Answer(await games.ProfilesAsync(req, ct)))
            .WithName("Profiles").WithSummary("The names of up to 100 players.")
            .Produces<ProfilesAnswer>().Produces<ErrorAnswer>(400);

        // leaderboardId binds by name to the route placeholder, so rename both together.
        v1.MapPost(Routes.ScoresPattern, async (HttpContext ctx, string leaderboardId, [FromBody] SubmitScoreRequest req, CancellationToken ct) =>
                Auth.Player(ctx) is { } p ? Answer(await games.SubmitAsync(p, leaderboardId, req, ct)) : NotSignedIn())
            .WithName("SubmitScore").WithSummary("Submits the signed-in player's score; the record only rises. Answers the record and its rank.")
            .Produces<SubmitScoreAnswer>().Produces<ErrorAnswer>(400).Produces<ErrorAnswer>(401).Produces<ErrorAnswer>(404).Produces<ErrorAnswer>(422);

        // A missing n arrives as null and is passed on, leaving the default to Games.
        v1.MapGet(Routes.TopPattern, async (string leaderboardId, int? n, CancellationToken ct) =>
                Answer(await games.TopAsync(leaderboardId, n, ct)))
            .WithName("Top").WithSummary("The best n records (n from 1 to 100, 10 when not given).")
            .Produces<LeaderboardPage>().Produces<ErrorAnswer>(400).Produces<ErrorAnswer>(404);

        v1.MapGet(Routes.AroundMePattern, async (HttpContext ctx, string leaderboardId, int? n, CancellationToken ct) =>
                Auth.Player(ctx) is { } p ? Answer(await games.AroundAsync(p, leaderboardId, n, ct)) : NotSignedIn())
            .WithName("AroundMe").WithSummary("The signed-in player's record with n records above and n below (n from 0 to 50, 5 when not given).")
            .Produces<LeaderboardPage>().Produces<ErrorAnswer>(400).Produces<ErrorAnswer>(401).Produces<ErrorAnswer>(404);

        v1.MapPost(Routes.AchievementProgressPattern, async (HttpContext ctx, string achievementId, [FromBody] AchievementProgressRequest req, CancellationToken ct) =>
                Auth.Player(ctx) is { } p ? Answer(await games.ReportAchievementAsync(p, achievementId, req, ct)) : NotSignedIn())
            .WithName("ReportAchievement").WithSummary("Reports progress (0 to 100, 100 unlocks) on an achievement; progress only rises.")
            .Produces<AchievementAnswer>().Produces<ErrorAnswer>(400).Produces<ErrorAnswer>(401).Produces<ErrorAnswer>(404);

        v1.MapGet(Routes.MyAchievements, async (HttpContext ctx, CancellationToken ct) =>
                Auth.Player(ctx) is { } p ? Answer(await games.AchievementsAsync(p, ct)) : NotSignedIn())
            .WithName("Achievements").WithSummary("Every achievement with the signed-in player's progress.")
            .Produces<AchievementsAnswer>().Produces<ErrorAnswer>(401);
    }

    /// <summary>
    /// Success leaves the status at the default 200; o.Status is read only for a failure.
    /// </summary>
    static IResult Answer<T>(Outcome<T> o) =>
        o.IsOk ? TypedResults.Json(o.Value, WireJson.Options) : TypedResults.Json(o.Error, WireJson.Options, statusCode: o.Status);

    static IResult NotSignedIn() =>
        TypedResults.Json(new ErrorAnswer(ErrorCodes.Unauthorized, "sign in first: the session token is missing, forged or expired"), WireJson.Options, statusCode: 401);
}
