/*
 * Checks walking on flat ground in two ways: paths over a navigation mesh made of rectangles, and
 * a character controller driven by hand over boxes. The mesh tests share one L-shaped pair of
 * streets, ask it for nearest points and paths, and let an agent follow such a path frame by
 * frame. The controller test moves one person through a timed walk, so each of its checks depends
 * on the seconds already run before it.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Tests.Physics;

public class NavigationTests
{
    /// <summary>An L: a street along x and one along z, sharing the edge z = 2 for x in [8, 10].</summary>
    static NavMesh Streets(PhysicsScene s)
    {
        // Each area is given as least x, least z, greatest x, greatest z. The two touch only along
        // their shared edge, so a path from one street to the other has to cross there.
        var mesh = s.Engine.CreateObject("navmesh").AddComponent<NavMesh>();
        mesh.AddArea(0, 0, 10, 2);
        mesh.AddArea(8, 2, 10, 12);
        return mesh;
    }

    /// <summary>
    /// Tests each rectangle with a thousandth of slack, so that rounding at an edge or at the
    /// shared corner does not count as leaving the streets.
    /// </summary>
    static bool OnStreets(Vector3 p) =>
        (p.X >= -1e-3f && p.X <= 10.001f && p.Z >= -1e-3f && p.Z <= 2.001f) ||
        (p.X >= 7.999f && p.X <= 10.001f && p.Z >= 1.999f && p.Z <= 12.001f);

    /// <summary>
    /// The limit is compared with the straight 3D distance: from (9, 1, 20) to (9, 0, 12) it is √(1
    /// + 64) ≈ 8.06, inside 9. When nothing is near enough, the call returns false and hands back
    /// the point it was given, as the third row expects.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1, 1, true, 5, 0, 1)]     // on the mesh: itself
    [InlineData(5, 0, 4, 3, true, 5, 0, 2)]     // beside it: the nearest edge point
    [InlineData(5, 0, 4, 1, false, 5, 0, 4)]    // too far
    [InlineData(9, 1, 20, 9, true, 9, 0, 12)]   // height counts in the distance
    public void SamplePosition_FindsTheNearestWalkablePoint(float x, float y, float z, float max, bool found, float hx, float hy, float hz)
    {
        using var s = new PhysicsScene();
        var mesh = Streets(s);
        Assert.Equal(found, mesh.SamplePosition(new Vector3(x, y, z), max, out var hit));
        Assert.Equal(new Vector3(hx, hy, hz), hit);
    }

    [Fact]
    public void Agent_WalksAcrossTwoAreas_ThroughTheirSharedEdge_AndArrives()
    {
        using var s = new PhysicsScene();
        Streets(s);
        var walker = s.Engine.CreateObject("walker");
        walker.Position = new Vector3(1, 0, 1);
        var agent = walker.AddComponent<NavAgent>();
        agent.Speed = 4;
        s.Frames(1);
        Assert.True(agent.SetDestination(new Vector3(9, 0, 11)));
        Assert.True(agent.HasPath);
        float start = agent.RemainingDistance;
        // The shortest way bends at the inner corner (8, 2): √50 + √82 ≈ 16.1. The upper bound
        // leaves room for a path that crosses the shared edge further along.
        Assert.InRange(start, 16f, 19f);

        // Six seconds at speed 4 cover 24 units, more than the longest accepted path of 19, so a
        // walker still on its way when the loop ends has failed. The position is checked after
        // every frame to catch a cut corner in between.
        for (int i = 0; i < 6 * 60 && agent.HasPath; i++)
        {
            s.Frames(1);
            Assert.True(OnStreets(walker.Position), $"left the streets at {walker.Position}");
        }
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(Vector3.Distance(new Vector3(9, 0, 11), walker.Position) < 1e-3f, $"ended at {walker.Position}");
        // It faced the way it last walked: north along the second street.
        Assert.True(walker.Placement.Forward.Z > 0.9f);
    }

    [Fact]
    public void Agent_HasNoPath_ToAnAreaItCannotReach()
    {
        using var s = new PhysicsScene();
        var mesh = Streets(s);
        // The target lies on the mesh but its area touches neither street, so the refusal comes
        // from the missing connection and not from a point off the mesh.
        mesh.AddArea(20, 20, 25, 25);
        var agent = s.Engine.CreateObject("walker").AddComponent<NavAgent>();
        Assert.False(agent.SetDestination(new Vector3(22, 0, 22)));
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Paths_AskedOneAfterAnother_AreEachTheirOwn_AndAllocateNothing_OnceTheMeshIsKnown()
    {
        using var s = new PhysicsScene();
        var mesh = Streets(s);
        mesh.AddArea(8, 12, 20, 14);
        var there = new List<Vector3>();
        var back = new List<Vector3>();
        // Room for eight points up front, so that filling the list does not itself allocate inside
        // the measured call.
        var again = new List<Vector3>(8);
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(19, 0, 13), there));
        Assert.True(mesh.CalculatePath(new Vector3(19, 0, 13), new Vector3(1, 0, 1), back));

        // The two calls above have already made the mesh known. Only the third is measured, and
        // its result is kept in a variable so that no assertion runs between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool found = mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(19, 0, 13), again);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(found);
        Assert.Equal(there, again);
        // One point for each of the two shared edges crossed, then the destination; the start is
        // not in the list.
        Assert.Equal(3, there.Count);
        Assert.Equal(new Vector3(19, 0, 13), there[^1]);
        Assert.Equal(new Vector3(1, 0, 1), back[^1]);
        // A walker asks for a way every few seconds.
        Assert.Equal(0, allocated);

        // A mesh that grows is searched afresh.
        mesh.AddArea(20, 12, 30, 14);
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(29, 0, 13), again));
        Assert.Equal(new Vector3(29, 0, 13), again[^1]);
        // Three edges crossed plus the destination. The reused list held three points before, so
        // the count also shows that it was emptied first.
        Assert.Equal(4, again.Count);
    }

    sealed class Walker : Behaviour
    {
        /// <summary>
        /// The upward part given below, 5, must not lift the person: the heights checked are those
        /// of the ground.
        /// </summary>
        public Vector3 Velocity;
        protected override void OnPhysicsStep() => Get<CharacterController>()!.SimpleMove(Velocity);
    }

    [Fact]
    public void CharacterController_FollowsTheGroundUpAStep_AndFallsOffTheEdge()
    {
        // The ground's top is y = 0 and ends at x = 5; the kerb's top is 0.2 for x from 2 to 3.
        // With height 2 the person's centre stands 1 above whatever carries it.
        using var s = new PhysicsScene(gravity: true);
        s.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 4));
        s.Box("kerb", new Vector3(2.5f, 0.1f, 0), new Vector3(1, 0.2f, 4));
        var crate = s.Box("crate", new Vector3(3.8f, 0.5f, 0), Vector3.One);
        crate.AddComponent<RigidBody>().IsKinematic = true;
        var person = s.Engine.CreateObject("person");
        person.Position = new Vector3(0, 1, 0);
        var cc = person.AddComponent<CharacterController>();
        cc.Height = 2;
        person.AddComponent<Walker>().Velocity = new Vector3(2, 5, 0);

        // At 2 units a second the person is near x = 1 here, near 2.5 on the kerb after the next
        // wait, near 3.9 inside the crate after the third, and past the edge at 5 well before the
        // last.
        s.Seconds(0.5);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1f, person.Position.Y, 3);
        s.Seconds(0.75);
        Assert.Equal(1.2f, person.Position.Y, 3);
        // Moving bodies are not ground: it walks through the crate's place at street level.
        s.Seconds(0.7);
        Assert.InRange(person.Position.X, 3.8f, 4.2f);
        Assert.Equal(1f, person.Position.Y, 3);
        s.Seconds(1.5);
        Assert.False(cc.IsGrounded);
        Assert.True(person.Position.Y < 0.5f);
    }
}
