/*
 * Exercises LocalGamesServices, a sign-in, leaderboard and achievement service that keeps its data
 * in a SQLite file in the data folder. An instance must be configured and activated before sign-in
 * can succeed, and sign-in must succeed before scores, queries or screens work. Callbacks do not
 * run inside the call that takes them but in the next Update, so the helpers call Update(0) before
 * looking at a result. Other players are inserted straight into the database, and opening a second
 * instance on the same folder acts as a restart. The last tests start from damaged files or an
 * unusable folder.
 */
using GulpCity.Platform.Services;
using Microsoft.Data.Sqlite;

namespace GulpCity.Platform.Tests.Services;

public sealed class LocalGamesServicesTests : DataFolderTest
{
    const string Board = "CgkI0123456789abcd";

    readonly ManualTime time = new(new DateTimeOffset(2026, 2, 1, 9, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Remembers the instances so that Cleanup can close their databases when the test ends.
    /// </summary>
    readonly List<LocalGamesServices> opened = new();

    string DbPath => Path.Combine(Dir, LocalGamesServices.FileName);

    /// <summary>
    /// Configure comes before Activate, and the instance is tracked before either runs, so it is
    /// disposed even if one of them throws.
    /// </summary>
    LocalGamesServices Open()
    {
        var games = new LocalGamesServices(Dir, Log, time);
        opened.Add(games);
        games.Configure();
        games.Activate();
        return games;
    }

    /// <summary>
    /// The name is set before sign-in. The result stays null until Update delivers it, and null
    /// fails the assertion just as false does.
    /// </summary>
    LocalGamesServices SignedIn(string? name = null)
    {
        LocalGamesServices games = Open();
        if (name is not null) games.PlayerName = name;
        bool? ok = null;
        games.Authenticate(r => ok = r);
        games.Update(0);
        Assert.True(ok);
        return games;
    }

    /// <summary>Another player of this computer, with a record on a board, written straight into the database.</summary>
    void OtherPlayer(string id, string name, long score, string board = Board, DateTimeOffset? at = null)
    {
        // Opening the service once creates the tables that the insert below needs.
        Open().Dispose();
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it for later tests or the service.
        using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO users (id, name) VALUES ($id, $name);
            INSERT INTO scores (leaderboard_id, user_id, score, reported_ms) VALUES ($board, $id, $score, $at);
            """;
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$board", board);
        cmd.Parameters.AddWithValue("$score", score);
        // Times are stored as Unix milliseconds, by default from the test clock, so advancing the
        // clock afterwards makes this record older.
        cmd.Parameters.AddWithValue("$at", (at ?? time.Now).ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the service's answer and throws when one Update brings none, so a lost callback is
    /// not mistaken for a refused score.
    /// </summary>
    static bool Report(LocalGamesServices games, long score, string board = Board)
    {
        bool? ok = null;
        games.ReportScore(score, board, r => ok = r);
        games.Update(0);
        return ok ?? throw new InvalidOperationException("no completion");
    }

    protected override void Cleanup()
    {
        // A test may have disposed some of these already, so this relies on Dispose being harmless
        // the second time.
        foreach (LocalGamesServices g in opened) g.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SignIn_CompletesOnTheMainLoop_WithTheSteeredOutcome(bool succeeds)
    {
        LocalGamesServices games = Open();
        games.SignInSucceeds = succeeds;
        var results = new List<bool>();

        games.Authenticate(results.Add);
        // Calling back from inside Authenticate would already have filled the list here.
        Assert.Empty(results);
        games.Update(0);

        Assert.Equal([succeeds], results);
        Assert.Equal(succeeds, games.IsAuthenticated);
        Assert.Equal(succeeds ? LocalGamesServices.LocalPlayerId : null, games.LocalUserId);
        // A failed attempt counts as well as a successful one.
        Assert.Equal(1, games.SignInAttempts);
    }

    [Fact]
    public void SignIn_WhileSignedIn_SucceedsWithoutANewAttempt()
    {
        LocalGamesServices games = SignedIn();
        // A new attempt would now fail, so success can only come from the sign-in that already
        // exists.
        games.SignInSucceeds = false;
        bool? ok = null;
        games.Authenticate(r => ok = r);
        games.Update(0);

        Assert.True(ok);
        Assert.Equal(1, games.SignInAttempts);
    }

    [Fact]
    public void SignIn_BeforeActivation_Fails()
    {
        // Built directly because Open would configure and activate it.
        var games = new LocalGamesServices(Dir, Log, time);
        opened.Add(games);
        bool? ok = null;
        games.Authenticate(r => ok = r);
        games.Update(0);
        Assert.False(ok);
    }

    [Fact]
    public void WhileSignedOut_SubmissionsQueriesAndScreens_AllFail()
    {
        LocalGamesServices games = Open();
        var results = new List<bool>();
        games.ReportScore(500, Board, results.Add);
        games.ReportProgress("ach", 100, results.Add);
        ILeaderboardQuery query = games.CreateLeaderboard();
        query.Id = Board;
        query.LoadScores(results.Add);
        games.ShowLeaderboardUI(Board);
        games.ShowAchievementsUI();
        games.Update(0);

        // The three results belong to the score, the progress and the query. The two screen calls
        // take no callback, so they are checked through IsScreenOpen.
        Assert.Equal([false, false, false], results);
        Assert.False(games.IsScreenOpen);
        Assert.Null(games.BestScore(Board));
    }

    /// <summary>
    /// The rows cover a best score that comes first or last, zero as a real score above a negative
    /// one, and the largest long, which must come back from the database unchanged.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 100, 50 }, 100)]
    [InlineData(new long[] { 50, 100 }, 100)]
    [InlineData(new long[] { 0, -5 }, 0)]
    [InlineData(new long[] { long.MaxValue, 1 }, long.MaxValue)]
    public void ReportScore_KeepsTheBest_AcrossRestarts(long[] reports, long best)
    {
        // Disposing before the second instance opens means the best score has to come from the
        // file.
        using (LocalGamesServices games = SignedIn())
            foreach (long score in reports) Assert.True(Report(games, score));

        Assert.Equal(best, SignedIn().BestScore(Board));
    }

    [Fact]
    public void LeaderboardScreen_RanksThisComputersPlayersBestFirst_AndSaysTheBoardIsLocal()
    {
        OtherPlayer("p2", "Mayor Munch", 48_200);
        OtherPlayer("p3", "Sinkhole Sam", 36_750);
        LocalGamesServices games = SignedIn("Ana");
        games.ScreenRowCount = 3;
        Report(games, 30_000);

        games.ShowLeaderboardUI(Board);
        LeaderboardScreen screen = games.OpenScreen!;

        Assert.Equal([(1, "Mayor Munch", 48_200L), (2, "Sinkhole Sam", 36_750L), (3, "Ana", 30_000L)],
            screen.Rows.Select(r => (r.Rank, r.Name, r.Score)));
        // The screen groups digits with a comma, whereas the query's FormattedValue is plain.
        Assert.Equal("30,000", screen.PlayerRow!.ScoreText);
        Assert.True(screen.PlayerRow.IsPlayer);
        Assert.True(screen.IsLocal);
        Assert.Equal(LocalGamesServices.LocalNote, screen.Note);

        games.CloseScreen();
        Assert.Null(games.OpenScreen);
        Report(games, 10);
        games.ShowLeaderboardUI(Board);
        Assert.Equal(3, games.OpenScreen!.PlayerRow!.Rank);
    }

    [Fact]
    public void LeaderboardScreen_ShowsThePlayersRowAndNeighbours_BelowTheTopRows()
    {
        // Scores run from 100 to 600, so the player's 1 comes seventh and the top three rows are
        // P6, P5 and P4.
        for (int i = 1; i <= 6; i++) OtherPlayer($"p{i}", $"P{i}", i * 100);
        LocalGamesServices games = SignedIn();
        games.ScreenRowCount = 3;
        Report(games, 1);
        games.ShowLeaderboardUI(Board);

        LeaderboardScreen screen = games.OpenScreen!;
        Assert.Equal([1, 2, 3], screen.Rows.Select(r => r.Rank));
        Assert.DoesNotContain(screen.Rows, r => r.IsPlayer);
        Assert.Equal("#7", screen.PlayerRow!.RankText);
        // The player is last, so the surroundings are the two ranks above and the player's own
        // row.
        Assert.Equal([5, 6, 7], screen.Around.Select(r => r.Rank));
    }

    [Fact]
    public void TheInventedRivalsOfEarlierBuilds_LeaveTheBoard()
    {
        // These two would lead the board by score. It is the id that removes them: the same name
        // under the id p2 stays on the board in other tests.
        OtherPlayer("rival_01", "Mayor Munch", 48_200);
        OtherPlayer("rival_07", "Curb Crusher", 2_500);
        OtherPlayer("p2", "Real Person", 10);
        LocalGamesServices games = SignedIn();
        Report(games, 5);
        games.ShowLeaderboardUI(Board);
        Assert.Equal(["Real Person", "Player"], games.OpenScreen!.Rows.Select(r => r.Name));
    }

    [Fact]
    public void TheBoard_NamesThePlayerAsTheGameDoes_AlsoAfterARename()
    {
        string name = "Ana";
        LocalGamesServices games = Open();
        // The name is supplied by a function, so the service can ask for the current one whenever
        // it needs it.
        games.PlayerNameSource = () => name;
        games.Authenticate(_ => { });
        games.Update(0);
        Report(games, 5);
        games.ShowLeaderboardUI(Board);
        Assert.Equal("Ana", games.OpenScreen!.PlayerRow!.Name);

        name = "Bea";
        // No new sign-in or score comes between the two screens, so showing the board must fetch
        // the name afresh.
        games.ShowLeaderboardUI(Board);
        Assert.Equal("Bea", games.OpenScreen!.PlayerRow!.Name);
    }

    [Fact]
    public void EqualScores_RankTheOneReachedFirstHigher()
    {
        OtherPlayer("p2", "Mayor Munch", 48_200);
        LocalGamesServices games = SignedIn();
        // The rival's record is a minute older, so at the same score the player ranks second.
        time.Advance(TimeSpan.FromMinutes(1));
        Report(games, 48_200);
        games.ShowLeaderboardUI(Board);
        Assert.Equal(2, games.OpenScreen!.PlayerRow!.Rank);
    }

    /// <summary>
    /// The rows hold quotes, whole SQL statements, text that looks like query parameters, non-Latin
    /// letters and pattern wildcards. All of it must be stored and matched literally.
    /// </summary>
    [Theory]
    [InlineData("O'Brien", Board)]
    [InlineData("Robert'); DROP TABLE scores;--", "board'; DELETE FROM users;--")]
    [InlineData("\"quoted\" $name @p ?1", "\"b\"")]
    [InlineData("名前 ✓", "%_*")]
    public void OddNamesAndIds_AreStoredAsText(string name, string board)
    {
        LocalGamesServices games = SignedIn(name);
        Assert.True(Report(games, 99_999, board));
        Assert.True(Report(games, 5, Board));

        games.ShowLeaderboardUI(board);
        Assert.Equal((1, name), (games.OpenScreen!.Rows[0].Rank, games.OpenScreen.Rows[0].Name));
        // One row means the board id was matched exactly and the score sent to the usual board did
        // not leak in.
        Assert.Single(games.OpenScreen.Rows);

        IReadOnlyList<UserProfile>? profiles = null;
        games.LoadUsers([LocalGamesServices.LocalPlayerId, "nobody"], p => profiles = p);
        games.Update(0);
        // The unknown id is left out of the answer and does not make the call fail.
        Assert.Equal([name], profiles!.Select(p => p.UserName));
    }

    [Fact]
    public void Query_LoadsTheBoardBestFirst_AndItsTopUserResolves()
    {
        LocalGamesServices games = SignedIn();
        Report(games, 100_000);
        ILeaderboardQuery query = games.CreateLeaderboard();
        query.Id = Board;
        bool? ok = null;
        query.LoadScores(r => ok = r);
        // The query counts as loading from LoadScores until Update completes it.
        Assert.True(query.Loading);
        games.Update(0);

        Assert.True(ok);
        Assert.False(query.Loading);
        Assert.Equal("Leaderboard", query.Title);
        LeaderboardScore top = query.Scores[0];
        Assert.Equal((LocalGamesServices.LocalPlayerId, "100000", 100_000L, 1), (top.UserId, top.FormattedValue, top.Value, top.Rank));
        Assert.Equal(query.Scores.Select(s => s.Value).OrderDescending(), query.Scores.Select(s => s.Value));

        IReadOnlyList<UserProfile>? profiles = null;
        games.LoadUsers(["nobody", top.UserId], p => profiles = p);
        games.Update(0);
        Assert.Equal([new UserProfile(LocalGamesServices.LocalPlayerId, "Player")], profiles);
    }

    [Theory]
    [InlineData(TimeScope.AllTime, UserScope.Global, 3)]
    [InlineData(TimeScope.Week, UserScope.Global, 3)]
    [InlineData(TimeScope.Today, UserScope.Global, 1)]
    [InlineData(TimeScope.AllTime, UserScope.FriendsOnly, 1)]
    public void Query_HonoursItsScopes(TimeScope timeScope, UserScope userScope, int rows)
    {
        OtherPlayer("p2", "Mayor Munch", 48_200);
        OtherPlayer("p3", "Sinkhole Sam", 36_750);
        LocalGamesServices games = SignedIn();
        // The other two records are now two days old, which is still within Week but outside
        // Today. FriendsOnly leaves just the player's own row.
        time.Advance(TimeSpan.FromDays(2));
        Report(games, 7);

        ILeaderboardQuery query = games.CreateLeaderboard();
        query.Id = Board;
        query.TimeScope = timeScope;
        query.UserScope = userScope;
        query.LoadScores(_ => { });
        games.Update(0);
        Assert.Equal(rows, query.Scores.Count);
    }

    [Fact]
    public void Achievements_ProgressNeverGoesBack_And100Unlocks()
    {
        LocalGamesServices games = SignedIn();
        var results = new List<bool>();
        games.ReportProgress("first_win", 40, results.Add);
        // A lower value is accepted and reported as success, yet 40 stands. In the same way 10
        // does not lock big_ball again after its 100.
        games.ReportProgress("first_win", 20, results.Add);
        games.ReportProgress("big_ball", 100, results.Add);
        games.ReportProgress("big_ball", 10, results.Add);
        games.Update(0);

        Assert.Equal([true, true, true, true], results);
        games.ShowAchievementsUI();
        Assert.Equal([new AchievementRow("big_ball", 100, true), new AchievementRow("first_win", 40, false)], games.OpenAchievementsScreen!.Rows);
    }

    [Fact]
    public void SignOut_ClosesScreens_AndCanBeMadeToThrow()
    {
        LocalGamesServices games = SignedIn();
        games.ShowLeaderboardUI(Board);
        games.SignOut();
        Assert.False(games.IsAuthenticated);
        Assert.False(games.IsScreenOpen);

        games.SignOutThrows = true;
        // The switch makes SignOut throw even though the player is already signed out.
        Assert.Throws<InvalidOperationException>(games.SignOut);
    }

    /// <summary>
    /// Random bytes, zero bytes, and the first half of a real database, which still begins with a
    /// valid header and so looks sound at first.
    /// </summary>
    public enum Damage { Garbage, NulFilled, TruncatedDatabase }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.NulFilled)]
    [InlineData(Damage.TruncatedDatabase)]
    public void DamagedDatabase_IsMovedAside_AndAFreshOneWorks(Damage damage)
    {
        if (damage == Damage.TruncatedDatabase)
        {
            using (LocalGamesServices before = SignedIn())
                for (int i = 0; i < 40; i++) Report(before, i, Board + i);
            // Closes idle pooled connections so that none of them holds the file while it is cut.
            SqliteConnection.ClearAllPools();
            byte[] whole = File.ReadAllBytes(DbPath);
            File.WriteAllBytes(DbPath, whole[..(whole.Length / 2)]);
        }
        else
        {
            Directory.CreateDirectory(Dir);
            byte[] bytes = new byte[8192];
            // The fixed seed gives the same bytes on each run; the NulFilled case leaves the array
            // as zeros.
            if (damage == Damage.Garbage) new Random(7).NextBytes(bytes);
            File.WriteAllBytes(DbPath, bytes);
        }
        byte[] damaged = File.ReadAllBytes(DbPath);
        // SQLite takes a file of this name for the database's rollback journal, so one left behind
        // would be matched with the fresh database.
        File.WriteAllBytes(DbPath + "-journal", [1, 2, 3]);

        using (LocalGamesServices games = SignedIn())
        {
            Assert.False(games.IsInMemory);
            Assert.Contains(Warnings, w => w.Contains("damaged", StringComparison.Ordinal));
            // The damaged file is kept byte for byte under another name, so its contents are not
            // lost.
            Assert.Equal(damaged, File.ReadAllBytes(DbPath + ".corrupt"));
            Assert.False(File.Exists(DbPath + "-journal"));
            Assert.True(Report(games, 321));
        }
        // A new instance reads the score back, which shows that the fresh database is on disk.
        Assert.Equal(321, SignedIn().BestScore(Board));
    }

    [Fact]
    public void UnusableDataFolder_KeepsScoresInMemory()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Dir)!);
        // A file in the folder's place means no database can be created there.
        File.WriteAllText(Dir, "not a folder");

        LocalGamesServices games = SignedIn();
        // Sign-in and scores still work, but from memory, and a warning tells that something went
        // wrong.
        Assert.True(games.IsInMemory);
        Assert.True(Report(games, 42));
        Assert.Equal(42, games.BestScore(Board));
        Assert.NotEmpty(Warnings);
    }
}
