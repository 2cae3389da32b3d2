/*
 * Immutable colour value with conversions from bytes and packed integers; the constructor does not
 * clamp its components.
 */
namespace GulpCity.Platform.Core;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    /// <summary>
    /// 0xFF8000 gives R 255/255 = 1, G 128/255 ≈ 0.502 and B 0; bits above the low 24 are ignored.
    /// </summary>
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);
    public Rgba WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// Caps at 1 only from above, and leaves alpha as it is.
    /// </summary>
    public Rgba Scaled(float k) => new(MathF.Min(1, R * k), MathF.Min(1, G * k), MathF.Min(1, B * k), A);
    /// <summary>
    /// Does not clamp t, so values outside 0..1 extrapolate.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}
