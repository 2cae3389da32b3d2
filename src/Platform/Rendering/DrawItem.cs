using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>One renderer as the frame sees it.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public MeshData Mesh;
    /// <summary>The simple look the level of detail may pick (small things only).</summary>
    public MeshData? FarMesh;
    public Matrix4x4 World;
    public Vector3 Center;
    public float Radius;
    /// <summary>The radius that counts for the level of detail: <see cref="Radius"/> scaled by the renderer's look scale.</summary>
    public float LookRadius;
    public int LayerBit;
    public Rgba Color;
    public TextureRef? Texture;
    public bool Transparent, Unlit;
    public Detail Detail;

    /// <summary>The mesh drawn at a level of detail: the simple look when the level asks for it and there is one.</summary>
    public readonly MeshData LookAt(bool far) => far && FarMesh is not null ? FarMesh : Mesh;
}
