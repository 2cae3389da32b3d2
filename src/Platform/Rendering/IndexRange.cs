namespace GulpCity.Platform.Rendering;

/// <summary>A stretch of a merged geometry's indices.</summary>
public readonly record struct IndexRange(int Start, int Count);
