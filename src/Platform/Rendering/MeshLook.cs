using System.Numerics;

namespace GulpCity.Platform.Rendering;

/// <summary>
/// How a renderer draws its mesh, as one value: copied whole, compared with ==, set on the renderer in one go. A new
/// look property is one more member here and nothing else (a merged copy compares the whole value). Colour and
/// transparency belong to the renderer's material, which renderers may share.
/// </summary>
public readonly record struct MeshLook
{
    readonly float lookScale = 1;

    public MeshLook() { }

    public PrimitiveMesh Mesh { get; init; } = PrimitiveMesh.Cube;
    /// <summary>Drawn instead of <see cref="Mesh"/> when set.</summary>
    public MeshData? CustomMesh { get; init; }
    public TextureRef? Texture { get; init; }
    public bool Visible { get; init; } = true;
    /// <summary>Unlit looks ignore the light (emissive signs, effects).</summary>
    public bool Unlit { get; init; }
    /// <summary>Local offset and scale of the drawn mesh relative to the object.</summary>
    public Vector3 MeshOffset { get; init; }
    public Vector3 MeshScale { get; init; } = Vector3.One;
    /// <summary>Small things may be drawn simpler, or not at all, once they are only a few pixels big.</summary>
    public Detail Detail { get; init; }
    /// <summary>
    /// How big a small thing looks next to its bounding sphere, for choosing its detail (1: as big). A lamp post is a
    /// thin pole in a tall sphere: its simple look holds until the sphere is a good deal bigger on screen.
    /// </summary>
    public float LookScale { get => lookScale; init => lookScale = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 1f; }
    /// <summary>The simpler look of a small thing a few pixels big (null: the mesh itself).</summary>
    public MeshData? FarMesh { get; init; }
    /// <summary>
    /// Things of one group (a city block) are drawn merged while they stay where they were, in the look they had;
    /// −1: never merged. A copy is never merged.
    /// </summary>
    public int StaticGroup { get; init; } = -1;

    /// <summary>The mesh drawn, or null when there is nothing to draw (a custom look without triangles).</summary>
    public MeshData? Resolve()
    {
        var data = CustomMesh ?? (Mesh == PrimitiveMesh.Custom ? null : Primitives.Get(Mesh));
        return data is { Indices.Length: >= 3 } ? data : null;
    }

    /// <summary>The simple look a small thing switches to when a few pixels big; null when it keeps its mesh.</summary>
    public MeshData? ResolveFar() => Detail == Detail.Small ? FarMesh : null;

    /// <summary>The radius that counts for the level of detail, from the mesh's drawn radius.</summary>
    public float LookRadius(float radius) => Detail == Detail.Small ? radius * LookScale : radius;
}
