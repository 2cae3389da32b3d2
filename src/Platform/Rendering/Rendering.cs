using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

public enum PrimitiveMesh { Cube, Sphere, Cylinder, Capsule, Plane, Custom }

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

/// <summary>A texture made in code: the renderer builds it once from this description.</summary>
public sealed record TextureRef(string Name, int Width, int Height, Func<int, int, Rgba> Pixel);

/// <summary>
/// A colour and a transparency that renderers can share: change it and every renderer that carries it changes.
/// </summary>
public sealed class Material
{
    Rgba color = Rgba.White;
    bool transparent;

    public Material(string name = "material") { Name = name; }

    public string Name { get; set; }
    /// <summary>Multiplies the mesh's vertex colours; an alpha below 1 draws the mesh in the transparent pass.</summary>
    public Rgba Color { get => color; set { if (color != value) { color = value; Version++; } } }
    /// <summary>Drawn after the opaque pass, far to near, without writing depth.</summary>
    public bool Transparent { get => transparent; set { if (transparent != value) { transparent = value; Version++; } } }
    /// <summary>Bumped by every change of the look, so a merged copy of a renderer carrying it knows it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>A separate material with the same look.</summary>
    public Material Clone() => new(Name) { Color = Color, Transparent = Transparent };

    public override string ToString() => Name;
}

/// <summary>
/// Draws a mesh with a material (and an optional texture) at its object's placement. Every renderer starts with a
/// material of its own; <see cref="Color"/> and <see cref="Transparent"/> read and write whichever material it
/// carries, so assigning a shared one changes the look of all its renderers at once.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material own = new();
    Material material;
    PrimitiveMesh mesh = PrimitiveMesh.Cube;
    MeshData? customMesh, farMesh;
    TextureRef? texture;
    bool visible = true, unlit;
    Vector3 meshOffset, meshScale = Vector3.One;
    Detail detail;
    float lookScale = 1;
    int staticGroup = -1;

    public MeshRenderer() { material = own; }

    public PrimitiveMesh Mesh { get => mesh; set { mesh = value; Version++; } }
    public MeshData? CustomMesh { get => customMesh; set { customMesh = value; Version++; } }
    /// <summary>The material drawn with; setting null goes back to the renderer's own one.</summary>
    public Material Material { get => material; set { var m = value ?? own; if (m != material) { material = m; Version++; } } }
    public Rgba Color { get => material.Color; set => material.Color = value; }
    public TextureRef? Texture { get => texture; set { texture = value; Version++; } }
    public bool Transparent { get => material.Transparent; set => material.Transparent = value; }
    public bool Visible { get => visible; set { if (visible != value) { visible = value; Version++; } } }
    /// <summary>Unlit materials ignore the light (emissive signs, effects).</summary>
    public bool Unlit { get => unlit; set { if (unlit != value) { unlit = value; Version++; } } }
    /// <summary>Local offset and scale of the drawn mesh relative to the object.</summary>
    public Vector3 MeshOffset { get => meshOffset; set { meshOffset = value; Version++; } }
    public Vector3 MeshScale { get => meshScale; set { meshScale = value; Version++; } }

    /// <summary>Small things may be drawn simpler, or not at all, once they are only a few pixels big.</summary>
    public Detail Detail { get => detail; set { detail = value; Version++; } }
    /// <summary>
    /// How big a small thing looks next to its bounding sphere, for choosing its detail (1: as big). A lamp post is a
    /// thin pole in a tall sphere: its simple look holds until the sphere is a good deal bigger on screen.
    /// </summary>
    public float LookScale { get => lookScale; set { float v = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 1f; if (v != lookScale) { lookScale = v; Version++; } } }
    /// <summary>The simpler look of a small thing a few pixels big (null: the mesh itself).</summary>
    public MeshData? FarMesh { get => farMesh; set { farMesh = value; Version++; } }
    /// <summary>
    /// Things of one group (a city block) are drawn merged while they stay where they were, in the look they had;
    /// −1: never merged. A copy is never merged.
    /// </summary>
    public int StaticGroup { get => staticGroup; set { staticGroup = value; Version++; } }

    /// <summary>
    /// Bumped by every change of the renderer's look (a new look property's setter must bump it too; the material
    /// keeps its own), so a merged copy knows it is stale.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Set while the renderer's static batches hold this renderer (and cleared when they let it go).</summary>
    internal StaticBatches.Member? Batched;

    protected internal override Component CloneForCopy()
    {
        var r = (MeshRenderer)base.CloneForCopy();
        // A copy gets a material of its own, unless it carries a shared one.
        r.own = own.Clone();
        if (material == own) r.material = r.own;
        r.Batched = null;
        r.staticGroup = -1;
        return r;
    }
}

