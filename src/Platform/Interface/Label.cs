/*
 * Holds a caption's text and style as plain settable values; nothing here measures or draws it.
 */
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    /// <summary>
    /// Null, the default, leaves the outline without a colour, whatever OutlineWidth says.
    /// </summary>
    public Rgba? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3f;
    public bool Shadow { get; set; }
}
