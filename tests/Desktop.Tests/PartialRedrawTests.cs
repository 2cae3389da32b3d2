using System.Numerics;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Scenes;
using PCamera = GulpCity.Platform.Rendering.Camera;
using Raylib_cs;

namespace GulpCity.Desktop.Tests;

/// <summary>What a partly redrawn frame redraws: the rectangles it keeps, and where a thing over a still view can reach.</summary>
public sealed class PartialRedrawTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "gc-partial-" + Guid.NewGuid().ToString("N"));
    readonly Engine engine;

    public PartialRedrawTests()
    {
        engine = new Engine(new StartOptions { DataDirectory = dir }, new SceneRegistry().Add("empty", _ => { }));
        engine.LoadInitialScene();
    }

    public void Dispose()
    {
        engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<float[], int[], bool> Areas => new()
    {
        // x, y, w, h of each added rectangle → the boxes kept (x, y, w, h each), whole screen or not. Screen 1000×500.
        { [10, 10, 100, 50], [9, 9, 102, 52], false },                                      // a pixel of slack each side
        { [10, 10, 100, 50, 400, 300, 50, 50], [9, 9, 102, 52, 399, 299, 52, 52], false }, // far apart: two
        { [10, 10, 100, 50, 120, 10, 100, 50], [9, 9, 212, 52], false },                   // touching: one
        { [-50, -50, 100, 100, 980, 480, 100, 100], [0, 0, 51, 51, 979, 479, 21, 21], false }, // cut to the screen
        { [10, 10, 0, 50, 10, 10, 50, -5], [], false },                                     // empty: nothing
        { [0, 0, 700, 500], [], true },                                                     // most of the screen: whole
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void DamageArea_KeepsMergedRectanglesOnTheScreen(float[] added, int[] expected, bool full)
    {
        var area = new DamageArea();
        area.Reset(1000, 500);
        for (int i = 0; i < added.Length; i += 4) area.Add(new Rectangle(added[i], added[i + 1], added[i + 2], added[i + 3]));
        Assert.Equal(full, area.Full);
        var boxes = area.Rects.Select(b => new[] { b.X, b.Y, b.Width, b.Height }).OrderBy(b => b[0]).SelectMany(b => b).ToArray();
        Assert.Equal(expected, boxes);
    }

    [Fact]
    public void DamageArea_ManyScatteredRectangles_BecomeTheirUnion()
    {
        var area = new DamageArea();
        area.Reset(2000, 2000);
        for (int i = 0; i <= DamageArea.MaxRects; i++) area.Add(new Rectangle(i * 200, i * 150, 20, 20));
        var only = Assert.Single(area.Rects);
        Assert.Equal(new PixelBox(0, 0, DamageArea.MaxRects * 200 + 21, DamageArea.MaxRects * 150 + 21), only);
        area.MarkFull();
        Assert.True(area.Full);
        Assert.Empty(area.Rects);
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
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 2000; i++)
        {
            // Points spread over the sphere (a spiral), as raylib puts them on the screen (top-left).
            float t = (i + 0.5f) / 2000, polar = MathF.Acos(1 - 2 * t), around = i * 2.39996f;
            var p = centre + radius * new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(around));
            Vector2 s = Raylib.GetWorldToScreenEx(RaylibSpace.Point(p), rl, w, h);
            Assert.InRange(s.X, b.X, b.X + b.Width);
            Assert.InRange(s.Y, b.Y, b.Y + b.Height);
            left = MathF.Min(left, s.X); right = MathF.Max(right, s.X); top = MathF.Min(top, s.Y); bottom = MathF.Max(bottom, s.Y);
        }
        // And no bigger than it must be: what is not changing is not redrawn.
        Assert.InRange(b.Width, 0, right - left + 8);
        Assert.InRange(b.Height, 0, bottom - top + 8);
    }

    [Fact]
    public void ThingBounds_ReachingBehindTheCamera_AskForTheWholeScreen()
    {
        var cam = engine.CreateObject("cam").AddComponent<PCamera>();
        cam.Placement.Position = Vector3.Zero;
        Assert.Null(Renderer3D.ScreenBounds(cam, new Screen { Width = 800, Height = 600 }, cam.Placement.Forward * 0.5f, 1f));
    }
}
