/*
 * Puts timed HTTP load on one or more game servers and records how each request went. RunAsync
 * starts one task per client; each loops through ClientAsync and SendAsync until a shared
 * deadline, with one request in flight at a time. Clients fill separate Latencies, which are
 * merged once all tasks have ended. A player's Score carries state between requests and runs: it
 * holds the acknowledged record from which the next submit is computed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using GulpCity.Wire;

namespace GulpCity.Bench.Server;

/// <summary>A player the bench signed in through the server, with the record it last had acknowledged.</summary>
public sealed class BenchPlayer(string playerId, string token)
{
    public string PlayerId { get; } = playerId;
    public AuthenticationHeaderValue Auth { get; } = new("Bearer", token);
    public long Score;

    /// <summary>Held while a consistency pair of this player runs.</summary>
    public bool Busy;
}

/// <summary>
/// C clients, each sending one request after another for a fixed time: 70 % reads (top, around me, profiles)
/// and 30 % submits that raise the client's players' records a little, spread over the instances by the dispatcher.
/// </summary>
public sealed class LoadGenerator(HttpClient http, Dispatcher dispatcher, string boardId, IReadOnlyList<string> knownIds)
{
    // Out of 100: top, around me, profiles, then submits take the rest.
    const int TopShare = 25, AroundShare = 25, ProfilesShare = 20;

    /// <summary>
    /// Connections have no maximum lifetime, so none is recycled for its age in the middle of a
    /// run. A request that passes the 10 s limit ends in TaskCanceledException, which SendAsync
    /// counts as a timeout.
    /// </summary>
    public static HttpClient NewClient(int connections) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(2),
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    { Timeout = TimeSpan.FromSeconds(10) };

    public static async Task<BenchPlayer> SignInAsync(HttpClient http, Uri instance, string deviceId, string name)
    {
        // Depends on the device id alone, so signing in again with the same id sends the same
        // value; the padding makes it at least 45 characters long.
        string secret = "bench-secret-" + deviceId.PadRight(32, 'x');
        var r = await http.PostAsJsonAsync(new Uri(instance, Routes.DeviceSignIn), new DeviceSignInRequest(deviceId, secret, name), WireJsonContext.Default.DeviceSignInRequest);
        r.EnsureSuccessStatusCode();
        var s = (await r.Content.ReadFromJsonAsync(WireJsonContext.Default.SessionAnswer))!;
        return new BenchPlayer(s.PlayerId, s.Token);
    }

    public async Task<Latencies> RunAsync(IReadOnlyList<BenchPlayer[]> playersByClient, TimeSpan duration)
    {
        // The deadline is checked only before a request starts. One already under way is finished
        // and counted, so a run can last longer than the duration asked for.
        long end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var tasks = playersByClient.Select((players, i) => Task.Run(() => ClientAsync(players, i, end))).ToArray();
        return Latencies.Merge(await Task.WhenAll(tasks));
    }

    async Task<Latencies> ClientAsync(BenchPlayer[] players, int seed, long end)
    {
        var lat = new Latencies();
        // Seeded by client index: client 0 gets 1, client 1 gets 7920. Clients draw different
        // sequences, and each client repeats its own in the next run.
        var rnd = new Random(seed * 7919 + 1);
        while (Stopwatch.GetTimestamp() < end)
        {
            var player = players[rnd.Next(players.Length)];
            int roll = rnd.Next(100);
            // Rolls 0-24 are top, 25-49 around me, 50-69 profiles and 70-99 submits.
            Call call = roll < TopShare ? Call.Top : roll < TopShare + AroundShare ? Call.AroundMe : roll < TopShare + AroundShare + ProfilesShare ? Call.Profiles : Call.Submit;
            (await SendAsync(call, player, rnd, lat))?.Dispose();
        }
        return lat;
    }

    /// <summary>One call on the instance the dispatcher picks; its answer is read whole, as the game would.</summary>
    public async Task<HttpResponseMessage?> SendAsync(Call call, BenchPlayer player, Random rnd, Latencies lat, int? instance = null, long? score = null)
    {
        int i = instance ?? dispatcher.Pick();
        Uri b = dispatcher.Instances[i];
        using var req = call switch
        {
            Call.Top => new HttpRequestMessage(HttpMethod.Get, new Uri(b, Routes.Top(boardId, 10))),
            Call.AroundMe => new HttpRequestMessage(HttpMethod.Get, new Uri(b, Routes.AroundMe(boardId, 5))),
            Call.Profiles => new HttpRequestMessage(HttpMethod.Post, new Uri(b, Routes.Profiles))
            {
                Content = Json(new ProfilesRequest([.. Enumerable.Range(0, 10).Select(_ => knownIds[rnd.Next(knownIds.Count)])]), WireJsonContext.Default.ProfilesRequest),
            },
            _ => new HttpRequestMessage(HttpMethod.Post, new Uri(b, Routes.Scores(boardId)))
            {
                // A score passed in is sent exactly as given, because ?? binds more loosely than
                // +. Otherwise the submit beats the acknowledged record by 1 to 20: 1,000,000
                // becomes 1,000,001 to 1,000,020.
                Content = Json(new SubmitScoreRequest(score ?? Volatile.Read(ref player.Score) + 1 + rnd.Next(20)), WireJsonContext.Default.SubmitScoreRequest),
            },
        };
        if (call != Call.Top) req.Headers.Authorization = player.Auth;
        long start = Stopwatch.GetTimestamp();
        try
        {
            // Returns only when the whole body is buffered, so the time includes the transfer and
            // the JSON read below needs no further network access.
            var res = await http.SendAsync(req, HttpCompletionOption.ResponseContentRead);
            long elapsed = Stopwatch.GetTimestamp() - start;
            if (res.IsSuccessStatusCode)
            {
                lat.Add(call, elapsed);
                if (call == Call.Submit && instance is null)
                {
                    var a = await res.Content.ReadFromJsonAsync(WireJsonContext.Default.SubmitScoreAnswer);
                    // Only raises the stored record. With an explicit instance this step is
                    // skipped, and the caller must keep Score up to date itself.
                    if (a is not null && a.Score > Volatile.Read(ref player.Score)) Volatile.Write(ref player.Score, a.Score);
                }
            }
            else lat.Fail(call, ((int)res.StatusCode).ToString());
            // Error statuses are returned too, already counted as failures. The caller owns the
            // response and must dispose it; null means that no response arrived.
            return res;
        }
        catch (HttpRequestException e)
        {
            if (e.HttpRequestError == HttpRequestError.ConnectionError) dispatcher.Refused(i);
            lat.Fail(call, "transport");
        }
        catch (TaskCanceledException) { lat.Fail(call, "timeout"); }
        return null;
    }

    static ByteArrayContent Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
    {
        var c = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value, info));
        c.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return c;
    }
}