/// <summary>How a renderer's detail may be reduced with its size on screen.</summary>
public enum Detail
{
    /// <summary>Always drawn in full (buildings, balls, the ground).</summary>
    Keep,
    /// <summary>Street furniture, cars: simplified when a few pixels big, left out when smaller than a pixel or so.</summary>
    Small,
}

/// <summary>An off-screen picture an extra camera draws into (a mini-map).</summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = Math.Max(1, width);
    public int Height { get; } = Math.Max(1, height);
}

public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the visible height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 10f;
    public int CullingMask { get; set; } = Layers.Everything;
    public RenderTarget? Target { get; set; }
    public Rgba Background { get; set; } = Rgba.Hex(0x87CEEB);
    public bool IsMain { get; set; }
    public int Depth { get; set; }
    public bool FogEnabled { get; set; } = true;

    public float AspectFor(Screen screen) => Target is { } t ? (float)t.Width / t.Height : screen.Aspect;

    public Matrix4x4 ViewMatrix()
    {
        // View space: x right, y up, z forward (left-handed), matching the world.
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Placement.Rotation) * Matrix4x4.CreateTranslation(Placement.Position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>World point to pixels, origin bottom-left; z is the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Screen screen)
    {
        float w = Target?.Width ?? screen.Width, h = Target?.Height ?? screen.Height;
        Vector3 v = Vector3.Transform(world, ViewMatrix());
        if (Orthographic)
        {
            float halfH = OrthographicSize, halfW = halfH * (w / h);
            return new Vector3((v.X / halfW * 0.5f + 0.5f) * w, (v.Y / halfH * 0.5f + 0.5f) * h, v.Z);
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        // A point behind the camera divides by a negative depth and comes out mirrored through the centre.
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        float ndcX = v.X / (z * tan * (w / h));
        float ndcY = v.Y / (z * tan);
        return new Vector3((ndcX * 0.5f + 0.5f) * w, (ndcY * 0.5f + 0.5f) * h, v.Z);
    }

    /// <summary>Direction of the ray through a pixel (origin bottom-left).</summary>
    public Vector3 ScreenPointToDirection(Vector2 pixel, Screen screen)
    {
        float w = Target?.Width ?? screen.Width, h = Target?.Height ?? screen.Height;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float x = (pixel.X / w * 2 - 1) * tan * (w / h), y = (pixel.Y / h * 2 - 1) * tan;
        return Vector3.Normalize(Placement.TransformDirection(new Vector3(x, y, 1)));
    }
}

public sealed class DirectionalLight : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Ambient { get; set; } = 0.45f;
}

/// <summary>Scene-wide look: fog and sky. The sky fades from <see cref="SkyTop"/> overhead to the fog colour at the horizon.</summary>
public sealed class Environment
{
    /// <summary>Also the sky's colour at the horizon, so the world's edge melts into it.</summary>
    public Rgba FogColor { get; set; } = Rgba.Hex(0xBFE3F5);
    /// <summary>The sky overhead; null: the camera's flat background.</summary>
    public Rgba? SkyTop { get; set; }
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 160f;
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public float Ambient { get; set; } = 0.5f;
}
