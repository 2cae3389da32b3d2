using System.Collections;
using System.Reflection;

namespace GulpCity.Platform.Core;

/// <summary>Yield from a routine to wait this many scaled seconds. One instance can be reused by many waits.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield (or yield null) to wait one frame.</summary>
public sealed class WaitFrame
{
    public static readonly WaitFrame Instance = new();
}

/// <summary>A timed sequence owned by a behaviour; stopped when its object is hidden or removed.</summary>
public sealed class Routine
{
    readonly IEnumerator steps;
    double resumeAt;
    long resumeFrame;

    internal Routine(Behaviour owner, IEnumerator steps) { Owner = owner; this.steps = steps; }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.ForgetRoutine(this);
    }

    internal bool IsDue(Clock clock) => clock.FrameCount >= resumeFrame && clock.Time >= resumeAt;

    internal void Advance(Clock clock)
    {
        if (!IsRunning) return;
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch (Exception e)
        {
            Owner.Log.Error($"Routine of {Owner.GetType().Name} on '{Owner.Owner.Name}' failed: {e}");
            more = false;
        }
        if (!more || !IsRunning) { Stop(); return; }
        switch (steps.Current)
        {
            case WaitSeconds w:
                resumeAt = clock.Time + w.Seconds;
                resumeFrame = clock.FrameCount + 1;
                break;
            default:
                resumeAt = clock.Time;
                resumeFrame = clock.FrameCount + 1;
                break;
        }
    }
}

internal sealed class RoutineRunner
{
    readonly List<Routine> active = new();
    readonly List<Routine> snapshot = new();

    public int Count => active.Count;

    public void Add(Routine r) => active.Add(r);

    public void Run(Clock clock)
    {
        snapshot.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsRunning) snapshot.Add(r);
        }
        active.RemoveAll(static r => !r.IsRunning);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var r = snapshot[i];
            if (r.IsRunning && r.IsDue(clock)) r.Advance(clock);
        }
    }

    public void StopFor(Behaviour b)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].Owner == b) active[i].Stop();
    }

    public void StopForObject(SceneObject o)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (!r.IsRunning) continue;
            for (SceneObject? x = r.Owner.Owner; x is not null; x = x.Parent)
                if (x == o) { r.Stop(); break; }
        }
    }
}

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
