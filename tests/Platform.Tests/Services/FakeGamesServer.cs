/*
 * Answers a games client over a real loopback socket, with accounts, scores and achievements held
 * in memory. One loop accepts connections and gives each its own task, which reads a single
 * request, records it, works out the answer, waits out any delay or hold, and then writes the
 * answer and closes. Answers are worked out one at a time under a lock. The token handed out at
 * sign-in carries the player id, so later requests are matched to a player without a table of
 * sessions. Stopping ends the loop and drops unfinished answers, but the data stays for the next
 * start on the same port.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using GulpCity.Wire;

namespace GulpCity.Platform.Tests.Services;

/// <summary>
/// A games server small enough to steer: plain HTTP/1.1 on 127.0.0.1, one board kept in memory, and switches for
/// the ways a real one lets a client down (down, slow, failing with a status, holding every answer).
/// </summary>
sealed class FakeGamesServer : IDisposable
{
    /// <summary>
    /// Path is kept as it was sent, query included; Token is the bearer value without its prefix,
    /// or null when the request carried none.
    /// </summary>
    public sealed record Request(string Method, string Path, string Body, string? Token);

    /// <summary>
    /// Guards the dictionaries, the order counter and the failure settings, because connections are
    /// answered on separate tasks.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, (string PlayerId, string Secret)> devices = new();
    readonly Dictionary<string, string> names = new();
    /// <summary>
    /// Order is a running number taken when the record was set, so that equal scores rank the
    /// earlier one first.
    /// </summary>
    readonly Dictionary<(string Board, string Player), (long Score, long Order)> records = new();
    readonly Dictionary<(string Player, string Achievement), double> progress = new();
    readonly ConcurrentQueue<Request> requests = new();
    /// <summary>
    /// Starts out set, so answers pass straight through until Hold resets it.
    /// </summary>
    readonly ManualResetEventSlim released = new(true);
    TcpListener? listener;
    CancellationTokenSource? running;
    long order;
    int failures, failStatus;
    string? failCode, retryAfter;

    public FakeGamesServer()
    {
        // Binding to port 0 lets the system choose a free port. The probe is closed again and
        // Start binds that same number, which keeps Address valid across a Stop and a later Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Start();
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/");
    public IReadOnlyCollection<Request> Requests => requests;
    /// <summary>
    /// Leaderboard requests for an id outside this set get a 404; a test adds ids here to open more
    /// boards.
    /// </summary>
    public HashSet<string> Boards { get; } = ["CgkI0123456789abcd"];
    public string Title { get; set; } = "City Eaters";
    /// <summary>
    /// Added to the Clock's time at sign-in to give the expiry the client is told. Answer does not
    /// look at it, so only the client acts on it.
    /// </summary>
    public TimeSpan SessionLife { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Signs devices in, then takes none of their sessions (as with a key that changes under it).</summary>
    public bool RefuseSessions { get; set; }
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Seconds every answer waits before it is sent.</summary>
    public double Delay { get; set; }

    public bool IsUp => listener is not null;

    public void Start()
    {
        lock (gate)
        {
            // A null listener means stopped, so a second Start leaves the running one alone.
            if (listener is not null) return;
            listener = new TcpListener(IPAddress.Loopback, Port);
            // Lets the port be bound again soon after a Stop, while connections from the earlier
            // run may still be closing.
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            running = new CancellationTokenSource();
            _ = Task.Run(() => Accept(listener, running.Token));
        }
    }

    /// <summary>The server goes away: connections are refused until <see cref="Start"/>.</summary>
    public void Stop()
    {
        lock (gate)
        {
            // Serve tasks share this token, so answers that are delayed or held are dropped with
            // their connections instead of being sent later.
            running?.Cancel();
            listener?.Stop();
            listener = null;
        }
    }

    /// <summary>The next <paramref name="times"/> requests get this status (and error code) instead of their answer.</summary>
    public void Fail(int status, int times = int.MaxValue, string? code = null, string? retryAfterSeconds = null)
    {
        // The four values are set under one lock so that a request never sees half of a new
        // setting. Answer uses up one failure per request; the default count lasts, in practice,
        // until Heal.
        lock (gate) { failStatus = status; failures = times; failCode = code; retryAfter = retryAfterSeconds; }
    }

    /// <summary>
    /// A failure count of zero is what turns failing off. Delay, RefuseSessions and a hold are left
    /// as they are.
    /// </summary>
    public void Heal() { Fail(0, 0); rawAnswer = null; }

    (int Status, string Body, string? Extra)? rawAnswer;

    /// <summary>Every answer is this status, body and extra header lines, whatever was asked.</summary>
    public void AnswerWith(int status, string body, string? extraHeaders = null)
    {
        // Takes precedence over Fail, as Answer looks at it first. Extra headers go straight into
        // the head, so each line must end with its own CRLF.
        lock (gate) rawAnswer = (status, body, extraHeaders);
    }

    /// <summary>Answers wait until <see cref="Release"/>.</summary>
    public void Hold() => released.Reset();
    public void Release() => released.Set();

    public long? Record(string board, string playerId)
    {
        lock (gate) return records.TryGetValue((board, playerId), out var r) ? r.Score : null;
    }

    /// <summary>
    /// Matching on the start of the path counts a route whatever query string follows it.
    /// </summary>
    public int Count(string method, string pathStart) =>
        requests.Count(r => r.Method == method && r.Path.StartsWith(pathStart, StringComparison.Ordinal));

    /// <summary>Puts a record on the board as if another player had sent it.</summary>
    public void Seed(string board, string playerId, string name, long score)
    {
        lock (gate)
        {
            // The name is needed as well as the record: ranking looks up a name for each record on
            // the board and would throw without one.
            names[playerId] = name;
            records[(board, playerId)] = (score, ++order);
        }
    }

    async Task Accept(TcpListener l, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Stop cancels the token and closes the listener, and either one surfaces here as an
            // exception; that is the normal end of the loop.
            try { client = await l.AcceptTcpClientAsync(stop); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Runs on its own task so that a held or slow answer does not keep other connections
            // from being accepted.
            _ = Task.Run(() => Serve(client, stop));
        }
    }

    async Task Serve(TcpClient client, CancellationToken stop)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                Request? request = await Read(stream, stop);
                if (request is null) return;
                // Recorded before the answer is chosen, so requests that are refused, failed or
                // still held show up in Requests too.
                requests.Enqueue(request);
                (int status, string body, string? extra) = Answer(request);
                // Answer has already changed the data by now. A client that gives up during this
                // wait has still had its score or name stored.
                if (Delay > 0) await Task.Delay(TimeSpan.FromSeconds(Delay), stop);
                released.Wait(stop);
                // Content-Length counts bytes, not characters, so the body is encoded before the
                // head is written.
                byte[] payload = Encoding.UTF8.GetBytes(body);
                string head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n{extra}\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
                await stream.WriteAsync(payload, stop);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException) { }
        }
    }

    static async Task<Request?> Read(NetworkStream stream, CancellationToken stop)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time so as to stop exactly at the blank line; a larger read could
        // swallow the start of the body.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one, stop) == 0) return null;
            buffer.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        string[] first = lines[0].Split(' ');
        int length = 0;
        string? token = null;
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Skips the empty strings that splitting leaves after the last header.
            if (colon < 0) continue;
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) length = int.Parse(value, CultureInfo.InvariantCulture);
            if (name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) && value.StartsWith(Routes.BearerPrefix, StringComparison.Ordinal))
                token = value[Routes.BearerPrefix.Length..];
        }
        var body = new byte[length];
        int read = 0;
        // A read may return fewer bytes than asked for, so it repeats until the whole length is
        // in; zero means the client hung up, and the request is dropped.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), stop);
            if (n == 0) return null;
            read += n;
        }
        return new Request(first[0], first[1], Encoding.UTF8.GetString(body), token);
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    (int Status, string Body, string? Extra) Answer(Request r)
    {
        lock (gate)
        {
            if (rawAnswer is { } raw) return raw;
            // Comes before routing, so any request uses up a failure, sign-in included.
            if (failures > 0)
            {
                failures--;
                // An explicit code wins; otherwise it follows the status, so 429 gives
                // TooManyRequests, 422 gives Implausible and 503, say, gives Unavailable.
                string code = failCode ?? (failStatus == 429 ? ErrorCodes.TooManyRequests : failStatus == 422 ? ErrorCodes.Implausible : ErrorCodes.Unavailable);
                return (failStatus, Json(new ErrorAnswer(code, $"refused with {failStatus}")), retryAfter is null ? null : $"Retry-After: {retryAfter}\r\n");
            }
            string path = r.Path.Split('?')[0];
            string query = r.Path.Contains('?') ? r.Path[(r.Path.IndexOf('?') + 1)..] : "";
            if (r.Method == "POST" && path == Routes.DeviceSignIn) return SignIn(Parse<DeviceSignInRequest>(r.Body));
            // Undoes what SignIn builds: "token-p0123" gives player "p0123".
            string? me = r.Token is { } t && t.StartsWith("token-", StringComparison.Ordinal) ? t["token-".Length..] : null;
            if (path == Routes.Profiles)
            {
                // Answered before the token check, so no session is needed. Ids without a name are
                // left out rather than failing the request.
                var asked = Parse<ProfilesRequest>(r.Body).PlayerIds;
                return (200, Json(new ProfilesAnswer(asked.Where(names.ContainsKey).Select(p => new ProfileAnswer(p, names[p])).ToList())), null);
            }
            if (me is null || !names.ContainsKey(me) || RefuseSessions) return (401, Json(new ErrorAnswer(ErrorCodes.Unauthorized, "sign in")), null);
            if (r.Method == "PUT" && path == Routes.MyName)
            {
                names[me] = PlayerNames.Clean(Parse<RenameRequest>(r.Body).Name);
                return (200, Json(new ProfileAnswer(me, names[me])), null);
            }
            if (path == Routes.MyAchievements)
                return (200, Json(new AchievementsAnswer(progress.Where(p => p.Key.Player == me)
                    .Select(p => new AchievementAnswer(p.Key.Achievement, "The " + p.Key.Achievement, p.Value, p.Value >= 100, null)).ToList())), null);
            // The leading slash makes the first part empty: "/x/achievements/first_win/progress"
            // splits into five parts, with the id at index 3.
            string[] parts = path.Split('/');
            if (parts.Length == 5 && parts[2] == "achievements" && parts[4] == "progress")
            {
                string id = Uri.UnescapeDataString(parts[3]);
                // Progress never goes down: with 60 stored, a sent 40 still stores and answers 60.
                double p = Math.Max(progress.GetValueOrDefault((me, id)), Parse<AchievementProgressRequest>(r.Body).Progress);
                progress[(me, id)] = p;
                return (200, Json(new AchievementAnswer(id, id, p, p >= 100, null)), null);
            }
            if (parts.Length == 5 && parts[2] == "leaderboards")
            {
                string board = Uri.UnescapeDataString(parts[3]);
                if (!Boards.Contains(board)) return (404, Json(new ErrorAnswer(ErrorCodes.NotFound, "no such board")), null);
                int n = query.StartsWith("n=", StringComparison.Ordinal) ? int.Parse(query[2..], CultureInfo.InvariantCulture) : 10;
                // Highest score first, ties by the earlier Order. The list is built before a
                // submitted score is stored, so the "scores" case has to rank again.
                var ranked = records.Where(x => x.Key.Board == board).OrderByDescending(x => x.Value.Score).ThenBy(x => x.Value.Order)
                    .Select((x, i) => new LeaderboardEntry(i + 1, x.Key.Player, names[x.Key.Player], x.Value.Score, x.Value.Score.ToString("N0", CultureInfo.InvariantCulture)))
                    .ToList();
                switch (parts[4])
                {
                    case "scores":
                        long score = Parse<SubmitScoreRequest>(r.Body).Score;
                        // Must be strictly higher: sending an equal score keeps the old Order, and
                        // with it the place among ties.
                        bool improved = !records.TryGetValue((board, me), out var old) || score > old.Score;
                        if (improved) records[(board, me)] = (score, ++order);
                        var mine = records.Where(x => x.Key.Board == board).OrderByDescending(x => x.Value.Score).ThenBy(x => x.Value.Order)
                            .Select((x, i) => (x.Key.Player, Rank: i + 1L, x.Value.Score)).First(x => x.Player == me);
                        return (200, Json(new SubmitScoreAnswer(board, mine.Score, mine.Score.ToString(CultureInfo.InvariantCulture), mine.Rank, improved)), null);
                    case "top":
                        return (200, Json(new LeaderboardPage(board, Title, LeaderboardOrder.HigherIsBetter, ranked.Count, ranked.Take(n).ToList(), null)), null);
                    case "around-me":
                        int at = ranked.FindIndex(e => e.PlayerId == me);
                        // Takes up to n entries on each side of the player. With n = 2 and at = 5
                        // it skips 3 and takes 5; with at = 1 it skips none and takes 4, as only
                        // one entry stands above.
                        var page = at < 0 ? [] : ranked.Skip(Math.Max(0, at - n)).Take(at - Math.Max(0, at - n) + n + 1).ToList();
                        return (200, Json(new LeaderboardPage(board, Title, LeaderboardOrder.HigherIsBetter, ranked.Count, page, at < 0 ? null : ranked[at])), null);
                }
            }
            return (404, Json(new ErrorAnswer(ErrorCodes.NotFound, "no such route")), null);
        }
    }

    (int, string, string?) SignIn(DeviceSignInRequest s)
    {
        // The first sign-in registers the device with its secret, and later ones must bring the
        // same secret. The player id is "p" and the first 12 characters of the device id, so tests
        // need ids at least that long which differ there.
        if (devices.TryGetValue(s.DeviceId, out var known))
        {
            if (known.Secret != s.DeviceSecret) return (401, Json(new ErrorAnswer(ErrorCodes.WrongSecret, "wrong secret")), null);
        }
        else devices[s.DeviceId] = known = ("p" + s.DeviceId[..12], s.DeviceSecret);
        // Each sign-in sets the name again, replacing one given through a rename.
        names[known.PlayerId] = PlayerNames.Clean(s.Name);
        return (200, Json(new SessionAnswer(known.PlayerId, names[known.PlayerId], "token-" + known.PlayerId, Clock.GetUtcNow() + SessionLife)), null);
    }

    static T Parse<T>(string body) => JsonSerializer.Deserialize<T>(body, WireJson.Options)!;
    static string Json<T>(T value) => JsonSerializer.Serialize(value, WireJson.Options);

    public void Dispose()
    {
        Stop();
        released.Set();
    }
}
