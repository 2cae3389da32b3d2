using System.Globalization;
using GulpCity.Platform.Diagnostics;
using GulpCity.Wire;
using Microsoft.Data.Sqlite;

namespace GulpCity.Platform.Services;

/// <summary>
/// A working games-services client on the desktop without a server: the player of this data folder signs in, scores
/// and achievements are kept in games.db (SQLite) beside the settings, and its screens (which say that the board is
/// this computer's only) are states the desktop draws. Completions are delivered from <see cref="Update"/>.
/// </summary>
public sealed class LocalGamesServices : IGamesClient
{
    public const string FileName = "games.db";
    public const string LocalPlayerId = "local";
    public const string LocalNote = "Only the players of this computer are on this board.";

    readonly Log log;
    readonly TimeProvider time;
    readonly MainLoopQueue queue = new();
    readonly GamesDatabase db;
    string playerName = PlayerNames.Default;
    Func<string>? nameSource;
    bool disposed;

    public LocalGamesServices(string dataDirectory, Log log, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.time = time ?? TimeProvider.System;
        db = new GamesDatabase(Path.Combine(Path.GetFullPath(dataDirectory), FileName), log, this.time);
    }

    public string DatabasePath => db.Path;

    /// <summary>True when the database file was unusable and this run keeps scores in memory only.</summary>
    public bool IsInMemory => db.InMemory;

    public bool IsConfigured { get; private set; }
    public bool IsActive { get; private set; }
    public bool DebugLog { get; set; }
    public bool IsAuthenticated { get; private set; }
    public string? LocalUserId => IsAuthenticated ? LocalPlayerId : null;

    /// <summary>Whether the next sign-ins succeed.</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <summary>When true, <see cref="SignOut"/> throws, as a client in a bad state may.</summary>
    public bool SignOutThrows { get; set; }

    /// <summary>Sign-ins started while signed out.</summary>
    public int SignInAttempts { get; private set; }

    /// <summary>Title given to a leaderboard when it is first created.</summary>
    public string NewLeaderboardTitle { get; set; } = "Leaderboard";

    /// <summary>Rows shown above the player's own row on the leaderboard screen.</summary>
    public int ScreenRowCount { get; set; } = 10;

    /// <summary>Records shown above and below the player's own when it ranks below the top rows.</summary>
    public const int Neighbours = 2;

    /// <summary>Rows a query loads at most.</summary>
    public int QueryRowLimit { get; set; } = 25;

