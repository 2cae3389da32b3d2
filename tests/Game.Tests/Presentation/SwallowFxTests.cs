/*
 * Checks the look-alike that falls into the ball when something is swallowed, and its reuse. Tests
 * touch drawn props with the player and then find the look-alikes among the engine's objects by
 * their name. Once its fall is over a look-alike stays in the scene, hidden, for the next swallow
 * to take up, unless it was removed in the meantime.
 */
using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Presentation;
using GulpCity.Game.Tests.Balls;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Presentation;

public class SwallowFxTests
{
    /// <summary>
    /// The half scale differs from the usual 1, so finding it on the look-alike proves it was
    /// copied from the prop.
    /// </summary>
    static SceneObject Drawn(PlayerRig rig, string name, Vector3 at, Rgba colour, PrimitiveMesh mesh)
    {
        var o = rig.Prop("smallobjects", name);
        o.Placement.Position = at;
        o.Placement.LocalScale = new Vector3(0.5f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = colour;
        return o;
    }

    /// <summary>
    /// Hidden look-alikes are counted too, so a single result after a second swallow means the
    /// first was reused.
    /// </summary>
    static List<SceneObject> LookAlikes(PlayerRig rig) =>
        rig.Game.Engine.Objects.Where(o => o.Name == "Swallowing" && !o.IsRemoved).ToList();

    [Fact]
    public void ALookAlike_FallsIntoTheBall_ThenWaitsHidden_AndTheNextSwallowTakesItUp_AsIfNew()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        rig.Touch(Drawn(rig, "cone", new Vector3(2, 0, 3), Rgba.Hex(0xFF0000), PrimitiveMesh.Cube));
        var fx = Assert.Single(LookAlikes(rig));
        Assert.True(fx.ActiveInHierarchy);
        Assert.Equal(Rgba.Hex(0xFF0000), fx.Get<MeshRenderer>()!.Color);

        rig.Game.Frames(10);
        Vector3 ball = rig.Player.Position;
        Assert.True(Vector3.Distance(fx.Position, ball) < Vector3.Distance(new Vector3(2, 0, 3), ball), "it moves toward the ball");
        rig.Game.Frames(30);
        Assert.False(fx.ActiveInHierarchy);
        Assert.False(fx.IsRemoved);

        var bin = Drawn(rig, "bin", new Vector3(-4, 0, 1), Rgba.Hex(0x00FF00), PrimitiveMesh.Sphere);
        // A look-alike wears the prop's look except for these three fields, which are set to fixed
        // values whatever the prop had.
        var expected = bin.Get<MeshRenderer>()!.Look with { StaticGroup = -1, Detail = Detail.Keep, FarMesh = null };
        rig.Touch(bin);

        // Position, scale, mesh and colour all differ from the first swallow's, so anything left
        // over from it would show below.
        Assert.Same(fx, Assert.Single(LookAlikes(rig)));
        Assert.True(fx.ActiveInHierarchy);
        Assert.Equal(new Vector3(-4, 0, 1), fx.Position);
        Assert.Equal(new Vector3(0.5f), fx.Placement.LocalScale);
        Assert.Equal(expected, fx.Get<MeshRenderer>()!.Look);
        Assert.Equal(Rgba.Hex(0x00FF00), fx.Get<MeshRenderer>()!.Color);
        // Its fall starts over: a frame in, it is still near where the thing stood.
        rig.Game.Frames(1);
        Assert.True(Vector3.Distance(fx.Position, new Vector3(-4, 0, 1)) < 0.5f, $"at {fx.Position}");
    }

    [Fact]
    public void SwallowsAtOnce_EachGetALookAlike_AndOneThatWentWithItsSceneIsNotTakenUp()
    {
        using var rig = PlayerRig.Build();
        rig.Game.Frames(1);
        rig.Touch(Drawn(rig, "a", new Vector3(2, 0, 3), Rgba.White, PrimitiveMesh.Cube));
        rig.Touch(Drawn(rig, "b", new Vector3(-2, 0, 3), Rgba.White, PrimitiveMesh.Cube));
        var both = LookAlikes(rig);
        Assert.Equal(2, both.Count);
        rig.Game.Frames(40);
        Assert.All(both, o => Assert.False(o.ActiveInHierarchy));

        // Gone with a scene, as a load takes every object of the last one.
        foreach (var o in both) rig.Game.Engine.Remove(o);
        // Lets the removal take effect before the next swallow looks for a waiting look-alike.
        rig.Game.Frames(1);
        rig.Touch(Drawn(rig, "c", new Vector3(0, 0, 5), Rgba.White, PrimitiveMesh.Cube));

        var fresh = Assert.Single(LookAlikes(rig));
        Assert.DoesNotContain(fresh, both);
        Assert.True(fresh.ActiveInHierarchy);
        Assert.Empty(rig.Game.Errors);
    }
}
