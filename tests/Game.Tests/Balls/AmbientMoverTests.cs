/*
 * Runs the game's ambient movers, walkers, gliders, a plane, spinners and navigation agents, in
 * small custom scenes and checks where they end up. Yard builds a scene from a callback and
 * returns the fixture; the test then advances it by frames or seconds and reads positions, angles
 * and component fields. Objects made inside the callback are assigned to outer locals, which is
 * why those start as null!. Expected numbers rest on 60 frames a second, and random behaviour is
 * checked by ranges or by a generator with the same seed.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Balls;

public class AmbientMoverTests
{
    static GameFixture Yard(Action<Engine> build) => GameFixture.StartCustom(build);

    static float Yaw(SceneObject o) => o.Placement.LocalEulerAngles.Y;

    // ------------------------------------------------------------------ Wander

    [Theory]
    [InlineData(5f, 0f, 35f)]
    [InlineData(355f, 325f, 360f)]
    [InlineData(0f, 0f, 30f)]
    [InlineData(360f, 330f, 360f)]
    [InlineData(180f, 150f, 210f)]
    public void Wander_NextHeading_IsDrawnFromARangeClampedAtTheEnds_NeverAcross(float heading, float low, float high)
    {
        Wander w = null!;
        using var fx = Yard(e => w = e.CreateObject("walker").AddComponent<Wander>());
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            // Reset before each draw, because NewHeading overwrites the heading it starts from and
            // the range would otherwise wander. From 5 the range is 5 - 30, clamped to 0, up to
            // 35; from 355 it is 325 up to 360, not on past it to 25.
            w.heading = heading;
            w.NewHeading();
            min = MathF.Min(min, w.heading);
            max = MathF.Max(max, w.heading);
            Assert.Equal(new Vector3(0, w.heading, 0), w.targetRotation);
        }
        // With 400 draws from a range at most 60 wide, some should land within 3 of each end, so
        // this shows the range is fully used as well as respected.
        Assert.InRange(min, low, low + 3);
        Assert.InRange(max, high - 3, high);
    }

    [Fact]
    public void Wander_WalksForwardOnTheGround_TurningTowardItsHeading()
    {
        SceneObject walker = null!;
        Wander w = null!;
        using var fx = Yard(e =>
        {
            var floor = e.CreateObject("floor");
            // Half the floor's thickness below zero, which puts its top face at height 0 under the
            // walker.
            floor.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            walker = e.CreateObject("walker");
            walker.Position = new Vector3(0, 1, 0);
            walker.AddComponent<CharacterController>();
            w = walker.AddComponent<Wander>();
            w.speed = 2;
        });
        // Created facing a whole-degree heading; the heading routine has already drawn the next one near it.
        Assert.Equal(MathF.Round(Yaw(walker)), Yaw(walker), 3);
        Assert.InRange(MathF.Abs(Yaw(walker) - w.heading), 0f, 30f);

        Vector3 start = walker.Position;
        fx.Run(2);
        // Height is left out so that only ground covered counts. Two seconds at speed 2 give 4
        // units in a straight line, and turning on the way makes the distance between the ends
        // shorter, hence the lower bound of 3.5.
        float walked = Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(walker.Position.X, 0, walker.Position.Z));
        Assert.InRange(walked, 3.5f, 4.05f);
        Assert.Equal(1f, walker.Position.Y, 2);
        // Each frame closes frame time × interval of the gap to the heading.
        fx.Run(3);
        Assert.InRange(MathF.Abs(Yaw(walker) - w.heading), 0f, 30f);
    }

    // ------------------------------------------------------------------ RandomMoveNew

    [Theory]
    [InlineData(1f)]
    [InlineData(120f)]
    public void RandomMoveNew_EveryGlideTakesItsSpeedInSeconds_ShortOrLong_AndEndsAtHeightZero(float half)
    {
        SceneObject o = null!;
        RandomMoveNew g = null!;
        using var fx = Yard(e =>
        {
            o = e.CreateObject("glider");
            o.Position = new Vector3(3, 7, 3);
            g = o.AddComponent<RandomMoveNew>();
            g.speed = 5;
            g.randomX = g.randomZ = half;
            g.minWaitTime = g.maxWaitTime = 2;
        });
        var starts = new List<(int Frame, Vector3 Destination, Vector3 At)>();
        // Starting from the current destination means the glide already under way is not recorded;
        // the list begins with the next change.
        Vector3 last = g.currentRandomPos;
        for (int f = 0; f < 60 * 60; f++)
        {
            // The change is noticed before the next frame runs, so At is the position at the end
            // of the frame that picked the new destination. The glider may already have moved a
            // little by then, which the tolerance below allows for.
            if (g.currentRandomPos != last) { starts.Add((f, g.currentRandomPos, o.Position)); last = g.currentRandomPos; }
            fx.Frames(1);
        }
        // The longest cycle is 420 frames, so 3600 frames hold at least eight changes; six leaves
        // slack.
        Assert.True(starts.Count >= 6, $"only {starts.Count} glides in a minute");
        int pauses = 0;
        for (int i = 1; i < starts.Count; i++)
        {
            Assert.Equal(0f, starts[i - 1].Destination.Y);
            // The tolerance grows with the area, since a longer glide in the same time covers more
            // ground per frame: 0.02 for a half-width of 1, 2.4 for 120.
            Assert.InRange(Vector3.Distance(starts[i].At, starts[i - 1].Destination), 0f, 0.02f * half);
            int frames = starts[i].Frame - starts[i - 1].Frame;
            // Five seconds of glide, and a pause of two seconds half of the time.
            Assert.True(Math.Abs(frames - 300) <= 2 || Math.Abs(frames - 420) <= 2, $"glide {i} took {frames} frames");
            // 360 lies midway between a glide alone, 300 frames, and a glide with its pause, 420.
            if (frames > 360) pauses++;
        }
        // There is one interval fewer than there are starts, so these bounds ask for at least one
        // glide with a pause and at least one without.
        Assert.InRange(pauses, 1, starts.Count - 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void RandomMoveNew_WithoutADuration_GlidesAtOnce(float speed)
    {
        SceneObject o = null!;
        RandomMoveNew g = null!;
        using var fx = Yard(e =>
        {
            o = e.CreateObject("glider");
            g = o.AddComponent<RandomMoveNew>();
            g.speed = speed;
            g.randomX = g.randomZ = 10;
            g.minWaitTime = g.maxWaitTime = 1;
        });
        fx.Run(3);
        // With a duration of zero or less the object is put on its destination instead of
        // travelling there, so the two match exactly whenever they are read. The finite check
        // below would catch a NaN from dividing by that duration.
        Assert.Equal(g.currentRandomPos, o.Position);
        Assert.True(float.IsFinite(o.Position.X) && o.Position.Y == 0);
        Assert.Empty(fx.Errors);
    }

    // ------------------------------------------------------------------ RandomMovement

    [Fact]
    public void RandomMovement_SwingsByTheFrame_AndDrawsANewForceEveryFrame()
    {
        RandomMovement m = null!;
        SceneObject o = null!;
        using var fx = Yard(e =>
        {
            o = e.CreateObject("ball");
            o.AddComponent<SphereCollider>();
            var body = o.AddComponent<RigidBody>();
            // Without gravity, the velocity checked at the end can come only from the forces the
            // component applies.
            body.UseGravity = false;
            body.FreezeRotation = true;
            m = o.AddComponent<RandomMovement>();
            m.minSpeed = 1;
            m.maxSpeed = 3;
        });
        var forces = new HashSet<float>();
        for (int i = 0; i < 30; i++) { fx.Frames(1); forces.Add(m.speed); Assert.InRange(m.speed, 1f, 3f); }
        Assert.True(forces.Count > 20);
        // The step 0.05235988 is π/60, so 30 frames add up to about 1.571.
        Assert.Equal(30 * 0.05235988f, m.timeVar, 3);
        // The direction uses the time as it stood before the frame's own step, so after 30 frames
        // it reflects 29 steps: 60 × sin(1.518), about 59.92.
        Assert.Equal(60 * MathF.Sin(29 * 0.05235988f), m.randomDirection.X, 3);
        Assert.True(o.Get<RigidBody>()!.Velocity.Length() > 0.1f);
    }

    // ------------------------------------------------------------------ PlaneScript

    sealed class PlaneYard
    {
        public SceneObject Plane = null!, Player = null!, Cam = null!, Jump = null!;
        public PlaneScript Script = null!;
        public Material Paint = new("paint");
    }

    /// <summary>
    /// Player and Cam start inactive and Jump starts active as a child of the plane, so the drop
    /// shows up as all three flipping.
    /// </summary>
    static GameFixture Plane(PlaneYard y, Rgba[] cols) => Yard(e =>
    {
        y.Plane = e.CreateObject("Plane");
        y.Plane.Position = new Vector3(0, 20, 0);
        var target = e.CreateObject("Target");
        target.Position = new Vector3(30, 20, 0);
        y.Player = e.CreateObject("Gift");
        y.Player.SetActive(false);
        y.Cam = e.CreateObject("Balloons");
        y.Cam.SetActive(false);
        y.Jump = e.CreateObject("Cargo", y.Plane);
        y.Script = y.Plane.AddComponent<PlaneScript>();
        y.Script.target = target.Placement;
        y.Script.player = y.Player;
        y.Script.Cam = y.Cam;
        y.Script.jump = y.Jump;
        y.Script.mat = y.Paint;
        y.Script.cols = cols;
    });

    [Fact]
    public void Plane_FliesToItsTarget_DropsBelowItself_AndKeepsReplacingTheCargoUntilItIsGone()
    {
        var y = new PlaneYard();
        Rgba[] cols = [Rgba.Red, Rgba.White, Rgba.Black, new(0, 1, 0), new(0, 0, 1), new(1, 1, 0)];
        using var fx = Plane(y, cols);
        // The array holds six colours but the last is left out here: the script picks from the
        // first five.
        Assert.Contains(y.Paint.Color, cols[..5]);

        fx.Run(1.0);
        // The plane covers 20 units in the first second, so the 30 to its target take 1.5 seconds
        // and the drop comes shortly before that, within the one-second limit of the wait below.
        Assert.Equal(20, y.Plane.Position.X, 1);
        Assert.False(y.Player.ActiveSelf);

        // Within a unit of the target it drops, and goes on closing in on it.
        fx.RunUntil(() => y.Player.ActiveSelf, 1);
        Vector3 below = y.Plane.Position - new Vector3(0, 5, 0);
        Assert.InRange(Vector3.Distance(y.Plane.Position, new Vector3(30, 20, 0)), 0f, 1f);
        Assert.Equal(below, y.Cam.Position);
        Assert.Equal(below, y.Player.Position);
        Assert.True(y.Cam.ActiveSelf);
        Assert.False(y.Jump.ActiveSelf);

        // Every frame until the plane is gone the cargo goes back below it.
        y.Player.Position = Vector3.Zero;
        // The last unit takes 0.05 seconds at that speed, which is three frames. The plane is then
        // on its target at height 20, and the cargo moved away above is back 5 below it.
        fx.Frames(3);
        Assert.Equal(new Vector3(30, 15, 0), y.Player.Position);
        fx.Run(0.5);
        Assert.True(y.Plane.IsRemoved);
        // At 60 frames a second, 20 to 27 drops mean the plane stays for about 0.33 to 0.45
        // seconds after the first one.
        int drops = fx.Engine.Log.Entries.Count(l => l.Message == "DROP");
        Assert.InRange(drops, 20, 27);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Plane_WithFewerThanFiveColours_DrawsFromWhatItHas(int count)
    {
        var y = new PlaneYard();
        var cols = Enumerable.Range(0, count).Select(i => new Rgba(i, 0.5f, 0.5f)).ToArray();
        y.Paint.Color = Rgba.Black;
        using var fx = Plane(y, cols);
        fx.Run(0.2);
        Assert.Empty(fx.Errors);
        // With no colours to draw from, the paint keeps the black it was given before the scene
        // started.
        if (count == 0) Assert.Equal(Rgba.Black, y.Paint.Color);
        else Assert.Contains(y.Paint.Color, cols);
    }

    // ------------------------------------------------------------------ spinners

    [Fact]
    public void Rotation_SpinsAtOnce_ASecondClickOnDoublesIt_OneClickOffStopsBoth_AndADisableStopsItForGood()
    {
        rotation r = null!;
        SceneObject o = null!;
        using var fx = Yard(e =>
        {
            o = e.CreateObject("spinner");
            r = o.AddComponent<rotation>();
            r.yRotation = 0.25f;
        });
        float Turn(double seconds)
        {
            float before = Yaw(o);
            fx.Run(seconds);
            // Wrapping keeps the difference right when the yaw passes 360 during the run: from 350
            // to 5 gives 15, not -345.
            return MathUtil.Wrap360(Yaw(o) - before);
        }

        // A step every 0.0167 s: about 59.9 steps a second.
        Assert.InRange(Turn(1), 14.5f, 15.5f);
        // The spinner already turns by itself at 0.25 × 59.9, about 15 degrees a second, so this
        // click adds a second routine and the rate becomes about 30.
        r.clickOn();
        Assert.InRange(Turn(1), 29f, 31f);
        r.clickOff();
        Assert.Equal(0f, Turn(1), 3);

        r.clickOn();
        Assert.InRange(Turn(1), 14.5f, 15.5f);
        r.Enabled = false;
        // Enabling again does not restart the spin; only the next click does, and at the single
        // rate, so nothing from before the disable has survived.
        r.Enabled = true;
        Assert.Equal(0f, Turn(1), 3);
        r.clickOn();
        Assert.InRange(Turn(1), 14.5f, 15.5f);
    }

    [Fact]
    public void Rotator_TurnsByMoveTimesSpeedPerSecond()
    {
        SceneObject o = null!;
        using var fx = Yard(e =>
        {
            o = e.CreateObject("mill");
            var r = o.AddComponent<Rotator>();
            r.speed = 3;
            r.move = new Vector3(0, 10, 0);
        });
        fx.Run(2);
        // 10 degrees × speed 3 × 2 seconds is 60.
        Assert.InRange(Yaw(o), 59f, 61f);
    }

    [Fact]
    public void RandomParticleRotation_AddsARandomTurnEachTimeItIsShown()
    {
        SceneObject o = null!;
        using var fx = Yard(e =>
        {
            o = e.CreateObject("burst");
            // Inactive before the component is added, so the first showing, and with it the first
            // random turn, happens in the loop after the reseed.
            o.SetActive(false);
            o.Placement.LocalEulerAngles = new Vector3(0, 10, 0);
            o.AddComponent<randomParticleRotation>().y = true;
        });
        fx.Engine.Random.Reseed(77);
        // A twin generator with the same seed predicts the turns. It stays in step only while each
        // showing draws exactly one value from the engine's generator and nothing else draws in
        // between.
        var same = new GameRandom(77);
        float expected = 10;
        for (int shown = 0; shown < 3; shown++)
        {
            o.SetActive(true);
            // Turns add up on the starting 10 degrees, so the total is kept unwrapped and wrapped
            // only for the comparison.
            expected += same.Range(0f, 1f) * 360f;
            Assert.Equal(MathUtil.Wrap360(expected), Yaw(o), 2);
            Assert.Equal(0f, o.Placement.LocalEulerAngles.X, 3);
            Assert.Equal(0f, o.Placement.LocalEulerAngles.Z, 3);
            o.SetActive(false);
        }
    }

    // ------------------------------------------------------------------ navigation walkers

    [Fact]
    public void NavWalker_KeepsItsDestination_WhenTheQueryFindsNoPoint()
    {
        SceneObject walker = null!;
        NavAgent agent = null!;
        NavMesh mesh = null!;
        using var fx = Yard(e =>
        {
            mesh = e.CreateObject("walkways").AddComponent<NavMesh>();
            mesh.AddArea(0, 0, 40, 2);
            walker = e.CreateObject("walker");
            walker.Position = new Vector3(1, 0, 1);
            agent = walker.AddComponent<NavAgent>();
            agent.Speed = 1;
            var w = walker.AddComponent<WanderingAI>();
            w.wanderRadius = 3;
            w.wanderTimer = 1;
        });
        // One frame is enough for the first destination; the walker does not wait out its timer
        // before setting off.
        fx.Frames(1);
        Assert.True(agent.HasPath);
        Assert.InRange(Vector3.Distance(agent.Destination, new Vector3(1, 0, 1)), 0f, 3f);

        // The walkway goes; the next query finds nothing within reach and the walker keeps going where it went.
        agent.SetDestination(new Vector3(30, 0, 1));
        // The destination is set first, while the old walkway still covers it. The only area left
        // is then hundreds of units away, far outside the search radius of 3.
        mesh.ClearAreas();
        mesh.AddArea(500, 500, 510, 510);
        // Longer than the one-second timer, so at least one query runs and fails before the check.
        fx.Run(1.2);
        Assert.Equal(new Vector3(30, 0, 1), agent.Destination);
        // A failed query answers with positive infinity, which the walker must not hand to its
        // agent as a destination.
        Assert.True(float.IsPositiveInfinity(WanderingAi.RandomNavSphere(walker.Position, 3, NavMesh.AllAreas).X));
        Assert.Empty(fx.Errors);
    }
}
