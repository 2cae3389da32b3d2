namespace GulpCity.Platform.Rendering;

/// <summary>
/// A stretch of one view's drawing order whose items look alike (one mesh, texture and lighting): the renderer draws
/// it as one instanced draw when it is long enough. <see cref="Far"/>: the items are in their simple look.
/// </summary>
public readonly record struct DrawRun(MeshData Mesh, TextureRef? Texture, bool Unlit, bool Far, int Start, int Count);
