/*
 * Exercises the server from the outside, over HTTP, with the routes and wire types of
 * GulpCity.Wire. Each server test starts a TestServer, signs in one or more devices to get tokens,
 * then sends requests and checks the status, the typed answer or the error code. Time comes from
 * the TestServer's manual clock, so expiry and score growth are tested by advancing it, not by
 * waiting. Tests about restarts start a second server over the same data directory or database,
 * once the first is disposed, and compare what comes back. A few tests look past HTTP at the
 * store, the commit counter or the files on disk.
 */
using System.Net.Http.Json;
using System.Text;
using GulpCity.Wire;

namespace GulpCity.Server.Tests;

/// <summary>
/// A device id with its secret makes up an account: the first sign-in creates the player, and later
/// ones must bring the same secret.
/// </summary>
public class SignInTests
{
    [Fact]
    public async Task SigningInAgain_WithTheSameSecret_IsTheSamePlayer_WithAnotherSecretIsRefused()
    {
        await using var t = await TestServer.StartAsync();
        string secret = TestServer.NewSecret();
        // The name carries outer spaces and a right-to-left override character, which could turn
        // round the text shown after it. The stored name must come back without either, as plain
        // "Ana".
        var first = await t.SignInAsync("device-1", secret, "  Ana\u202E  ");
        Assert.Equal("Ana", first.Name);
        // Compared in whole seconds, so a fraction of a second lost on the wire does not matter.
        Assert.Equal(t.Clock.Now.AddHours(24).ToUnixTimeSeconds(), first.ExpiresAt.ToUnixTimeSeconds());

        // No name is sent this time; the stored one must be kept, not replaced by the default.
        var again = await t.SignInAsync("device-1", secret);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.Equal("Ana", again.Name);

        // Goes through CallAsync because SignInAsync hands back just the session, while a refusal
        // has to be judged by its status and error code.
        var (status, _, error) = await t.CallAsync<SessionAnswer>(HttpMethod.Post, Routes.DeviceSignIn,
            new DeviceSignInRequest("device-1", TestServer.NewSecret(), "Mallory"));
        Assert.Equal(401, status);
        Assert.Equal(ErrorCodes.WrongSecret, error!.Code);
        // The refused sign-in renamed nobody.
        var profiles = await t.CallAsync<ProfilesAnswer>(HttpMethod.Post, Routes.Profiles, new ProfilesRequest([first.PlayerId]));
        Assert.Equal([new ProfileAnswer(first.PlayerId, "Ana")], profiles.Answer!.Profiles);

        var other = await t.SignInAsync("device-2", TestServer.NewSecret());
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        // A new player who sends no name gets the default one.
        Assert.Equal(PlayerNames.Default, other.Name);
    }

