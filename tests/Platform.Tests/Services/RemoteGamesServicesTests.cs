/*
 * Runs RemoteGamesServices against a fake HTTP server that can stop, stall, refuse or answer
 * nonsense. Tests drive the client by calling Update in a loop, because answers, retries and
 * callbacks come through there. Two clocks are involved: the steps passed to Update move the
 * client's timers, while a stopwatch limits how long a test waits. A recurring theme is that a
 * total the server has not acknowledged stays in the client's store and is sent again later.
 * Clients in one test share a data folder by default, so a later client continues as the same
 * player.
 */
using System.Diagnostics;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

public sealed class RemoteGamesServicesTests : DataFolderTest
{
    const string Board = "CgkI0123456789abcd";

    readonly FakeGamesServer server = new();
    readonly List<RemoteGamesServices> opened = new();

    /// <summary>
    /// Clients go before the server they talk to. A test may have disposed a client already, so
    /// disposing one twice has to be harmless.
    /// </summary>
    protected override void Cleanup()
    {
        foreach (var c in opened) c.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Retry waits are short so that tests finish quickly: at the pump's usual 0.05 s step, the
    /// first retry of 0.2 s is about four frames away and the 1 s ceiling about twenty. The default
    /// name "Ana" is what the leaderboard tests expect to find.
    /// </summary>
    RemoteGamesServices Client(string? dir = null, Func<string>? name = null, double timeoutSeconds = 2, IDevice? device = null, TimeProvider? time = null)
    {
        var options = new RemoteGamesOptions(server.Address)
        {
            RequestTimeout = TimeSpan.FromSeconds(timeoutSeconds),
            FirstRetrySeconds = 0.2,
            MaxRetrySeconds = 1,
            RefusedRetrySeconds = 1.5,
        };
        var c = new RemoteGamesServices(options, dir ?? Dir, Log, device, time) { PlayerNameSource = name ?? (() => "Ana") };
        opened.Add(c);
        c.Configure();
        c.Activate();
        return c;
    }

    /// <summary>
    /// Returns the same client once its sign-in has succeeded, so it can wrap Client in one
    /// expression.
    /// </summary>
    RemoteGamesServices SignedIn(RemoteGamesServices c)
    {
        bool? ok = null;
        c.Authenticate(r => ok = r);
        Assert.True(Pump(c, () => ok is not null), "the sign-in never completed");
        Assert.True(ok, "the sign-in failed");
        return c;
    }

    /// <summary>Runs frames (each advancing the client's clock by <paramref name="step"/>) until the condition holds.</summary>
    static bool Pump(RemoteGamesServices c, Func<bool> until, double wallSeconds = 15, double step = 0.05)
    {
        // The limit is wall time because the server answers on real time. A condition that is
        // never true makes this a plain way to let frames pass, as several tests do.
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < wallSeconds)
        {
            c.Update(step);
            if (until()) return true;
            Thread.Sleep(5);
        }
        return until();
    }

    /// <summary>
    /// Waits for the callback and returns its answer. False means the server did not take the total
    /// now; it may still be kept and sent later.
    /// </summary>
    static bool Report(RemoteGamesServices c, long score, string board = Board)
    {
        bool? ok = null;
        c.ReportScore(score, board, r => ok = r);
        Assert.True(Pump(c, () => ok is not null), "the report never completed");
        return ok!.Value;
    }

