using System.Reflection;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// Settings baked into the build as assembly metadata, e.g. <c>dotnet build -p:LeaderboardUrl=https://scores.example.com</c>.
/// </summary>
static class BuildSettings
{
    public static string? LeaderboardUrl => Metadata("LeaderboardUrl");

    /// <summary>
    /// The games server to use: the command line's, else the build's, else none (the local board). A build setting
    /// that is not a usable address leaves the local board and says why in <paramref name="problem"/>.
    /// </summary>
    public static RemoteGamesOptions? GamesServer(DesktopOptions options, string? built, out string? problem)
    {
        problem = null;
        if (options.Start.GamesServer is { } chosen) return chosen;
        if (string.IsNullOrWhiteSpace(built)) return null;
        if (RemoteGamesOptions.TryParse(built, out var server, out string why)) return server;
        problem = $"games: this build's leaderboard address is not usable ({why}); the leaderboard is local";
        return null;
    }

    static string? Metadata(string key)
    {
        foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key) return a.Value is { Length: > 0 } v ? v : null;
        return null;
    }
}
