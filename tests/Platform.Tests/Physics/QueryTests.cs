/*
 * Measures colliders from outside by casting rays at them: a ray that starts 10 units away and
 * travels d before its hit has found a surface at 10 − d. That shows how scale, parenting,
 * rotation and centre offsets shape a collider without reading its inner state. Each test places
 * its objects, runs two frames and only then casts. A last test covers what a ray passes through:
 * triggers, masked layers and anything beyond its length.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Platform.Tests.Physics;

public class QueryTests
{
    public enum Kind { Sphere, Box, CapsuleX, CapsuleY }

    /// <summary>Shapes take their size from collider size × world scale; rays from +x and from above measure it.</summary>
    [Theory]
    [InlineData(Kind.Sphere, 1, 3, 1, 1.5f, 1.5f)]     // radius × the largest axis
    [InlineData(Kind.Box, 2, 1, 4, 1f, 0.5f)]
    [InlineData(Kind.CapsuleX, 1, 1, 1, 1f, 0.5f)]     // height 2 along x
    [InlineData(Kind.CapsuleY, 1, 0.5f, 1, 0.5f, 0.5f)] // height 2 × 0.5 is all caps
    [InlineData(Kind.CapsuleY, 2, 2, 1, 1f, 2f)]       // radius × the larger cross axis, height × y
    public void ShapeSize_FollowsTheWorldScale(Kind kind, float sx, float sy, float sz, float halfX, float halfY)
    {
        using var s = new PhysicsScene();
        // The x scale sits on the parent and the y and z scales on the child, so the expected
        // sizes come out only if the scales of both are combined.
        var parent = s.Engine.CreateObject("parent");
        parent.Placement.LocalScale = new Vector3(sx, 1, 1);
        var o = s.Engine.CreateObject("shape", parent);
        o.Placement.LocalScale = new Vector3(1, sy, sz);
        // The box keeps its default size, a unit cube, and the second capsule its default
        // direction, upright along y; direction 0 lays the first one along x.
        switch (kind)
        {
            case Kind.Sphere: o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case Kind.Box: o.AddComponent<BoxCollider>(); break;
            case Kind.CapsuleX: var cx = o.AddComponent<CapsuleCollider>(); cx.Direction = 0; cx.Radius = 0.5f; cx.Height = 2; break;
            case Kind.CapsuleY: var cy = o.AddComponent<CapsuleCollider>(); cy.Radius = 0.5f; cy.Height = 2; break;
        }
        s.Frames(2);
        Assert.True(s.Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, 20, out var side));
        // For the sphere scaled (1, 3, 1) the radius is 0.5 × 3 = 1.5 on both axes, so the ray
        // stops after 8.5. The last capsule has radius 0.5 × 2 = 1 and height 2 × 2 = 4, giving 9
        // from the side and 8 from above.
        Assert.Equal(10 - halfX, side.Distance, 3);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var top));
        Assert.Equal(10 - halfY, top.Distance, 3);
        Assert.Equal(Vector3.UnitY, top.Normal);
        Assert.Same(o, top.Object);
    }

    [Fact]
    public void ChildCollider_SitsAtItsPlaceOnTheTurnedBody_AndCentreOffsetsScale()
    {
        using var s = new PhysicsScene();
        var body = s.Engine.CreateObject("body");
        body.AddComponent<RigidBody>();
        body.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var arm = s.Box("arm", Vector3.Zero, new Vector3(1, 1, 1), body);
        // Set after the parent and in local terms, so the body's yaw carries it; the zero position
        // given to the box is replaced.
        arm.Placement.LocalPosition = new Vector3(0, 0, 2);
        // Long along x, turned upright about its own z: it stands 3 high whatever the body's yaw.
        var mast = s.Box("mast", Vector3.Zero, new Vector3(3, 1, 1), body);
        mast.Placement.LocalPosition = new Vector3(0, 0, -3);
        mast.Placement.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var raised = s.Box("raised", new Vector3(0, 0, -6), Vector3.One);
        raised.Placement.LocalScale = new Vector3(2);
        // The offset scales with the box: 1 × 2 lifts its middle to y = 2, and half its scaled
        // height of 2 puts the top at 3, hence the distance of 7 below.
        raised.Get<BoxCollider>()!.Center = new Vector3(0, 1, 0);
        s.Frames(2);

        // Yaw 90° turns the body's +z toward +x: the arm is at x = 2.
        Assert.True(s.Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, 20, out var hit));
        Assert.Same(arm, hit.Object);
        // The hit names the child that owns the collider as its object, but the parent's body as
        // its body.
        Assert.Same(body.Get<RigidBody>(), hit.Body);
        // The arm reaches half a unit beyond its centre at x = 2, so its face is at 2.5.
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.True(s.Physics.Raycast(new Vector3(-3, 10, 0), -Vector3.UnitY, 20, out var mastTop));
        Assert.Same(mast, mastTop.Object);
        // Half of the upright length of 3 puts the top at 1.5. Were the child's own turn ignored,
        // it would be at 0.5.
        Assert.Equal(8.5f, mastTop.Distance, 3);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, -6), -Vector3.UnitY, 20, out var top));
        Assert.Equal(7f, top.Distance, 3);

        // Moving the child on the body moves its shape.
        arm.Placement.LocalPosition = new Vector3(0, 0, 3);
        s.Frames(2);
        Assert.True(s.Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, 20, out var moved));
        // The face moved from 2.5 to 3.5, one unit nearer to the ray's start.
        Assert.Equal(6.5f, moved.Distance, 3);
    }

    [Fact]
    public void Raycast_SkipsTriggersAndMaskedLayers_UnlessAsked()
    {
        using var s = new PhysicsScene();
        // Three unit boxes stand in line along z, with near faces at 1.5, 3.5 and 5.5, so the name
        // returned tells which ones the ray passed through.
        var zone = s.Box("zone", new Vector3(0, 0, 2), Vector3.One);
        zone.Get<BoxCollider>()!.IsTrigger = true;
        var mapped = s.Box("mapped", new Vector3(0, 0, 4), Vector3.One);
        mapped.Layer = Layers.Map;
        s.Box("wall", new Vector3(0, 0, 6), Vector3.One);
        s.Frames(2);

        // By default each layer is included and triggers are left out. The hit is read only when
        // the cast succeeds.
        string First(int mask = ~0, bool triggers = false) =>
            s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20, out var h, mask, triggers) ? h.Object.Name : "none";

        Assert.Equal("mapped", First());
        Assert.Equal("zone", First(triggers: true));
        // Inverting the mask leaves out just the map layer. The next check does the opposite,
        // asking for one layer on which none of these boxes stand.
        Assert.Equal("wall", First(~Layers.Mask(Layers.Map)));
        Assert.Equal("none", First(Layers.Mask(Layers.Minimap)));
        // A length of 3 ends before the mapped box at 3.5, and the trigger that it does cross is
        // not reported.
        Assert.False(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3, out _));
    }
}