    [Theory]
    [InlineData("down", true)]
    [InlineData("slow", true)]
    [InlineData("500", true)]
    [InlineData("429", false)]
    [InlineData("422", false)]
    public void ATotalTheServerDoesNotTake_IsKeptOnDisk_AndArrivesOnceItDoes(string trouble, bool offline)
    {
        // Signs in before the trouble starts, so the failure meets the score report and not the
        // sign-in. The 0.3 s timeout makes the slow server count as unreachable.
        var c = SignedIn(Client(timeoutSeconds: 0.3));
        switch (trouble)
        {
            case "down": server.Stop(); break;
            case "slow": server.Delay = 1; break;
            case "429": server.Fail(429, retryAfterSeconds: "1"); break;
            default: server.Fail(int.Parse(trouble, System.Globalization.CultureInfo.InvariantCulture)); break;
        }

        Assert.False(Report(c, 1234));
        Assert.Equal(1234, c.PendingScore(Board));
        // A 429 or 422 is still an answer from a working server, so the client stays online; no
        // answer or a 500 puts it offline.
        Assert.Equal(offline ? GamesConnection.Offline : GamesConnection.Online, c.Connection);
        // The store writes in the background, so the pending write must finish before a second
        // store reads the same folder.
        c.Store.WaitForWrites();
        using (var onDisk = new GamesClientStore(Dir, Log)) Assert.Equal(1234, onDisk.PendingScore(Board));

        // Undoes every kind of trouble whichever case ran, so Start is also called on a server
        // that was never stopped.
        server.Delay = 0;
        server.Heal();
        server.Start();
        Assert.True(Pump(c, () => c.PendingScore(Board) is null), "the kept total was never acknowledged");
        Assert.Equal(1234, server.Record(Board, c.LocalUserId!));
        Assert.Equal(GamesConnection.Online, c.Connection);
        if (trouble == "422") Assert.Contains(Warnings, w => w.Contains("refused the total 1234", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(200, "{not json")]
    [InlineData(200, "")]
    [InlineData(200, "null")]
    [InlineData(200, "{\"leaderboardId\":5}")]
    [InlineData(302, "", "Location: http://127.0.0.1:9/\r\n")]
    [InlineData(200, "big")]
    public void AnAnswerThatIsNotTheWires_CountsAsNoAnswer_AndTheTotalIsKept(int status, string body, string? headers = null)
    {
        var c = SignedIn(Client());
        // The "big" body is a JSON array padded with 2 << 20 = 2,097,152 spaces, made here because
        // it is too long for an attribute.
        server.AnswerWith(status, body == "big" ? "[" + new string(' ', 2 << 20) + "]" : body, headers);
        Assert.False(Report(c, 77));
        Assert.Equal(77, c.PendingScore(Board));
        Assert.Equal(GamesConnection.Offline, c.Connection);

        server.Heal();
        Assert.True(Pump(c, () => c.PendingScore(Board) is null));
    }

    [Fact]
    public void AKeptTotal_OutlivesTheGame_AndTheNextRunSendsIt_AsTheSamePlayer()
    {
        // The first client is disposed before the server returns, so it cannot deliver the total
        // itself. Only what it left on disk can bring 900 to the server.
        string player;
        {
            var first = SignedIn(Client());
            player = first.LocalUserId!;
            server.Stop();
            Assert.False(Report(first, 900));
            first.Dispose();
        }
        server.Start();

        var next = SignedIn(Client());
        Assert.Equal(player, next.LocalUserId);
        Assert.True(Pump(next, () => server.Record(Board, player) == 900), "the kept total was not sent on the next run");
        Assert.True(Pump(next, () => next.PendingScore(Board) is null));
    }

    [Fact]
    public void WhileTheServerHoldsItsAnswers_NoCallWaits_AndCallbacksRunOnTheCallingThread()
    {
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var c = Client();
        server.Hold();
        bool? signedIn = null;
        c.Authenticate(ok => { signedIn = ok; threads.Add(Environment.CurrentManagedThreadId); });
        // Thirty frames of 1/60 s give the client half a second of its own time while the answer
        // is held back. The loop finishing shows that Update does not block on the request.
        for (int i = 0; i < 30; i++) c.Update(1.0 / 60);
        Assert.Null(signedIn);
        Assert.False(c.IsIdle);

        server.Release();
        Assert.True(Pump(c, () => signedIn is not null));
        Assert.True(signedIn);

        server.Hold();
        bool? reported = null;
        c.ReportScore(50, Board, ok => { reported = ok; threads.Add(Environment.CurrentManagedThreadId); });
        c.ShowLeaderboardUI(Board);
        for (int i = 0; i < 30; i++) c.Update(1.0 / 60);
        Assert.Null(reported);
        // The screen opens at once in its loading state, before any rows have arrived.
        Assert.Equal(GamesScreenState.Loading, c.OpenScreen!.State);

        server.Release();
        Assert.True(Pump(c, () => reported is not null && c.OpenScreen!.State == GamesScreenState.Ready));
        Assert.True(reported);
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Theory]
    [InlineData(3_500, 12, new[] { 10, 11, 12, 13, 14 })]   // below the top rows: the player with two above and two below
    [InlineData(20_000, 1, new int[0])]                       // among the top rows: no extra rows
    public void TheLeaderboardScreen_ShowsTheTop_AndThePlayersRankAndNeighbours(long total, int rank, int[] around)
    {
        // The others hold 1,000 to 14,000. A total of 3,500 has eleven of them above it (4,000 to
        // 14,000), hence rank 12 and neighbours 10 to 14; 20,000 beats all fourteen and takes rank
        // 1. The player makes the count 15.
        for (int i = 1; i <= 14; i++) server.Seed(Board, $"other{i}", $"P{i}", i * 1000);
        var c = SignedIn(Client());
        Assert.True(Report(c, total));

        c.ShowLeaderboardUI(Board);
        Assert.True(Pump(c, () => c.OpenScreen?.State == GamesScreenState.Ready));
        LeaderboardScreen screen = c.OpenScreen!;

        Assert.Equal("City Eaters", screen.Title);
        Assert.Equal(15, screen.PlayerCount);
        Assert.Equal(RemoteGamesServices.ScreenRows, screen.Rows.Count);
        Assert.Equal(rank == 1 ? (1, "Ana", "20,000") : (1, "P14", "14,000"), (screen.Rows[0].Rank, screen.Rows[0].Name, screen.Rows[0].ScoreText));
        Assert.Equal(("#" + rank, "Ana", true), (screen.PlayerRow!.RankText, screen.PlayerRow.Name, screen.PlayerRow.IsPlayer));
        Assert.Equal(around, screen.Around.Select(r => r.Rank));
        // The player appears exactly once among the neighbours, or not at all when that list is
        // empty.
        Assert.Equal(around.Length > 0 ? [rank] : [], screen.Around.Where(r => r.IsPlayer).Select(r => r.Rank));
        Assert.Equal("", screen.Note);
    }

    [Fact]
    public void TheLeaderboardScreen_SaysWhenItIsOffline_AndFillsOnceTheServerIsBack()
    {
        var c = SignedIn(Client(timeoutSeconds: 0.3));
        Assert.True(Report(c, 700));
        server.Stop();
        // The server knows 700 and the client keeps 800, so the screen has an unsent total to
        // mention while it loads.
        Assert.False(Report(c, 800));

        c.ShowLeaderboardUI(Board);
        Assert.Equal(GamesScreenState.Loading, c.OpenScreen!.State);
        Assert.Contains("800", c.OpenScreen.Note, StringComparison.Ordinal);
        Assert.True(Pump(c, () => c.OpenScreen?.State == GamesScreenState.Offline));
        Assert.Equal(RemoteGamesServices.OfflineNote, c.OpenScreen!.Note);

        server.Start();
        // Ready alone is not enough: the board could load with the old 700 before the kept 800 is
        // sent.
        Assert.True(Pump(c, () => c.OpenScreen?.State == GamesScreenState.Ready && c.OpenScreen.PlayerRow?.Score == 800));
        Assert.Equal("", c.OpenScreen!.Note);

        c.CloseScreen();
        Assert.False(c.IsScreenOpen);
    }

    [Fact]
    public void AnUnknownBoard_KeepsItsTotal_WithoutRetrying_AndItsScreenSaysSo()
    {
        var c = SignedIn(Client());
        Assert.False(Report(c, 10, "NoSuchBoard0000000"));
        Assert.Equal(10, c.PendingScore("NoSuchBoard0000000"));
        Assert.Contains(Warnings, w => w.Contains("knows no leaderboard NoSuchBoard0000000", StringComparison.Ordinal));
        int submits = server.Count("POST", "/v1/leaderboards/");
        // Lets many frames pass at 0.05 s each, then compares the number of submits. An unchanged
        // count shows that the total is kept but not resent.
        Pump(c, () => false, wallSeconds: 0.5);
        Assert.Equal(submits, server.Count("POST", "/v1/leaderboards/"));

        c.ShowLeaderboardUI("NoSuchBoard0000000");
        Assert.True(Pump(c, () => c.OpenScreen?.State == GamesScreenState.Missing));
        Assert.Equal(RemoteGamesServices.MissingNote, c.OpenScreen!.Note);
    }

    [Fact]
    public void ASessionTheServerNoLongerTakes_IsRenewed_AndTheTotalStillArrives()
    {
        var c = SignedIn(Client());
        int signIns = server.Count("POST", "/v1/sessions/device");
        server.Fail(401, times: 1, code: "unauthorized");
        // The answer is ignored on purpose: whether this first report succeeds does not matter,
        // only that 321 arrives after one extra sign-in.
        Report(c, 321);

        Assert.True(Pump(c, () => server.Record(Board, c.LocalUserId ?? "") == 321));
        Assert.Equal(signIns + 1, server.Count("POST", "/v1/sessions/device"));
        Assert.True(c.IsAuthenticated);
    }

    [Theory]
    [InlineData(24 * 60, 24 * 60 - 3, 24 * 60 - 1)]   // a day's session: renewed two minutes before its end
    [InlineData(1, 0.5, 0.9)]                          // a short one: in its last quarter, and only once per session
    public void ASession_IsRenewedBeforeItEnds_OncePerSession(double lifeMinutes, double quietUntil, double renewedBy)
    {
        // Client and server share this hand-moved clock, so they agree on when a session ends. The
        // steps passed to Update move only the client's timers.
        var clock = new ManualTime(DateTimeOffset.UtcNow);
        server.Clock = clock;
        server.SessionLife = TimeSpan.FromMinutes(lifeMinutes);
        var c = SignedIn(Client(time: clock));
        int SignIns() => server.Count("POST", "/v1/sessions/device");

        // For the day's session this leaves three minutes, then one, with the two-minute mark in
        // between. For the one-minute session it goes from 0.5 to 0.9, past the last quarter's
        // start at 0.75.
        clock.Now += TimeSpan.FromMinutes(quietUntil);
        Pump(c, () => false, wallSeconds: 0.3, step: 1);
        Assert.Equal(1, SignIns());

        clock.Now += TimeSpan.FromMinutes(renewedBy - quietUntil);
        Assert.True(Pump(c, () => SignIns() == 2 && c.IsIdle, step: 1));
        // The clock stands still here, so a third sign-in would mean the new session was being
        // renewed again.
        Pump(c, () => false, wallSeconds: 0.3, step: 1);
        Assert.Equal(2, SignIns());
        Assert.True(c.IsAuthenticated);
    }

    [Fact]
    public void AServerThatTakesNoSession_IsNotAskedAgainAndAgain_AndTheTotalWaits()
    {
        var c = SignedIn(Client());
        server.RefuseSessions = true;
        Report(c, 55);
        // About eight seconds of the client's time (the pump's frames), where each retry waits 0.2 s doubling to 1 s.
        Pump(c, () => false, wallSeconds: 1);
        // The count includes the first sign-in, so 2 means at least one attempt at renewal. The
        // upper bound catches a client that asks on every frame.
        Assert.InRange(server.Count("POST", "/v1/sessions/device"), 2, 20);
        Assert.Equal(55, c.PendingScore(Board));

        server.RefuseSessions = false;
        Assert.True(Pump(c, () => c.PendingScore(Board) is null));
    }

    [Fact]
    public void ANewName_ReachesTheServer_AndTheBoard()
    {
        string name = "Ana";
        var c = SignedIn(Client(name: () => name));
        Assert.True(Report(c, 5));
        // The client asks its name source again after signing in, so changing the captured
        // variable is enough. The added character is an invisible text-direction control, and the
        // board must show the name without it.
        name = "Bea\u202E";
        Assert.True(Pump(c, () => server.Count("PUT", "/v1/players/me/name") == 1 && c.IsIdle));

        c.ShowLeaderboardUI(Board);
        Assert.True(Pump(c, () => c.OpenScreen?.State == GamesScreenState.Ready));
        Assert.Equal("Bea", c.OpenScreen!.PlayerRow!.Name);
        // The name is sent once only; the difference between the raw and the shown name must not
        // cause repeated updates.
        Pump(c, () => false, wallSeconds: 0.3);
        Assert.Equal(1, server.Count("PUT", "/v1/players/me/name"));
    }

    [Fact]
    public void ARefusedSignIn_FailsTheSignIn_AndNeitherSecretNorTokenIsLogged()
    {
        var c = SignedIn(Client());
        // Debug logging is on so that the search at the end also covers its more detailed
        // messages.
        c.DebugLog = true;
        Assert.True(Report(c, 42));
        // Taken before signing out, from the latest request that carried a token.
        string token = server.Requests.Last(r => r.Token is not null).Token!;
        c.SignOut();
        Assert.False(c.IsAuthenticated);

        server.Fail(401, times: 1, code: "wrong_secret");
        bool? ok = null;
        c.Authenticate(r => ok = r);
        Assert.True(Pump(c, () => ok is not null));
        Assert.False(ok);
        Assert.Contains(Warnings, w => w.Contains("refused this device's sign-in", StringComparison.Ordinal));

        string secret = c.Store.DeviceSecret;
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal) || e.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutNetwork_NothingIsSent_AndTheClientSaysItIsOffline()
    {
        var device = new StubDevice { Reachability = NetworkReachability.NotReachable };
        var c = Client(device: device);
        bool? ok = null;
        c.Authenticate(r => ok = r);
        Assert.True(Pump(c, () => ok is not null));
        Assert.False(ok);
        Assert.Equal(GamesConnection.Offline, c.Connection);
        Assert.Empty(server.Requests);
        Assert.Equal(RemoteGamesServices.OfflineNotice, c.Notice);
        // The notice is temporary: after five seconds of client time it is gone.
        c.Update(5);
        Assert.Null(c.Notice);
        // The client's own quiet retries tell nobody.
        c.Update(2);
        c.Update(0);
        Assert.Null(c.Notice);

        // The network comes back: the client signs itself in.
        device.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        // Nobody calls Authenticate again; the client's own retry notices that the network is
        // back.
        Assert.True(Pump(c, () => c.IsAuthenticated));
    }

    [Fact]
    public void TheTopScoreQuery_AndProfiles_AnswerWithPlainDigitsAndNames()
    {
        server.Seed(Board, "other1", "Zed", 12_345);
        var c = SignedIn(Client());
        Report(c, 99);

        ILeaderboardQuery q = c.CreateLeaderboard();
        q.Id = Board;
        bool? loaded = null;
        q.LoadScores(r => loaded = r);
        Assert.True(q.Loading);
        Assert.True(Pump(c, () => loaded is not null));
        Assert.True(loaded);
        Assert.Equal("City Eaters", q.Title);
        // The query gives plain digits, "12345", where the leaderboard screen would write
        // "12,345".
        Assert.Equal([("other1", "12345", 1), (c.LocalUserId!, "99", 2)], q.Scores.Select(s => (s.UserId, s.FormattedValue, s.Rank)));

        IReadOnlyList<UserProfile>? profiles = null;
        c.LoadUsers(["other1", "nobody", "bad id!"], p => profiles = p);
        Assert.True(Pump(c, () => profiles is not null));
        // Ids without a profile are left out of the answer, and they do not spoil it for the one
        // that is known.
        Assert.Equal([new UserProfile("other1", "Zed")], profiles);
    }

    [Fact]
    public void AchievementProgress_IsKeptUntilAcknowledged_AndListedOnItsScreen()
    {
        var c = SignedIn(Client());
        server.Stop();
        bool? ok = null;
        c.ReportProgress("first_win", 100, r => ok = r);
        Assert.True(Pump(c, () => ok is not null));
        Assert.False(ok);
        server.Start();
        // An empty list of pending progress means the server has acknowledged the report that
        // failed above.
        Assert.True(Pump(c, () => c.Store.PendingProgresses().Count == 0));

        c.ShowAchievementsUI();
        Assert.Equal(GamesScreenState.Loading, c.OpenAchievementsScreen!.State);
        Assert.True(Pump(c, () => c.OpenAchievementsScreen?.State == GamesScreenState.Ready));
        var row = Assert.Single(c.OpenAchievementsScreen!.Rows);
        Assert.Equal(("first_win", "The first_win", true), (row.Id, row.Title, row.Unlocked));
    }

    [Fact]
    public void WhileSignedOut_WritesQueriesAndScreens_Fail_AndNothingIsKept()
    {
        // This client is active but never signs in. The three calls with callbacks share one list,
        // so three false values mean that each was answered, and by a single Update.
        var c = Client();
        var results = new List<bool>();
        c.ReportScore(5, Board, results.Add);
        c.ReportProgress("a", 100, results.Add);
        var q = c.CreateLeaderboard();
        q.Id = Board;
        q.LoadScores(results.Add);
        c.ShowLeaderboardUI(Board);
        c.ShowAchievementsUI();
        c.Update(0);

        Assert.Equal([false, false, false], results);
        Assert.False(c.IsScreenOpen);
        Assert.Null(c.PendingScore(Board));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080/games/", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("https://scores.example.com", true)]
    [InlineData("http://scores.example.com", false)]       // the secret would cross the network in clear
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("https://user:pw@scores.example.com", false)]
    [InlineData("https://scores.example.com/?board=1", false)]
    [InlineData("", false)]
    public void AServerAddress_IsHttpOrHttps_AndPlainHttpOnlyToThisComputer(string text, bool accepted)
    {
        // The three checks tie the outputs together: an accepted address gives options and an
        // empty error, a rejected one gives null options and a message.
        Assert.Equal(accepted, RemoteGamesOptions.TryParse(text, out var options, out string error));
        Assert.Equal(accepted, options is not null);
        Assert.Equal(accepted, error.Length == 0);
    }

    [Theory]
    [InlineData(1, "#1")]
    [InlineData(1_234, "#1,234")]
    [InlineData(1_000_000, "#1,000,000")]
    public void Ranks_AreWrittenWithDigitGroups(long rank, string text) => Assert.Equal(text, GamesText.Rank(rank));
}
