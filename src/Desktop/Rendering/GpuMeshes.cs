using System.Numerics;
using System.Runtime.InteropServices;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;
using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>A mesh on the GPU: one or more raylib parts (raylib indexes with 16 bits) and a local bounding sphere.</summary>
sealed class GpuMesh
{
    public required Mesh[] Parts;
    public int Version;
    public Vector3 Center;
    public float Radius;
    public long LastUsedFrame;
    /// <summary>Every triangle has one normal and one colour: drawn with the flat shaders.</summary>
    public bool Flat;
}

/// <summary>Uploads each MeshData once, again when its Version changes, and frees meshes nobody drew for a while.</summary>
sealed class GpuMeshes : IDisposable
{
    const int MaxPartVertices = ushort.MaxValue;
    const long EvictAfterFrames = 600;

    readonly Dictionary<MeshData, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshData> evict = new();
    long frame;

    public int Count => meshes.Count;

    public GpuMesh Get(MeshData data)
    {
        if (!meshes.TryGetValue(data, out var gpu))
        {
            gpu = Upload(data);
            meshes[data] = gpu;
        }
        else if (gpu.Version != data.Version)
        {
            Unload(gpu);
            var fresh = Upload(data);
            gpu.Parts = fresh.Parts; gpu.Version = fresh.Version; gpu.Center = fresh.Center; gpu.Radius = fresh.Radius; gpu.Flat = fresh.Flat;
        }
        gpu.LastUsedFrame = frame;
        return gpu;
    }

    /// <summary>Once per frame: frees custom meshes not drawn for a while (scenes come and go).</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 == 0) EvictOlderThan(frame - EvictAfterFrames);
    }

    /// <summary>A new scene has settled: what it has not drawn since <paramref name="frames"/> frames belongs to the last one.</summary>
    public void EvictUnusedFor(long frames) => EvictOlderThan(frame - frames);

    void EvictOlderThan(long lastUse)
    {
        foreach (var (data, gpu) in meshes)
            if (gpu.LastUsedFrame < lastUse) evict.Add(data);
        foreach (var data in evict) { Unload(meshes[data]); meshes.Remove(data); }
        evict.Clear();
    }

    static GpuMesh Upload(MeshData data)
    {
        var verts = data.Vertices;
        var idx = data.Indices;
        var normals = data.NormalsOrComputed();
        var colors = data.Colors is { } c && c.Length == verts.Length ? c : null;

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (verts.Length == 0) min = max = Vector3.Zero;
        Vector3 center = (min + max) * 0.5f;
        float radius = 0;
        foreach (var v in verts) radius = MathF.Max(radius, Vector3.Distance(v, center));

        var parts = new List<Mesh>();
        foreach (var (globals, local) in Split(idx, verts.Length, MaxPartVertices))
            parts.Add(UploadPart(globals, local, verts, normals, colors, min, max));
        return new GpuMesh { Parts = parts.ToArray(), Version = data.Version, Center = center, Radius = radius, Flat = IsFlat(idx, idx.Length, normals, colors) };
    }

    /// <summary>
    /// Cuts a triangle list into parts of at most <paramref name="maxVertices"/> corners each (raylib indexes with
    /// 16 bits). Each part lists the mesh's vertex numbers it uses and its own triangles, in raylib's winding.
    /// Triangles naming a vertex that does not exist are dropped.
    /// </summary>
    /// <summary>
    /// True when each triangle's three corners share one normal and one colour, so their lit colour is the same and
    /// interpolating it changes nothing. Triangles with a corner out of range are skipped, as the upload skips them.
    /// </summary>
    public static bool IsFlat(int[] idx, int indexCount, Vector3[] normals, Rgba[]? colors)
    {
        for (int t = 0; t + 2 < indexCount; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= normals.Length || (uint)b >= normals.Length || (uint)c >= normals.Length) continue;
            if (normals[a] != normals[b] || normals[a] != normals[c]) return false;
            if (colors is not null && (colors[a] != colors[b] || colors[a] != colors[c])) return false;
        }
        return true;
    }

    public static List<(List<int> Globals, List<int> Local)> Split(int[] idx, int vertexCount, int maxVertices)
    {
        var parts = new List<(List<int>, List<int>)>();
        var remap = new Dictionary<int, int>();
        var globals = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= vertexCount || (uint)b >= vertexCount || (uint)c >= vertexCount) continue;
            if (globals.Count + 3 > maxVertices)
            {
                parts.Add((globals, local));
                remap = new Dictionary<int, int>();
                globals = new List<int>();
                local = new List<int>();
            }
            var (ra, rb, rc) = RaylibSpace.Triangle(a, b, c);
            local.Add(Local(ra)); local.Add(Local(rb)); local.Add(Local(rc));
        }
        if (local.Count > 0) parts.Add((globals, local));
        return parts;

        int Local(int global)
        {
            if (!remap.TryGetValue(global, out int l))
            {
                l = globals.Count;
                globals.Add(global);
                remap[global] = l;
            }
            return l;
        }
    }

    static unsafe Mesh UploadPart(List<int> globals, List<int> localIdx, Vector3[] verts, Vector3[] normals, Rgba[]? colors, Vector3 min, Vector3 max)
    {
        int n = globals.Count;
        var mesh = new Mesh { VertexCount = n, TriangleCount = localIdx.Count / 3 };
        // raylib frees these with its own allocator on UnloadMesh.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(localIdx.Count * sizeof(ushort)));
        if (colors is not null) mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        Vector3 size = Vector3.Max(max - min, new Vector3(1e-6f));
        for (int i = 0; i < n; i++)
        {
            Vector3 v = verts[globals[i]], nn = normals[globals[i]];
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            Vector2 uv = BoxUv(v, nn, min, size);
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            if (colors is not null)
            {
                var c = RaylibSpace.Color(colors[globals[i]]);
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
        }
        for (int i = 0; i < localIdx.Count; i++) mesh.Indices[i] = (ushort)localIdx[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>MeshData carries no texture coordinates: project each vertex onto the bounding box face its normal points at.</summary>
    static Vector2 BoxUv(Vector3 v, Vector3 n, Vector3 min, Vector3 size)
    {
        Vector3 t = (v - min) / size;
        Vector3 a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(t.X, 1 - t.Z);
        if (a.X >= a.Z) return new Vector2(n.X >= 0 ? 1 - t.Z : t.Z, 1 - t.Y);
        return new Vector2(n.Z >= 0 ? t.X : 1 - t.X, 1 - t.Y);
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) Raylib.UnloadMesh(part);
        gpu.Parts = [];
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Unload(gpu);
        meshes.Clear();
    }
}
