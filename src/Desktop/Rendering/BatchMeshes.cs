/*
 * Keeps one set of three meshes (core, far, dot) on the GPU for each static batch. Sync runs first
 * each frame: it walks the batch list, re-uploads any entry whose version differs and frees
 * entries whose batch has left the list. Drawing code then fetches the meshes through Of. Both
 * work on one dictionary keyed by batch identity, and Dispose frees whatever it still holds.
 */
using System.Numerics;
using GulpCity.Platform.Rendering;
using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>The GPU copies of the static batches: uploaded when a batch is (re)built, freed when it is gone.</summary>
sealed class BatchMeshes : IDisposable
{
    public sealed class Gpu
    {
        public Mesh Core, Far, Dot;
        public bool CoreFlat, FarFlat, DotFlat;
        /// <summary>
        /// Differs from any batch version of 0 or more, so a new entry uploads the first time Sync
        /// meets it.
        /// </summary>
        public int Version = -1;
        public long SeenFrame;
    }

    readonly Dictionary<StaticBatches.Batch, Gpu> gpus = new(ReferenceEqualityComparer.Instance);
    readonly List<StaticBatches.Batch> gone = new();
    long frame;

    /// <summary>Once per frame, after gathering: uploads what changed, frees what left.</summary>
    public void Sync(StaticBatches batches)
    {
        frame++;
        var list = batches.Batches;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!gpus.TryGetValue(b, out var g)) gpus[b] = g = new Gpu();
            g.SeenFrame = frame;
            if (g.Version == b.Version) continue;
            Unload(g);
            g.Core = Upload(b.Core);
            g.Far = Upload(b.Far);
            g.Dot = Upload(b.Dot);
            g.CoreFlat = IsFlat(b.Core);
            g.FarFlat = IsFlat(b.Far);
            g.DotFlat = IsFlat(b.Dot);
            g.Version = b.Version;
        }
        // Each listed batch has an entry by now, so equal counts mean nothing is left over,
        // provided no batch is listed twice. With 5 entries for 4 batches, the one not stamped
        // this frame is freed.
        if (gpus.Count == list.Count) return;
        foreach (var (b, g) in gpus)
            if (g.SeenFrame != frame) { Unload(g); gone.Add(b); }
        foreach (var b in gone) gpus.Remove(b);
        gone.Clear();
    }

    /// <summary>
    /// Throws for a batch that the last Sync did not see.
    /// </summary>
    public Gpu Of(StaticBatches.Batch batch) => gpus[batch];

    /// <summary>Already in world space: uploaded through the mirror into raylib's.</summary>
    static unsafe Mesh Upload(StaticBatches.Geometry g)
    {
        int n = g.VertexCount, ni = g.IndexCount;
        // An empty level stays a default mesh with VaoId 0, which Unload skips.
        if (n == 0 || ni == 0) return default;
        var mesh = new Mesh { VertexCount = n, TriangleCount = ni / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        // Indices are 16-bit and nothing here splits a geometry, so vertex numbers must stay at or
        // below 65535.
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(ni * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            RaylibSpace.Write(mesh.Vertices, i, g.Positions[i]);
            RaylibSpace.Write(mesh.Normals, i, g.Normals[i]);
            var c = RaylibSpace.Color(g.Colors[i]);
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        for (int t = 0; t + 2 < ni; t += 3)
        {
            var (a, b, c) = RaylibSpace.Triangle(g.Indices[t], g.Indices[t + 1], g.Indices[t + 2]);
            mesh.Indices[t] = (ushort)a;
            mesh.Indices[t + 1] = (ushort)b;
            mesh.Indices[t + 2] = (ushort)c;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static bool IsFlat(StaticBatches.Geometry g) =>
        GpuMeshes.IsFlat(g.Indices, Math.Min(g.IndexCount, g.Indices.Length), g.Normals, g.Colors);

    static void Unload(Gpu g)
    {
        if (g.Core.VaoId != 0) Raylib.UnloadMesh(g.Core);
        if (g.Far.VaoId != 0) Raylib.UnloadMesh(g.Far);
        if (g.Dot.VaoId != 0) Raylib.UnloadMesh(g.Dot);
        // Clearing the handles keeps a second Unload from freeing the same meshes again.
        g.Core = g.Far = g.Dot = default;
    }

    public void Dispose()
    {
        foreach (var g in gpus.Values) Unload(g);
        gpus.Clear();
    }
}
