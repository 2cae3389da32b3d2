using System.Numerics;
using GulpCity.Platform.Core;
using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>
/// The one place where the game's left-handed world (+z forward) meets raylib's right-handed one: a mirror in z.
/// Points and directions negate z, and every triangle is handed over with its winding reversed (the mirror flips
/// it). Meshes are uploaded in the game's local space, and <see cref="Model"/> appends the mirror to the world
/// matrix; merged blocks are already in world space and are uploaded mirrored (<see cref="Write"/>).
/// </summary>
static class RaylibSpace
{
    static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A triangle's corners in the order raylib draws it front-facing.</summary>
    public static (int A, int B, int C) Triangle(int a, int b, int c) => (a, c, b);

    /// <summary>A world-space point or direction into raylib's vertex array at vertex <paramref name="i"/>.</summary>
    public static unsafe void Write(float* to, int i, Vector3 world)
    {
        to[i * 3] = world.X; to[i * 3 + 1] = world.Y; to[i * 3 + 2] = -world.Z;
    }

    /// <summary>A System.Numerics world matrix (scale × rotation × translation) as raylib's draw matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world * FlipZ);

    public static Camera3D Camera(Platform.Rendering.Camera camera)
    {
        var p = camera.Placement;
        Vector3 position = p.Position;
        return new Camera3D(
            Point(position),
            Point(position + p.Forward),
            Point(p.Up),
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
    }

    public static Color Color(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Color Color(Rgba c, float alphaScale) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alphaScale));

    static byte Byte(float v) => (byte)(float.IsFinite(v) ? Math.Clamp(v * 255f + 0.5f, 0f, 255f) : 0f);
}
