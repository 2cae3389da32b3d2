using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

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
