/*
 * Carries out the game operations behind the HTTP endpoints and answers each with an Outcome.
 * Public methods validate the request first, then read from the ranks, directory or store, or
 * queue one of the nested write operations and await its result. Each operation takes part in a
 * batch in two steps: PlanAsync adds its changes to the batch context or answers early, and
 * FinishAsync completes Done with the final answer. State that several requests may change at once
 * is therefore checked again in PlanAsync, not just before queueing.
 */
using System.Globalization;
using GulpCity.Server.Ranking;
using GulpCity.Server.Security;
using GulpCity.Server.Storage;
using GulpCity.Server.Writes;
using GulpCity.Wire;

namespace GulpCity.Server;

/// <summary>An answer or a refusal with its status code.</summary>
public readonly record struct Outcome<T>(T? Value, int Status, ErrorAnswer? Error)
{
    public static Outcome<T> Ok(T value) => new(value, 200, null);
    public static Outcome<T> Refuse(int status, string code, string message) => new(default, status, new ErrorAnswer(code, message));
    /// <summary>
    /// Decided by Error alone. Value is left at its default in a refusal, so check this before
    /// reading it.
    /// </summary>
    public bool IsOk => Error is null;
}

/// <summary>What the endpoints do, without HTTP: checks, reads from the index, writes through the group committer.</summary>
public sealed class Games(ServerSettings settings, GroupCommitter writer, IRankStore ranks, PlayerDirectory directory, SessionTokens tokens)
{
    /// <summary>
    /// Ids are case-sensitive here and below, and a duplicate id makes the constructor throw.
    /// </summary>
    readonly Dictionary<string, BoardDefinition> boards = settings.Leaderboards.ToDictionary(b => b.Id, StringComparer.Ordinal);
    readonly Dictionary<string, AchievementDefinition> achievements = settings.Achievements.ToDictionary(a => a.Id, StringComparer.Ordinal);

    public static string WireId(long playerId) => playerId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Nineteen digits is the length of the largest long, 9223372036854775807; a 19-digit number
    /// above it fails in TryParse. NumberStyles.None refuses signs and spaces, so "-5", " 7" and
    /// "0" all give null. Leading zeros pass: "007" gives 7, which WireId writes back as "7".
    /// </summary>
    public static long? ParseId(string? id) =>
        id is { Length: > 0 and <= 19 } && long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v > 0 ? v : null;

    public static string Formatted(long score) => score.ToString(CultureInfo.InvariantCulture);

    public BoardDefinition? Board(string id) => boards.GetValueOrDefault(id);

