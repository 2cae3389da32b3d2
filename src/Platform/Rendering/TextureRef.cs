using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>A texture made in code: the renderer builds it once from this description.</summary>
public sealed record TextureRef(string Name, int Width, int Height, Func<int, int, Rgba> Pixel);
