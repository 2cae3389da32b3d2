using System.Reflection;

namespace GulpCity.Platform.Core;

/// <summary>Calls that name their target operation and run after a delay in scaled time.</summary>
public sealed class DelayedCalls
{
    sealed class Entry
    {
        public required Behaviour Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public long Order;
        public bool Cancelled;
        /// <summary>Seconds between calls of a repeating timer; 0 for a single call.</summary>
        public double Every;
    }

    /// <summary>Most calls a repeating timer catches up in one frame after a stall.</summary>
    const int MaxCatchUp = 64;

    readonly List<Entry> pending = new();
    readonly List<Entry> due = new();
    readonly Clock clock;
    long order;

    internal DelayedCalls(Clock clock) { this.clock = clock; }

    internal void Schedule(Behaviour target, string name, MethodInfo method, float delay) =>
        pending.Add(new Entry { Target = target, Name = name, Method = method, Due = clock.Time + Math.Max(0, delay), Order = order++ });

    /// <summary>A timer that calls first after <paramref name="delay"/>, then every <paramref name="every"/> seconds until cancelled.</summary>
    internal void ScheduleRepeating(Behaviour target, string name, MethodInfo method, float delay, float every) =>
        pending.Add(new Entry { Target = target, Name = name, Method = method, Due = clock.Time + Math.Max(0, delay), Order = order++, Every = every });

    internal void Cancel(Behaviour target, string? name)
    {
        foreach (var e in pending)
            if (e.Target == target && (name is null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour target, string name)
    {
        foreach (var e in pending)
            if (!e.Cancelled && e.Target == target && e.Name == name) return true;
        return false;
    }

    internal void CancelForRemoved()
    {
        foreach (var e in pending)
            if (e.Target.IsRemoved) e.Cancelled = true;
    }

    internal void Run()
    {
        if (pending.Count == 0) return;
        due.Clear();
        // One pass that keeps what still waits: no closure, so a call waiting costs nothing per frame.
        double now = clock.Time;
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var e = pending[i];
            if (e.Cancelled) continue;
            if (e.Due <= now) due.Add(e);
            // A repeating timer stays in the list after it comes due.
            if (e.Due > now || e.Every > 0) pending[kept++] = e;
        }
        pending.RemoveRange(kept, pending.Count - kept);
        if (due.Count == 0) return;
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in due)
        {
            if (e.Target.IsRemoved) { e.Cancelled = true; continue; }
            if (e.Every <= 0) { Call(e); continue; }
            // A repeating timer keeps its pace in scaled time: after a long frame it catches up.
            for (int n = 0; n < MaxCatchUp && !e.Cancelled && e.Due <= clock.Time; n++)
            {
                Call(e);
                e.Due += e.Every;
            }
            if (e.Due <= clock.Time) e.Due = clock.Time + e.Every;
        }
    }

    static void Call(Entry e)
    {
        try { e.Method.Invoke(e.Target, null); }
        catch (TargetInvocationException ex)
        {
            e.Target.Log.Error($"Delayed call {e.Target.GetType().Name}.{e.Name} failed: {ex.InnerException}");
        }
    }
}
