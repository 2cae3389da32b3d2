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
}

/// <summary>A texture made in code: the renderer builds it once from this description.</summary>
public sealed record TextureRef(string Name, int Width, int Height, Func<int, int, Rgba> Pixel);

/// <summary>
/// A colour and a transparency that renderers can share: change it and every renderer that carries it changes.
/// </summary>
public sealed class Material
{
    public Material(string name = "material") { Name = name; }

    public string Name { get; set; }
    /// <summary>Multiplies the mesh's vertex colours; an alpha below 1 draws the mesh in the transparent pass.</summary>
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Drawn after the opaque pass, far to near, without writing depth.</summary>
    public bool Transparent { get; set; }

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

    public MeshRenderer() { material = own; }

    public PrimitiveMesh Mesh { get; set; } = PrimitiveMesh.Cube;
    public MeshData? CustomMesh { get; set; }
    /// <summary>The material drawn with; setting null goes back to the renderer's own one.</summary>
    public Material Material { get => material; set => material = value ?? own; }
    public Rgba Color { get => material.Color; set => material.Color = value; }
    public TextureRef? Texture { get; set; }
    public bool Transparent { get => material.Transparent; set => material.Transparent = value; }
    public bool Visible { get; set; } = true;
    /// <summary>Unlit materials ignore the light (emissive signs, effects).</summary>
    public bool Unlit { get; set; }
    /// <summary>Local offset and scale of the drawn mesh relative to the object.</summary>
    public Vector3 MeshOffset { get; set; }
    public Vector3 MeshScale { get; set; } = Vector3.One;

    protected internal override Component CloneForCopy()
    {
        var r = (MeshRenderer)base.CloneForCopy();
        // A copy gets a material of its own, unless it carries a shared one.
        r.own = own.Clone();
        if (material == own) r.material = r.own;
        return r;
    }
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

/// <summary>Scene-wide look: fog and sky.</summary>
public sealed class Environment
{
    public Rgba FogColor { get; set; } = Rgba.Hex(0xBFE3F5);
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 160f;
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public float Ambient { get; set; } = 0.5f;
}
