/*
 * Advances the world by one frame and settles what it left behind. The hook passes in Step walk
 * behaviours by index up to a count taken beforehand, while Remove only queues objects, so neither
 * creating nor removing them shifts a pass. EndOfFrame drains those queues through RemoveNow,
 * which marks and unlinks, then CompactLists, which drops the marked entries.
 */
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;

namespace GulpCity.Platform.Core;

public sealed partial class Engine
{
    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(double realDelta)
    {
        stepping = true;
        Input.Sample();
        if (Suspend(Services.SuspendsGame))
        {
            // A full-screen ad has the game in the background: only the ad plays, in real time.
            Ui.Blocked = true;
            Ui.Process();
            // Math.Clamp lets NaN through unchanged, so a delta that is not finite counts as zero.
            Services.Update(double.IsFinite(realDelta) ? Math.Clamp(realDelta, 0, Clock.MaxFrameDelta) : 0);
            SuspendedFrame?.Invoke(this);
            stepping = false;
            // Returning here skips EndOfFrame: queued removals wait until the game resumes, but
            // misplaced behaviours are dealt with now.
            if (misplaced.Count > 0) PlaceMisplaced();
            return;
        }
        // A full-screen ad or a games-services screen takes the pointer and the back key.
        Ui.Blocked = Services.CoversGame;
        Ui.Process();
        Clock.BeginFrame(realDelta);
        Services.Update(Clock.UnscaledDeltaTime);
        Notice.Update(Clock.UnscaledDeltaTime);

        RunStarts();
        if (Clock.TimeScale > 0)
        {
            physicsAccumulator += Clock.DeltaTime;
            int guard = 0;
            // Leftover time carries over: with a step of 0.02, an accumulated 0.05 gives two steps
            // and keeps 0.01. The tolerance stops rounding from putting off a step that is due.
            while (physicsAccumulator >= Clock.FixedStep - 1e-6 && guard++ < 8)
            {
                physicsAccumulator -= Clock.FixedStep;
                Clock.EnterPhysics();
                try
                {
                    int n = behaviours.Count;
                    for (int i = 0; i < n; i++)
                    {
                        var b = behaviours[i];
                        if (b.hooks.PhysicsStep && b.startedHookRun && b.IsActiveAndEnabled) SafeCall(b, static x => x.CallPhysicsStep());
                    }
                    Physics.Step(Clock.FixedStep);
                }
                finally { Clock.LeavePhysics(); }
            }
            // After eight steps guard is 8 or 9 and the leftover is dropped, so one slow frame
            // does not burden the next.
            if (guard >= 8) physicsAccumulator = 0;
        }

        RunStarts();
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.hooks.Frame && b.startedHookRun && b.IsActiveAndEnabled) SafeCall(b, static x => x.CallFrame());
            }
        }
        Routines.Run(Clock);
        DelayedCalls.Run();
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.hooks.AfterFrame && b.startedHookRun && b.IsActiveAndEnabled) SafeCall(b, static x => x.CallAfterFrame());
            }
        }
        EndOfFrame();
        Audio.Update();
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Count is read again each turn, so a behaviour queued by a start hook can start in this
        // same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsRemoved || b.startedHookRun) { pendingStart.RemoveAt(i--); continue; }
            // Not ready yet: it stays queued for a later call.
            if (!b.IsActiveAndEnabled || !b.createdHookRun) continue;
            b.startedHookRun = true;
            pendingStart.RemoveAt(i--);
            SafeCall(b, static x => x.CallStart());
        }
    }

    void EndOfFrame()
    {
        stepping = false;
        if (misplaced.Count > 0) PlaceMisplaced();
        if (delayedRemovals.Count > 0)
        {
            // Runs backwards so RemoveAt does not shift entries still to be visited; Remove
            // without a delay only queues into toRemove, drained just below.
            for (int i = delayedRemovals.Count - 1; i >= 0; i--)
                if (delayedRemovals[i].Due <= Clock.Time || delayedRemovals[i].Obj.IsRemoved)
                {
                    var o = delayedRemovals[i].Obj;
                    delayedRemovals.RemoveAt(i);
                    Remove(o);
                }
        }
        if (toRemove.Count > 0)
        {
            // A removal hook that calls Remove lengthens this list, and the new entry is handled
            // in the same loop.
            for (int i = 0; i < toRemove.Count; i++) RemoveNow(toRemove[i]);
            toRemove.Clear();
            CompactLists();
        }
        else if (behavioursDirty) CompactLists();
        if (Scenes.TakeRequest(out int index)) Scenes.LoadNow(index);
        // Money and scores shown this frame are on disk before the frame ends; anything else is written behind.
        if (Settings.EndOfFrame(Clock.UnscaledTime)) Settings.WaitForWrites();
        // One message at a time: a second waits until the first has been read.
        if (Notice.Text is null && Settings.TakeProblem() is { } problem) Notice.Show(problem);
    }

    /// <summary>
    /// Children go first, last to first, because each unlinks itself from its parent. An object
    /// queued along with its parent is already removed when its own turn comes, hence the early
    /// return.
    /// </summary>
    void RemoveNow(SceneObject o)
    {
        if (o.IsRemoved) return;
        for (int i = o.ChildCount - 1; i >= 0; i--) RemoveNow(o.GetChild(i));
        bool wasActive = o.ActiveInHierarchy;
        foreach (var c in o.components)
        {
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
                if (wasActive && b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
                if (b.createdHookRun) SafeCall(b, static x => x.CallRemoved());
            }
        }
        // A second loop, so the hooks above run before this teardown marks any component removed.
        foreach (var c in o.components)
        {
            c.IsRemoved = true;
            Physics.OnComponentRemoved(c);
            if (c is Canvas cv) Ui.Unregister(cv);
            if (c is Camera cam) cameras.Remove(cam);
            Drawables.Removed(c);
        }
        o.Placement.Parent?.RemoveChildLink(o.Placement);
        o.Placement.ClearParentLink();
        o.MarkRemoved();
        behavioursDirty = true;
    }

    /// <summary>
    /// Shifts indexes, so inside a hook pass it would make the loop skip behaviours or overrun its
    /// saved count.
    /// </summary>
    void CompactLists()
    {
        behaviours.RemoveAll(static b => b.IsRemoved);
        if (ordered.Count > 0) ordered.RemoveAll(static b => b.IsRemoved);
        objects.RemoveAll(static o => o.IsRemoved);
        DelayedCalls.CancelForRemoved();
        behavioursDirty = false;
    }
}