    [Fact]
    public async Task TheSecret_IsKeptOnlyAsAHash()
    {
        await using var t = await TestServer.StartAsync();
        string secret = TestServer.NewSecret();
        await t.SignInAsync("device-1", secret);
        var row = await t.Server.Store.FindDeviceAsync("device-1");
        // Hash and salt are joined so that one check covers both columns.
        Assert.DoesNotContain(secret, row!.SecretHash + row.SecretSalt, StringComparison.Ordinal);
        // The server is stopped and the pooled SQLite connections are dropped before the files are
        // read. A pooled connection keeps its database file open after it is closed, which could
        // block the read on Windows.
        await t.Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Latin-1 turns each byte into exactly one character, so even binary database pages can be
        // searched as text without decoding errors. It covers whatever files lie directly in the
        // data directory, side files of the database included.
        foreach (var f in Directory.GetFiles(t.DataDir))
            Assert.DoesNotContain(secret, Encoding.Latin1.GetString(await File.ReadAllBytesAsync(f)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ManySignInsOfOneNewDevice_AtOnce_MakeOnePlayer()
    {
        await using var t = await TestServer.StartAsync();
        string secret = TestServer.NewSecret();
        // Twenty requests race to create the same device. A server that looked the device up and
        // then inserted it without guarding the gap would make several players, or fail some of
        // the calls.
        var all = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => t.SignInAsync("device-x", secret)));
        Assert.Single(all.Select(a => a.PlayerId).Distinct());
    }

    /// <summary>
    /// Rows are device, secret, name. After the first row, which has a null device and a
    /// one-character secret, each breaks a single rule and keeps the rest valid, so a 400 points at
    /// that rule. Secrets of 31 and 129 characters are refused where 40 is taken, and so are a
    /// blank inside the device id and a "!" in the secret.
    /// </summary>
    public static TheoryData<string?, string?, string?> BadSignIns => new()
    {
        { null, "s", "a" },
        { "", new string('s', 40), null },
        { new string('d', 65), new string('s', 40), null },
        { "dev ice", new string('s', 40), null },
        { "device", new string('s', 31), null },
        { "device", new string('s', 129), null },
        { "device", new string('s', 39) + "!", null },
        { "device", new string('s', 40), new string('n', 257) },
    };

    [Theory]
    [MemberData(nameof(BadSignIns))]
    public async Task SignInsOutsideTheBounds_AreRefusedWithAReason(string? device, string? secret, string? name)
    {
        await using var t = await TestServer.StartAsync();
        // The null-forgiving marks let a null through to the JSON body, as a careless client might
        // send it.
        var (status, _, error) = await t.CallAsync<SessionAnswer>(HttpMethod.Post, Routes.DeviceSignIn, new DeviceSignInRequest(device!, secret!, name));
        Assert.Equal(400, status);
        Assert.Equal(ErrorCodes.BadRequest, error!.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
    }
}

public class TokenTests
{
    /// <summary>
    /// Changes one character and keeps the length. The replacement is "A" unless that is already
    /// there, then "B", so the result differs from the input in every case: Flip("xyz", 1) gives
    /// "xAz" and Flip("xAz", 1) gives "xBz".
    /// </summary>
    static string Flip(string token, int at) =>
        token[..at] + (token[at] == 'A' ? 'B' : 'A') + token[(at + 1)..];

    [Fact]
    public async Task EveryWrite_NeedsAValidToken_ForgedExpiredOrMissingOnesAreRefused()
    {
        await using var t = await TestServer.StartAsync();
        var me = await t.SignInAsync("device-1", TestServer.NewSecret(), "Ana");
        // The token is a payload, a dot and a signature; the position of the dot lets the cases
        // below damage either half on purpose.
        int dot = me.Token.IndexOf('.');
        string[] bad =
        [
            "",
            "nonsense",
            Flip(me.Token, 3),                 // payload changed (another player id or expiry)
            Flip(me.Token, dot + 4),           // signature changed
            me.Token[..dot],                   // no signature
            me.Token + "A",
        ];
        // Each bad token is tried on four routes. The last, AroundMe, is a read, but it needs to
        // know who is asking and so must refuse as the writes do.
        foreach (var token in bad)
        {
            Assert.Equal(401, (await t.SubmitAsync(token, 10)).Status);
            Assert.Equal(401, (await t.CallAsync<ProfileAnswer>(HttpMethod.Put, Routes.MyName, new RenameRequest("X"), token)).Status);
            Assert.Equal(401, (await t.CallAsync<AchievementAnswer>(HttpMethod.Post, Routes.AchievementProgress("first"), new AchievementProgressRequest(100), token)).Status);
            Assert.Equal(401, (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.AroundMe(ServerSettings.GameBoardId, 5), null, token)).Status);
        }
        Assert.Equal(401, (await t.SubmitAsync(null!, 10)).Status);

        // The untouched token works, which shows that the refusals above came from the tokens and
        // not from the request.
        Assert.Equal(200, (await t.SubmitAsync(me.Token, 10)).Status);
        // Advances to the exact moment of ExpiresAt, since a session lasts 24 hours and the clock
        // has not moved since sign-in. The token must already be refused at that instant, not just
        // after it.
        t.Clock.Advance(TimeSpan.FromHours(24));
        var (status, _, error) = await t.SubmitAsync(me.Token, 20);
        Assert.Equal(401, status);
        Assert.Equal(ErrorCodes.Unauthorized, error!.Code);
        // Reading the top needs no token. The score is still 10, so neither the forged submits nor
        // the expired one with 20 got through to the board.
        var top = await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 10));
        Assert.Equal(10, top.Answer!.Entries.Single().Score);
    }

    [Fact]
    public async Task ATokenSignedWithAnotherKey_IsRefused()
    {
        await using var a = await TestServer.StartAsync();
        await using var b = await TestServer.StartAsync();
        var onA = await a.SignInAsync("device-1", TestServer.NewSecret());
        // The same device signs in on b too, so b has a player of its own for it. The 401 then
        // comes from the foreign signature and not from a lack of players.
        await b.SignInAsync("device-1", TestServer.NewSecret());
        Assert.Equal(401, (await b.SubmitAsync(onA.Token, 10)).Status);
    }

    [Fact]
    public async Task APlayer_WritesOnlyTheirOwnRecordAndName()
    {
        await using var t = await TestServer.StartAsync();
        var ana = await t.SignInAsync("device-a", TestServer.NewSecret(), "Ana");
        var bo = await t.SignInAsync("device-b", TestServer.NewSecret(), "Bo");
        Assert.Equal(200, (await t.SubmitAsync(bo.Token, 500)).Status);
        Assert.Equal(200, (await t.SubmitAsync(ana.Token, 300)).Status);
        // Names are trimmed and then cut to 16 characters: "Ana Bo Ana Bo Ana Bo" has 20 and comes
        // back as "Ana Bo Ana Bo An". An overlong name of this size is shortened, not refused.
        var renamed = await t.CallAsync<ProfileAnswer>(HttpMethod.Put, Routes.MyName, new RenameRequest("  Ana Bo Ana Bo Ana Bo  "), ana.Token);
        Assert.Equal(new ProfileAnswer(ana.PlayerId, "Ana Bo Ana Bo An"), renamed.Answer);

        var top = (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 10))).Answer!;
        // Ana's row shows the new name although she submitted nothing after the rename, so a board
        // page must take names as they are now. Bo's row keeps both his name and his score.
        Assert.Equal(
            [new LeaderboardEntry(1, bo.PlayerId, "Bo", 500, "500"), new LeaderboardEntry(2, ana.PlayerId, "Ana Bo Ana Bo An", 300, "300")],
            top.Entries);
    }

    [Fact]
    public async Task TheSigningKeyFile_IsMadeOnce_ReadableByItsOwnerOnly_AndKeepsTokensValidOverARestart()
    {
        // Declared first and therefore disposed last, so the directory outlives both servers.
        using var dir = new TempDir();
        string token;
        // The block ends the first server before the second one opens the same files.
        await using (var t = await TestServer.StartAsync(dataDir: dir.Path))
            token = (await t.SignInAsync("device-1", TestServer.NewSecret())).Token;
        string key = Path.Combine(dir.Path, Security.SigningKey.FileName);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        await using var again = await TestServer.StartAsync(dataDir: dir.Path);
        // The token was signed before the restart. It is accepted only if the second start reads
        // the existing key file instead of making a new key.
        Assert.Equal(200, (await again.SubmitAsync(token, 5)).Status);
    }
}

