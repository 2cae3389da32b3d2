using System.Diagnostics;
using System.Globalization;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Diagnostics;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// The loop's own figures: frames and fps for the log, the drawing's steady allocations, and with --report-fps the
/// frame times (kept in a fixed buffer, so measuring costs nothing per frame).
/// </summary>
sealed class FrameStats(bool reportFps) : IFrameObserver
{
    /// <summary>The first frames upload meshes and fonts; steady drawing should allocate nothing.</summary>
    const int WarmFrames = 30;
    readonly float[] frameMs = reportFps ? new float[1 << 16] : [];
    readonly long startedAt = Stopwatch.GetTimestamp();
    long frames, drawBytes, lastEnd;

    public long Frames => frames;

    public void FrameDone(in FramePhases f)
    {
        if (frames >= WarmFrames) drawBytes += f.DrawAllocatedBytes;
        if (frameMs.Length > 0)
        {
            long from = lastEnd == 0 ? f.InputAt : lastEnd;
            frameMs[frames % frameMs.Length] = (float)((f.EndAt - from) * 1000.0 / Stopwatch.Frequency);
        }
        lastEnd = f.EndAt;
        frames++;
    }

    public void Report(Log log, Renderer3D world)
    {
        if (frames == 0) return;
        double seconds = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
        log.Info($"{frames} frames in {seconds:F1} s: {frames / seconds:F1} fps; the last one drew {world.DrawnLastFrame} meshes in {world.CallsLastFrame.Instanced} instanced and {world.CallsLastFrame.Single} single calls; drawing allocated {(frames > WarmFrames ? drawBytes / (frames - WarmFrames) : 0)} bytes a frame.");
        if (frameMs.Length > 0 && frames > 60) ReportFrameTimes((int)Math.Min(frames, frameMs.Length));
    }

    // The first second is start-up (uploads, JIT) and left out.
    void ReportFrameTimes(int count)
    {
        var steady = frameMs.AsSpan(60, count - 60).ToArray();
        Array.Sort(steady);
        float median = steady[steady.Length / 2], p99 = steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.99))];
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "fps_median={0:F1}", 1000.0 / median));
        Console.WriteLine(string.Format(inv, "frame_ms_median={0:F2}", median));
        Console.WriteLine(string.Format(inv, "frame_ms_p99={0:F2}", p99));
    }
}
