/*
 * Times single engine steps and the bytes they allocate, then prints percentiles and averages. Run
 * starts an engine whose one scene is filled by Build, steps it past the warm-up, then measures a
 * fixed number of frames one by one. During those steps Steer sets each ball's velocity and
 * reports new contacts to the one EventCounter that Build gave to all five balls. Run reads that
 * counter around each step to tell frames with new contacts from quiet ones, so both sides must
 * share the same instance.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Scenes;

namespace GulpCity.Bench;

/// <summary>
/// Frame cost of the headless engine over a city-sized physics scene: 900 static ground tiles, 295 static blocks,
/// 300 light dynamic boxes and 5 balls steered along curves by setting their velocity every physics step.
/// </summary>
public static class FrameBench
{
    const int WarmupFrames = 300, Frames = 3000;
    const double FrameTime = 1.0 / 60.0;

    public static int Run(string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The engine is disposed on leaving the try block, before the finally block deletes
            // the data folder it was given.
            using var engine = new Engine(new StartOptions { DataDirectory = dir }, new SceneRegistry().Add("city", Build));
            engine.LoadInitialScene();
            for (int i = 0; i < WarmupFrames; i++) engine.Step(FrameTime);

            var counter = engine.FindBehaviour<EventCounter>()!;
            var ms = new double[Frames];
            long allocated = 0, quietAllocated = 0;
            // Taken after the warm-up, so contacts from the boxes and balls first settling stay
            // out of events_per_frame.
            int quietFrames = 0, eventsBefore = counter.Events;
            var clock = new Stopwatch();
            for (int i = 0; i < Frames; i++)
            {
                int events = counter.Events;
                // Counts this thread's allocations only; whatever other threads allocate during
                // the step is not in the figure. The clock runs strictly inside the two readings,
                // so neither reading is timed.
                long before = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                engine.Step(FrameTime);
                clock.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                ms[i] = clock.Elapsed.TotalMilliseconds;
                allocated += bytes;
                if (counter.Events == events) { quietAllocated += bytes; quietFrames++; }
            }

            // Sorting loses the frame order, so only rank-based figures can follow. With 3000
            // frames the median is element 1500 and p99 is element 2970, which leaves 29 slower
            // frames above it.
            Array.Sort(ms);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "frame_ms_median={0:F3}", ms[Frames / 2]));
            Console.WriteLine(string.Format(inv, "frame_ms_p99={0:F3}", ms[(int)(Frames * 0.99)]));
            Console.WriteLine(string.Format(inv, "alloc_bytes_per_frame={0:F1}", allocated / (double)Frames));
            // Contact events reuse their records; frames without any show the loop alone, frames with them add the behaviours' own work.
            Console.WriteLine(string.Format(inv, "alloc_bytes_per_quiet_frame={0:F1}", quietFrames > 0 ? quietAllocated / (double)quietFrames : 0));
            Console.WriteLine(string.Format(inv, "events_per_frame={0:F2}", (counter.Events - eventsBefore) / (double)Frames));
            Console.WriteLine(string.Format(inv, "bodies={0}", engine.Physics.BodyCount));
            return 0;
        }
        finally
        {
            // A folder that is missing or still in use must not replace the benchmark's result
            // with an exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Build(Engine e)
    {
        // The fixed seed gives the same city on each run. Layout depends on the order of draws, so
        // an added or removed Range call moves everything placed after it.
        var rng = new Random(7);
        var city = e.CreateObject("city");

        // Ground: 30 × 30 tiles of 2 m, top face at y = 0.
        for (int x = 0; x < 30; x++)
            for (int z = 0; z < 30; z++)
                Box(e, city, new Vector3(-29 + x * 2, -0.5f, -29 + z * 2), new Vector3(2, 1, 2));

        // Blocks: buildings of varied size, kept off the middle where the balls start.
        for (int i = 0; i < 295; i++)
        {
            Vector3 at;
            // Redraws until the centre is 6 m from the origin. A 3 by 3 m block reaches 2.12 m
            // from its centre, so its nearest corner stays 3.88 m out, beyond the outer balls'
            // edge at 3.6 m.
            do at = new Vector3(Range(rng, -27, 27), 0, Range(rng, -27, 27));
            while (at.Length() < 6);
            var size = new Vector3(Range(rng, 1, 3), Range(rng, 1, 6), Range(rng, 1, 3));
            Box(e, city, at + new Vector3(0, size.Y / 2, 0), size);
        }

        // Light boxes the balls plough through.
        for (int i = 0; i < 300; i++)
        {
            var crate = Box(e, null, new Vector3(Range(rng, -25, 25), 0.2f, Range(rng, -25, 25)), new Vector3(0.4f));
            // The body is what sets these apart from the ground and blocks, which get a collider
            // alone.
            crate.AddComponent<RigidBody>().Mass = 0.2f;
        }

        // Balls steered toward points running along Lissajous curves.
        var counter = e.CreateObject("events").AddComponent<EventCounter>();
        for (int i = 0; i < 5; i++)
        {
            var ball = e.CreateObject("ball" + i);
            // Starts at x = -3, -1.5, 0, 1.5 and 3: with a radius of 0.6 the balls stand 0.3 m
            // apart and just touch the ground.
            ball.Placement.Position = new Vector3(i * 1.5f - 3, 0.6f, 0);
            ball.AddComponent<SphereCollider>().Radius = 0.6f;
            var rb = ball.AddComponent<RigidBody>();
            rb.FreezeRotation = true;
            rb.Continuous = true;
            var steer = ball.AddComponent<Steer>();
            steer.Phase = i * 1.3f;
            steer.Counter = counter;
        }
    }

    static SceneObject Box(Engine e, SceneObject? parent, Vector3 at, Vector3 size)
    {
        var o = e.CreateObject("box", parent);
        o.Placement.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    static float Range(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    sealed class EventCounter : Behaviour
    {
        public int Events;
    }

    sealed class Steer : Behaviour
    {
        public float Phase;
        public EventCounter Counter = null!;
        RigidBody rb = null!;
        int step;

        protected override void OnStart() => rb = Get<RigidBody>()!;

        protected override void OnPhysicsStep()
        {
            // Time comes from counting physics steps, not from a real clock, so the curve does not
            // depend on how fast the machine runs.
            float t = step++ * Clock.FixedDeltaTime;
            var target = new Vector3(20 * MathF.Sin(0.21f * t + Phase), 0, 20 * MathF.Sin(0.34f * t + 2 * Phase));
            Vector3 to = target - Placement.Position;
            to.Y = 0;
            // Speed is twice the distance, capped at 6 m/s: 6 at 5 m away, 2 at 1 m. Within a
            // millimetre the ball stops instead, since normalizing a zero vector would give NaN.
            Vector3 v = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * MathF.Min(6f, to.Length() * 2) : Vector3.Zero;
            // The vertical speed is kept, so steering does not cancel falling or bouncing.
            rb.Velocity = new Vector3(v.X, rb.Velocity.Y, v.Z);
        }

        protected override void OnContactBegin(Contact contact) => Counter.Events++;
    }
}