public class LeaderboardTests
{
    [Fact]
    public async Task TheBestOperator_KeepsTheHighestTotal_AndTheRankComesBackTheSameEverywhere()
    {
        await using var t = await TestServer.StartAsync();
        var ana = await t.SignInAsync("device-a", TestServer.NewSecret(), "Ana");
        var bo = await t.SignInAsync("device-b", TestServer.NewSecret(), "Bo");

        // The answer holds the board, the player's standing record, that score as text, the rank
        // and whether this submit improved the record. The score is the record, not the value
        // sent, as the 900 further down shows.
        Assert.Equal(new SubmitScoreAnswer(ServerSettings.GameBoardId, 1000, "1000", 1, true), (await t.SubmitAsync(ana.Token, 1000)).Answer);
        // Gives Bo's equal score a later time, which is what decides the tie.
        t.Clock.Advance(TimeSpan.FromMinutes(1));
        // Equal scores: the one reached first ranks higher.
        Assert.Equal(new SubmitScoreAnswer(ServerSettings.GameBoardId, 1000, "1000", 2, true), (await t.SubmitAsync(bo.Token, 1000)).Answer);
        // Lower than the record: nothing changes.
        Assert.Equal(new SubmitScoreAnswer(ServerSettings.GameBoardId, 1000, "1000", 1, false), (await t.SubmitAsync(ana.Token, 900)).Answer);
        // Repeating one's own record is no improvement.
        Assert.Equal(new SubmitScoreAnswer(ServerSettings.GameBoardId, 1000, "1000", 2, false), (await t.SubmitAsync(bo.Token, 1000)).Answer);
        // One point more is enough to pass Ana and take rank 1.
        Assert.Equal(new SubmitScoreAnswer(ServerSettings.GameBoardId, 1001, "1001", 1, true), (await t.SubmitAsync(bo.Token, 1001)).Answer);

        var top = (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 10))).Answer!;
        // Five submits were made but Count is 2, because it counts players with a record. Me is
        // null because this read carries no token.
        Assert.Equal((ServerSettings.GameBoardId, "Gulp City", LeaderboardOrder.HigherIsBetter, 2L, (LeaderboardEntry?)null), (top.LeaderboardId, top.Title, top.Order, top.Count, top.Me));
        Assert.Equal([new LeaderboardEntry(1, bo.PlayerId, "Bo", 1001, "1001"), new LeaderboardEntry(2, ana.PlayerId, "Ana", 1000, "1000")], top.Entries);
        // One neighbour on each side of Ana, who is second of two: Bo above and nobody below, so
        // the page equals the top. Me must be the same entry as her row in it.
        var around = (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.AroundMe(ServerSettings.GameBoardId, 1), null, ana.Token)).Answer!;
        Assert.Equal(top.Entries, around.Entries);
        Assert.Equal(top.Entries[1], around.Me);
    }

    [Fact]
    public async Task AroundMe_BeforeAnyRecord_IsEmpty_AndUnknownBoardsAre404()
    {
        await using var t = await TestServer.StartAsync();
        var ana = await t.SignInAsync("device-a", TestServer.NewSecret());
        // A player without a record has no place to look around from, and gets an empty page with
        // a null Me instead of an error.
        var around = (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.AroundMe(ServerSettings.GameBoardId, 3), null, ana.Token)).Answer!;
        Assert.Empty(around.Entries);
        Assert.Null(around.Me);
        Assert.Equal(0, around.Count);

        Assert.Equal(404, (await t.SubmitAsync(ana.Token, 10, "CgkIq2G1Z0oSEAIQAX")).Status);
        Assert.Equal(404, (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top("CgkIq2G1Z0oSEAIQAX", 10))).Status);
        // Sent with a valid token, so the 404 is about the board id and cannot be a 401 in
        // disguise.
        Assert.Equal(404, (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.AroundMe("nope", 1), null, ana.Token)).Status);
        Assert.Equal(404, (await t.CallAsync<AchievementAnswer>(HttpMethod.Post, Routes.AchievementProgress("nope"), new AchievementProgressRequest(1), ana.Token)).Status);
        // An unknown board was not made by asking for it.
        Assert.Equal(404, (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top("CgkIq2G1Z0oSEAIQAX", 10))).Status);
    }

    /// <summary>
    /// Counts of zero, below zero and one above the limits. The "abc" path is written by hand
    /// because it cannot be built with a numeric count.
    /// </summary>
    public static TheoryData<string> BadReads => new()
    {
        Routes.Top(ServerSettings.GameBoardId, 0),
        Routes.Top(ServerSettings.GameBoardId, WireLimits.MaxTop + 1),
        Routes.Top(ServerSettings.GameBoardId, -1),
        $"/v1/leaderboards/{ServerSettings.GameBoardId}/top?n=abc",
        Routes.AroundMe(ServerSettings.GameBoardId, WireLimits.MaxAround + 1),
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public async Task ReadsOutsideTheBounds_Are400(string path)
    {
        await using var t = await TestServer.StartAsync();
        var me = await t.SignInAsync("device-a", TestServer.NewSecret());
        // The token goes along with each path because AroundMe would answer 401 without it, before
        // or instead of the 400 under test.
        var (status, _, error) = await t.CallAsync<LeaderboardPage>(HttpMethod.Get, path, null, me.Token);
        Assert.Equal(400, status);
        Assert.Equal(ErrorCodes.BadRequest, error!.Code);
    }

    [Fact]
    public async Task BadBodies_AreAnsweredWithAReason_AndChangeNothing()
    {
        await using var t = await TestServer.StartAsync();
        var me = await t.SignInAsync("device-a", TestServer.NewSecret());
        // Sends the body text exactly as given. The typed CallAsync serializes a request object
        // and so could not produce broken JSON or a number written as a string.
        async Task<(int, ErrorAnswer?)> Raw(string path, string body)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            req.Headers.TryAddWithoutValidation(Routes.AuthorizationHeader, Routes.BearerPrefix + me.Token);
            using var r = await t.Http.SendAsync(req);
            return ((int)r.StatusCode, await r.Content.ReadFromJsonAsync<ErrorAnswer>(WireJson.Options));
        }
        string scores = Routes.Scores(ServerSettings.GameBoardId);
        // In turn: JSON that breaks off, a number in quotes, a negative score, and 2147483648,
        // which is one more than a 32-bit int can hold.
        Assert.Equal(400, (await Raw(scores, "{\"score\":")).Item1);
        Assert.Equal(400, (await Raw(scores, "{\"score\":\"12\"}")).Item1);
        Assert.Equal(400, (await Raw(scores, "{\"score\":-1}")).Item1);
        Assert.Equal(400, (await Raw(scores, "{\"score\":2147483648}")).Item1);
        // The id alone takes up MaxBodyBytes, at one byte per digit in UTF-8, so the JSON around
        // it pushes the body over the limit. Size has its own status, 413, apart from the 400 for
        // bad content.
        var (status, error) = await Raw(Routes.Profiles, "{\"playerIds\":[\"" + new string('1', WireLimits.MaxBodyBytes) + "\"]}");
        Assert.Equal(413, status);
        Assert.Equal(ErrorCodes.TooLarge, error!.Code);
        // One id too many, each of them short and well formed, so the refusal is about the number
        // of ids.
        var many = new ProfilesRequest(Enumerable.Range(1, WireLimits.MaxProfiles + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList());
        Assert.Equal(400, (await t.CallAsync<ProfilesAnswer>(HttpMethod.Post, Routes.Profiles, many)).Status);
        // A count of 0 shows that none of the refused scores left a record behind.
        Assert.Equal(0, (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 10))).Answer!.Count);
    }

    [Fact]
    public async Task Profiles_AnswerTheKnownIdsInTheOrderAsked()
    {
        await using var t = await TestServer.StartAsync();
        var a = await t.SignInAsync("device-a", TestServer.NewSecret(), "Ana");
        var b = await t.SignInAsync("device-b", TestServer.NewSecret(), "Bo");
        // Ids that are unknown, not a number or negative are left out without failing the request,
        // and the known ones keep their places relative to each other. A client must match the
        // answers by id, not by position.
        var answer = (await t.CallAsync<ProfilesAnswer>(HttpMethod.Post, Routes.Profiles,
            new ProfilesRequest([b.PlayerId, "999999", "x", a.PlayerId, "-1"]))).Answer!;
        Assert.Equal([new ProfileAnswer(b.PlayerId, "Bo"), new ProfileAnswer(a.PlayerId, "Ana")], answer.Profiles);
    }

    [Fact]
    public async Task Achievements_ReportAndList_ProgressOnlyRises()
    {
        await using var t = await TestServer.StartAsync();
        var me = await t.SignInAsync("device-a", TestServer.NewSecret());
        // Reports progress as the signed-in player and returns the state the server then holds,
        // which may differ from what was sent.
        async Task<AchievementAnswer?> Report(string id, double p) =>
            (await t.CallAsync<AchievementAnswer>(HttpMethod.Post, Routes.AchievementProgress(id), new AchievementProgressRequest(p), me.Token)).Answer;
        Assert.Equal(new AchievementAnswer("first", "First", 50, false, null), await Report("first", 50));
        // 20 after 50 still answers 50: a lower report is accepted but does not take progress
        // back.
        Assert.Equal(new AchievementAnswer("first", "First", 50, false, null), await Report("first", 20));
        var unlocked = await Report("first", 100);
        // The unlock time comes from the server's clock, not from the client.
        Assert.Equal(t.Clock.Now, unlocked!.UnlockedAt);
        Assert.True(unlocked.Unlocked);
        Assert.Equal(400, (await t.CallAsync<AchievementAnswer>(HttpMethod.Post, Routes.AchievementProgress("first"), new AchievementProgressRequest(101), me.Token)).Status);

        // "second" was never reported and is listed with progress 0, so the list is made from the
        // defined achievements and not just from stored rows.
        var list = (await t.CallAsync<AchievementsAnswer>(HttpMethod.Get, Routes.MyAchievements, null, me.Token)).Answer!;
        Assert.Equal([unlocked, new AchievementAnswer("second", "Second", 0, false, null)], list.Achievements);
    }

    [Fact]
    public async Task TheOpenApiDocument_ListsEveryRoute()
    {
        await using var t = await TestServer.StartAsync();
        string doc = await t.Http.GetStringAsync(Routes.OpenApiDocument);
        // The quotes make the match cover a whole path, so a route cannot pass merely by being the
        // start of a longer one. Routes with parameters are looked up by their patterns, as
        // OpenAPI lists templates.
        foreach (var route in new[] { Routes.DeviceSignIn, Routes.MyName, Routes.Profiles, Routes.ScoresPattern, Routes.TopPattern, Routes.AroundMePattern, Routes.AchievementProgressPattern, Routes.MyAchievements })
            Assert.Contains("\"" + route + "\"", doc, StringComparison.Ordinal);
    }
}

