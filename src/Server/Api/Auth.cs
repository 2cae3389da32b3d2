using GulpCity.Server.Security;
using GulpCity.Wire;

namespace GulpCity.Server.Api;

/// <summary>Checks the bearer token once per request; the rate limiter and the endpoints read the player from it.</summary>
public static class Auth
{
    const string PlayerKey = "gulpcity.player";

    public static Func<HttpContext, RequestDelegate, Task> Middleware(SessionTokens tokens) => (ctx, next) =>
    {
        string? header = ctx.Request.Headers.Authorization;
        if (header is not null && header.StartsWith(Routes.BearerPrefix, StringComparison.Ordinal)
            && tokens.Check(header.AsSpan(Routes.BearerPrefix.Length).Trim()) is { } player)
            ctx.Items[PlayerKey] = player;
        return next(ctx);
    };

    /// <summary>The signed-in player of this request, or none when the token is missing, forged or expired.</summary>
    public static long? Player(HttpContext ctx) => ctx.Items.TryGetValue(PlayerKey, out var p) && p is long id ? id : null;
}
