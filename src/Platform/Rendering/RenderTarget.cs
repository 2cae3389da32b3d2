namespace GulpCity.Platform.Rendering;

/// <summary>An off-screen picture an extra camera draws into (a mini-map).</summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = Math.Max(1, width);
    public int Height { get; } = Math.Max(1, height);
    /// <summary>
    /// At most this many pictures a second; 0 draws one every frame. A mini-map read at a glance looks the same at 30
    /// and costs a software rasteriser half as much.
    /// </summary>
    public float MaxRate { get; set; }
}
