namespace GulpCity.Platform.Rendering;

/// <summary>An off-screen picture an extra camera draws into (a mini-map).</summary>
public sealed class RenderTarget(int width, int height)
{
    public int Width { get; } = Math.Max(1, width);
    public int Height { get; } = Math.Max(1, height);
}