/// <summary>
/// Both tests turn on one bound for growth over the standing record: Max * (1 + seconds since the
/// record / GameMatchSeconds). That is one full match at once, plus what the elapsed time could
/// have paid. A first record has nothing to grow from and is not held to it.
/// </summary>
public class PlausibilityTests
{
    const double Max = ServerSettings.GameMaxPointsPerMatch;

    [Fact]
    public async Task AnHonestPlayer_IsNeverRefused_OneMatchAtATime_OrAfterAWeekOffline()
    {
        await using var t = await TestServer.StartAsync();
        string secret = TestServer.NewSecret();
        var me = await t.SignInAsync("device-a", secret);
        // The first total can be anything the player brought along.
        long total = 1_000_000;
        Assert.Equal(200, (await t.SubmitAsync(me.Token, total)).Status);
        // Each round uses half of what is allowed: after one match length the bound is Max * (1 +
        // 1), and the total grows by Max.
        for (int match = 0; match < 20; match++)
        {
            t.Clock.Advance(TimeSpan.FromSeconds(ServerSettings.GameMatchSeconds));
            total += (long)Max;
            Assert.True((await t.SubmitAsync(me.Token, total)).Answer!.Improved);
        }
        // A resent total that failed earlier, then at once the next match's total.
        total += (long)Max;
        // No time has passed since the last record, so the bound is Max * (1 + 0), exactly the
        // growth sent. The limit itself must be accepted.
        Assert.True((await t.SubmitAsync(me.Token, total)).Answer!.Improved);
        // Offline for a week, playing all the while; the game sends only the latest total.
        t.Clock.Advance(TimeSpan.FromDays(7));
        // Seven days is longer than a session lasts, so a fresh token is needed before the submit.
        me = await t.SignInAsync("device-a", secret);
        // A week is 604,800 seconds. The growth is what back-to-back matches could pay in that
        // time, which stays one Max below the bound.
        total += (long)(Max * 7 * 24 * 3600 / ServerSettings.GameMatchSeconds);
        Assert.True((await t.SubmitAsync(me.Token, total)).Answer!.Improved);
    }

