namespace GulpCity.Platform.Rendering;

/// <summary>What of a batch one camera draws: its core in full and a range of indices of its far look.</summary>
public struct BatchDraw
{
    public StaticBatches.Batch Batch;
    public int FarStart, FarCount;
    /// <summary>The range of the batch's dot look: the members smaller than the far look needs, by their top faces.</summary>
    public int DotStart, DotCount;
}
