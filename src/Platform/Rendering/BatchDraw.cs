namespace GulpCity.Platform.Rendering;

/// <summary>What of a merged block one camera draws: its core whole, and the stretches of its far and dot looks.</summary>
public readonly record struct BatchDraw(StaticBatches.Batch Batch, IndexRange Core, IndexRange Far, IndexRange Dot);