    /// <summary>
    /// With no time passed the bound is Max and twice that is tried; after one match length it is 2
    /// * Max and 10 more is tried; the last row aims one point past the bound for an hour.
    /// </summary>
    public static TheoryData<double, double> Implausible => new()
    {
        // seconds since the record, growth
        { 0, Max * 2 },
        { ServerSettings.GameMatchSeconds, Max * 2 + 10 },
        { 3600, Max * (1 + 3600 / ServerSettings.GameMatchSeconds) + 1 },
    };

    [Theory]
    [MemberData(nameof(Implausible))]
    public async Task GrowthBeyondWhatMatchesCanPay_Is422WithTheReason_AndKeepsTheRecord(double seconds, double growth)
    {
        await using var t = await TestServer.StartAsync();
        var me = await t.SignInAsync("device-a", TestServer.NewSecret());
        // The first record, which sets both the score and the time that later growth is measured
        // from.
        Assert.Equal(200, (await t.SubmitAsync(me.Token, 5000)).Status);
        t.Clock.Advance(TimeSpan.FromSeconds(seconds));
        var (status, _, error) = await t.SubmitAsync(me.Token, 5000 + (long)growth);
        Assert.Equal(422, status);
        Assert.Equal(ErrorCodes.Implausible, error!.Code);
        // The message must name the standing record, so that a player or developer can see what
        // the total was compared with.
        Assert.Contains("5000", error.Message, StringComparison.Ordinal);
        var top = (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 1))).Answer!;
        Assert.Equal(5000, top.Entries.Single().Score);
        // Just within the bound is taken.
        var ok = await t.SubmitAsync(me.Token, 5000 + (long)Math.Floor(Max * (1 + seconds / ServerSettings.GameMatchSeconds)));
        // The refused submit must not have moved the record or its time, so the bound is still
        // counted from 5000. Floor keeps the whole-number total from passing it.
        Assert.True(ok.Answer!.Improved);
    }
}

