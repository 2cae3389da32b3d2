/*
 * Builds each shape as vertex, normal and index arrays on its first request, then hands every
 * caller the same MeshData, so an edit to one result shows wherever that shape is used. Get picks
 * the lazy entry, whose builder runs once. Most builders leave winding to AddQuad or AddTri, which
 * compare a triangle's cross product with an outward direction; the capsule instead reshapes a
 * fresh sphere and keeps its triangles.
 */
using System.Numerics;

namespace GulpCity.Platform.Rendering;

/// <summary>Unit-sized primitive meshes (cube 1, sphere diameter 1, cylinder 1 wide and 2 tall, plane 10 × 10), built once.</summary>
public static class Primitives
{
    static readonly Lazy<MeshData> cube = new(BuildCube), sphere = new(() => BuildSphere(16, 12)),
        cylinder = new(() => BuildCylinder(20)), capsule = new(() => BuildCapsule(16, 8)), plane = new(BuildPlane);

    /// <summary>
    /// Custom has no shape here, so it and any undefined value fall through to the cube.
    /// </summary>
    public static MeshData Get(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere => sphere.Value,
        PrimitiveMesh.Cylinder => cylinder.Value,
        PrimitiveMesh.Capsule => capsule.Value,
        PrimitiveMesh.Plane => plane.Value,
        _ => cube.Value,
    };

    static MeshData BuildCube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        // Each face gets four vertices of its own, because corners shared between faces could not
        // carry a flat normal for each: 24 vertices and 36 indices in all. u and w span the face,
        // and the corners run around its edge as AddQuad needs.
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            Vector3 c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            AddQuad(idx, b, normal, v);
        }
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new MeshData { Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray(), Name = "cube" };
    }

    // Orders the quad's two triangles so their face normal points along `normal`.
    static void AddQuad(List<int> idx, int b, Vector3 normal, List<Vector3> v)
    {
        // Only the first triangle is tested, so the four corners must be coplanar and listed
        // around the edge; the triangles share the diagonal from b to b + 2.
        Vector3 fn = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
        if (Vector3.Dot(fn, normal) >= 0) { idx.Add(b); idx.Add(b + 1); idx.Add(b + 2); idx.Add(b); idx.Add(b + 2); idx.Add(b + 3); }
        else { idx.Add(b); idx.Add(b + 2); idx.Add(b + 1); idx.Add(b); idx.Add(b + 3); idx.Add(b + 2); }
    }

    /// <summary>
    /// Only the sign of the dot product counts, so outward may be any length and merely roughly
    /// right.
    /// </summary>
    static void AddTri(List<int> idx, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        Vector3 fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(fn, outward) >= 0) { idx.Add(a); idx.Add(b); idx.Add(c); } else { idx.Add(a); idx.Add(c); idx.Add(b); }
    }

    static MeshData BuildSphere(int slices, int stacks)
    {
        var v = new List<Vector3>(); var idx = new List<int>();
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            // The last column repeats the first, giving each row slices + 1 vertices, so the index
            // maths below needs no wrap-around. With 16 slices and 12 stacks that is 17 × 13 = 221
            // vertices.
            for (int j = 0; j <= slices; j++)
            {
                float th = 2 * MathF.PI * j / slices;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)) * 0.5f);
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                // a lies on this row and b straight below it on the next; with 16 slices, i = 1
                // and j = 2 give a = 19 and b = 36. The sphere is centred on the origin, so the
                // midpoint of the quad's diagonal points outward.
                int a = i * (slices + 1) + j, b = a + slices + 1;
                Vector3 mid = (v[a] + v[b + 1]) * 0.5f;
                // At the poles a whole row collapses to one point, so the triangle with two
                // corners there is left out.
                if (i != 0) AddTri(idx, v, a, b, a + 1, mid);
                if (i != stacks - 1) AddTri(idx, v, a + 1, b, b + 1, mid);
            }
        var n = v.Select(p => Vector3.Normalize(p)).ToArray();
        return new MeshData { Vertices = v.ToArray(), Normals = n, Indices = idx.ToArray(), Name = "sphere" };
    }

    static MeshData BuildCylinder(int slices)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        for (int j = 0; j <= slices; j++)
        {
            float th = 2 * MathF.PI * j / slices;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v.Add(d * 0.5f + Vector3.UnitY * -1f); n.Add(d);
            v.Add(d * 0.5f + Vector3.UnitY * 1f); n.Add(d);
        }
        for (int j = 0; j < slices; j++)
        {
            // Bottom vertices are even and top ones odd: a and a + 1 belong to column j, a + 2 and
            // a + 3 to the next.
            int a = j * 2;
            Vector3 mid = (v[a] + v[a + 3]) * 0.5f;
            AddTri(idx, v, a, a + 1, a + 2, mid with { Y = 0 });
            AddTri(idx, v, a + 1, a + 3, a + 2, mid with { Y = 0 });
        }
        // The caps repeat the rim with vertical normals, since the side's vertices carry
        // horizontal ones and sharing them would blur the edge. y serves as both height and
        // normal, which gives unit normals only because it is ±1.
        foreach (float y in new[] { -1f, 1f })
        {
            int c = v.Count; v.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, y, 0));
            int ring = v.Count;
            for (int j = 0; j <= slices; j++) { float th = 2 * MathF.PI * j / slices; v.Add(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f)); n.Add(new Vector3(0, y, 0)); }
            for (int j = 0; j < slices; j++) AddTri(idx, v, c, ring + j, ring + j + 1, new Vector3(0, y, 0));
        }
        return new MeshData { Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray(), Name = "cylinder" };
    }

    static MeshData BuildCapsule(int slices, int half)
    {
        // A sphere of diameter 1 stretched at the equator into a body 2 tall in all.
        var s = BuildSphere(slices, half * 2);
        // A row shares one Y, so it moves as a whole, and the band between the last raised row and
        // the first lowered one stretches into the body. Vertex count and order stay the same,
        // which keeps the sphere's indices valid.
        var verts = s.Vertices.Select(p => p + new Vector3(0, p.Y >= 0 ? 0.5f : -0.5f, 0)).ToArray();
        return new MeshData { Vertices = verts, Normals = s.Normals, Indices = s.Indices, Name = "capsule" };
    }

    static MeshData BuildPlane()
    {
        var v = new List<Vector3> { new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5) };
        var idx = new List<int>();
        // The corners as listed give a cross product of (0, -100, 0), against up, so AddQuad emits
        // 0, 2, 1, 0, 3, 2.
        AddQuad(idx, 0, Vector3.UnitY, v);
        return new MeshData { Vertices = v.ToArray(), Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], Indices = idx.ToArray(), Name = "plane" };
    }
}
