using System.Collections.Concurrent;
using System.Globalization;
using GulpCity.Platform.Diagnostics;
using GulpCity.Wire;

namespace GulpCity.Platform.Services;

/// <summary>
/// The games-services client of a real server. The network work runs on background tasks; every completion is
/// handed to the main loop and runs from <see cref="Update"/>, so no frame waits for the network and the game's
/// callbacks never run on another thread. All state below is the main loop's.
/// A reported total is first kept on disk (<see cref="GamesClientStore"/>) and only forgotten once the server has
/// acknowledged it (or more); while the server cannot be reached, the client retries with a growing pause, and signs
/// in again by itself once it can. Resending is harmless: a record only ever rises.
/// </summary>
public sealed partial class RemoteGamesServices : IGamesClient
{
    /// <summary>Rows a leaderboard query loads.</summary>
    public const int QueryRows = 25;

    /// <summary>Real seconds between checks of the player's name and of the session's age.</summary>
    const double CheckInterval = 1;

    /// <summary>A session this close to its end (or in the last quarter of a shorter life) is renewed before a call is refused for it.</summary>
    static readonly TimeSpan RenewBefore = TimeSpan.FromMinutes(2);

    readonly RemoteGamesOptions options;
    readonly Log log;
    readonly IDevice? device;
    readonly TimeProvider time;
    readonly GamesClientStore store;
    readonly GamesHttpApi api;
    readonly MainLoopQueue queue = new();
    readonly ConcurrentQueue<Action> arrived = new();
    readonly CancellationTokenSource stopping = new();
    readonly Random jitter = new();
    int inFlight;
    bool disposed;

    Session? session;
    bool signingIn, signedOutByPlayer;
    // Real seconds (the queue's clock) when the server last refused a session; NaN before it ever did.
    double sessionRefusedAt = double.NaN;
    readonly List<Action<bool>> signInWaiters = new();

    bool sending, sendAgain, retryScheduled;
    double retryDelay, notBefore;
    readonly Dictionary<string, List<(long Value, Action<bool> Done)>> scoreWaiters = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<(double Value, Action<bool> Done)>> progressWaiters = new(StringComparer.Ordinal);
    // Ids the server does not know: their writes stay on disk for the next run instead of being retried here.
    readonly HashSet<string> unknownIds = new(StringComparer.Ordinal);

    string? sentName, refusedName;
    bool renaming;
    double nextCheck, nameRetryAt;

    sealed record Session(string PlayerId, string Name, string Token, DateTimeOffset ExpiresAt, DateTimeOffset RenewAt);

    public const string OfflineNotice = "The leaderboard server cannot be reached right now.";
    public const string BusyNotice = "The leaderboard server is busy. Try again in a moment.";
    public const string RefusedNotice = "The leaderboard server did not accept this computer's sign-in.";
    const double NoticeSeconds = 4;
    readonly Interface.Notice notice = new();

    public string? Notice => notice.Text;

    public RemoteGamesServices(RemoteGamesOptions options, string dataDirectory, Log log, IDevice? device = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        this.options = options;
        this.log = log;
        this.device = device;
        this.time = time ?? TimeProvider.System;
        retryDelay = options.FirstRetrySeconds;
        store = new GamesClientStore(dataDirectory, log);
        api = new GamesHttpApi(options.Server, options.RequestTimeout, options.Handler);
        log.Info($"games: leaderboard server {options.Server.GetLeftPart(UriPartial.Path)}");
    }

    public Uri Server => options.Server;

    public GamesConnection Connection { get; private set; } = GamesConnection.Unknown;

    /// <summary>Why the server could not be reached the last time, or empty.</summary>
    public string OfflineReason { get; private set; } = "";

    public bool IsConfigured { get; private set; }
    public bool IsActive { get; private set; }
    public bool DebugLog { get; set; }
    public bool IsAuthenticated => session is not null;
    public string? LocalUserId => session?.PlayerId;
    public int SignInAttempts { get; private set; }
    public Func<string>? PlayerNameSource { get; set; }

    /// <summary>The highest total of a board the server has not acknowledged yet, or null.</summary>
    public long? PendingScore(string leaderboardId) => store.PendingScore(leaderboardId);

    /// <summary>The rank the server gave the player's record on a board the last time it answered a submit.</summary>
    public long? LastRank(string leaderboardId) => lastRanks.TryGetValue(leaderboardId, out long rank) ? rank : null;
    readonly Dictionary<string, long> lastRanks = new(StringComparer.Ordinal);

    /// <summary>No request is under way and no answer waits for the main loop.</summary>
    public bool IsIdle => Volatile.Read(ref inFlight) == 0 && arrived.IsEmpty;

    internal GamesClientStore Store => store;

    public void Configure() => IsConfigured = true;

    public void Activate()
    {
        IsActive = true;
        Debug("activated as the social platform");
    }

