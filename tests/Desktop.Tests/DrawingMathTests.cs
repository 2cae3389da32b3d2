/*
 * Checks the calculations behind the 3D drawing: flat-mesh detection, shader variants, camera and
 * model conversion, mesh splitting, screen bounds and picture pacing. Where it can, a test works
 * out the same result by a second route, such as the platform's own projection against raylib's,
 * and compares the two. xunit makes a new instance for each case, so every case gets its own
 * engine and data folder, which Dispose takes away again. The engine is there to supply real
 * objects and cameras.
 */
using System.Numerics;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Scenes;
using PCamera = GulpCity.Platform.Rendering.Camera;
using Raylib_cs;

namespace GulpCity.Desktop.Tests;

/// <summary>The drawing maths that needs no window: raylib's projection is plain arithmetic.</summary>
public sealed class DrawingMathTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases and parallel test runs out of each other's folders.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "gc-desktop-" + Guid.NewGuid().ToString("N"));
    readonly Engine engine;

    public DrawingMathTests()
    {
        // The scene's builder does nothing, so the objects a test creates are not mixed with any
        // from a scene.
        engine = new Engine(new StartOptions { DataDirectory = dir }, new SceneRegistry().Add("empty", _ => { }));
        engine.LoadInitialScene();
    }

    public void Dispose()
    {
        // The engine goes first, so that it is finished with the folder before the folder is
        // deleted. A failed deletion is ignored, since a leftover temporary folder should not fail
        // a test.
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // A quad of two triangles over corners 0..3, and a fifth corner 4 some cases share.
    [Theory]
    [InlineData("one face, one colour", new[] { 0, 1, 2, 0, 2, 3 }, false, false, true)]
    [InlineData("two faces of different normals sharing corners: smooth", new[] { 0, 1, 2, 2, 1, 4 }, false, false, false)]
    [InlineData("one normal, but a corner of another colour", new[] { 0, 1, 2, 0, 2, 3 }, true, false, false)]
    [InlineData("no colours: the normals decide", new[] { 0, 1, 2, 0, 2, 3 }, false, true, true)]
    [InlineData("a triangle naming a missing corner is skipped, as the upload skips it", new[] { 0, 1, 2, 0, 2, 99 }, false, false, true)]
    public void IsFlat_OnlyWhenEveryTriangleHasOneNormalAndOneColour(string why, int[] idx, bool corner3Red, bool noColours, bool flat)
    {
        // Only corner 4 has the sideways normal, so triangle 2, 1, 4 mixes two normals and the
        // mesh is not flat. Likewise a red corner 3 gives triangle 0, 2, 3 two colours.
        Vector3 up = Vector3.UnitY, side = Vector3.UnitX;
        Vector3[] normals = [up, up, up, up, side];
        Rgba[] colours = [Rgba.White, Rgba.White, Rgba.White, corner3Red ? new Rgba(1, 0, 0) : Rgba.White, Rgba.White];
        Assert.True(flat == GpuMeshes.IsFlat(idx, idx.Length, normals, noColours ? null : colours), why);
    }

    [Fact]
    public void ShaderTwins_PassNoTextureCoordinate_AndTheFlatOnesNoInterpolatedColour()
    {
        foreach (string vertex in LitShader.VertexSources)
        {
            // In GLSL a "flat" output takes one corner's value for the whole triangle instead of
            // blending three, so only the flat twin may declare its colour that way.
            string lean = LitShader.Twin(vertex, flat: false), flat = LitShader.Twin(vertex, flat: true);
            Assert.DoesNotContain("fragTexCoord", lean);
            Assert.DoesNotContain("flat out", lean);
            Assert.DoesNotContain("fragTexCoord", flat);
            Assert.Contains("flat out vec4 fragColor;", flat);
        }
    }

    [Theory]
    [InlineData(false, 60f, 0f, 10f, -15f, 30f, 0f, 1280, 720)]
    [InlineData(false, 45f, 5f, 3f, 2f, 10f, 200f, 1280, 720)]
    [InlineData(false, 75f, -4f, 20f, 8f, 60f, -120f, 800, 600)]
    [InlineData(true, 0f, 0f, 40f, 0f, 90f, 0f, 256, 256)]
    [InlineData(true, 0f, 3f, 25f, -6f, 70f, 35f, 640, 360)]
    public void RaylibDrawsWherePlatformProjects(bool ortho, float fov, float x, float y, float z, float pitch, float yaw, int w, int h)
    {
        var cam = engine.CreateObject("cam").AddComponent<PCamera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = fov;
        cam.OrthographicSize = 18;
        cam.Placement.Position = new Vector3(x, y, z);
        cam.Placement.Rotation = MathUtil.Euler(pitch, yaw, 0);
        var screen = new Screen { Width = w, Height = h };
        var rl = RaylibSpace.Camera(cam);

        // The first point lies 12 units straight ahead of the camera, so every case has one in
        // view. The others are fixed in the world and may fall behind it.
        Vector3[] points = [cam.Placement.Position + cam.Placement.Forward * 12, new(1, 0, 4), new(-3, 2, 9), new(6, 1, -2)];
        int checkedPoints = 0;
        foreach (var p in points)
        {
            Vector3 expected = cam.WorldToScreenPoint(p, screen);
            if (expected.Z <= 0.5f) continue;   // behind the camera: raylib has no answer worth comparing
            Vector2 got = Raylib.GetWorldToScreenEx(RaylibSpace.Point(p), rl, w, h);
            Assert.Equal(expected.X, got.X, 0.05f);
            // The platform measures Y up from the bottom edge and raylib down from the top, hence
            // the flip: in a 720-pixel-high window raylib's 200 is the platform's 520.
            Assert.Equal(expected.Y, h - got.Y, 0.05f);
            checkedPoints++;
        }
        // Without this a case could pass by skipping all its points.
        Assert.True(checkedPoints >= 2);
    }

    [Fact]
    public void Model_MapsLocalCornersToTheMirroredWorldPoints()
    {
        var o = engine.CreateObject("box");
        o.Placement.Position = new Vector3(2, 3, 4);
        o.Placement.Rotation = MathUtil.Euler(20, 35, -10);
        // Unequal scales and a turn about three axes make a wrong order of the matrices visible,
        // which a uniform, unturned box would hide.
        o.Placement.LocalScale = new Vector3(2, 5, 0.5f);
        var pl = o.Placement;
        // Numerics multiplies row vectors, so the product reads left to right: scale, then rotate,
        // then move.
        Matrix4x4 world = Matrix4x4.CreateScale(pl.LossyScale) * Matrix4x4.CreateFromQuaternion(pl.Rotation) * Matrix4x4.CreateTranslation(pl.Position);
        // raylib multiplies column vectors: transpose back to apply with Numerics.
        Matrix4x4 model = Matrix4x4.Transpose(RaylibSpace.Model(world));
        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.2f, 0.5f), new Vector3(0.1f, -0.5f, -0.5f) })
        {
            // One route transforms the corner in the platform's space and then mirrors it. The
            // other feeds the unmirrored corner to the model matrix, which must therefore contain
            // the mirroring.
            Vector3 expected = RaylibSpace.Point(pl.TransformPoint(corner));
            Vector3 got = Vector3.Transform(corner, model);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{corner}: {got} instead of {expected}");
        }
    }

    [Fact]
    public void Split_KeepsEveryTriangle_ReversesItsWinding_AndRespectsThePartLimit()
    {
        const int max = 10;
        int[] idx = [0, 1, 2, 2, 1, 3, 4, 5, 6, 7, 8, 9, 9, 8, 10, 11, 12, 13, 0, 13, 99, 14, 15, 16];
        var parts = GpuMeshes.Split(idx, vertexCount: 17, maxVertices: max);

        var rebuilt = new List<int>();
        foreach (var (globals, local) in parts)
        {
            // The lower bound of 3 rules out empty parts, and the next check makes a part store a
            // corner once however many of its triangles share it.
            Assert.InRange(globals.Count, 3, max);
            Assert.Equal(globals.Count, globals.Distinct().Count());
            // Mirroring turns a triangle's front into its back, so Split swaps two corners of
            // each. Reading them as first, third, second undoes that: a stored 0, 2, 1 comes back
            // as 0, 1, 2.
            for (int t = 0; t < local.Count; t += 3)
                rebuilt.AddRange([globals[local[t]], globals[local[t + 2]], globals[local[t + 1]]]);
        }
        // The triangle naming vertex 99 is dropped; the others come back in order, winding restored.
        Assert.Equal(idx.Take(18).Concat(idx.Skip(21)), rebuilt);
        // The kept triangles use all 17 corners, and a part holds at most 10, so one part cannot
        // be enough.
        Assert.True(parts.Count >= 2);
    }

    [Theory]
    [InlineData(60f, 0f, 4f, -12f, 15f, 0f, 0f, 2.5f, 0f, 1.3f, 1280, 720)]   // the menu's view of its ball
    [InlineData(60f, 0f, 4f, -12f, 15f, 0f, 6f, 1f, 3f, 1f, 1280, 720)]        // off to one side: the picture stretches
    [InlineData(45f, 3f, 10f, 8f, 40f, 200f, 2f, 0f, 1f, 2f, 900, 600)]
    [InlineData(75f, 0f, 2f, -5f, 0f, 30f, 1.5f, 2f, 2f, 0.8f, 600, 1000)]
    public void ThingBounds_HoldEveryPointRaylibDrawsOfIt(float fov, float x, float y, float z, float pitch, float yaw,
        float cx, float cy, float cz, float radius, int w, int h)
    {
        var cam = engine.CreateObject("cam").AddComponent<PCamera>();
        cam.FieldOfView = fov;
        cam.Placement.Position = new Vector3(x, y, z);
        cam.Placement.Rotation = MathUtil.Euler(pitch, yaw, 0);
        var screen = new Screen { Width = w, Height = h };
        var centre = new Vector3(cx, cy, cz);
        var bounds = Renderer3D.ScreenBounds(cam, screen, centre, radius);
        Assert.NotNull(bounds);
        var b = bounds.Value;
        var rl = RaylibSpace.Camera(cam);
        // Each edge starts at the opposite extreme, so the first point sets all four.
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            // Points spread over the sphere (a spiral), as raylib puts them on the screen (top-left).
            float t = (i + 0.5f) / 2000, polar = MathF.Acos(1 - 2 * t), around = i * 2.39996f;
            var p = centre + radius * new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
            Vector2 s = Raylib.GetWorldToScreenEx(RaylibSpace.Point(p), rl, w, h);
            Assert.InRange(s.X, b.X, b.X + b.Width);
            // The bounds are compared with raylib's Y directly, without a flip, so they are
            // measured from the top-left corner.
            Assert.InRange(s.Y, b.Y, b.Y + b.Height);
            left = MathF.Min(left, s.X); right = MathF.Max(right, s.X); top = MathF.Min(top, s.Y); bottom = MathF.Max(bottom, s.Y);
        }
        // And no bigger than it must be: what is not changing is not redrawn.
        Assert.InRange(b.Width, 0, right - left + 8);
        // The allowance of 8 pixels covers rounding outward and the sampled points falling
        // slightly short of the sphere's true edge.
        Assert.InRange(b.Height, 0, bottom - top + 8);
    }

    [Fact]
    public void ThingBounds_ReachingBehindTheCamera_AskForTheWholeScreen()
    {
        var cam = engine.CreateObject("cam").AddComponent<PCamera>();
        cam.Placement.Position = Vector3.Zero;
        // A sphere of radius 1 centred 0.5 ahead reaches from 0.5 behind the camera to 1.5 in
        // front. It has no usable outline on the screen, and null is how ScreenBounds says so.
        Assert.Null(Renderer3D.ScreenBounds(cam, new Screen { Width = 800, Height = 600 }, cam.Placement.Forward * 0.5f, 1f));
    }

    [Theory]
    [InlineData(60, 0, 2, 600, 600)]     // no rate: every frame
    [InlineData(60, 30, 2, 300, 300)]    // every other frame, however the frames jitter
    [InlineData(144, 30, 1, 280, 360)]
    [InlineData(85, 30, 1, 280, 310)]
    [InlineData(20, 30, 2, 200, 200)]    // slower than the rate: every frame
    public void PicturesKeptToARate_AreDrawnAtIt(double fps, float rate, double jitterMs, int least, int most)
    {
        // With a million ticks a second, the clock below counts microseconds: at 60 fps a frame
        // adds about 16,667 of them, give or take the jitter.
        const long Frequency = 1_000_000;
        // A fixed seed repeats the same jitter on every run, so a failure can be reproduced.
        var random = new Random(7);
        long now = 1, drawnAt = 0;
        // Ten seconds of frames, so a rate of 30 aims at 300 pictures. A picture can only fall on
        // a frame: at 144 fps every fifth frame gives 288 and every fourth 360, which is why that
        // row's range is wide.
        int frames = (int)(fps * 10), drawn = 0;
        for (int i = 0; i < frames; i++)
        {
            now += (long)((1000 / fps + (random.NextDouble() * 2 - 1) * jitterMs) * 1000);
            // A skipped frame leaves drawnAt alone, so the waiting time keeps adding up until a
            // picture is due.
            if (!Renderer3D.Due(drawnAt, rate, now, Frequency)) continue;
            drawn++;
            drawnAt = now;
        }
        Assert.InRange(drawn, least, most);
    }
}
