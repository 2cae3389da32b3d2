using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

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