    /// <summary>
    /// Signs a device in, creating its player on first use. The cheap format checks come before the
    /// store lookup. A new device or a changed name goes through SignInOp; the rest is answered
    /// from the lookup.
    /// </summary>
    public async Task<Outcome<SessionAnswer>> SignInAsync(DeviceSignInRequest? req, CancellationToken ct)
    {
        if (req is null) return Outcome<SessionAnswer>.Refuse(400, ErrorCodes.BadRequest, "a device id and secret are needed");
        if (!WireLimits.IsId(req.DeviceId)) return Outcome<SessionAnswer>.Refuse(400, ErrorCodes.BadRequest, "the device id must be 1 to 64 letters, digits, '.', '-' or '_'");
        if (!WireLimits.IsSecret(req.DeviceSecret)) return Outcome<SessionAnswer>.Refuse(400, ErrorCodes.BadRequest, "the device secret must be 32 to 128 letters, digits, '.', '-' or '_'");
        if (req.Name is { Length: > WireLimits.MaxRawNameLength }) return Outcome<SessionAnswer>.Refuse(400, ErrorCodes.BadRequest, "the name is too long");
        // Null means that no name was sent, so a known player keeps the old one and a new player
        // gets the default. A sent name is cleaned before it is compared with the stored one.
        string? name = req.Name is null ? null : PlayerNames.Clean(req.Name);

        // A known device signing in with its name unchanged needs no write.
        var known = await writer.Store.FindDeviceAsync(req.DeviceId, ct);
        if (known is not null && (name is null || name == known.Name))
            return DeviceSecrets.Matches(req.DeviceSecret, known.SecretSalt, known.SecretHash)
                ? Session(known.PlayerId, known.Name)
                : WrongSecret();
        // The lookup above may be out of date by the time the batch runs, so SignInOp looks the
        // device up and checks the secret again. It gives null when the secret doesn't match.
        var signedIn = await writer.Enqueue(new SignInOp(req.DeviceId, req.DeviceSecret, name, writer.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ct);
        return signedIn is { } s ? Session(s.PlayerId, s.Name) : WrongSecret();
    }

    static Outcome<SessionAnswer> WrongSecret() =>
        Outcome<SessionAnswer>.Refuse(401, ErrorCodes.WrongSecret, "this device id is signed up with another secret");

    Outcome<SessionAnswer> Session(long playerId, string name)
    {
        var (token, expires) = tokens.Issue(playerId);
        return Outcome<SessionAnswer>.Ok(new SessionAnswer(WireId(playerId), name, token, expires));
    }

    // A token outlives a wiped store when the key is kept: such a player's writes would break their whole batch.
    async ValueTask<bool> KnownAsync(long playerId, CancellationToken ct) => await directory.NameOfAsync(playerId, ct) is not null;

    static Outcome<T> Unknown<T>() => Outcome<T>.Refuse(401, ErrorCodes.Unauthorized, "this player is not known here: sign in again");

    public async Task<Outcome<ProfileAnswer>> RenameAsync(long playerId, RenameRequest? req, CancellationToken ct)
    {
        // Checked before the request itself, so a token for an unknown player gets 401 even when
        // the name is missing.
        if (!await KnownAsync(playerId, ct)) return Unknown<ProfileAnswer>();
        if (req?.Name is null) return Outcome<ProfileAnswer>.Refuse(400, ErrorCodes.BadRequest, "a name is needed");
        if (req.Name.Length > WireLimits.MaxRawNameLength) return Outcome<ProfileAnswer>.Refuse(400, ErrorCodes.BadRequest, "the name is too long");
        string name = PlayerNames.Clean(req.Name);
        // The new name is returned only once the writer has completed the operation; a failed
        // write throws here instead.
        await writer.Enqueue(new RenameOp(playerId, name), ct);
        return Outcome<ProfileAnswer>.Ok(new ProfileAnswer(WireId(playerId), name));
    }

    public async Task<Outcome<SubmitScoreAnswer>> SubmitAsync(long playerId, string boardId, SubmitScoreRequest? req, CancellationToken ct)
    {
        if (Board(boardId) is null) return Outcome<SubmitScoreAnswer>.Refuse(404, ErrorCodes.NotFound, $"there is no leaderboard {boardId}");
        if (!await KnownAsync(playerId, ct)) return Unknown<SubmitScoreAnswer>();
        if (req is null) return Outcome<SubmitScoreAnswer>.Refuse(400, ErrorCodes.BadRequest, "a score is needed");
        // The upper bound is int.MaxValue although scores travel as long, which also keeps the
        // subtraction in SubmitOp far from overflow.
        if (req.Score is < 0 or > int.MaxValue) return Outcome<SubmitScoreAnswer>.Refuse(400, ErrorCodes.BadRequest, "a score is a whole number from 0 to 2147483647");
        // The operation returns a whole Outcome because it can still refuse the score when it
        // meets the current record.
        return await writer.Enqueue(new SubmitOp(boardId, playerId, req.Score, writer.Clock.GetUtcNow().ToUnixTimeMilliseconds()), ct);
    }

    public async Task<Outcome<LeaderboardPage>> TopAsync(string boardId, int? n, CancellationToken ct)
    {
        if (Board(boardId) is not { } board) return Outcome<LeaderboardPage>.Refuse(404, ErrorCodes.NotFound, $"there is no leaderboard {boardId}");
        int count = n ?? 10;
        if (count is < 1 or > WireLimits.MaxTop) return Outcome<LeaderboardPage>.Refuse(400, ErrorCodes.BadRequest, $"n must be 1 to {WireLimits.MaxTop}");
        // Asked together: a shared rank store sends both in one round trip.
        var top = ranks.TopAsync(boardId, count, ct).AsTask();
        // The ranked query is already running, turned into a Task so that it can be awaited after
        // this count. Awaiting it first would cost a second round trip.
        long total = await ranks.CountAsync(boardId, ct);
        return Outcome<LeaderboardPage>.Ok(await PageAsync(board, total, await top, null, ct));
    }

    public async Task<Outcome<LeaderboardPage>> AroundAsync(long playerId, string boardId, int? n, CancellationToken ct)
    {
        if (Board(boardId) is not { } board) return Outcome<LeaderboardPage>.Refuse(404, ErrorCodes.NotFound, $"there is no leaderboard {boardId}");
        int count = n ?? 5;
        // Zero is allowed here, unlike in TopAsync, where the smallest n is 1.
        if (count is < 0 or > WireLimits.MaxAround) return Outcome<LeaderboardPage>.Refuse(400, ErrorCodes.BadRequest, $"n must be 0 to {WireLimits.MaxAround}");
        var aroundTask = ranks.AroundAsync(boardId, playerId, count, ct).AsTask();
        long total = await ranks.CountAsync(boardId, ct);
        var around = await aroundTask;
        return Outcome<LeaderboardPage>.Ok(await PageAsync(board, total, around.Entries, around.Me, ct));
    }

    /// <summary>
    /// Looks up names for a list of ids. Ids that don't parse or have no name are left out without
    /// an error, so callers must match rows by id, not by position. For "7", "x", "7" with player 7
    /// known, the answer holds two rows for 7.
    /// </summary>
    public async Task<Outcome<ProfilesAnswer>> ProfilesAsync(ProfilesRequest? req, CancellationToken ct)
    {
        if (req?.PlayerIds is null) return Outcome<ProfilesAnswer>.Refuse(400, ErrorCodes.BadRequest, "a list of player ids is needed");
        if (req.PlayerIds.Count > WireLimits.MaxProfiles) return Outcome<ProfilesAnswer>.Refuse(400, ErrorCodes.BadRequest, $"at most {WireLimits.MaxProfiles} ids at a time");
        var found = new List<ProfileAnswer>(req.PlayerIds.Count);
        foreach (var id in req.PlayerIds)
            if (ParseId(id) is { } p && await directory.NameOfAsync(p, ct) is { } name) found.Add(new ProfileAnswer(WireId(p), name));
        return Outcome<ProfilesAnswer>.Ok(new ProfilesAnswer(found));
    }

    public async Task<Outcome<AchievementAnswer>> ReportAchievementAsync(long playerId, string achievementId, AchievementProgressRequest? req, CancellationToken ct)
    {
        if (!achievements.TryGetValue(achievementId, out var a)) return Outcome<AchievementAnswer>.Refuse(404, ErrorCodes.NotFound, $"there is no achievement {achievementId}");
        if (!await KnownAsync(playerId, ct)) return Unknown<AchievementAnswer>();
        // NaN is neither below 0 nor above 100, so the range test alone would let it through;
        // IsFinite stops it.
        if (req is null || !double.IsFinite(req.Progress) || req.Progress is < 0 or > 100)
            return Outcome<AchievementAnswer>.Refuse(400, ErrorCodes.BadRequest, "progress is a number from 0 to 100");
        // The answer is built from the row the store gives back, not from the progress in the
        // request.
        var row = await writer.Enqueue(new AchievementOp(new AchievementWrite(playerId, achievementId, req.Progress, writer.Clock.GetUtcNow().ToUnixTimeMilliseconds())), ct);
        return Outcome<AchievementAnswer>.Ok(Answer(a, row));
    }

    /// <summary>
    /// Lists the achievements in the order of the settings, including those the player never
    /// reported. Stored rows whose id is no longer in the settings are dropped.
    /// </summary>
    public async Task<Outcome<AchievementsAnswer>> AchievementsAsync(long playerId, CancellationToken ct)
    {
        // The lookup needs one row per achievement id, as a duplicate would throw.
        var rows = (await writer.Store.LoadAchievementsAsync(playerId, ct)).ToDictionary(r => r.AchievementId, StringComparer.Ordinal);
        var list = settings.Achievements.Select(a => Answer(a, rows.GetValueOrDefault(a.Id))).ToList();
        return Outcome<AchievementsAnswer>.Ok(new AchievementsAnswer(list));
    }

    /// <summary>
    /// A missing row reads as progress 0 and locked. Unlocking is judged by the stored time, not by
    /// the progress: a row at 100 without a time still shows as locked.
    /// </summary>
    static AchievementAnswer Answer(AchievementDefinition a, AchievementRow? row) =>
        new(a.Id, a.Title, row?.Progress ?? 0, row?.UnlockedAtMs is not null,
            row?.UnlockedAtMs is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null);

    /// <summary>
    /// Turns ranked entries into wire entries in the order given. The count is for the whole board,
    /// while the entries are only the part that was asked for.
    /// </summary>
    async Task<LeaderboardPage> PageAsync(BoardDefinition board, long count, IReadOnlyList<RankedEntry> entries, RankedEntry? me, CancellationToken ct)
    {
        var list = new List<LeaderboardEntry>(entries.Count);
        foreach (var e in entries) list.Add(await EntryAsync(e, ct));
        return new(board.Id, board.Title, board.Order, count, list, me is { } m ? await EntryAsync(m, ct) : null);
    }

    /// <summary>
    /// Ranked entries hold only player ids, so the name comes from the directory. A player without
    /// one there gets the default name and the page still loads.
    /// </summary>
    async ValueTask<LeaderboardEntry> EntryAsync(RankedEntry e, CancellationToken ct) =>
        new(e.Rank, WireId(e.Record.PlayerId), await directory.NameOfAsync(e.Record.PlayerId, ct) ?? PlayerNames.Default, e.Record.Score, Formatted(e.Record.Score));

    /// <summary>
    /// Finds or creates the player of a device within a batch. Done gets null for a wrong secret,
    /// otherwise the player's id and name.
    /// </summary>
    sealed class SignInOp(string deviceId, string secret, string? name, long nowMs) : WriteOp<(long PlayerId, string Name)?>
    {
        /// <summary>
        /// Set when the device is new in this batch, whether this operation or an earlier one
        /// created it. For a device already stored it stays null, and the two fields below hold the
        /// answer.
        /// </summary>
        NewPlayer? created;
        long playerId;
        string finalName = "";

        public override async ValueTask<bool> PlanAsync(BatchContext ctx)
        {
            // Devices planned earlier in this batch are not in the store yet, so they are looked
            // up here first. Without this, two first sign-ins of one device in the same batch
            // would create two players.
            if (ctx.NewDevices.TryGetValue(deviceId, out var pending))
            {
                if (!DeviceSecrets.Matches(secret, pending.SecretSalt, pending.SecretHash)) { Done.TrySetResult(null); return false; }
                // Changes the object already listed in NewPlayers. A Names entry would need a
                // player id, which isn't known yet.
                if (name is not null) pending.Name = name;
                created = pending;
                return true;
            }
            var known = await ctx.Committer.Store.FindDeviceAsync(deviceId);
            if (known is not null)
            {
                if (!DeviceSecrets.Matches(secret, known.SecretSalt, known.SecretHash)) { Done.TrySetResult(null); return false; }
                playerId = known.PlayerId;
                finalName = name ?? known.Name;
                // An unchanged name adds no write, but the operation still returns true so that
                // FinishAsync answers it.
                if (finalName != known.Name) ctx.Writes.Names.Add((playerId, finalName));
                return true;
            }
            var (salt, hash) = DeviceSecrets.Hash(secret);
            created = new NewPlayer(deviceId, salt, hash, name ?? PlayerNames.Default, nowMs);
            ctx.Writes.NewPlayers.Add(created);
            // Goes with the line above: NewPlayers is what gets written, and NewDevices lets later
            // operations in the batch find this player.
            ctx.NewDevices[deviceId] = created;
            return true;
        }

        /// <summary>
        /// Reads the id from the shared NewPlayer only now, since PlanAsync creates that object
        /// without one. Two sign-ins of one new device share the object: sent as "Ann" and then
        /// "Bo", both are answered with "Bo".
        /// </summary>
        public override ValueTask FinishAsync(BatchContext ctx)
        {
            Done.TrySetResult(created is not null ? (created.PlayerId, created.Name) : (playerId, finalName));
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Assumes that the caller has checked the player and cleaned the name; nothing is checked
    /// again here.
    /// </summary>
    sealed class RenameOp(long playerId, string name) : WriteOp<bool>
    {
        public override ValueTask<bool> PlanAsync(BatchContext ctx)
        {
            ctx.Writes.Names.Add((playerId, name));
            return ValueTask.FromResult(true);
        }

        public override ValueTask FinishAsync(BatchContext ctx)
        {
            Done.TrySetResult(true);
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Replaces a player's record when the new score is better and plausible. The answer describes
    /// the record that stands, which need not be the score sent.
    /// </summary>
    sealed class SubmitOp(string boardId, long playerId, long score, long nowMs) : WriteOp<Outcome<SubmitScoreAnswer>>
    {
        bool improved;

        /// <summary>
        /// Names the record that PlanAsync reads through RecordOf, so the two must stay in step.
        /// </summary>
        public override (string BoardId, long PlayerId)? RecordNeeded => (boardId, playerId);

        public override async ValueTask<bool> PlanAsync(BatchContext ctx)
        {
            var board = ctx.Committer.Board(boardId);
            var current = await ctx.RecordOf(boardId, playerId);
            // A score that isn't better changes nothing, yet returns true so that FinishAsync
            // reports the standing record. Submitting 300 against a record of 500, with higher
            // better, is answered with 500 and not taken.
            if (current is { } c && !board.IsBetter(score, c.Score)) return true;
            // Growth needs an earlier record to start from, so the rule applies from the second
            // record on, and only on boards where higher is better.
            if (current is { } last && board.Plausibility is { } rule && board.HigherIsBetter)
            {
                // A clock that went back would give a negative span, so it counts as zero time.
                var elapsed = TimeSpan.FromMilliseconds(Math.Max(0, nowMs - last.ReachedAtMs));
                double allowed = rule.Allowed(elapsed);
                long growth = score - last.Score;
                // The limit itself still passes. From 1000 to 1600 the growth is 600: refused if
                // 500 is allowed, accepted if 600 is.
                if (growth > allowed)
                {
                    Done.TrySetResult(Outcome<SubmitScoreAnswer>.Refuse(422, ErrorCodes.Implausible,
                        string.Create(CultureInfo.InvariantCulture,
                            $"the total grew by {growth} in {elapsed.TotalSeconds:0} s since its record of {last.Score}; matches can pay at most {Math.Floor(allowed):0} in that time")));
                    // False goes with a Done that is already set; the paths that return true leave
                    // the answer to FinishAsync.
                    return false;
                }
            }
            // A sequence number is drawn only here, so refused or lower scores use none up.
            ctx.SetRecord(boardId, new RankedRecord(playerId, score, ctx.Committer.NextSequence(), nowMs));
            improved = true;
            return true;
        }

        public override async ValueTask FinishAsync(BatchContext ctx)
        {
            // PlanAsync returns true only if a record existed or was just set, so a missing entry
            // means the index has lost track and no honest rank can be given.
            var entry = await ctx.Committer.Ranks.GetAsync(boardId, playerId)
                ?? throw new InvalidOperationException("a submitted record is missing from the index");
            // Planning an improvement isn't enough; the batch context must also confirm that it
            // was taken.
            bool taken = improved && ctx.Taken(boardId, playerId);
            var r = entry.Record;
            Done.TrySetResult(Outcome<SubmitScoreAnswer>.Ok(new SubmitScoreAnswer(boardId, r.Score, Formatted(r.Score), entry.Rank, taken)));
        }
    }

    /// <summary>
    /// Hands the store a write object that it must fill in: FinishAsync reads Result from that same
    /// instance, so the object must not be copied on the way.
    /// </summary>
    sealed class AchievementOp(AchievementWrite write) : WriteOp<AchievementRow>
    {
        public override ValueTask<bool> PlanAsync(BatchContext ctx)
        {
            ctx.Writes.Achievements.Add(write);
            return ValueTask.FromResult(true);
        }

        public override ValueTask FinishAsync(BatchContext ctx)
        {
            Done.TrySetResult(write.Result ?? throw new InvalidOperationException("the store gave no achievement row back"));
            return ValueTask.CompletedTask;
        }
    }
}
