using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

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