public class ServerTests
{
    [Fact]
    public async Task ConcurrentSubmits_AreCommittedInBatches_AndEveryAnsweredOneIsStored()
    {
        await using var t = await TestServer.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => t.SignInAsync("device-" + i, TestServer.NewSecret())));
        // Read after the sign-ins, which write to the store as well, so that just the submits are
        // counted.
        long commitsBefore = t.Server.Writer.Commits;
        // 50 players send 4 totals each, 200 requests at once. Player 7 sends 71, 72, 73 and 74,
        // which may arrive in any order.
        var answers = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(1, 4).Select(k => t.SubmitAsync(p.Token, i * 10 + k))));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        Assert.True(t.Server.Writer.Commits - commitsBefore < 200, $"{t.Server.Writer.Commits - commitsBefore} commits for 200 submits");
        // Reads the store itself and not a board page, so it checks what was really saved.
        var stored = await t.Server.Store.LoadRecordsAsync(ServerSettings.GameBoardId);
        Assert.Equal(50, stored.Count);
        // Each player's best total ends in 4, whichever of the four was handled last.
        Assert.All(stored, r => Assert.Equal(4, r.Score % 10));
    }

    [Fact]
    public async Task ARestartedServer_RanksAsBefore()
    {
        using var dir = new TempDir();
        // One clock serves both servers and is never advanced, so these records are all made at
        // the same time.
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddYears(56));
        LeaderboardPage before;
        await using (var t = await TestServer.StartAsync(dataDir: dir.Path, clock: clock))
        {
            // The fixed seed repeats the same scores on each run. Next(5) gives 0 to 4, so 30
            // players are bound to tie, and at equal times too. The order among them must
            // therefore come from something that is stored and survives the restart.
            var rng = new Random(3);
            foreach (var i in Enumerable.Range(0, 30))
            {
                var p = await t.SignInAsync("device-" + i, TestServer.NewSecret(), "P" + i);
                await t.SubmitAsync(p.Token, rng.Next(5));
            }
            // 100 is more than the 30 players, so the page holds the whole board and the
            // comparison misses no rank.
            before = (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 100))).Answer!;
        }
        await using var again = await TestServer.StartAsync(dataDir: dir.Path, clock: clock);
        Assert.Equal(before.Entries, (await again.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 100))).Answer!.Entries);
    }

    [Fact]
    public async Task TooManyRequests_Are429_PerPlayer_AndPerAddress()
    {
        // Setting the address rate to 0 takes that limit out of play, so a refusal here comes from
        // the player limit.
        await using (var t = await TestServer.StartAsync(s => s.RateLimits = new RateLimitSettings { PerAddressPerSecond = 0, PerPlayerPerSecond = 1, PerPlayerBurst = 2 }))
        {
            var a = await t.SignInAsync("device-a", TestServer.NewSecret());
            var b = await t.SignInAsync("device-b", TestServer.NewSecret());
            var statuses = new List<int>();
            for (int i = 0; i < 4; i++) statuses.Add((await t.SubmitAsync(a.Token, i)).Status);
            // Four quick submits meet a burst of 2. The check does not fix which of them is
            // refused, since the allowance refills as time passes.
            Assert.Contains(429, statuses);
            // Player b is served although a has just been refused, from the same address: each
            // player has an allowance of their own.
            Assert.Equal(200, (await t.SubmitAsync(b.Token, 1)).Status);
        }
        await using (var t = await TestServer.StartAsync(s => s.RateLimits = new RateLimitSettings { PerAddressPerSecond = 2, PerAddressBurst = 2, PerPlayerPerSecond = 0 }))
        {
            var statuses = new List<int>();
            // These reads carry no token, so the address is what they can be counted by.
            for (int i = 0; i < 5; i++) statuses.Add((await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 1))).Status);
            Assert.Equal(429, statuses[^1]);
            var (_, _, error) = await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 1));
            Assert.Equal(ErrorCodes.TooManyRequests, error!.Code);
        }
    }

    [Fact]
    public async Task ItListensOnLoopback_ByDefault()
    {
        var s = new ServerSettings();
        Assert.Equal("127.0.0.1", s.Listen);
        await using var t = await TestServer.StartAsync();
        // The setting is just the default; this checks the address the running server really has.
        Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(t.Server.BaseAddress.Host)));
    }

    /// <summary>
    /// Each case spoils a valid default configuration in one way. Problem() finds it without a
    /// server being started, and its text must contain the board id so that an operator knows which
    /// entry to correct.
    /// </summary>
    [Theory]
    [InlineData("dup")]
    [InlineData("operator")]
    [InlineData("order")]
    public void ABadBoardConfiguration_IsNamed(string fault)
    {
        var s = new ServerSettings();
        s.AddGameDefaults();
        switch (fault)
        {
            case "dup": s.Leaderboards.Add(new BoardDefinition { Id = ServerSettings.GameBoardId }); break;
            case "operator": s.Leaderboards[0].Operator = "sum"; break;
            case "order": s.Leaderboards[0].Order = "sideways"; break;
        }
        Assert.Contains(ServerSettings.GameBoardId, s.Problem(), StringComparison.Ordinal);
    }
}

