/*
 * Shatter samples triangles from a source object's mesh and stores them as pieces on a new object,
 * leaving the source in place. OnFrame then moves and turns the pieces until Age reaches Lifetime.
 * The arrays run in step by piece, with three Corners entries each, so they must be resized
 * together.
 */
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>The triangles of a mesh flying apart, spinning and fading; the object removes itself when done.</summary>
public sealed class ShatterEffect : Behaviour
{
    public Vector3[] Centers = [];
    public Vector3[] Velocities = [];
    public Vector3[] Spins = [];
    public Vector3[] Corners = [];   // three local corners per piece, relative to its centre
    public Quaternion[] Turns = [];
    public Rgba Color;
    public float Lifetime = 1.5f;
    public float Age;
    /// <summary>
    /// Falls linearly from 1 to 0: at Age 0.9 of 1.5 it is 0.4.
    /// </summary>
    public float Alpha => MathF.Max(0, 1 - Age / Lifetime);

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        Age += dt;
        for (int i = 0; i < Centers.Length; i++)
        {
            Velocities[i].Y -= 9.81f * dt;
            Centers[i] += Velocities[i] * dt;
            // The frame's turn multiplies from the left, so it applies after the turn so far;
            // normalising stops rounding errors from building up.
            Turns[i] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(Spins[i].Y * dt, Spins[i].X * dt, Spins[i].Z * dt) * Turns[i]);
        }
        if (Age >= Lifetime) Remove(Owner);
    }

    /// <summary>Makes a separate object whose pieces are the triangles of the source's mesh.</summary>
    public static SceneObject Shatter(SceneObject source, int maxPieces = 96)
    {
        var engine = source.Engine;
        var r = source.Get<MeshRenderer>();
        var mesh = r?.Look.Resolve() ?? Primitives.Get(PrimitiveMesh.Cube);
        var fx = engine.CreateObject(source.Name + " pieces");
        var e = fx.AddComponent<ShatterEffect>();
        e.Color = r?.Color ?? Rgba.White;
        int tris = Math.Min(mesh.Indices.Length / 3, maxPieces);
        // Spreads the picks over the mesh: 352 triangles with a limit of 96 give a stride of 3, so
        // triangles 0, 3, up to 285 are used. The inner Max avoids dividing by zero for an empty
        // mesh.
        int stride = Math.Max(1, mesh.Indices.Length / 3 / Math.Max(1, tris));
        e.Centers = new Vector3[tris]; e.Velocities = new Vector3[tris]; e.Spins = new Vector3[tris];
        e.Corners = new Vector3[tris * 3]; e.Turns = new Quaternion[tris];
        var pl = source.Placement;
        Vector3 origin = pl.Position;
        for (int t = 0; t < tris; t++)
        {
            int k = t * stride * 3;
            // Placement is applied once here, so the pieces don't follow the source afterwards.
            Vector3 a = pl.TransformPoint(mesh.Vertices[mesh.Indices[k]]), b = pl.TransformPoint(mesh.Vertices[mesh.Indices[k + 1]]), c = pl.TransformPoint(mesh.Vertices[mesh.Indices[k + 2]]);
            Vector3 center = (a + b + c) / 3f;
            e.Centers[t] = center;
            e.Corners[t * 3] = a - center; e.Corners[t * 3 + 1] = b - center; e.Corners[t * 3 + 2] = c - center;
            // The sum isn't normalised: a piece straight above the origin gets 1.8 times the
            // random speed, one straight below only 0.2 times.
            Vector3 outward = MathUtil.SafeNormalize(center - origin) + Vector3.UnitY * 0.8f;
            e.Velocities[t] = outward * engine.Random.Range(3f, 7f);
            e.Spins[t] = new Vector3(engine.Random.Range(-8f, 8f), engine.Random.Range(-8f, 8f), engine.Random.Range(-8f, 8f));
            e.Turns[t] = Quaternion.Identity;
        }
        return fx;
    }
}
