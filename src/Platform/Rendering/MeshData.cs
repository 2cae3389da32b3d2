using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>Triangles of a custom mesh, in the object's local space. Counter-clockwise seen from outside.</summary>
public sealed class MeshData
{
    public required Vector3[] Vertices { get; init; }
    public required int[] Indices { get; init; }
    public Vector3[]? Normals { get; init; }
    public Rgba[]? Colors { get; init; }
    public string Name { get; init; } = "mesh";
    /// <summary>Bumped by whoever edits the arrays, so the renderer re-uploads.</summary>
    public int Version { get; set; }

    Vector3 boundsCenter;
    float boundsRadius;
    int boundsVersion = -1;

    /// <summary>A bounding sphere in local space: the box's centre and the farthest vertex from it.</summary>
    public (Vector3 Center, float Radius) Bounds
    {
        get
        {
            if (boundsVersion != Version)
            {
                Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                if (Vertices.Length == 0) min = max = Vector3.Zero;
                boundsCenter = (min + max) * 0.5f;
                float r2 = 0;
                foreach (var v in Vertices) r2 = MathF.Max(r2, Vector3.DistanceSquared(v, boundsCenter));
                boundsRadius = MathF.Sqrt(r2);
                boundsVersion = Version;
            }
            return (boundsCenter, boundsRadius);
        }
    }

    /// <summary>The mesh's normals, or area-weighted ones from its triangles when it has none.</summary>
    public Vector3[] NormalsOrComputed() => Normals is { } n && n.Length == Vertices.Length ? n : ComputeNormals(Vertices, Indices);

    public static Vector3[] ComputeNormals(Vector3[] verts, int[] idx)
    {
        var normals = new Vector3[verts.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            // Triangles are counter-clockwise seen from outside.
            Vector3 fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            normals[a] += fn; normals[b] += fn; normals[c] += fn;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = MathUtil.SafeNormalize(normals[i]) is { } u && u != Vector3.Zero ? u : Vector3.UnitY;
        return normals;
    }
}
