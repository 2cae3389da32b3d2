/*
 * Checks what a camera's draw list decides to show and in which form: alone in full, alone in its
 * simple look, merged into a block, or not at all. A frame steps the world, gathers the renderers
 * and then prepares one view; results are read from the last view prepared. Some tests skip the
 * gather to see whether a view is worked out again when only the camera, the panels or the
 * settings changed. The block tests merge things first, change one, and check that it is neither
 * lost nor drawn twice.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;
using GulpCity.Platform.Tests.Core;

namespace GulpCity.Platform.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    const int Width = 1280, Height = 720;
    readonly TestWorld world = new();
    readonly DrawList list = new();
    readonly Camera cam;
    readonly SceneObject city;

    /// <summary>
    /// The test runner makes a new instance for each test, so the world, the list and this camera
    /// start fresh. The camera looks along +z from z = −10, hence a thing's depth is its z plus 10.
    /// </summary>
    public DrawListTests()
    {
        var camObject = world.Engine.CreateObject("cam");
        cam = camObject.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 60;
        cam.Far = 5000;
        cam.FogEnabled = false;
        camObject.Placement.Position = new Vector3(0, 0, -10);
        city = world.Engine.CreateObject("city");
    }

    public void Dispose() => world.Dispose();

    Engine Engine => world.Engine;

    /// <summary>
    /// Things in group 0 may be merged into a block; a test passes −1 to keep one on its own. With
    /// no other mesh set, each is a unit cube of 36 indices.
    /// </summary>
    SceneObject Thing(string name, Vector3 at, int group = 0, Detail detail = Detail.Keep, MeshData? far = null)
    {
        var o = Engine.CreateObject(name, city);
        o.Placement.Position = at;
        o.Tag = "smallobjects";
        var r = o.AddComponent<MeshRenderer>();
        r.StaticGroup = group;
        r.Detail = detail;
        r.FarMesh = far;
        return o;
    }

    /// <summary>
    /// The order matters: the step applies changes to the world, the gather picks them up, and the
    /// view is prepared from what was gathered.
    /// </summary>
    void Frame()
    {
        world.Frames(1);
        list.Gather(Engine);
        list.Prepare(cam, Width, Height, Engine.Environment);
    }

    /// <summary>
    /// Reads the gathered items, which do not depend on the camera: a thing out of view is still
    /// listed.
    /// </summary>
    bool ListedAlone(SceneObject o) => list.Items.ToArray().Any(i => i.Renderer.Owner == o);

    /// <summary>
    /// A thing may sit in a block's core, its far part or both, so both are searched.
    /// </summary>
    bool Merged(SceneObject o) => list.Batches.Batches.Any(b => b.Core.Owners().Contains(o) || b.Far.Owners().Contains(o));

    int MergedIndices() => list.Batches.Batches.Sum(b => b.Core.IndexCount + b.Far.IndexCount);

    bool DrawnAlone(SceneObject o) => DrawnAs(o) != "none";

    /// <summary>How the last view draws the thing on its own: "full", "far" (its simple look) or "none".</summary>
    string DrawnAs(SceneObject o)
    {
        // Runs index the sorted order, so each position goes through InOrder to find its item.
        // Only opaque runs are searched: a see-through thing, or one drawn as part of a block,
        // gives "none" too.
        foreach (var run in list.OpaqueRuns)
            for (int k = run.Start; k < run.Start + run.Count; k++)
                if (list.InOrder(k).Renderer.Owner == o) return run.Far ? "far" : "full";
        return "none";
    }

    // ------------------------------------------------------------------ level of detail

    [Theory]
    [InlineData(Detail.Small, 40f, DrawLevel.Full)]
    [InlineData(Detail.Small, 5f, DrawLevel.Full)]
    [InlineData(Detail.Small, 4.9f, DrawLevel.Far)]
    [InlineData(Detail.Small, 0.75f, DrawLevel.Far)]
    [InlineData(Detail.Small, 0.74f, DrawLevel.None)]
    [InlineData(Detail.Keep, 2f, DrawLevel.Full)]
    [InlineData(Detail.Keep, 0.31f, DrawLevel.Full)]
    [InlineData(Detail.Keep, 0.29f, DrawLevel.None)]
    [InlineData(Detail.Small, float.NaN, DrawLevel.None)]
    public void LevelOfDetail_FollowsTheRadiusOnScreen(Detail detail, float radiusPixels, DrawLevel expected) =>
        Assert.Equal(expected, LevelOfDetail.Choose(detail, radiusPixels));

    // A unit cube's bounding radius is 0.866: at 720 px and 60 degrees, 540 / depth pixels.
    [Theory]
    [InlineData(Detail.Small, 100f, "full")]
    [InlineData(Detail.Small, 400f, "far")]
    [InlineData(Detail.Small, 1500f, "none")]
    [InlineData(Detail.Keep, 1500f, "full")]
    [InlineData(Detail.Keep, 3000f, "none")]
    public void ASingleThing_IsDrawnAtTheDetailItsDepthAllows(Detail detail, float depth, string expected)
    {
        // With 540 / depth pixels, depth 100 gives 5.4, above the 5 a small thing needs for its
        // full look. Depth 400 gives 1.35, enough for the simple look, and 1500 gives 0.36, under
        // its limit of 0.75. A kept thing has no simple stage and vanishes only near 0.3, so it
        // still shows at 1500 but not at 3000, where 0.18 is left.
        var far = new MeshData { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0)], Indices = [0, 1, 2], Name = "far" };
        var o = Thing("thing", new Vector3(0, 0, depth - 10), group: -1, detail, far);
        Frame();
        Assert.Equal(expected, DrawnAs(o));
    }

    [Fact]
    public void PreparingAViewAgain_RedoesItWheneverWhatItShowsCouldHaveChanged()
    {
        var far = new MeshData { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0)], Indices = [0, 1, 2], Name = "far" };
        // Depth 400 from the first camera, which puts it in its simple look; the other thing
        // stands 20 units behind that camera.
        var ahead = Thing("ahead", new Vector3(0, 0, 390), group: -1, Detail.Small, far);
        var behind = Thing("behind", new Vector3(0, 0, -30), group: -1);
        var other = Engine.CreateObject("other").AddComponent<Camera>();
        other.Owner.Placement.Position = new Vector3(0, 0, -10);
        // In the same place as the first camera but turned half round, so the two views differ
        // only in direction.
        other.Owner.Placement.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        world.Frames(1);
        list.Gather(Engine);
        // Prepares without a new gather, so a result left over from an earlier call would show up
        // as a wrong answer below.
        void Again(Camera c) => list.PrepareOnce(c, Width, Height, Engine.Environment);

        Again(cam);
        Assert.Equal(("far", "none"), (DrawnAs(ahead), DrawnAs(behind)));
        Again(other);
        Assert.Equal(("none", "full"), (DrawnAs(ahead), DrawnAs(behind)));
        // Another view came between: this one is worked out again.
        Again(cam);
        Assert.Equal(("far", "none"), (DrawnAs(ahead), DrawnAs(behind)));
        // The level of detail switched off.
        list.Lod = false;
        Again(cam);
        // At 1.35 px only the switched-off level of detail can bring the full look back.
        Assert.Equal("full", DrawnAs(ahead));
        list.Lod = true;
        // The camera turned round, with no gather since.
        cam.Owner.Placement.Rotation = other.Owner.Placement.Rotation;
        // It is the same camera object as in the last call; only its rotation tells that the view
        // has changed.
        Again(cam);
        Assert.Equal(("none", "full"), (DrawnAs(ahead), DrawnAs(behind)));
        // The same view after a gather that no longer finds the thing.
        behind.SetActive(false);
        // Hiding the thing reaches the list only through a step and a gather. Camera and settings
        // are those of the call before, so the gather alone must make the view stale.
        world.Frames(1);
        list.Gather(Engine);
        Again(cam);
        Assert.Equal("none", DrawnAs(behind));
    }

    // A thin thing (look scale 0.3) keeps its simple look until its sphere is 5 / 0.3 ≈ 16.7 px: 540 × 0.866 / 16.7 ≈ 28 deep.
    // Alone and merged alike; merged, a block's thin things come after its compact ones of the same sphere.
    [Theory]
    [InlineData(-1, 20f, "full")]
    [InlineData(-1, 40f, "far")]
    [InlineData(-1, 1000f, "none")]
    [InlineData(0, 20f, "full")]
    [InlineData(0, 40f, "far")]
    public void AThinThing_KeepsItsSimpleLookUntilItLooksBig(int group, float depth, string expected)
    {
        var far = new MeshData { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0)], Indices = [0, 1, 2], Name = "far" };
        var thin = Thing("pole", new Vector3(0, 0, depth - 10), group, Detail.Small, far);
        // At depth 20 the radius is 27 px and 27 × 0.3 = 8.1 still earns the full look; at 40 it
        // is 13.5 × 0.3 ≈ 4.1, below 5, which means the simple one. The crate beside it counts
        // with its whole 13.5 px.
        thin.Get<MeshRenderer>()!.LookScale = 0.3f;
        var compact = Thing("crate", new Vector3(0.5f, 0, depth - 10), group, Detail.Small, far);
        Frame();
        string got = DrawnAs(thin);
        // For a merged thing "none" can mean that its block draws it. The block's far part must
        // then be in use, and the first two owners in it must be the compact thing and the thin
        // one, in that order.
        if (group >= 0 && got == "none" && list.BatchDraws.Length == 1 && list.BatchDraws[0].Far.Count > 0)
        {
            var members = list.BatchDraws[0].Batch.Far.MemberOwners;
            Assert.Equal(new[] { compact, thin }, members.Take(2).ToArray());
            got = "far";
        }
        Assert.Equal(expected, got);
        if (expected == "far" && group < 0) Assert.True(DrawnAlone(compact));
    }

    [Fact]
    public void ATinyMergedThing_ShowsOnlyTheTopOfItsSimpleLook()
    {
        var box = Primitives.Get(PrimitiveMesh.Cube);
        var dot = list.Batches.DotOf(box);
        // Two triangles out of the cube's twelve: the dot keeps just the face at the greatest
        // height.
        Assert.Equal(6, dot.Indices.Length);
        Assert.All(dot.Vertices, v => Assert.Equal(box.Vertices.Max(p => p.Y), v.Y, 4));

        // Far off, a block's small things are drawn by their tops alone; nearer, by their boxes.
        var smalls = Enumerable.Range(0, 3).Select(i => Thing("small" + i, new Vector3(i * 2, 0, 20), detail: Detail.Small, far: box)).ToList();
        // Depth 320 leaves about 1.7 px of radius and the tops suffice, 3 × 6 indices; depth 140
        // further down leaves about 3.9 px and the whole boxes are drawn, 3 × 36. Both sizes lie
        // in the range of the simple look.
        cam.Placement.Position = new Vector3(0, 0, -300);
        Frame();
        var d = list.BatchDraws[0];
        Assert.Equal((0, 3 * 6), (d.Far.Count, d.Dot.Count));
        cam.Placement.Position = new Vector3(0, 0, -120);
        Frame();
        d = list.BatchDraws[0];
        Assert.Equal((3 * 36, 0), (d.Far.Count, d.Dot.Count));
    }

    [Fact]
    public void ABlock_DrawsItsSmallThingsOneByOneNearAndMergedInTheirFarLookFarOff()
    {
        var far = new MeshData { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0)], Indices = [0, 1, 2], Name = "far" };
        // At depth 30 each small thing has a radius of 18 px and is drawn alone in full. The
        // building, which is kept at any detail, is drawn from the block's core all the while.
        var small = Enumerable.Range(0, 4).Select(i => Thing("small" + i, new Vector3(i * 2, 0, 20), detail: Detail.Small, far: far)).ToList();
        var building = Thing("building", new Vector3(-4, 0, 20));
        Frame();
        Assert.Equal(1, list.BatchDraws.Length);
        Assert.Equal(0, list.BatchDraws[0].Far.Count);
        Assert.All(small, o => Assert.True(DrawnAlone(o)));
        Assert.False(DrawnAlone(building));

        // Depth 220 brings the radius down to about 2.5 px. The whole far part is then drawn in
        // one go, and no small thing may be drawn alone as well.
        cam.Placement.Position = new Vector3(0, 0, -200);
        Frame();
        var d = list.BatchDraws[0];
        Assert.Equal(d.Batch.Far.IndexCount, d.Far.Count);
        // Just the building's cube: the small things add nothing to the core.
        Assert.Equal(36, d.Batch.Core.IndexCount);
        Assert.All(small, o => Assert.False(DrawnAlone(o)));
    }

    // ------------------------------------------------------------------ under the interface

    // At depth 30 a unit cube shows some 36 px across, round the screen's centre (640, 360).
    [Theory]
    [InlineData(20f, 500f, 250f, 800f, 470f, true, "none", "wholly under a panel")]
    [InlineData(20f, 650f, 250f, 800f, 470f, true, "full", "half under it")]
    [InlineData(20f, 500f, 250f, 800f, 470f, false, "full", "a view that is not the screen's")]
    [InlineData(-9.5f, -10f, -10f, 2000f, 2000f, true, "full", "reaching the near plane: its reach on screen is unknown")]
    public void AThingWhollyUnderAnOpaquePanel_IsLeftOut(float z, float left, float top, float right, float bottom, bool covered, string expected, string why)
    {
        var o = Thing("thing", new Vector3(0, 0, z), group: -1);
        world.Frames(1);
        list.Gather(Engine);
        // The panels have to be set before the view is prepared, and they count only when it is
        // prepared as covered. The third row passes the same panel without that flag and the thing
        // stays.
        list.SetCovers([new ScreenRect(left, top, right, bottom)]);
        list.Prepare(cam, Width, Height, Engine.Environment, covered);
        // The cube reaches from about 622 to 658 px across. A panel starting at 500 holds all of
        // it, one starting at 650 only its right side, and partly hidden things are drawn whole.
        Assert.True(expected == DrawnAs(o), why);
    }

    [Fact]
    public void ABlockWhollyUnderAPanel_IsLeftOutWithItsThings_AndShowsAgainWhenThePanelGoes()
    {
        var far = new MeshData { Vertices = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0)], Indices = [0, 1, 2], Name = "far" };
        var small = Thing("small", new Vector3(2, 0, 20), detail: Detail.Small, far: far);
        Thing("building", new Vector3(-4, 0, 20));
        Frame();
        // Goes through PrepareOnce with the same camera and no gather, so a change of panels is
        // the only thing that can make the view stale.
        void Prepare(params ScreenRect[] covers)
        {
            list.SetCovers(covers);
            list.PrepareOnce(cam, Width, Height, Engine.Environment, covered: true);
        }

        Prepare(new ScreenRect(300, 200, 1000, 520));
        Assert.Equal((0, false), (list.BatchDraws.Length, DrawnAlone(small)));
        // The panel closes: the same view, with no gather since, shows the block again.
        Prepare();
        Assert.Equal((1, true), (list.BatchDraws.Length, DrawnAlone(small)));
        // Two panels side by side, neither holding the block alone.
        Prepare(new ScreenRect(300, 200, 640, 520), new ScreenRect(640, 200, 1000, 520));
        // The block spans about 546 to 692 px, across the seam at 640. Panels are tried one by one
        // and not joined, so it is still drawn although the two together hide it.
        Assert.Equal(1, list.BatchDraws.Length);
    }

    // ------------------------------------------------------------------ merged blocks

    public enum Change { Swallowed, SeeThrough, SeeThroughMaterial, Recoloured, Hidden, Moved, Removed, Deactivated, Relayered, Rescaled, Unlit, Reshaped }

    [Theory]
    [InlineData(Change.Swallowed, true)]
    [InlineData(Change.SeeThrough, true)]
    [InlineData(Change.SeeThroughMaterial, true)]
    [InlineData(Change.Recoloured, true)]
    [InlineData(Change.Moved, true)]
    [InlineData(Change.Relayered, true)]
    [InlineData(Change.Rescaled, true)]
    [InlineData(Change.Unlit, true)]
    [InlineData(Change.Reshaped, true)]
    [InlineData(Change.Hidden, false)]
    [InlineData(Change.Removed, false)]
    [InlineData(Change.Deactivated, false)]
    public void AChangedThing_LeavesItsBlockBeforeTheNextDraw(Change change, bool stillShown)
    {
        // Five cubes in one block, with the middle one changed. Its neighbours on both sides must
        // stay merged, which the last check confirms.
        var things = Enumerable.Range(0, 5).Select(i => Thing("thing" + i, new Vector3(i * 2 - 4, 0, 10))).ToList();
        Frame();
        Frame();
        var target = things[2];
        Assert.True(Merged(target));
        Assert.False(ListedAlone(target));
        int before = MergedIndices();

        var r = target.Get<MeshRenderer>()!;
        // Each case changes the thing by a different route: its tag and parent, its renderer, its
        // material, its placement or its layer. Each has to be noticed, since the block holds a
        // merged copy that would go on showing the old state.
        switch (change)
        {
            case Change.Swallowed: target.Tag = "Untagged"; target.SetParent(null); break;   // what a swallow does first
            case Change.SeeThrough: r.Color = new Rgba(1, 1, 1, 0.35f); break;
            case Change.SeeThroughMaterial: r.Material = new Material("glass") { Color = new Rgba(1, 1, 1, 0.3f), Transparent = true }; break;
            case Change.Recoloured: r.Color = new Rgba(1, 0, 0); break;
            case Change.Hidden: r.Visible = false; break;
            case Change.Moved: target.Placement.Position += new Vector3(0, 0.5f, 0); break;
            case Change.Removed: Engine.Remove(target); break;
            case Change.Deactivated: target.SetActive(false); break;
            case Change.Relayered: target.Layer = 3; break;
            case Change.Rescaled: r.MeshScale = new Vector3(1, 1.2f, 1); break;
            case Change.Unlit: r.Unlit = true; break;
            case Change.Reshaped: r.Look = r.Look with { Mesh = PrimitiveMesh.Sphere }; break;
        }
        Frame();

        Assert.False(Merged(target));
        // Exactly one cube's 36 indices are gone, so the old copy is out of the block and nothing
        // else was dropped with it.
        Assert.Equal(before - 36, MergedIndices());
        // Things that are still visible go back to the list and are drawn alone; hidden, removed
        // and deactivated ones must not be listed.
        Assert.Equal(stillShown, ListedAlone(target));
        Assert.All(things.Where(t => t != target), t => Assert.True(Merged(t)));
    }

    [Fact]
    public void ASharedMaterialChanging_TakesEveryThingCarryingItOutOfTheBlock()
    {
        var shared = new Material("brick");
        var things = Enumerable.Range(0, 4).Select(i => Thing("thing" + i, new Vector3(i * 2, 0, 10))).ToList();
        things[0].Get<MeshRenderer>()!.Material = shared;
        things[1].Get<MeshRenderer>()!.Material = shared;
        Frame();
        Assert.All(things, t => Assert.True(Merged(t)));
        // The change is made on the material and no renderer is touched, so it must be traced to
        // both things that carry it. The other two use materials of their own and stay.
        shared.Color = new Rgba(1, 1, 1, 0.4f);
        Frame();
        Assert.False(Merged(things[0]));
        Assert.False(Merged(things[1]));
        Assert.True(Merged(things[2]) && Merged(things[3]));
        Assert.True(ListedAlone(things[0]) && ListedAlone(things[1]));
    }

    [Fact]
    public void AThingSettlingByAHair_StaysMerged()
    {
        var things = Enumerable.Range(0, 3).Select(i => Thing("thing" + i, new Vector3(i * 2, 0, 10))).ToList();
        Frame();
        Frame();
        int version = list.Batches.Batches[0].Version;
        // Half a thousandth is too little to take a thing out of its block. The test of changed
        // things moves one by 0.5, which does.
        things[1].Placement.Position += new Vector3(0, -0.0005f, 0);
        Frame();
        Assert.True(Merged(things[1]));
        Assert.False(ListedAlone(things[1]));
        // An unchanged version shows that the block was not rebuilt, which would be costly if each
        // small settling caused it.
        Assert.Equal(version, list.Batches.Batches[0].Version);
    }

    [Fact]
    public void ACopyOfAMergedThing_IsNeverMerged()
    {
        var original = Thing("thing", new Vector3(0, 0, 10));
        Frame();
        Frame();
        // Copied from a renderer that is already merged. Two frames give the batches time to take
        // the copy in, and it must still be listed alone while the original stays where it is.
        var copy = Engine.Copy(original, null);
        Frame();
        Frame();
        Assert.True(Merged(original));
        Assert.False(Merged(copy));
        Assert.True(ListedAlone(copy));
    }

    [Fact]
    public void ALookSetToWhatItWas_KeepsTheThingMerged()
    {
        var things = Enumerable.Range(0, 3).Select(i => Thing("thing" + i, new Vector3(i * 2, 0, 10))).ToList();
        Frame();
        Frame();
        int version = list.Batches.Batches[0].Version;
        // Each setter receives the value it already holds. What counts is whether the look differs
        // at the next frame, not whether a setter was called.
        var r = things[1].Get<MeshRenderer>()!;
        r.Visible = true;
        r.MeshScale = Vector3.One;
        r.Color = r.Color;
        // Changed and changed back before the next frame: the merged copy still matches.
        r.Unlit = true;
        r.Unlit = false;
        Frame();
        Assert.True(Merged(things[1]));
        Assert.Equal(version, list.Batches.Batches[0].Version);
    }

    [Fact]
    public void ThingsLeavingTheScene_AreForgottenByTheBatches()
    {
        var things = Enumerable.Range(0, 4).Select(i => Thing("thing" + i, new Vector3(i * 2, 0, 10))).ToList();
        Frame();
        Frame();
        // The number of things the batches keep track of. It has to return to zero, or removed
        // things would be held on to for as long as the list lives.
        Assert.Equal(4, list.Batches.Known);
        foreach (var t in things) Engine.Remove(t);
        Frame();
        Assert.Empty(list.Batches.Batches);
        Assert.Equal(0, list.Batches.Known);
        // The engine's own set of renderers must let go of them too, not just the batches.
        Assert.DoesNotContain(Engine.Drawables.Renderers, r => things.Contains(r.Owner));
        Assert.True(list.Items.IsEmpty);
    }

    [Fact]
    public void LookAlikeThings_ShareARun_AndSeeThroughOnesStayFarToNear()
    {
        // Kept out of the blocks by group −1, so each thing takes part in the sorting by itself.
        // An alpha below 1 puts it among the see-through runs.
        void Alone(string name, float z, PrimitiveMesh mesh, float alpha = 1)
        {
            var o = Thing(name, new Vector3(0, 0, z), group: -1);
            var r = o.Get<MeshRenderer>()!;
            r.Mesh = mesh;
            r.Color = new Rgba(1, 1, 1, alpha);
        }
        Alone("c1", 10, PrimitiveMesh.Cube);
        Alone("c2", 14, PrimitiveMesh.Cube);
        Alone("c3", 12, PrimitiveMesh.Cube);
        Alone("ball", 11, PrimitiveMesh.Sphere);
        Alone("g1", 20, PrimitiveMesh.Cube, 0.5f);
        Alone("g2", 25, PrimitiveMesh.Sphere, 0.5f);
        Alone("g3", 30, PrimitiveMesh.Cube, 0.5f);
        Frame();

        string[] Names(DrawRun run) => Enumerable.Range(run.Start, run.Count).Select(k => list.InOrder(k).Renderer.Owner.Name).ToArray();
        // The cubes' depths are 20, 24 and 22 and the ball's is 21. Sorting by depth alone would
        // put the ball between the cubes and split them into two draws.
        var opaque = list.OpaqueRuns.ToArray();
        // The cubes' run first (its nearest member is nearer than the ball), near to far within it.
        Assert.Equal(new[] { new[] { "c1", "c3", "c2" }, new[] { "ball" } }, opaque.Select(Names).ToArray());
        Assert.Equal(Primitives.Get(PrimitiveMesh.Cube), opaque[0].Mesh);
        // Far to near, whatever their look: the two cubes do not share a draw across the ball between them.
        Assert.Equal(new[] { new[] { "g3" }, new[] { "g2" }, new[] { "g1" } }, list.TransparentRuns.ToArray().Select(Names).ToArray());
        // Counts things and not runs: four opaque and three see-through, drawn in five runs.
        Assert.Equal(7, list.DrawnCount);
    }
}
