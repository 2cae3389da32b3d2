using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>A picture drawn in code: a filled shape, or a named icon.</summary>
public sealed record Sprite(string Name, SpriteShape Shape, Rgba Color, float Corner = 0.25f, IconName? Icon = null)
{
    public static Sprite Solid(Rgba c) => new("solid", SpriteShape.Solid, c);
    public static Sprite Rounded(Rgba c, float corner = 0.3f) => new("rounded", SpriteShape.Rounded, c, corner);
    public static Sprite Circle(Rgba c) => new("circle", SpriteShape.Circle, c);
    public static Sprite IconOf(IconName icon, Rgba c) => new(Label(icon), SpriteShape.Icon, c, 0, icon);

    /// <summary>An icon's name as a sprite shows it: lower case, words joined by '-' ("star-outline").</summary>
    public static string Label(IconName icon) =>
        string.Concat(icon.ToString().Select((ch, i) => char.IsUpper(ch) ? (i > 0 ? "-" : "") + char.ToLowerInvariant(ch) : ch.ToString()));
}
