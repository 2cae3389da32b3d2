/*
 * Keeps at most one screen open, as a record that is replaced whenever its state changes. Opening
 * one sets a loading state and starts a background load through Call. The answer returns on the
 * main loop and fills the screen, marks the board missing, or goes to ScreenOffline, which
 * schedules another load. A generation number ties answers and retries to the request they belong
 * to. The rest of the class calls ReloadOpenScreen after a sign-in, a rename or an accepted score.
 */
using GulpCity.Wire;

namespace GulpCity.Platform.Services;

/// <summary>The client's own leaderboard and achievements screens: opened at once, filled when the server answers.</summary>
public sealed partial class RemoteGamesServices
{
    /// <summary>Rows of the board's top on the leaderboard screen.</summary>
    public const int ScreenRows = 10;

    /// <summary>Records shown above and below the player's own when it ranks below the top rows.</summary>
    public const int Neighbours = 2;

    public const string OfflineNote = "The leaderboard server cannot be reached. Trying again…";
    public const string MissingNote = "This leaderboard is not on the server.";

    // Bumped whenever a screen opens, closes or reloads, so an answer for an older one is dropped.
    int screenGeneration;
    /// <summary>
    /// Real seconds before the next screen retry, separate from the retryDelay of sign-ins and
    /// writes. Opening a screen or a good answer resets it; ScreenOffline raises it.
    /// </summary>
    double screenRetryDelay;

    public LeaderboardScreen? OpenScreen { get; private set; }
    public AchievementsScreen? OpenAchievementsScreen { get; private set; }
    public bool IsScreenOpen => OpenScreen is not null || OpenAchievementsScreen is not null;

    public void ShowLeaderboardUI(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        if (session is null || !WireLimits.IsId(leaderboardId))
        {
            log.Warning("games: leaderboard screen asked for while signed out or without a valid leaderboard id");
            return;
        }
        OpenAchievementsScreen = null;
        // The player's record is not known yet, so a kept total of any size gets its note while
        // the rows load.
        OpenScreen = new LeaderboardScreen(leaderboardId, "Leaderboard", [], null) { State = GamesScreenState.Loading, Note = PendingNote(leaderboardId, null) };
        screenRetryDelay = options.FirstRetrySeconds;
        LoadBoard(++screenGeneration);
    }

    public void ShowAchievementsUI()
    {
        if (session is null)
        {
            log.Warning("games: achievements screen asked for while signed out");
            return;
        }
        OpenScreen = null;
        OpenAchievementsScreen = new AchievementsScreen("Achievements", []) { State = GamesScreenState.Loading };
        screenRetryDelay = options.FirstRetrySeconds;
        LoadAchievements(++screenGeneration);
    }

    public void CloseScreen()
    {
        OpenScreen = null;
        OpenAchievementsScreen = null;
        // The retry scheduled by ScreenOffline checks this number, so without the bump it would
        // send another request after the screen is gone.
        screenGeneration++;
    }

    /// <summary>What the open screen shows may have changed on the server (a total got through, a new name): ask again.</summary>
    void ReloadOpenScreen()
    {
        // The rows on show stay until the answer replaces them, and the retry delay is left as it
        // is.
        if (OpenScreen is not null) LoadBoard(++screenGeneration);
        else if (OpenAchievementsScreen is not null) LoadAchievements(++screenGeneration);
    }

    sealed record BoardPages(LeaderboardPage Top, LeaderboardPage Around);

    void LoadBoard(int generation)
    {
        if (OpenScreen is not { } shown) return;
        string id = shown.LeaderboardId;
        // Signed out meanwhile: the sign-in under way reloads the screen when it succeeds.
        if (session is not { } s)
        {
            ScreenOffline(generation);
            return;
        }
        Call(async c =>
        {
            // The second request goes out only if the first succeeded, and the first failure
            // stands for the pair, so a board is not built from half its pages.
            var top = await api.Top(s.Token, id, ScreenRows, c).ConfigureAwait(false);
            if (!top.Ok) return top.As<BoardPages>();
            var around = await api.AroundMe(s.Token, id, Neighbours, c).ConfigureAwait(false);
            if (!around.Ok) return around.As<BoardPages>();
            return new CallResult<BoardPages>(CallOutcome.Ok, new BoardPages(top.Value!, around.Value!));
        }, r =>
        {
            // Runs before the generation check, since even an answer too late for the screen tells
            // whether the server can be reached.
            Seen(r);
            if (generation != screenGeneration || OpenScreen is null) return;
            if (r.Ok && r.Value is { } pages)
            {
                screenRetryDelay = options.FirstRetrySeconds;
                OpenScreen = BuildBoard(id, pages, s.PlayerId);
                return;
            }
            if (r.Outcome == CallOutcome.NotFound)
            {
                OpenScreen = OpenScreen with { State = GamesScreenState.Missing, Note = MissingNote };
                return;
            }
            // Starts a new sign-in, or a pause before one. A sign-in that succeeds reloads the
            // screen under a new generation, which cancels the retry set up on the next line.
            if (r.Outcome == CallOutcome.SignedOut) SessionRefused();
            ScreenOffline(generation);
        });
    }

