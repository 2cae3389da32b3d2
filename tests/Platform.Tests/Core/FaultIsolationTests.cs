/*
 * Checks that an exception in one behaviour's hook, routine or delayed call stays with that
 * behaviour and reaches the log, and that a waiting delayed call costs no memory per frame. Faulty
 * throws at the place named in Where, while Healthy neighbours count what they still receive over
 * 60 frames. The counts are compared with what an undisturbed second would give.
 */
using System.Collections;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Tests.Core;

public class FaultIsolationTests
{
    /// <summary>Throws from the hook it is told to, every time that hook runs.</summary>
    public sealed class Faulty : Behaviour
    {
        public string Where = "";
        void Fail(string hook) { if (hook == Where) throw new InvalidOperationException("broken " + hook); }
        protected override void OnCreate() => Fail("create");
        protected override void OnStart()
        {
            // The routine gets past its first yield inside StartRoutine and throws when the engine
            // resumes it later, so the exception does not come up through OnStart.
            if (Where == "routine") StartRoutine(Broken());
            Fail("start");
        }
        protected override void OnFrame() => Fail("frame");
        protected override void OnPhysicsStep() => Fail("step");
        protected override void OnAfterFrame() => Fail("after");
        protected override void OnContactBegin(Contact contact) => Fail("contact");
        public void BrokenCall() => throw new InvalidOperationException("broken delayed call");

        IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    /// <summary>Counts everything that should keep happening around a broken neighbour.</summary>
    public sealed class Healthy : Behaviour
    {
        public int Frames, Steps, Afters, RoutineTicks, DelayedCalls;
        /// <summary>
        /// Due once, half-way through the one second the test runs, so a lost or repeated call
        /// shows in the count.
        /// </summary>
        protected override void OnStart() { StartRoutine(Tick()); Invoke(nameof(Later), 0.5f); }
        protected override void OnFrame() => Frames++;
        protected override void OnPhysicsStep() => Steps++;
        protected override void OnAfterFrame() => Afters++;
        public void Later() => DelayedCalls++;

        IEnumerator Tick()
        {
            while (true) { RoutineTicks++; yield return null; }
        }
    }

    [Theory]
    [InlineData("create")]
    [InlineData("start")]
    [InlineData("frame")]
    [InlineData("step")]
    [InlineData("after")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    public void ThrowingHookOrRoutine_LeavesEveryOtherBehaviourRunning(string where)
    {
        Healthy before = null!, after = null!;
        Faulty faulty = null!;
        using var w = new TestWorld(e =>
        {
            // Neighbours on both sides in the behaviour order, and one on the same object.
            before = e.CreateObject("before").AddComponent<Healthy>();
            var broken = e.CreateObject("broken");
            faulty = broken.AddComponent<Faulty>();
            // Set after AddComponent, yet in time for the "create" case, because a scene build
            // holds OnCreate back until the builder has returned.
            faulty.Where = where;
            after = broken.AddComponent<Healthy>();
        });
        // Due after about three frames, early enough for any damage to show in the neighbours'
        // counts.
        if (where == "delayed call") faulty.Invoke(nameof(Faulty.BrokenCall), 0.05f);

        w.Frames(60);

        foreach (Healthy h in new[] { before, after })
        {
            Assert.Equal(60, h.Frames);
            Assert.Equal(60, h.Afters);
            // One second holds 50 steps of 0.02 s; rounding in the summed frame times may leave
            // the last one outstanding.
            Assert.InRange(h.Steps, 49, 50);
            // The first tick runs inside OnStart in frame one, and each of the 59 later frames
            // adds one.
            Assert.Equal(60, h.RoutineTicks);
            Assert.Equal(1, h.DelayedCalls);
        }
        // The fault must not vanish silently: each exception text here contains "broken" and has
        // to turn up as an error entry.
        Assert.Contains(w.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken", StringComparison.Ordinal));
    }

    public sealed class Waiting : Behaviour
    {
        /// <summary>
        /// Far longer than the 630 frames of the test, about 10.5 s, so the call stays pending
        /// throughout.
        /// </summary>
        protected override void OnStart() => Invoke(nameof(Much), 1000f);
        public void Much() { }
    }

    [Fact]
    public void PendingDelayedCall_AllocatesNothingPerFrame()
    {
        using var w = new TestWorld(e => e.CreateObject("w").AddComponent<Waiting>());
        w.Frames(30);
        // Without a call still pending, the measurement below would prove nothing.
        Assert.True(w.Engine.FindBehaviour<Waiting>()!.IsInvoking(nameof(Waiting.Much)));

        // A closure a frame would cost 300 × 32 bytes or more in every stretch of 300 frames; a one-off allocation
        // elsewhere in the loop (the runtime warming up) lands in one stretch only, so the quieter one counts.
        long best = long.MaxValue;
        for (int stretch = 0; stretch < 2; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames(300);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The limit lies far under the 9600 bytes that one closure per frame would cost, and
        // leaves room for small stray allocations.
        Assert.True(best < 1024, $"{best} bytes over 300 frames");
    }
}
