using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    /// <summary>Multiplies the sprite's colour.</summary>
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Whether the image catches the pointer (blocks what is under it).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>A render target shown instead of a sprite (an extra camera's picture).</summary>
    public Rendering.RenderTarget? Texture { get; set; }
}
