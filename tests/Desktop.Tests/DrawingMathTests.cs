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
    readonly string dir = Path.Combine(Path.GetTempPath(), "gc-desktop-" + Guid.NewGuid().ToString("N"));
    readonly Engine engine;

    public DrawingMathTests()
    {
        engine = new Engine(new StartOptions { DataDirectory = dir }, new SceneRegistry().Add("empty", _ => { }));
        engine.LoadInitialScene();
    }

    public void Dispose()
    {
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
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

        Vector3[] points = [cam.Placement.Position + cam.Placement.Forward * 12, new(1, 0, 4), new(-3, 2, 9), new(6, 1, -2)];
        int checkedPoints = 0;
        foreach (var p in points)
        {
            Vector3 expected = cam.WorldToScreenPoint(p, screen);
            if (expected.Z <= 0.5f) continue;   // behind the camera: raylib has no answer worth comparing
            Vector2 got = Raylib.GetWorldToScreenEx(RaylibSpace.Point(p), rl, w, h);
            Assert.Equal(expected.X, got.X, 0.05f);
            Assert.Equal(expected.Y, h - got.Y, 0.05f);
            checkedPoints++;
        }
        Assert.True(checkedPoints >= 2);
    }

    [Fact]
    public void Model_MapsLocalCornersToTheMirroredWorldPoints()
    {
        var o = engine.CreateObject("box");
        o.Placement.Position = new Vector3(2, 3, 4);
        o.Placement.Rotation = MathUtil.Euler(20, 35, -10);
        o.Placement.LocalScale = new Vector3(2, 5, 0.5f);
        var pl = o.Placement;
        Matrix4x4 world = Matrix4x4.CreateScale(pl.LossyScale) * Matrix4x4.CreateFromQuaternion(pl.Rotation) * Matrix4x4.CreateTranslation(pl.Position);
        // raylib multiplies column vectors: transpose back to apply with Numerics.
        Matrix4x4 model = Matrix4x4.Transpose(RaylibSpace.Model(world));
        foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.2f, 0.5f), new Vector3(0.1f, -0.5f, -0.5f) })
        {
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
            Assert.InRange(globals.Count, 3, max);
            Assert.Equal(globals.Count, globals.Distinct().Count());
            for (int t = 0; t < local.Count; t += 3)
                rebuilt.AddRange([globals[local[t]], globals[local[t + 2]], globals[local[t + 1]]]);
        }
        // The triangle naming vertex 99 is dropped; the others come back in order, winding restored.
        Assert.Equal(idx.Take(18).Concat(idx.Skip(21)), rebuilt);
        Assert.True(parts.Count >= 2);
    }
}
