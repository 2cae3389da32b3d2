using System.Numerics;

namespace GulpCity.Platform.Rendering;

/// <summary>A rectangle of the screen in top-left pixels (x right, y down).</summary>
public readonly record struct ScreenRect(float Left, float Top, float Right, float Bottom)
{
    public float Width => Right - Left;
    public float Height => Bottom - Top;

    public bool Contains(in ScreenRect r) => r.Left >= Left && r.Right <= Right && r.Top >= Top && r.Bottom <= Bottom;

    /// <summary>
    /// Around a sphere as a camera shows it, two pixels of slack for the rasteriser's rounding; null when part of it
    /// is at or behind the near plane. <paramref name="at"/> is the centre in view space (z forward, y up).
    /// </summary>
    public static ScreenRect? OfSphere(Vector3 at, float radius, float near, bool orthographic, float tanY, float halfHeight, float width, float height)
    {
        if (at.Z - radius <= near) return null;
        float aspect = width / height, x0, x1, y0, y1;
        if (orthographic)
        {
            float halfW = halfHeight * aspect;
            x0 = (at.X - radius) / halfW; x1 = (at.X + radius) / halfW;
            y0 = (at.Y - radius) / halfHeight; y1 = (at.Y + radius) / halfHeight;
        }
        else
        {
            // The lines from the eye that touch the sphere, in each of the two upright planes: their slopes bound it.
            float tanX = tanY * aspect;
            float zz = at.Z * at.Z - radius * radius;
            float tx = MathF.Sqrt(at.X * at.X + zz), ty = MathF.Sqrt(at.Y * at.Y + zz);
            x0 = (at.X * at.Z - radius * tx) / zz / tanX; x1 = (at.X * at.Z + radius * tx) / zz / tanX;
            y0 = (at.Y * at.Z - radius * ty) / zz / tanY; y1 = (at.Y * at.Z + radius * ty) / zz / tanY;
        }
        return FromNdc(x0, y0, x1, y1, width, height);
    }

    /// <summary>
    /// Around a box given by its eight corners in view space, two pixels of slack; null when a corner is at or behind
    /// the near plane.
    /// </summary>
    public static ScreenRect? OfCorners(ReadOnlySpan<Vector3> corners, float near, bool orthographic, float tanY, float halfHeight, float width, float height)
    {
        float aspect = width / height;
        float sx = orthographic ? 1f / (halfHeight * aspect) : 1f / (tanY * aspect), sy = orthographic ? 1f / halfHeight : 1f / tanY;
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            if (c.Z <= near) return null;
            float d = orthographic ? 1f : 1f / c.Z;
            float x = c.X * d * sx, y = c.Y * d * sy;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        return FromNdc(x0, y0, x1, y1, width, height);
    }

    /// <summary>From the view's -1..1 square (y up) to top-left pixels, with the slack.</summary>
    static ScreenRect FromNdc(float x0, float y0, float x1, float y1, float width, float height) =>
        new((x0 * 0.5f + 0.5f) * width - 2, height - (y1 * 0.5f + 0.5f) * height - 2, (x1 * 0.5f + 0.5f) * width + 2, height - (y0 * 0.5f + 0.5f) * height + 2);
}
