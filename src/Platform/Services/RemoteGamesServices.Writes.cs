/*
 * Turns each reported value into a kept one plus a waiting callback, then has SendPending send
 * everything the store still holds. One round runs at a time: SendPending takes its list on the
 * main loop, SendOne sends each write in the background, and Sent handles the results back on the
 * main loop. Sent acknowledges what got through, answers the callbacks, and then starts another
 * round, a pause or a new sign-in. The sending and sendAgain flags, the waiter lists and
 * unknownIds are touched only on the main loop, so they need no locks.
 */
using System.Globalization;
using GulpCity.Wire;

namespace GulpCity.Platform.Services;

/// <summary>Scores and achievement progress: kept on disk, sent in rounds, forgotten only once acknowledged.</summary>
public sealed partial class RemoteGamesServices
{
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(done);
        // A report made while signed out, or with an invalid id, is answered false and not kept.
        if (session is null || !WireLimits.IsId(leaderboardId))
        {
            queue.Post(() => done(false));
            return;
        }
        // Kept before the unknown-id check, so a total for a board the server lacks still reaches
        // the store even though this run will not send it.
        store.KeepScore(leaderboardId, score);
        if (unknownIds.Contains(leaderboardId))
        {
            queue.Post(() => done(false));
            return;
        }
        // The waiter must be listed before SendPending: if a round is under way, the value just
        // kept goes out in the next one, and its callback has to be there for it.
        Waiters(scoreWaiters, leaderboardId).Add((score, done));
        SendPending();
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(achievementId);
        ArgumentNullException.ThrowIfNull(done);
        // NaN has to be stopped here: Math.Clamp lets it through, and CompareTo sorts it below
        // every number, so Answer would report it as held by the server.
        if (session is null || !WireLimits.IsId(achievementId) || !double.IsFinite(progress))
        {
            queue.Post(() => done(false));
            return;
        }
        // The store and the waiter get the same clamped value: a report of 130 counts as got
        // through once the server holds 100.
        progress = Math.Clamp(progress, 0, 100);
        store.KeepProgress(achievementId, progress);
        if (unknownIds.Contains(achievementId))
        {
            queue.Post(() => done(false));
            return;
        }
        Waiters(progressWaiters, achievementId).Add((progress, done));
        SendPending();
    }

    static List<T> Waiters<T>(Dictionary<string, List<T>> all, string id)
    {
        if (!all.TryGetValue(id, out var list)) all[id] = list = new List<T>();
        return list;
    }

    enum WriteKind { Score, Progress }

    /// <summary>
    /// Kind decides which value counts; the other is left at 0.
    /// </summary>
    readonly record struct Write(WriteKind Kind, string Id, long Score, double Progress);

    /// <param name="AckScore">The record the server holds after the write (at least what was sent).</param>
    readonly record struct Written(Write Write, CallResult<object> Result, long AckScore, double AckProgress, long Rank);

    /// <summary>Sends every pending write, one after another, in one background task; stops at the first that cannot get through.</summary>
    void SendPending()
    {
        if (disposed || session is null) return;
        // The running round works from a list already taken, so it cannot pick up a newer write;
        // the flag makes Sent start another.
        if (sending) { sendAgain = true; return; }
        // After a failure the scheduled retry sends; a new write does not hurry it.
        if (queue.Now < notBefore) return;
        var writes = new List<Write>();
        foreach (var (id, total) in store.PendingScores())
            if (!unknownIds.Contains(id)) writes.Add(new Write(WriteKind.Score, id, total, 0));
        foreach (var (id, progress) in store.PendingProgresses())
            if (!unknownIds.Contains(id)) writes.Add(new Write(WriteKind.Progress, id, 0, progress));
        if (writes.Count == 0) return;

        sending = true;
        sendAgain = false;
        // Read here on the main loop, so the background task does not touch the session, which may
        // change meanwhile.
        string token = session.Token;
        Call(async c =>
        {
            var done = new List<Written>(writes.Count);
            foreach (Write w in writes)
            {
                Written result = await SendOne(token, w, c).ConfigureAwait(false);
                done.Add(result);
                // Later writes would meet the same trouble, so they are left out of the results. A
                // refused or unknown id concerns only its own write, and the round goes on.
                if (result.Result.Transient || result.Result.Outcome == CallOutcome.SignedOut) break;
            }
            // The round itself counts as Ok, and each write's outcome travels in the list. When
            // Call yields no value, as without a network, Sent gets an empty list and still clears
            // the sending flag.
            return new CallResult<List<Written>>(CallOutcome.Ok, done);
        }, r => Sent(r.Value ?? []));
    }

    async Task<Written> SendOne(string token, Write w, CancellationToken cancel)
    {
        if (w.Kind == WriteKind.Score)
        {
            var r = await api.Submit(token, w.Id, w.Score, cancel).ConfigureAwait(false);
            // The acknowledged total is never below what was sent: sending 500 gives 500 for an
            // answer of 480, and 900 for an answer of 900.
            return new Written(w, r.As<object>(), r.Value is { } a ? Math.Max(a.Score, w.Score) : 0, 0, r.Value?.Rank ?? 0);
        }
        var p = await api.Progress(token, w.Id, w.Progress, cancel).ConfigureAwait(false);
        return new Written(w, p.As<object>(), 0, p.Value is { } b ? Math.Max(b.Progress, w.Progress) : 0, 0);
    }

    void Sent(List<Written> results)
    {
        // Cleared first, because the callbacks and the end of this method may call SendPending,
        // which would otherwise only set sendAgain.
        sending = false;
        CallResult<object>? trouble = null;
        foreach (Written x in results)
        {
            Write w = x.Write;
            Seen(x.Result);
            switch (x.Result.Outcome)
            {
                case CallOutcome.Ok when w.Kind == WriteKind.Score:
                    store.AcknowledgeScore(w.Id, x.AckScore);
                    lastRanks[w.Id] = x.Rank;
                    Debug($"total {x.AckScore.ToString(CultureInfo.InvariantCulture)} on {w.Id} acknowledged, rank {x.Rank.ToString(CultureInfo.InvariantCulture)}");
                    break;
                case CallOutcome.Ok:
                    store.AcknowledgeProgress(w.Id, x.AckProgress);
                    break;
                case CallOutcome.NotFound:
                    // Not counted as trouble: the id is skipped by later rounds, so there is
                    // nothing to pause for.
                    unknownIds.Add(w.Id);
                    log.Warning($"games: the server knows no {(w.Kind == WriteKind.Score ? "leaderboard" : "achievement")} {w.Id}; what is kept for it waits for the next start");
                    break;
                case CallOutcome.Refused:
                    log.Warning(w.Kind == WriteKind.Score
                        ? $"games: the server refused the total {w.Score.ToString(CultureInfo.InvariantCulture)} on {w.Id}: {x.Result.Reason}; it is kept and offered again later"
                        : $"games: the server refused progress on {w.Id}: {x.Result.Reason}; it is kept and offered again later");
                    // Makes Failed wait at least RefusedRetrySeconds, unless a later result in the
                    // round replaces it; the last trouble decides.
                    trouble = x.Result;
                    break;
                default:
                    trouble = x.Result;
                    break;
            }
        }
        // After trouble the next round may be a long pause away, so the callbacks are answered now
        // instead of being held for it.
        AnswerWaiters(results, keepForNextRound: sendAgain && trouble is null);
        foreach (Written x in results)
            if (x.Result.Ok && x.Write.Kind == WriteKind.Score && OpenScreen?.LeaderboardId == x.Write.Id) ReloadOpenScreen();

        if (trouble is { Outcome: CallOutcome.SignedOut }) SessionRefused();
        else if (trouble is { } t) Failed(t);
        else
        {
            // Has to come before SendPending, which returns at once while notBefore lies ahead.
            Recovered();
            if (sendAgain) SendPending();
        }
    }

    /// <summary>
    /// Tells each waiting caller whether its write got through: true once the server holds at least what it sent,
    /// false when this round did not get it there (it stays kept and is sent again). A write that arrived while the
    /// round was under way waits for the next round instead.
    /// </summary>
    void AnswerWaiters(List<Written> results, bool keepForNextRound)
    {
        // Callbacks run only after both dictionaries have been walked, since one that reports a
        // new value would change a collection still being enumerated.
        var calls = new List<(Action<bool> Done, bool Ok)>();
        Answer(scoreWaiters, WriteKind.Score, x => x.AckScore, long.MinValue, results, keepForNextRound, calls);
        Answer(progressWaiters, WriteKind.Progress, x => x.AckProgress, double.NegativeInfinity, results, keepForNextRound, calls);
        foreach (var (done, ok) in calls) done(ok);
    }

    /// <summary>
    /// Compares each waiting value with what the server now holds. With 500 acknowledged, waiters
    /// for 300 and 500 hear true; one for 800 stays listed if another round follows at once, and
    /// otherwise hears false.
    /// </summary>
    static void Answer<T>(Dictionary<string, List<(T Value, Action<bool> Done)>> waiters, WriteKind kind, Func<Written, T> acknowledged, T none,
        List<Written> results, bool keepForNextRound, List<(Action<bool>, bool)> calls) where T : IComparable<T>
    {
        foreach (var (id, list) in waiters)
        {
            // Finds nothing for an id whose write was not sent, for instance because the round
            // stopped early; held then falls to the type's lowest value.
            int i = results.FindIndex(x => x.Write.Kind == kind && x.Write.Id == id);
            T held = i >= 0 && results[i].Result.Ok ? acknowledged(results[i]) : none;
            list.RemoveAll(w =>
            {
                bool ok = w.Value.CompareTo(held) <= 0;
                if (!ok && keepForNextRound) return false;
                calls.Add((w.Done, ok));
                return true;
            });
        }
    }
}
