using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's placement. How it draws is one value, <see cref="Look"/>, set in one
/// go (the properties below are its parts, set through it). Every renderer starts with a material of its own;
/// <see cref="Color"/> and <see cref="Transparent"/> read and write whichever material it carries, so assigning a
/// shared one changes the look of all its renderers at once.
/// </summary>
public sealed class MeshRenderer : Component
{
    Material own = new();
    Material material;
    MeshLook look = new();

    public MeshRenderer() { material = own; }

    /// <summary>The whole look; the one setter of every look property.</summary>
    public MeshLook Look
    {
        get => look;
        set { if (look != value) { look = value; Version++; } }
    }

    /// <summary>Bumped by every change of <see cref="Look"/> (the material keeps its own colour).</summary>
    public int Version { get; private set; }

    public PrimitiveMesh Mesh { get => look.Mesh; set => Look = look with { Mesh = value }; }
    public MeshData? CustomMesh { get => look.CustomMesh; set => Look = look with { CustomMesh = value }; }
    public TextureRef? Texture { get => look.Texture; set => Look = look with { Texture = value }; }
    public bool Visible { get => look.Visible; set => Look = look with { Visible = value }; }
    /// <inheritdoc cref="MeshLook.Unlit"/>
    public bool Unlit { get => look.Unlit; set => Look = look with { Unlit = value }; }
    /// <inheritdoc cref="MeshLook.MeshOffset"/>
    public Vector3 MeshOffset { get => look.MeshOffset; set => Look = look with { MeshOffset = value }; }
    public Vector3 MeshScale { get => look.MeshScale; set => Look = look with { MeshScale = value }; }
    /// <inheritdoc cref="MeshLook.Detail"/>
    public Detail Detail { get => look.Detail; set => Look = look with { Detail = value }; }
    /// <inheritdoc cref="MeshLook.LookScale"/>
    public float LookScale { get => look.LookScale; set => Look = look with { LookScale = value }; }
    /// <inheritdoc cref="MeshLook.FarMesh"/>
    public MeshData? FarMesh { get => look.FarMesh; set => Look = look with { FarMesh = value }; }
    /// <inheritdoc cref="MeshLook.StaticGroup"/>
    public int StaticGroup { get => look.StaticGroup; set => Look = look with { StaticGroup = value }; }

    /// <summary>The material drawn with; setting null goes back to the renderer's own one.</summary>
    public Material Material { get => material; set => material = value ?? own; }
    public Rgba Color { get => material.Color; set => material.Color = value; }
    public bool Transparent { get => material.Transparent; set => material.Transparent = value; }

    protected internal override Component CloneForCopy()
    {
        var r = (MeshRenderer)base.CloneForCopy();
        // A copy gets a material of its own, unless it carries a shared one.
        r.own = own.Clone();
        if (material == own) r.material = r.own;
        r.look = look with { StaticGroup = -1 };
        return r;
    }
}
