using System.Diagnostics;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// The frame rate the corner shows (the player's "Show frame rate"): frames shown over each half second. The loop
/// shows its frames itself, so raylib's own counter, which counts its end-of-frame calls, never moves.
/// </summary>
sealed class FrameRateMeter(long frequency) : IFrameObserver
{
    long since, count;
    int fps = -1;

    public FrameRateMeter() : this(Stopwatch.Frequency) { }

    /// <summary>The last half second's rate; 0 until one has passed.</summary>
    public int Fps => Math.Max(0, fps);

    /// <summary>"60 FPS", made again only when the figure changes.</summary>
    public string Label { get; private set; } = "0 FPS";

    public void FrameDone(in FramePhases frame) => Shown(frame.EndAt);

    public void Shown(long at)
    {
        if (since == 0)
        {
            since = at;
            return;
        }
        count++;
        long elapsed = at - since;
        if (elapsed < frequency / 2) return;
        int now = (int)Math.Round(count * (double)frequency / elapsed);
        since = at;
        count = 0;
        if (now == fps) return;
        fps = now;
        Label = $"{now} FPS";
    }
}
