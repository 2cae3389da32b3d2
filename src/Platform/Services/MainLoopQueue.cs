namespace GulpCity.Platform.Services;

/// <summary>
/// Completions waiting for the engine's main loop. A provider posts here instead of calling game code
/// from inside the call that started the work, so callbacks always arrive at a defined point of the frame.
/// Time is real (unscaled) seconds, advanced only by <see cref="RunPending"/>.
/// </summary>
public sealed class MainLoopQueue
{
    readonly struct Item(double dueAt, long order, Action action)
    {
        public readonly double DueAt = dueAt;
        public readonly long Order = order;
        public readonly Action Action = action;
    }

    readonly List<Item> items = new();
    readonly List<Item> due = new();
    long nextOrder;

    /// <summary>Real seconds this queue has been advanced through.</summary>
    public double Now { get; private set; }

    public int PendingCount => items.Count;

    /// <summary>Runs on the next <see cref="RunPending"/>, never during this call.</summary>
    public void Post(Action action) => PostAfter(0, action);

    /// <summary>Runs on the first <see cref="RunPending"/> that has advanced the clock by at least <paramref name="delaySeconds"/>.</summary>
    public void PostAfter(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (double.IsNaN(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        items.Add(new Item(Now + delaySeconds, nextOrder++, action));
    }

    /// <summary>
    /// Advances the clock, then runs what is due, earliest first and in posting order among equals.
    /// Work posted while running waits for the next call, so a callback that posts again cannot spin the frame.
    /// If a callback throws, the ones not yet run stay queued and the exception propagates.
    /// </summary>
    public void RunPending(double realDeltaSeconds = 0)
    {
        if (realDeltaSeconds > 0 && double.IsFinite(realDeltaSeconds)) Now += realDeltaSeconds;
        if (items.Count == 0) return;

        due.Clear();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (items[i].DueAt > Now) continue;
            due.Add(items[i]);
            items.RemoveAt(i);
        }
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));

        int next = 0;
        try
        {
            while (next < due.Count) due[next++].Action();
        }
        finally
        {
            for (int i = next; i < due.Count; i++) items.Add(due[i]);
            due.Clear();
        }
    }
}