public class HostingTests
{
    [Fact]
    public async Task WithACertificate_ItServesHttps()
    {
        using var dir = new TempDir();
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=127.0.0.1", rsa,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // Uses the real time, not a manual clock, because TLS checks the dates against the system
        // clock. A day on either side leaves room for small differences.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        string pfx = Path.Combine(dir.Path, "server.pfx");
        await File.WriteAllBytesAsync(pfx, cert.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pw"));

        await using var t = await TestServer.StartAsync(s => { s.CertificatePath = pfx; s.CertificatePassword = "pw"; });
        Assert.Equal("https", t.Server.BaseAddress.Scheme);
        // A self-signed certificate fails the normal chain check, so the client compares
        // thumbprints instead. That also proves the server presents the configured certificate and
        // no other.
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == cert.Thumbprint,
        };
        using var https = new HttpClient(handler) { BaseAddress = t.Server.BaseAddress };
        var page = await https.GetFromJsonAsync<LeaderboardPage>(Routes.Top(ServerSettings.GameBoardId, 1), WireJson.Options);
        Assert.Equal(ServerSettings.GameBoardId, page!.LeaderboardId);
    }

    [Fact]
    public async Task AConfiguredSigningKey_IsUsed_AndNoKeyFileIsWritten()
    {
        string key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        await using var a = await TestServer.StartAsync(s => s.TokenKey = key);
        var session = await a.SignInAsync("device-1", TestServer.NewSecret());
        // A key from the settings must not leave a copy on disk.
        Assert.False(File.Exists(Path.Combine(a.DataDir, Security.SigningKey.FileName)));
        // Another server with the same key and the same store takes the token.
        await a.Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Takes over a's directory, which is why the first server was stopped and its pooled
        // connections cleared. The player is found in the shared store and the signature checks
        // out with the shared key. Being declared later, b is disposed before a.
        await using var b = await TestServer.StartAsync(s => s.TokenKey = key, dataDir: a.DataDir);
        Assert.Equal(200, (await b.SubmitAsync(session.Token, 5)).Status);
    }

