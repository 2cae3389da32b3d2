/*
 * Turns each endpoint into a typed call: the public methods pick the route, token and JSON types,
 * and Send does the work for them. Send applies the deadline, reads the answer and maps failures
 * to a CallOutcome, passing statuses other than success to Refusal. The caller's own cancellation
 * is the exception: it comes out as an OperationCanceledException. The token is an argument of
 * each call and is not kept here, so signing in and holding the session are the caller's part.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using GulpCity.Wire;

namespace GulpCity.Platform.Services;

/// <summary>
/// The games server's endpoints over HTTP with the wire's records. Every call has a timeout and ends in a
/// <see cref="CallResult{T}"/>: nothing here throws for the network's sake. Safe to call from any thread.
/// The token and the device secret travel only in the request; they never appear in a result's reason.
/// </summary>
internal sealed class GamesHttpApi : IDisposable
{
    /// <summary>Largest answer read; the wire's pages are a few kilobytes.</summary>
    const int MaxAnswerBytes = 1 << 20;
    /// <summary>
    /// Counts characters before the ellipsis, so a shortened text can be 201 long.
    /// </summary>
    const int MaxReasonLength = 200;

    readonly HttpClient http;
    /// <summary>
    /// Ends with a slash, which relative paths need in order to be joined below it.
    /// </summary>
    readonly Uri root;
    readonly TimeSpan timeout;

    public GamesHttpApi(Uri server, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(server);
        // Paths are joined below the address, so a server mounted under a path prefix keeps it.
        root = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        this.timeout = timeout;
        // These settings apply only when no handler is given. Redirects stay unfollowed so that
        // Refusal sees them, and the connection lifetime makes the client look the host up again
        // from time to time.
        handler ??= new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
        };
        // The client's own timeout is off because Send sets a deadline for each call. A handler
        // passed in is owned from here on and disposed with the client. An answer over the buffer
        // limit fails as an HttpRequestException, which Send reports as Offline.
        http = new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("GulpCity", "1"));
        http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
    }

    public Task<CallResult<SessionAnswer>> SignIn(DeviceSignInRequest request, CancellationToken cancel) =>
        Send(HttpMethod.Post, Routes.DeviceSignIn, null, request, cancel, Json.DeviceSignInRequest, Json.SessionAnswer);

    public Task<CallResult<ProfileAnswer>> Rename(string token, string name, CancellationToken cancel) =>
        Send(HttpMethod.Put, Routes.MyName, token, new RenameRequest(name), cancel, Json.RenameRequest, Json.ProfileAnswer);

    /// <summary>
    /// A null token sends the request without an Authorization header.
    /// </summary>
    public Task<CallResult<ProfilesAnswer>> Profiles(string? token, IReadOnlyList<string> playerIds, CancellationToken cancel) =>
        Send(HttpMethod.Post, Routes.Profiles, token, new ProfilesRequest(playerIds), cancel, Json.ProfilesRequest, Json.ProfilesAnswer);

    public Task<CallResult<SubmitScoreAnswer>> Submit(string token, string leaderboardId, long score, CancellationToken cancel) =>
        Send(HttpMethod.Post, Routes.Scores(leaderboardId), token, new SubmitScoreRequest(score), cancel, Json.SubmitScoreRequest, Json.SubmitScoreAnswer);

    /// <summary>
    /// A count out of range is pulled in, not refused: 0 asks for 1. The type arguments are spelled
    /// out because a null body gives the compiler nothing to infer from.
    /// </summary>
    public Task<CallResult<LeaderboardPage>> Top(string? token, string leaderboardId, int n, CancellationToken cancel) =>
        Send<object, LeaderboardPage>(HttpMethod.Get, Routes.Top(leaderboardId, Math.Clamp(n, 1, WireLimits.MaxTop)), token, null, cancel, null, Json.LeaderboardPage);

    public Task<CallResult<LeaderboardPage>> AroundMe(string token, string leaderboardId, int n, CancellationToken cancel) =>
        Send<object, LeaderboardPage>(HttpMethod.Get, Routes.AroundMe(leaderboardId, Math.Clamp(n, 1, WireLimits.MaxAround)), token, null, cancel, null, Json.LeaderboardPage);

    public Task<CallResult<AchievementAnswer>> Progress(string token, string achievementId, double progress, CancellationToken cancel) =>
        Send(HttpMethod.Post, Routes.AchievementProgress(achievementId), token, new AchievementProgressRequest(progress), cancel,
            Json.AchievementProgressRequest, Json.AchievementAnswer);

    public Task<CallResult<AchievementsAnswer>> Achievements(string token, CancellationToken cancel) =>
        Send<object, AchievementsAnswer>(HttpMethod.Get, Routes.MyAchievements, token, null, cancel, null, Json.AchievementsAnswer);

    public void Dispose() => http.Dispose();

    static WireJsonContext Json => WireJsonContext.Default;

    async Task<CallResult<TAnswer>> Send<TRequest, TAnswer>(HttpMethod method, string path, string? token, TRequest? body,
        CancellationToken cancel, JsonTypeInfo<TRequest>? requestType, JsonTypeInfo<TAnswer> answerType)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // One deadline covers connecting, sending and reading the whole answer, and the linked
        // source also fires when the caller cancels.
        deadline.CancelAfter(timeout);
        try
        {
            // The leading slash has to go: under a root path of "/games/", "/x" would resolve to
            // "/x", while "x" gives "/games/x".
            using var request = new HttpRequestMessage(method, new Uri(root, path.TrimStart('/')));
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (body is not null && requestType is not null)
                request.Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body, requestType))
                {
                    Headers = { ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" } },
                };
            using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                TAnswer? answer = JsonSerializer.Deserialize(bytes, answerType);
                // A JSON null parses without error, so it is caught here; Ok therefore comes with
                // a value. A body of zero bytes fails in the parser instead and ends in the
                // JsonException branch.
                return answer is null
                    ? new(CallOutcome.Offline, default, "the server's answer was empty")
                    : new(CallOutcome.Ok, answer);
            }
            return Refusal<TAnswer>(response, bytes);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The filter above leaves only the deadline as the cause, since the caller has not
            // cancelled. The format drops a zero fraction: "10 s", but "2.5 s".
            return new(CallOutcome.Offline, default, $"no answer within {timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            // The inner exception, when there is one, usually names the actual socket or TLS
            // problem.
            return new(CallOutcome.Offline, default, Clean(e.InnerException?.Message ?? e.Message));
        }
        catch (JsonException)
        {
            // Reached when a success status carries something else than the expected JSON, such as
            // a web page from a proxy.
            return new(CallOutcome.Offline, default, "the server's answer is not understood");
        }
    }

    static CallResult<T> Refusal<T>(HttpResponseMessage response, byte[] bytes)
    {
        // Both stay empty when the body is missing or not the wire's error JSON; the reason then
        // falls back to the status below.
        string code = "", reason = "";
        try
        {
            if (bytes.Length > 0 && JsonSerializer.Deserialize(bytes, Json.ErrorAnswer) is { } error)
            {
                code = Clean(error.Code ?? "");
                reason = Clean(error.Message ?? "");
            }
        }
        catch (JsonException) { }
        int status = (int)response.StatusCode;
        if (reason.Length == 0)
            reason = status is >= 300 and < 400
                ? $"the address answers with a redirect (HTTP {status.ToString(CultureInfo.InvariantCulture)}): is it the games server's?"
                : $"HTTP {status.ToString(CultureInfo.InvariantCulture)}";
        // The order matters: named codes come first, then the ranges. Success never gets here, so
        // "below 400" means a redirect in practice. For example 503 gives ServerError, 302 Offline
        // and 403 Refused; 408 counts as ServerError so that it is Transient and not a final
        // refusal.
        CallOutcome outcome = response.StatusCode switch
        {
            HttpStatusCode.TooManyRequests => CallOutcome.Busy,
            HttpStatusCode.Unauthorized => CallOutcome.SignedOut,
            HttpStatusCode.NotFound => CallOutcome.NotFound,
            HttpStatusCode.RequestTimeout => CallOutcome.ServerError,
            _ when status >= 500 => CallOutcome.ServerError,
            // Not followed: a redirect means the address is not the games server's (http to an https one, say).
            _ when status < 400 => CallOutcome.Offline,
            _ => CallOutcome.Refused,
        };
        double retryAfter = 0;
        // The header holds either a number of seconds or a date; a date is measured against this
        // machine's clock.
        if (response.Headers.RetryAfter is { } after)
        {
            if (after.Delta is { } delta) retryAfter = delta.TotalSeconds;
            else if (after.Date is { } date) retryAfter = (date - DateTimeOffset.UtcNow).TotalSeconds;
        }
        // A date already past becomes 0, the same as no header, and a wait of 7200 seconds is cut
        // to 3600.
        return new(outcome, default, reason, code, Math.Clamp(retryAfter, 0, 3600));
    }

    /// <summary>Text from the far side, made safe for one log line: printable, short.</summary>
    internal static string Clean(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxReasonLength));
        foreach (char c in text)
        {
            // Checked before appending, so a text of exactly 200 characters gets no ellipsis.
            if (sb.Length >= MaxReasonLength) { sb.Append('…'); break; }
            // Line breaks become spaces, so the text cannot split a log entry.
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        // Text made up of nothing but control characters ends as an empty string, which makes
        // Refusal use the HTTP status as the reason.
        return sb.ToString().Trim();
    }
}
