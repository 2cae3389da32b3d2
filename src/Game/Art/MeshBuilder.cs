using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Art;

/// <summary>
/// Builds one vertex-coloured mesh out of simple parts (boxes, cylinders, cones, spheres, quads), so a prop made of
/// several pieces is still a single mesh to draw. Triangles face outward: cross(b − a, c − a) points out.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> verts = new();
    readonly List<Vector3> normals = new();
    readonly List<Rgba> colors = new();
    readonly List<int> indices = new();

    public int VertexCount => verts.Count;

    public MeshData Build(string name) => new()
    {
        Vertices = verts.ToArray(),
        Normals = normals.ToArray(),
        Colors = colors.ToArray(),
        Indices = indices.ToArray(),
        Name = name,
    };

    /// <summary>A flat quad a-b-c-d (in order around its rim), facing <paramref name="outward"/>.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba color)
    {
        int i = verts.Count;
        Vector3 n = MathUtil.SafeNormalize(outward);
        Add(a, n, color); Add(b, n, color); Add(c, n, color); Add(d, n, color);
        Tri(i, i + 1, i + 2, outward);
        Tri(i, i + 2, i + 3, outward);
        return this;
    }

    /// <summary>
    /// An axis-aligned box (optionally turned about y by <paramref name="yawDeg"/>), flat-shaded. It has no bottom face:
    /// every camera of the game looks down on what it draws.
    /// </summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Rgba color, float yawDeg = 0f, Rgba? top = null)
    {
        Quaternion q = yawDeg == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathUtil.Deg2Rad);
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(Vector3 n) => Vector3.Transform(n, q);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX), color);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitY), top ?? color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ), color);
        return this;
    }

    /// <summary>A cylinder along <paramref name="axis"/> (unit length) from <paramref name="start"/>, with capped ends.</summary>
    public MeshBuilder Cylinder(Vector3 start, Vector3 axis, float length, float radius, Rgba color, int slices = 12, Rgba? cap = null)
        => Frustum(start, axis, length, radius, radius, color, slices, cap);

    /// <summary>A cone from a base disc of <paramref name="radius"/> to a point.</summary>
    public MeshBuilder Cone(Vector3 start, Vector3 axis, float length, float radius, Rgba color, int slices = 12)
        => Frustum(start, axis, length, radius, 0.001f, color, slices, null);

    /// <summary>A truncated cone between two radii, both ends capped.</summary>
    public MeshBuilder Frustum(Vector3 start, Vector3 axis, float length, float r0, float r1, Rgba color, int slices = 12, Rgba? cap = null)
    {
        axis = Vector3.Normalize(axis);
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 w = Vector3.Cross(axis, u);
        Vector3 end = start + axis * length;
        float slope = (r0 - r1) / length;
        for (int j = 0; j < slices; j++)
        {
            float a0 = MathF.Tau * j / slices, a1 = MathF.Tau * (j + 1) / slices;
            Vector3 d0 = u * MathF.Cos(a0) + w * MathF.Sin(a0), d1 = u * MathF.Cos(a1) + w * MathF.Sin(a1);
            Vector3 n0 = Vector3.Normalize(d0 + axis * slope), n1 = Vector3.Normalize(d1 + axis * slope);
            int i = verts.Count;
            Add(start + d0 * r0, n0, color); Add(start + d1 * r0, n1, color);
            Add(end + d1 * r1, n1, color); Add(end + d0 * r1, n0, color);
            Vector3 mid = (d0 + d1) * 0.5f;
            Tri(i, i + 1, i + 2, mid);
            Tri(i, i + 2, i + 3, mid);
        }
        // An upright part's base stands on the ground or on another part: never seen, never drawn.
        if (axis.Y < 0.9f) Disc(start, -axis, u, w, r0, cap ?? color, slices);
        if (r1 > 0.01f) Disc(end, axis, u, w, r1, cap ?? color, slices);
        return this;
    }

    void Disc(Vector3 center, Vector3 normal, Vector3 u, Vector3 w, float r, Rgba color, int slices)
    {
        int c = verts.Count;
        Add(center, normal, color);
        for (int j = 0; j <= slices; j++)
        {
            float a = MathF.Tau * j / slices;
            Add(center + (u * MathF.Cos(a) + w * MathF.Sin(a)) * r, normal, color);
        }
        for (int j = 0; j < slices; j++) Tri(c, c + 1 + j, c + 2 + j, normal);
    }

    /// <summary>A sphere (or an ellipsoid with <paramref name="scale"/>), smooth-shaded.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Rgba color, int slices = 12, int stacks = 8, Vector3? scale = null)
    {
        Vector3 s = scale ?? Vector3.One;
        int start = verts.Count;
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            for (int j = 0; j <= slices; j++)
            {
                float th = MathF.Tau * j / slices;
                Vector3 d = new(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Add(center + d * radius * s, Vector3.Normalize(d / s), color);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = start + i * (slices + 1) + j, b = a + slices + 1;
                Vector3 mid = (verts[a] + verts[b + 1]) * 0.5f - center;
                if (i != 0) Tri(a, b, a + 1, mid);
                if (i != stacks - 1) Tri(a + 1, b, b + 1, mid);
            }
        return this;
    }

    /// <summary>
    /// A sphere of radius 0.5 whose every latitude-longitude cell takes the colour of
    /// <paramref name="pattern"/>(longitude 0..1, latitude 0 at the top .. 1 at the bottom, direction). Cells do not
    /// share vertices, so the pattern stays crisp.
    /// </summary>
    public MeshBuilder PatternSphere(Func<float, float, Vector3, Rgba> pattern, int slices = 40, int stacks = 24)
    {
        Vector3 Dir(int i, int j)
        {
            float phi = MathF.PI * i / stacks, th = MathF.Tau * j / slices;
            // Longitude 0 faces +z, the front of the ball, and grows toward +x.
            return new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                Vector3 a = Dir(i, j), b = Dir(i, j + 1), c = Dir(i + 1, j + 1), d = Dir(i + 1, j);
                float phi = MathF.PI * (i + 0.5f) / stacks, th = MathF.Tau * (j + 0.5f) / slices;
                Vector3 mid = new(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                Rgba color = pattern((j + 0.5f) / slices, (i + 0.5f) / stacks, mid);
                int k = verts.Count;
                Add(a * 0.5f, a, color); Add(b * 0.5f, b, color); Add(c * 0.5f, c, color); Add(d * 0.5f, d, color);
                if (i != 0) Tri(k, k + 1, k + 2, mid);
                if (i != stacks - 1) Tri(k, k + 2, k + 3, mid);
            }
        return this;
    }

    void Add(Vector3 p, Vector3 n, Rgba c)
    {
        verts.Add(p);
        normals.Add(n);
        colors.Add(c);
    }

    void Tri(int a, int b, int c, Vector3 outward)
    {
        Vector3 fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        if (Vector3.Dot(fn, outward) >= 0) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }
}
