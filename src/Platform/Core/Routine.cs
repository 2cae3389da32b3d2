/*
 * Runs iterator methods as timed sequences, one step at a time. RoutineRunner.Run picks the
 * running routines, and each one that is due moves to its next yield in Advance, which sets when
 * it resumes. Stop only marks a routine; the runner drops it from its list on the next Run.
 */
using System.Collections;

namespace GulpCity.Platform.Core;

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

    /// <summary>
    /// Both limits start at 0, so a new routine is due at the first Run that includes it.
    /// </summary>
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
            // A failing step ends its own routine only; the error is logged and the others still
            // run.
            Owner.Log.Error($"Routine of {Owner.GetType().Name} on '{Owner.Owner.Name}' failed: {e}");
            more = false;
        }
        // The step may have stopped its own routine, in which case no new wait is set.
        if (!more || !IsRunning) { Stop(); return; }
        switch (steps.Current)
        {
            case WaitSeconds w:
                resumeAt = clock.Time + w.Seconds;
                // Even a wait of 0 seconds resumes no earlier than the next frame.
                resumeFrame = clock.FrameCount + 1;
                break;
            // Any other yielded value, null included, waits one frame; a yielded iterator is not
            // run.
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
        // Steps may start routines, so the loop walks a copy; those added meanwhile wait for the
        // next Run.
        for (int i = 0; i < snapshot.Count; i++)
        {
            var r = snapshot[i];
            // Checked again because an earlier routine in this pass may have stopped this one.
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
            // Climbs from the routine's object, so routines on descendants of the given object
            // stop too.
            for (SceneObject? x = r.Owner.Owner; x is not null; x = x.Parent)
                if (x == o) { r.Stop(); break; }
        }
    }
}