    /// <summary>The local profile's display name: what <see cref="PlayerNameSource"/> reads when there is one; any text, stored as given.</summary>
    public string PlayerName
    {
        get => nameSource?.Invoke() is { Length: > 0 } read ? read : playerName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            playerName = value;
            SaveName();
        }
    }

    public Func<string>? PlayerNameSource
    {
        get => nameSource;
        set
        {
            nameSource = value;
            SaveName();
        }
    }

    string savedName = "";

    /// <summary>The board shows the name the player goes by now.</summary>
    void SaveName()
    {
        string name = PlayerName;
        if (!IsAuthenticated || name == savedName) return;
        if (Try("save the player's name", () => db.SetUserName(LocalPlayerId, name))) savedName = name;
    }

    public LeaderboardScreen? OpenScreen { get; private set; }
    public AchievementsScreen? OpenAchievementsScreen { get; private set; }
    public bool IsScreenOpen => OpenScreen is not null || OpenAchievementsScreen is not null;

    /// <summary>The local profile always signs in: nothing to tell.</summary>
    public string? Notice => null;

    public void Configure() => IsConfigured = true;

    public void Activate()
    {
        IsActive = true;
        Debug("activated as the social platform");
    }

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (IsAuthenticated)
        {
            queue.Post(() => done(true));
            return;
        }
        SignInAttempts++;
        queue.Post(() =>
        {
            bool ok = IsActive && SignInSucceeds && !disposed;
            if (!IsActive) log.Warning("games: sign-in before the client was activated");
            string name = PlayerName;
            if (ok) ok = Try("sign in", () => db.SetUserName(LocalPlayerId, name));
            IsAuthenticated = ok;
            if (ok) savedName = name;
            Debug(ok ? "signed in" : "sign-in failed");
            done(ok);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(done);
        SaveName();
        queue.Post(() =>
        {
            bool ok = IsAuthenticated && leaderboardId.Length > 0 && Try("report a score", () =>
            {
                db.EnsureLeaderboard(leaderboardId, NewLeaderboardTitle);
                db.SubmitScore(leaderboardId, LocalPlayerId, score);
            });
            Debug(ok ? "score reported" : "score not reported");
            done(ok);
        });
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(achievementId);
        ArgumentNullException.ThrowIfNull(done);
        queue.Post(() =>
        {
            bool ok = IsAuthenticated && achievementId.Length > 0 && double.IsFinite(progress)
                && Try("report achievement progress", () => db.ReportProgress(LocalPlayerId, achievementId, Math.Clamp(progress, 0, 100)));
            Debug(ok ? "achievement progress reported" : "achievement progress not reported");
            done(ok);
        });
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        if (!IsAuthenticated || leaderboardId.Length == 0)
        {
            log.Warning("games: leaderboard screen asked for while signed out or without a leaderboard id");
            return;
        }
        SaveName();
        LeaderboardScreen? screen = null;
        if (!Try("open the leaderboard", () => screen = BuildScreen(leaderboardId))) return;
        OpenAchievementsScreen = null;
        OpenScreen = screen;
    }

    public void ShowAchievementsUI()
    {
        if (!IsAuthenticated)
        {
            log.Warning("games: achievements screen asked for while signed out");
            return;
        }
        List<(string Id, double Progress, bool Unlocked)>? rows = null;
        if (!Try("open the achievements", () => rows = db.ReadAchievements(LocalPlayerId))) return;
        OpenScreen = null;
        OpenAchievementsScreen = new AchievementsScreen("Achievements", rows!.ConvertAll(r => new AchievementRow(r.Id, r.Progress, r.Unlocked)))
        {
            IsLocal = true,
            Note = LocalNote,
        };
    }

    /// <summary>The player left the leaderboard or achievements screen.</summary>
    public void CloseScreen()
    {
        OpenScreen = null;
        OpenAchievementsScreen = null;
    }

    public void SignOut()
    {
        if (SignOutThrows) throw new InvalidOperationException("games: sign-out failed");
        IsAuthenticated = false;
        CloseScreen();
        Debug("signed out");
    }

    public ILeaderboardQuery CreateLeaderboard() => new Query(this);

    public void LoadUsers(string[] userIds, Action<IReadOnlyList<UserProfile>> done)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        ArgumentNullException.ThrowIfNull(done);
        string[] ids = (string[])userIds.Clone();
        SaveName();
        queue.Post(() =>
        {
            var profiles = new List<UserProfile>();
            Try("load user profiles", () =>
            {
                foreach (string id in ids)
                    if (id is not null && db.UserName(id) is { } name) profiles.Add(new UserProfile(id, name));
            });
            done(profiles);
        });
    }

    /// <summary>The local player's best on a leaderboard, or null.</summary>
    public long? BestScore(string leaderboardId)
    {
        long? best = null;
        Try("read a score", () => best = db.BestScore(leaderboardId, LocalPlayerId));
        return best;
    }

    /// <summary>The local player's achievements, by id.</summary>
    public IReadOnlyList<AchievementRow> Achievements()
    {
        List<AchievementRow> rows = new();
        Try("read achievements", () => rows = db.ReadAchievements(LocalPlayerId).ConvertAll(r => new AchievementRow(r.Id, r.Progress, r.Unlocked)));
        return rows;
    }

    public void Update(double realDeltaSeconds) => queue.RunPending(realDeltaSeconds);

    /// <summary>Every write is in the database when its call ends: nothing waits.</summary>
    public void Flush() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        db.Dispose();
    }

    LeaderboardScreen BuildScreen(string leaderboardId)
    {
        string title = db.EnsureLeaderboard(leaderboardId, NewLeaderboardTitle);
        List<StoredScore> scores = db.ReadScores(leaderboardId, since: null, onlyUser: null);
        var rows = new List<LeaderboardRow>();
        var all = new List<LeaderboardRow>(scores.Count);
        LeaderboardRow? player = null;
        for (int i = 0; i < scores.Count; i++)
        {
            StoredScore s = scores[i];
            bool isPlayer = s.UserId == LocalPlayerId;
            var row = new LeaderboardRow(i + 1, s.Name, s.Score, GamesText.Number(s.Score), isPlayer);
            all.Add(row);
            if (i < ScreenRowCount) rows.Add(row);
            if (isPlayer) player = row;
        }
        // Below the top rows the player sees their neighbours too, as on the server's board.
        IReadOnlyList<LeaderboardRow> around = player is { } p && p.Rank > rows.Count
            ? all.GetRange(Math.Max(0, p.Rank - 1 - Neighbours), Math.Min(all.Count, p.Rank + Neighbours) - Math.Max(0, p.Rank - 1 - Neighbours))
            : [];
        return new LeaderboardScreen(leaderboardId, title, rows, player)
        {
            Around = around,
            PlayerCount = scores.Count,
            IsLocal = true,
            Note = LocalNote,
        };
    }

    bool Try(string what, Action action)
    {
        if (disposed) return false;
        try
        {
            action();
            return true;
        }
        catch (SqliteException e)
        {
            log.Warning($"games: cannot {what}: {e.Message}");
            return false;
        }
    }

    void Debug(string message)
    {
        if (DebugLog) log.Info("games: " + message);
    }

    sealed class Query(LocalGamesServices owner) : LeaderboardQuery
    {
        public override void LoadScores(Action<bool> done)
        {
            ArgumentNullException.ThrowIfNull(done);
            // The query as it was set when the load was asked for.
            string id = Id ?? "";
            TimeScope timeScope = TimeScope;
            UserScope userScope = UserScope;
            Loading = true;
            owner.queue.Post(() =>
            {
                bool ok = owner.IsAuthenticated && id.Length > 0 && owner.Try("load leaderboard scores", () => Load(id, timeScope, userScope));
                Loading = false;
                done(ok);
            });
        }

        void Load(string id, TimeScope timeScope, UserScope userScope)
        {
            string title = owner.db.EnsureLeaderboard(id, owner.NewLeaderboardTitle);
            DateTimeOffset now = owner.time.GetUtcNow();
            DateTimeOffset? since = timeScope switch
            {
                TimeScope.Today => now.AddDays(-1),
                TimeScope.Week => now.AddDays(-7),
                _ => null,
            };
            List<StoredScore> rows = owner.db.ReadScores(id, since, userScope == UserScope.FriendsOnly ? LocalPlayerId : null);
            var loaded = new List<LeaderboardScore>(Math.Min(rows.Count, owner.QueryRowLimit));
            for (int i = 0; i < rows.Count && i < owner.QueryRowLimit; i++)
                loaded.Add(new LeaderboardScore(rows[i].UserId, rows[i].Score.ToString(CultureInfo.InvariantCulture), rows[i].Score, i + 1));
            Title = title;
            Scores = loaded;
        }
    }
}