    // ------------------------------------------------------------------ sign-in

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (session is not null)
        {
            queue.Post(() => done(true));
            return;
        }
        SignInAttempts++;
        if (!IsActive)
        {
            log.Warning("games: sign-in before the client was activated");
            queue.Post(() => done(false));
            return;
        }
        signedOutByPlayer = false;
        signInWaiters.Add(done);
        StartSignIn();
    }

    void StartSignIn()
    {
        if (signingIn || disposed) return;
        signingIn = true;
        string name = CurrentName();
        var request = new DeviceSignInRequest(store.DeviceId, store.DeviceSecret, name);
        Call(c => api.SignIn(request, c), r =>
        {
            signingIn = false;
            Seen(r);
            SessionAnswer? a = r.Value;
            bool ok = a is not null && WireLimits.IsId(a.PlayerId) && a.Token is { Length: > 0 };
            if (ok)
            {
                DateTimeOffset now = time.GetUtcNow();
                TimeSpan life = a!.ExpiresAt - now;
                TimeSpan early = life / 4 < RenewBefore ? life / 4 : RenewBefore;
                session = new Session(a.PlayerId, a.Name ?? name, a.Token, a.ExpiresAt, a.ExpiresAt - early);
                sentName = name;
                Debug($"signed in as player {a.PlayerId}");
                // Signed in again just after a refused session: the pause keeps growing until a call gets through.
                if (!(queue.Now - sessionRefusedAt < SessionRefusedPause)) Recovered();
                SendPending();
                ReloadOpenScreen();
            }
            else if (session is null)
            {
                // A renewal that failed keeps the session it meant to replace.
                // A sign-in refused (a wrong secret is a 401) is not tried again soon: the same request meets the same answer.
                bool refused = r.Outcome is CallOutcome.Refused or CallOutcome.SignedOut;
                if (refused) log.Warning($"games: the server refused this device's sign-in: {r.Reason}");
                else if (r.Ok) log.Warning("games: the server's sign-in answer is incomplete");
                Failed(r.Ok || refused ? r with { Outcome = CallOutcome.Refused } : r);
                // Someone asked for this sign-in (a screen, a submit): the player hears why nothing happens.
                if (signInWaiters.Count > 0)
                    notice.Show(refused ? RefusedNotice : r.Outcome == CallOutcome.Busy ? BusyNotice : OfflineNotice, NoticeSeconds);
            }
            var waiting = signInWaiters.ToArray();
            signInWaiters.Clear();
            foreach (var w in waiting) w(ok);
        });
    }

    public void SignOut()
    {
        session = null;
        signedOutByPlayer = true;
        CloseScreen();
        Debug("signed out");
    }

    /// <summary>
    /// The server no longer takes the session: sign in again at once, unless it refused one only a little while ago
    /// (a server that signs in but takes no session must not be asked twice a round trip), then after a pause.
    /// </summary>
    void SessionRefused()
    {
        session = null;
        bool lately = queue.Now - sessionRefusedAt < SessionRefusedPause;
        sessionRefusedAt = queue.Now;
        if (!lately) StartSignIn();
        else Failed(new CallResult<object>(CallOutcome.SignedOut, null, "the session was not accepted"));
    }

    const double SessionRefusedPause = 30;

    string CurrentName()
    {
        string raw = PlayerNameSource?.Invoke() ?? "";
        return PlayerNames.Clean(raw.Length > WireLimits.MaxRawNameLength ? raw[..WireLimits.MaxRawNameLength] : raw);
    }

    // ------------------------------------------------------------------ queries

    public ILeaderboardQuery CreateLeaderboard() => new Query(this);

    public void LoadUsers(string[] userIds, Action<IReadOnlyList<UserProfile>> done)
    {
        ArgumentNullException.ThrowIfNull(userIds);
        ArgumentNullException.ThrowIfNull(done);
        var ids = userIds.Where(WireLimits.IsId).Distinct(StringComparer.Ordinal).Take(WireLimits.MaxProfiles).ToList();
        if (ids.Count == 0)
        {
            queue.Post(() => done([]));
            return;
        }
        string? token = session?.Token;
        Call(c => api.Profiles(token, ids, c), r =>
        {
            Seen(r);
            if (r.Outcome == CallOutcome.SignedOut && session is not null) SessionRefused();
            var byId = new Dictionary<string, string>(StringComparer.Ordinal);
            if (r.Value is { } a)
                foreach (var p in a.Profiles)
                    if (p is not null && p.PlayerId is not null) byId.TryAdd(p.PlayerId, p.Name ?? "");
            var profiles = new List<UserProfile>();
            foreach (string id in userIds)
                if (id is not null && byId.TryGetValue(id, out string? name)) profiles.Add(new UserProfile(id, name));
            done(profiles);
        });
    }

    sealed class Query(RemoteGamesServices owner) : LeaderboardQuery
    {
        public override void LoadScores(Action<bool> done)
        {
            ArgumentNullException.ThrowIfNull(done);
            string id = Id ?? "";
            if (owner.session is not { } s || !WireLimits.IsId(id))
            {
                owner.queue.Post(() => done(false));
                return;
            }
            Loading = true;
            owner.Call(c => owner.api.Top(s.Token, id, QueryRows, c), r =>
            {
                Loading = false;
                owner.Seen(r);
                if (r.Outcome == CallOutcome.SignedOut) owner.SessionRefused();
                if (r.Value is not { } page)
                {
                    done(false);
                    return;
                }
                Title = page.Title ?? "";
                Scores = page.Entries.Where(e => e is not null && e.PlayerId is not null)
                    .Select(e => new LeaderboardScore(e.PlayerId, e.Score.ToString(CultureInfo.InvariantCulture), e.Score, ClampRank(e.Rank)))
                    .ToList();
                done(true);
            });
        }
    }

    static int ClampRank(long rank) => (int)Math.Clamp(rank, 0, int.MaxValue);

    // ------------------------------------------------------------------ the frame

    public void Update(double realDeltaSeconds)
    {
        if (disposed) return;
        while (arrived.TryDequeue(out Action? action)) queue.Post(action);
        notice.Update(realDeltaSeconds);
        queue.RunPending(realDeltaSeconds);
        if (queue.Now >= nextCheck)
        {
            nextCheck = queue.Now + CheckInterval;
            RenewIfOld();
            RenameIfChanged();
        }
        store.EndOfFrame(queue.Now);
    }

    public void Flush() => store.Flush();

    void RenewIfOld()
    {
        if (session is { } s && !signingIn && time.GetUtcNow() >= s.RenewAt && queue.Now >= notBefore) StartSignIn();
    }

    void RenameIfChanged()
    {
        if (session is not { } s || renaming || signingIn || PlayerNameSource is null || queue.Now < nameRetryAt) return;
        string name = CurrentName();
        if (name == sentName || name == refusedName) return;
        renaming = true;
        Call(c => api.Rename(s.Token, name, c), r =>
        {
            renaming = false;
            Seen(r);
            if (r.Value is { } a)
            {
                sentName = name;
                if (session is not null) session = session with { Name = a.Name };
                Debug("renamed");
                ReloadOpenScreen();
            }
            else if (r.Outcome == CallOutcome.SignedOut) SessionRefused();
            else if (r.Outcome == CallOutcome.Refused)
            {
                refusedName = name;
                log.Warning($"games: the server refused the new name: {r.Reason}");
            }
            else nameRetryAt = queue.Now + Math.Max(CheckInterval, retryDelay);
        });
    }

    /// <summary>Starts a call on a background task; its result comes back through the main loop to <paramref name="then"/>.</summary>
    void Call<T>(Func<CancellationToken, Task<CallResult<T>>> call, Action<CallResult<T>> then)
    {
        if (disposed) return;
        if (device?.Reachability == NetworkReachability.NotReachable)
        {
            queue.Post(() => then(new CallResult<T>(CallOutcome.Offline, default, "the device has no network")));
            return;
        }
        CancellationToken cancel = stopping.Token;
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            CallResult<T> result;
            try { result = await call(cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { result = new(CallOutcome.Offline, default, "stopped"); }
            catch (Exception e)
            {
                // Nothing a server sends may take the game down: an unforeseen failure counts as no answer.
                result = new(CallOutcome.Offline, default, GamesHttpApi.Clean(e.GetType().Name + ": " + e.Message));
            }
            arrived.Enqueue(() => then(result));
            Interlocked.Decrement(ref inFlight);
        }, CancellationToken.None);
    }

    /// <summary>Keeps the connection state (and its log lines) true to the latest answer.</summary>
    void Seen<T>(CallResult<T> r)
    {
        if (r.Outcome is CallOutcome.Offline or CallOutcome.ServerError)
        {
            if (Connection != GamesConnection.Offline || OfflineReason != r.Reason)
            {
                if (Connection != GamesConnection.Offline)
                    log.Warning($"games: the leaderboard server cannot be reached ({r.Reason}); trying again in the background");
                Connection = GamesConnection.Offline;
                OfflineReason = r.Reason;
            }
            return;
        }
        if (Connection == GamesConnection.Offline) log.Info("games: the leaderboard server answers again");
        Connection = GamesConnection.Online;
        OfflineReason = "";
    }

    /// <summary>A round failed: try again after a pause that doubles with each failure in a row.</summary>
    void Failed<T>(CallResult<T> r)
    {
        double delay = retryDelay;
        retryDelay = Math.Min(retryDelay * 2, options.MaxRetrySeconds);
        if (r.Outcome == CallOutcome.Busy) delay = Math.Max(delay, r.RetryAfterSeconds);
        if (r.Outcome == CallOutcome.Refused) delay = Math.Max(delay, options.RefusedRetrySeconds);
        delay *= 0.8 + 0.4 * jitter.NextDouble();
        notBefore = queue.Now + delay;
        if (retryScheduled) return;
        retryScheduled = true;
        Debug($"next try in {delay.ToString("0.0", CultureInfo.InvariantCulture)} s");
        queue.PostAfter(delay, () =>
        {
            retryScheduled = false;
            if (disposed) return;
            if (session is null)
            {
                if (!signedOutByPlayer && IsActive) StartSignIn();
            }
            else SendPending();
        });
    }

    void Recovered()
    {
        retryDelay = options.FirstRetrySeconds;
        notBefore = 0;
    }

    void Debug(string message)
    {
        if (DebugLog) log.Info("games: " + message);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        store.Dispose();
        api.Dispose();
    }
}
