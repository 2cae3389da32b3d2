using System.Diagnostics;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// Holds the frame rate to its cap on a steady beat: each frame is due one period after the last one was due, so a
/// frame a little late is made up by the next, and the last stretch of the wait spins, as a sleep wakes up late.
/// A frame more than a period behind starts the beat again rather than rushing to catch up.
/// </summary>
sealed class FramePacer(int fps)
{
    static readonly long SpinTicks = Stopwatch.Frequency * 3 / 1000;
    readonly long period = fps > 0 ? Stopwatch.Frequency / fps : 0;
    long due;

    /// <summary>After a frame is shown: waits until the next one is due (no cap: returns at once).</summary>
    public void Wait()
    {
        if (period == 0) return;
        long now = Stopwatch.GetTimestamp();
        due = due == 0 ? now : due + period;
        if (now >= due)
        {
            if (now - due > period) due = now;
            return;
        }
        while (due - now > SpinTicks)
        {
            Thread.Sleep(1);
            now = Stopwatch.GetTimestamp();
        }
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(50);
    }
}
