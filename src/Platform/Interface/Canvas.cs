using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>The root of an interface tree. Reference resolution 1920 × 1080, scaled to the window's height (or its width, when narrower).</summary>
public sealed class Canvas : Component
{
    public float ReferenceHeight { get; set; } = 1080f;
    public int SortOrder { get; set; }
}
