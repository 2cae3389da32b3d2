/*
 * Runs small physics scenes for a set time and checks where bodies end up, what they touched and
 * what their properties read. Tests place boxes and balls through PhysicsScene, steer balls with
 * Drive, record touches with Log, and advance time with Seconds or Frames. A box without a
 * RigidBody acts as static scenery; adding or removing that component switches its role. The
 * expected positions follow from the geometry: a box of size 1 reaches 0.5 from its centre, as
 * does a ball of default size. The last two tests cover repeatability and memory use instead.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GrowingSphere_TouchesABoxItDidNotReachBefore_EvenAfterFallingAsleep(bool byScale)
    {
        using var s = new PhysicsScene();
        // The near face of the box is at x = 0.7 and the ball reaches 0.5, a gap of 0.2. Growing
        // the ball to radius 0.8, by scale (0.5 × 1.6) or by radius, makes them overlap by 0.1.
        s.Box("box", new Vector3(1.2f, 0, 0), Vector3.One);
        var ball = s.Ball("ball", Vector3.Zero);
        var log = PhysicsScene.Log(ball);
        // Long enough for the untouched ball to fall asleep, which is the state the change has to
        // break.
        s.Seconds(1.5);
        Assert.Empty(log.Contacts);

        if (byScale) ball.Placement.LocalScale = new Vector3(1.6f);
        else ball.Get<SphereCollider>()!.Radius = 0.8f;
        s.Seconds(0.2);
        Assert.Equal(["box"], log.ContactNames);
        Assert.True(ball.Position.X < -0.05f, "the grown ball is pushed out of the box");
    }

    /// <summary>
    /// The ways the pillar comes to overlap the ball: a larger radius, being switched on, or a new
    /// position.
    /// </summary>
    public enum Arrival { Grows, IsEnabled, IsMovedIn }

    [Theory]
    [InlineData(Arrival.Grows)]
    [InlineData(Arrival.IsEnabled)]
    [InlineData(Arrival.IsMovedIn)]
    public void StaticCollider_ArrivingAtASleepingBall_TouchesIt(Arrival how)
    {
        using var s = new PhysicsScene();
        var pillar = s.Engine.CreateObject("pillar");
        pillar.Position = how == Arrival.IsMovedIn ? new Vector3(-6, 0, 0) : Vector3.Zero;
        var shape = pillar.AddComponent<SphereCollider>();
        // Off-centre, so the shape is a wrapped one whose bounds must follow its inner size.
        shape.Center = new Vector3(0.01f, 0, 0);
        shape.Radius = how == Arrival.Grows ? 0.5f : 2.7f;
        shape.Enabled = how != Arrival.IsEnabled;
        // The ball's near side is at x = 2.5. The pillar reaches 0.51 while small, -3.29 while
        // away at x = -6, and 2.71 once it has arrived, which is an overlap of 0.21.
        var ball = s.Ball("ball", new Vector3(3, 0, 0));
        var log = PhysicsScene.Log(ball);
        s.Seconds(1.5);
        Assert.Empty(log.Contacts);

        switch (how)
        {
            case Arrival.Grows: shape.Radius = 2.7f; break;
            case Arrival.IsEnabled: shape.Enabled = true; break;
            case Arrival.IsMovedIn: pillar.Position = Vector3.Zero; break;
        }
        s.Seconds(0.2);
        Assert.Equal(["pillar"], log.ContactNames);
        Assert.True(ball.Position.X > 3.05f, "the ball is pushed out");
    }

    [Fact]
    public void BallDrivenByVelocity_StopsAtAStaticWall()
    {
        using var s = new PhysicsScene(gravity: true);
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        s.Box("wall", new Vector3(0, 2, 5), new Vector3(20, 4, 1));
        var ball = s.Ball("ball", new Vector3(0, 0.5f, 0));
        var rb = ball.Get<RigidBody>()!;
        // The current vertical speed is passed back in, because a fixed 0 would cancel gravity at
        // each step.
        s.Drive(ball, _ => new Vector3(0, rb.Velocity.Y, 5));
        var log = PhysicsScene.Log(ball);
        s.Seconds(2);
        // The wall's near face is at z = 4.5, so a ball of radius 0.5 stops at 4. At speed 5 it
        // gets there after 0.8 of the 2 seconds and is pressed against the wall from then on.
        Assert.InRange(ball.Position.Z, 3.95f, 4.02f);
        Assert.InRange(ball.Position.Y, 0.47f, 0.51f);
        // The speed reads near 0 although 5 is set before each step, since the contact takes it
        // away again.
        Assert.InRange(rb.Velocity.Z, -0.1f, 0.1f);
        Assert.Contains("wall", log.ContactNames);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RemovingTheBody_LeavesTheColliderAsAStaticOne(bool removeBody)
    {
        using var s = new PhysicsScene();
        var crate = s.Box("crate", new Vector3(2, 0, 0), Vector3.One);
        crate.AddComponent<RigidBody>().Mass = 0.2f;
        var ball = s.Ball("ball", Vector3.Zero);
        s.Drive(ball, _ => new Vector3(2, 0, 0));
        s.Frames(2);
        // Taken after two frames, once the scene has its bodies. The count must not change later:
        // the collider that loses its RigidBody stays in the world as one static body.
        int bodies = s.Physics.BodyCount;
        if (removeBody) s.Engine.RemoveComponent(crate.Get<RigidBody>()!);
        s.Seconds(1);
        Assert.Equal(bodies, s.Physics.BodyCount);
        if (removeBody)
        {
            Assert.Equal(2f, crate.Position.X, 4);
            // The crate's near face is at x = 1.5, so the ball is held at 1. With the body kept,
            // it would push the crate on.
            Assert.InRange(ball.Position.X, 0.95f, 1.01f);
        }
        else Assert.True(crate.Position.X > 2.5f, "a light dynamic crate is shoved ahead");
    }

    [Fact]
    public void RemovingTheBody_WhileTouching_IsNoNewTouch()
    {
        using var s = new PhysicsScene();
        var crate = s.Box("crate", new Vector3(2, 0, 0), Vector3.One);
        crate.AddComponent<RigidBody>().Mass = 0.2f;
        var ball = s.Ball("ball", Vector3.Zero);
        s.Drive(ball, _ => new Vector3(1, 0, 0));
        var log = PhysicsScene.Log(ball);
        // At speed 1 the ball meets the crate after 1 second, so by now it has been pushing for
        // about 0.3.
        s.Seconds(1.3);
        Assert.Single(log.Contacts);

        s.Engine.RemoveComponent(crate.Get<RigidBody>()!);
        s.Seconds(0.5);
        Assert.Single(log.Contacts);
        // The crate was shoved before it became static, so the ball is compared with where the
        // crate now stands: half a box plus one radius away.
        Assert.Equal(crate.Position.X - 1, ball.Position.X, 0.02f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicBodyAndStaticCollider_StayPut_ButHonourTeleports(bool kinematic)
    {
        using var s = new PhysicsScene(gravity: true);
        var post = s.Box("post", Vector3.Zero, Vector3.One);
        if (kinematic)
        {
            var rb = post.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            // A velocity that would carry the post 4.5 units in 1.5 seconds, if a kinematic body
            // moved by it.
            rb.Velocity = new Vector3(3, 0, 0);
        }
        var ball = s.Ball("ball", new Vector3(-2, 0, 0));
        // There is no floor here; without this the ball would fall past the post.
        ball.Get<RigidBody>()!.UseGravity = false;
        s.Drive(ball, _ => new Vector3(2, 0, 0));
        s.Seconds(1.5);
        Assert.Equal(Vector3.Zero, post.Position);
        Assert.InRange(ball.Position.X, -1.01f, -0.95f);

        post.Position = new Vector3(0, 0, 5);
        // Lets the physics world take over the new position before the rays are cast.
        s.Frames(2);
        Assert.True(s.Physics.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, 10, out var hit));
        Assert.Same(post, hit.Object);
        // The ray starts at y = 5 and the top of the post is at 0.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        // A ray through the old place finds nothing, so the shape moved along with the object.
        Assert.False(s.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _));
    }

    public enum Setup { Gravity, NoGravity, Drag, Force, Acceleration, Impulse }

    /// <summary>
    /// The numbers fit steps of 0.02 s and mass 2. Drag 1 gives 5 × 0.98^50 = 1.82. A force of 10
    /// acts for one step: 10 / 2 × 0.02 = 0.1. An acceleration ignores mass: 10 × 0.02 = 0.2. An
    /// impulse ignores time: 10 / 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(Setup.Gravity, 0, -9.81f)]
    [InlineData(Setup.NoGravity, 0, 0)]
    [InlineData(Setup.Drag, 1.82f, 0)]
    [InlineData(Setup.Force, 0.1f, 0)]
    [InlineData(Setup.Acceleration, 0.2f, 0)]
    [InlineData(Setup.Impulse, 5f, 0)]
    public void BodyProperties_ShapeTheVelocityReadBackAfterOneSecond(Setup setup, float vx, float vy)
    {
        using var s = new PhysicsScene(gravity: true);
        var o = s.Ball("ball", Vector3.Zero);
        var rb = o.Get<RigidBody>()!;
        rb.Mass = 2f;
        rb.UseGravity = setup == Setup.Gravity;
        switch (setup)
        {
            case Setup.Drag: rb.Drag = 1f; rb.Velocity = new Vector3(5, 0, 0); break;
            case Setup.Force: rb.AddForce(new Vector3(10, 0, 0)); break;
            case Setup.Acceleration: rb.AddForce(new Vector3(10, 0, 0), ForceMode.Acceleration); break;
            case Setup.Impulse: rb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse); break;
        }
        s.Seconds(1);
        Assert.Equal(vx, rb.Velocity.X, 0.03f);
        Assert.Equal(vy, rb.Velocity.Y, 0.2f);
    }

    [Fact]
    public void FrozenRotation_KeepsABoxUpright_WhenShovedOffCentre()
    {
        using var s = new PhysicsScene();
        // The box centres lie 0.3 above the path of the balls, so each hit also tries to turn the
        // box. The two pairs are 5 apart in z and do not meet.
        var free = s.Box("free", new Vector3(2, 0.3f, 0), Vector3.One);
        free.AddComponent<RigidBody>();
        var frozen = s.Box("frozen", new Vector3(2, 0.3f, 5), Vector3.One);
        frozen.AddComponent<RigidBody>().FreezeRotation = true;
        var a = s.Ball("a", new Vector3(0, 0, 0), 0.3f);
        var b = s.Ball("b", new Vector3(0, 0, 5), 0.3f);
        s.Drive(a, _ => new Vector3(3, 0, 0));
        s.Drive(b, _ => new Vector3(3, 0, 0));
        s.Seconds(1);
        Assert.NotEqual(Quaternion.Identity, free.Placement.Rotation);
        Assert.Equal(Quaternion.Identity, frozen.Placement.Rotation);
        // Freezing stops the turning only; the box is still pushed along.
        Assert.True(frozen.Position.X > 2.5f);
    }

    [Fact]
    public void SameScene_BuiltTwice_GivesBitIdenticalPositions()
    {
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var s = new PhysicsScene(gravity: true);
            s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var crates = new List<SceneObject>();
            for (int i = 0; i < 24; i++)
            {
                // Four columns, six layers and a z shift that cycles through three values. Crate
                // 23 stands at x = 3 - 1.5 = 1.5, y = 0.25 + 5 × 0.45 = 2.5 and z = 3.2. Layers
                // are 0.05 further apart than a crate is tall, so the pile drops and settles
                // unevenly.
                var c = s.Box("crate" + i, new Vector3(i % 4 - 1.5f, 0.25f + i / 4 * 0.45f, 3 + i % 3 * 0.1f), new Vector3(0.4f));
                c.AddComponent<RigidBody>().Mass = 0.3f;
                crates.Add(c);
            }
            var ball = s.Ball("ball", new Vector3(0, 0.5f, -3));
            var rb = ball.Get<RigidBody>()!;
            // The steering depends on the step number and not on a clock, so both runs get the
            // same input.
            s.Drive(ball, i => new Vector3(MathF.Sin(i * 0.05f) * 2, rb.Velocity.Y, 3));
            s.Seconds(3);
            crates.Add(ball);
            // Raw float bits show a difference that rounded text would hide. The rotation hashes
            // are compared within one process, where equal rotations give equal hashes.
            return string.Join(";", crates.Select(c => $"{BitConverter.SingleToInt32Bits(c.Position.X)},{BitConverter.SingleToInt32Bits(c.Position.Y)},{BitConverter.SingleToInt32Bits(c.Position.Z)},{c.Placement.Rotation.GetHashCode()}"));
        }
    }

    [Fact]
    public void SteadyStep_AllocatesNothing_WhileScenerySeesContactsComeAndGo()
    {
        using var s = new PhysicsScene(gravity: true);
        // Single tiles instead of one big floor, so that a moving ball keeps leaving one collider
        // and reaching the next.
        for (int x = -6; x <= 6; x++)
            for (int z = -6; z <= 6; z++)
                s.Box("tile", new Vector3(x, -0.5f, z), Vector3.One);
        var zone = s.Box("zone", new Vector3(0, 2.5f, 0), new Vector3(10, 1, 10));
        zone.Get<BoxCollider>()!.IsTrigger = true;
        // No behaviour on the ball: its touches of the tiles are begun and ended, but nobody is told.
        var ball = s.Ball("ball", new Vector3(3, 0.5f, 0));
        var rb = ball.Get<RigidBody>()!;
        int step = 0;
        void Circle()
        {
            // The direction turns by 0.02 radians per step of 0.02 s. At speed 3 that is a circle
            // of radius 3 through the start at x = 3, with a lap in about 314 steps.
            float a = step++ * 0.02f;
            rb.Velocity = new Vector3(-MathF.Sin(a) * 3, rb.Velocity.Y, MathF.Cos(a) * 3);
            s.Physics.Step(0.02f);
        }
        // More than two laps first, so that one-time allocations are over before the measurement
        // starts.
        for (int i = 0; i < 700; i++) Circle();
        int touchesBefore = s.Physics.ContactsBegun;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150; i++) Circle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards the result below: zero bytes would prove little if no touch had begun in those
        // 150 steps.
        Assert.True(s.Physics.ContactsBegun > touchesBefore, "the ball crossed tile seams while measured");
        Assert.Equal(0, allocated);
    }
}