    [Theory]
    [InlineData("c2hvcnQ=")]
    [InlineData("not base64!")]
    public async Task ABadSigningKeySetting_StopsTheStart_WithTheReason(string key)
    {
        // The failure must come out of the start itself, before a request can be served.
        // ThrowsAsync wants exactly this exception type, not one derived from it.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(s => s.TokenKey = key));
        Assert.Contains("token key", e.Message, StringComparison.Ordinal);
    }
}

public class PostgresServerTests
{
    [PostgresFact]
    public async Task OnPostgres_ConcurrentSubmitsAreBatched_AndARestartRanksAsBefore()
    {
        // Outlives both servers, as it is declared first, so the second one finds the rows of the
        // first.
        await using var db = await PostgresTestDatabase.CreateAsync();
        LeaderboardPage before;
        await using (var t = await TestServer.StartAsync(s => s.Postgres = db.ConnectionString))
        {
            // Makes sure the connection string really switched the store, or the rest would pass
            // on SQLite and prove nothing.
            Assert.Equal("postgres", t.Server.Store.Kind);
            var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => t.SignInAsync("device-" + i, TestServer.NewSecret(), "P" + i)));
            // i % 5 * 10 + k leaves best totals of 3, 13, 23, 33 and 43, each shared by 8 of the
            // 40 players. Player 7, for example, ends at 2 * 10 + 3 = 23. The ties make the
            // restart comparison depend on the stored tie order.
            var answers = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(1, 3).Select(k => t.SubmitAsync(p.Token, i % 5 * 10 + k))));
            Assert.All(answers, a => Assert.Equal(200, a.Status));
            before = (await t.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 100))).Answer!;
            Assert.Equal(40, before.Count);
        }
        // Gets the connection string but no data directory from the first run, so the ranking has
        // to be rebuilt from the database.
        await using var again = await TestServer.StartAsync(s => s.Postgres = db.ConnectionString);
        Assert.Equal(before.Entries, (await again.CallAsync<LeaderboardPage>(HttpMethod.Get, Routes.Top(ServerSettings.GameBoardId, 100))).Answer!.Entries);
    }
}
