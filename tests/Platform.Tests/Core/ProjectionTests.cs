/*
 * Checks where a camera puts world points on the screen, in pixels from the bottom-left corner,
 * with the depth in Z. Each test places a camera through CameraAt and compares the result with
 * positions worked out by hand for a screen of 1280 × 720, whose centre is (640, 360).
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Platform.Tests.Core;

public class ProjectionTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with a using
    /// block around their checks.
    /// </summary>
    static (TestWorld, Camera) CameraAt(Vector3 pos, Vector3 lookAt, float fov = 60f)
    {
        var w = new TestWorld();
        var o = w.Engine.CreateObject("cam");
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        o.Placement.Position = pos;
        o.Placement.LookAt(lookAt);
        return (w, cam);
    }

    [Theory]
    // Straight ahead lands on the centre; up is up (origin bottom-left); right is right.
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 5.7735f, 10f, 640f, 720f)]   // tan(30°) × 10 reaches the top edge
    [InlineData(0f, -5.7735f, 10f, 640f, 0f)]
    [InlineData(10.264f, 0f, 10f, 1280f, 360f)]  // tan(30°) × 16/9 × 10 reaches the right edge
    public void WorldToScreen_MapsKnownPointsToPixels(float x, float y, float z, float px, float py)
    {
        var (w, cam) = CameraAt(Vector3.Zero, new Vector3(0, 0, 1));
        using (w)
        {
            Vector3 s = cam.WorldToScreenPoint(new Vector3(x, y, z), w.Engine.Screen);
            Assert.Equal(px, s.X, 0);
            Assert.Equal(py, s.Y, 0);
            // Z comes back as the distance along the view direction in world units, not as a
            // normalised depth.
            Assert.Equal(z, s.Z, 2);
        }
    }

    [Fact]
    public void WorldToScreen_PointBehind_HasNegativeDepth_AndMirrors()
    {
        var (w, cam) = CameraAt(Vector3.Zero, new Vector3(0, 0, 1));
        using (w)
        {
            Vector3 s = cam.WorldToScreenPoint(new Vector3(2, 1, -10), w.Engine.Screen);
            Assert.True(s.Z < 0);
            // The point lies right of and above the axis, but dividing by its negative depth flips
            // both signs, so it lands left of and below the centre.
            Assert.True(s.X < 640 && s.Y < 360, "a point behind mirrors through the centre");
        }
    }

    [Fact]
    public void WorldToScreen_FollowsCameraTurn()
    {
        var (w, cam) = CameraAt(new Vector3(0, 10, -10), Vector3.Zero);
        using (w)
        {
            Vector3 s = cam.WorldToScreenPoint(Vector3.Zero, w.Engine.Screen);
            Assert.Equal(640f, s.X, 0);
            Assert.Equal(360f, s.Y, 0);
            // This camera looks down at 45° without any roll, so world +X must still point to the
            // right of the screen.
            Vector3 right = cam.WorldToScreenPoint(new Vector3(1, 0, 0), w.Engine.Screen);
            Assert.True(right.X > 640);
        }
    }
}
