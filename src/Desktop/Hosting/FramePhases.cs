using System.Diagnostics;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// One frame of the window loop, as the stopwatch saw it: the start of each phase in order (input, step, draw,
/// present, pace) and its end. The 3D world's part of the drawing ends at <see cref="WorldDrawnAt"/>. The step
/// ends at <see cref="StepDoneAt"/> and the drawing at <see cref="DrawnAt"/>: between the drawing and the present
/// the loop steps the next frame while the rasteriser fills this one (<see cref="Overlapped"/>; false when it was
/// shown at once). What the frame shows is gathered right after its step, before the frame before it is shown
/// (<see cref="GatherTicks"/>, counted in <see cref="WorldMs"/>).
/// </summary>
readonly record struct FramePhases(long Index, long InputAt, long StepAt, long StepDoneAt, long DrawAt, long WorldDrawnAt, long DrawnAt, long PresentAt, long PaceAt, long EndAt, long DrawAllocatedBytes, bool Overlapped = false, long GatherTicks = 0)
{
    static readonly double TicksToMs = 1000.0 / Stopwatch.Frequency;

    public double InputMs => (StepAt - InputAt) * TicksToMs;
    public double StepMs => (StepDoneAt - StepAt) * TicksToMs;
    /// <summary>The world's pass, with the gathering done before the last frame was shown.</summary>
    public double WorldMs => (WorldDrawnAt - DrawAt + GatherTicks) * TicksToMs;
    public double InterfaceMs => (DrawnAt - WorldDrawnAt) * TicksToMs;
    /// <summary>Handing the picture over (the buffer swap), without the pacer's wait.</summary>
    public double PresentMs => (PaceAt - PresentAt) * TicksToMs;
    /// <summary>The pacer's wait for the frame's slot.</summary>
    public double PaceMs => (EndAt - PaceAt) * TicksToMs;
}

/// <summary>Told about every frame once it is over.</summary>
interface IFrameObserver
{
    void FrameDone(in FramePhases frame);
}
