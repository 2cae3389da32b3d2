using System.Diagnostics;
using GulpCity.Autoplay;
using GulpCity.Game;
using GulpCity.Game.Services;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Services;
using GulpCity.Server;
using Xunit.Abstractions;

namespace GulpCity.EndToEnd.Tests;

/// <summary>
/// The real server on loopback with a fresh store, and two headless games on two data folders: each plays a match
/// with the bot, its results screen submits the total, and each then sees the other on the board.
/// </summary>
public sealed class TwoPlayersOneBoardTests(ITestOutputHelper output) : IAsyncLifetime
{
    const string Board = ServiceSettings.LeaderboardId;

    readonly string root = Directory.CreateTempSubdirectory("gulp-e2e-").FullName;
    GamesServer server = null!;

    string Folder(string name) => Path.Combine(root, name);

    public async Task InitializeAsync() =>
        server = await GamesServer.StartAsync(new ServerSettings { DataDir = Folder("server"), Port = 0 }, logging: _ => { });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    HeadlessHost Start(string player, string name, int seed)
    {
        string dir = Folder(player);
        var host = HeadlessHost.Start(new StartOptions
        {
            DataDirectory = dir,
            Seed = seed,
            StartScene = "MainMenu",
            GamesServer = new RemoteGamesOptions(server.BaseAddress),
        }, AutoplaySetup.Register(GameSetup.Registry()));
        host.Settings.SetString("PlayerName", name);
        return host;
    }

    /// <summary>Steps the game until the condition holds; the network answers in wall time, so this waits in wall time.</summary>
    static void StepUntil(HeadlessHost host, Func<bool> condition, double wallSeconds, string what)
    {
        var wall = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(wall.Elapsed.TotalSeconds < wallSeconds, $"timed out waiting for {what}");
            host.Step();
            if (host.Games is RemoteGamesServices { IsIdle: false }) Thread.Sleep(1);
        }
    }

    /// <summary>One match from the menu to the results, whose total the server then holds.</summary>
    static long PlayAMatch(HeadlessHost host)
    {
        var games = (RemoteGamesServices)host.Games;
        StepUntil(host, () => games.IsAuthenticated, 30, "the sign-in");
        StepUntil(host, () => host.LoadedScene == "Level1", 30, "the match");
        StepUntil(host, () => host.Settings.GetInt("Best") > 0, 300, "the results to pay a total");
        long total = host.Settings.GetInt("Best");
        StepUntil(host, () => games.LastRank(Board) is not null && games.PendingScore(Board) is null, 30, "the server to take the total");
        return total;
    }

    static LeaderboardScreen OpenBoard(HeadlessHost host)
    {
        GoogleGameCenter.showLeaderboard(Board);
        StepUntil(host, () => host.Games.OpenScreen is { State: GamesScreenState.Ready }, 30, "the leaderboard");
        return host.Games.OpenScreen!;
    }

    static IEnumerable<(string Name, long Score)> Entries(LeaderboardScreen s) => s.Rows.Select(r => (r.Name, r.Score));

    [Fact]
    public void TwoGames_OnTwoDataFolders_SeeEachOtherOnOneBoard()
    {
        long ana, bea;
        using (var first = Start("one", "Ana", seed: 1))
            ana = PlayAMatch(first);

        using (var second = Start("two", "Bea", seed: 2))
        {
            bea = PlayAMatch(second);
            var board = OpenBoard(second);
            Assert.Contains(("Ana", ana), Entries(board));
            Assert.Contains(("Bea", bea), Entries(board));
            Assert.Equal("Bea", board.PlayerRow!.Name);
            Assert.Equal(2, board.PlayerCount);
        }

        output.WriteLine($"Ana's total {ana}, Bea's total {bea}");
        using (var again = Start("one", "Ana", seed: 1))
        {
            StepUntil(again, () => again.Games.IsAuthenticated, 30, "the sign-in");
            var board = OpenBoard(again);
            Assert.Contains(("Bea", bea), Entries(board));
            Assert.Equal(("Ana", ana), (board.PlayerRow!.Name, board.PlayerRow.Score));
            Assert.Equal(2, board.PlayerCount);
            // Equal totals rank the one reached first higher: Ana's.
            Assert.Equal(ana >= bea ? 1 : 2, board.PlayerRow.Rank);
        }
    }
}