    void LoadAchievements(int generation)
    {
        if (session is not { } s)
        {
            ScreenOffline(generation);
            return;
        }
        Call(c => api.Achievements(s.Token, c), r =>
        {
            Seen(r);
            if (generation != screenGeneration || OpenAchievementsScreen is null) return;
            if (r.Value is { } answer)
            {
                screenRetryDelay = options.FirstRetrySeconds;
                // Entries that are null or lack an id are dropped, progress is held within 0 to
                // 100, and an empty title falls back to the id.
                var rows = answer.Achievements.Where(a => a is not null && a.AchievementId is not null)
                    .Select(a => new AchievementRow(a.AchievementId, Math.Clamp(a.Progress, 0, 100), a.Unlocked) { Title = a.Title is { Length: > 0 } t ? t : a.AchievementId })
                    .ToList();
                OpenAchievementsScreen = new AchievementsScreen("Achievements", rows);
                return;
            }
            if (r.Outcome == CallOutcome.SignedOut) SessionRefused();
            ScreenOffline(generation);
        });
    }

    /// <summary>The open screen says it is offline, keeps what it showed, and asks again after a growing pause.</summary>
    void ScreenOffline(int generation)
    {
        if (generation != screenGeneration) return;
        if (OpenScreen is { } board) OpenScreen = board with { State = GamesScreenState.Offline, Note = OfflineNote };
        else if (OpenAchievementsScreen is { } list) OpenAchievementsScreen = list with { State = GamesScreenState.Offline, Note = OfflineNote };
        else return;
        // Spreads the pause by a factor from 0.8 to just under 1.2. With the default options the
        // base runs 1, 2, 4, 8 and then 15 seconds, because the next line caps the doubling.
        double delay = screenRetryDelay * (0.8 + 0.4 * jitter.NextDouble());
        screenRetryDelay = Math.Min(screenRetryDelay * 2, Math.Min(options.MaxRetrySeconds, 15));
        queue.PostAfter(delay, () =>
        {
            // The retry reuses its generation instead of raising it, so a screen opened, closed or
            // reloaded meanwhile turns it into a no-op.
            if (generation != screenGeneration || disposed) return;
            if (OpenScreen is not null) LoadBoard(generation);
            else LoadAchievements(generation);
        });
    }

    LeaderboardScreen BuildBoard(string id, BoardPages pages, string playerId)
    {
        LeaderboardRow Row(LeaderboardEntry e) =>
            new(ClampRank(e.Rank), e.Name ?? "", e.Score, GamesText.Number(e.Score), e.PlayerId == playerId);

        var top = pages.Top.Entries.Where(e => e is not null).Take(ScreenRows).Select(Row).ToList();
        LeaderboardEntry? me = pages.Around.Me;
        // This entry came as the player's own, so it is marked that way without relying on the id
        // comparison in Row.
        LeaderboardRow? mine = me is null ? null : Row(me) with { IsPlayer = true };
        // Neighbours are needed only when the top rows do not reach the player: with ten of them,
        // rank 10 leaves Around empty and rank 11 fills it.
        var around = mine is not null && mine.Rank > top.Count
            ? pages.Around.Entries.Where(e => e is not null).Select(Row).ToList()
            : [];
        return new LeaderboardScreen(id, pages.Top.Title is { Length: > 0 } t ? t : "Leaderboard", top, mine)
        {
            Around = around,
            PlayerCount = pages.Top.Count,
            Note = PendingNote(id, mine),
        };
    }

    /// <summary>
    /// A kept total earns a note only while it beats the record shown: 500 waiting against 400
    /// gives one, 400 against 400 none. Without a record, any waiting total does.
    /// </summary>
    string PendingNote(string id, LeaderboardRow? mine) =>
        store.PendingScore(id) is { } waiting && (mine is null || waiting > mine.Score)
            ? $"Your total of {GamesText.Number(waiting)} is on its way to the server."
            : "";
}
