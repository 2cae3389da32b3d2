using System.Diagnostics;
using System.Runtime.InteropServices;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// Holds the frame rate to its cap on a steady beat: each frame is due one period after the last one was due, so a
/// frame a little late is made up by the next. The wait sleeps until just before the frame is due, to the
/// microsecond where the system offers it (an absolute-time sleep on Linux), and spins only the last half
/// millisecond, so an idle screen costs a fraction of a core. A frame more than a period behind starts the beat
/// again rather than rushing to catch up.
/// </summary>
sealed partial class FramePacer
{
    /// <summary>The rate while the window is minimised or in the background.</summary>
    public const int BackgroundFps = 10;

    static readonly bool PreciseSleep = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;
    static readonly long SpinTicks = Stopwatch.Frequency / 2000;
    /// <summary>Where only a coarse sleep is known, it may wake up a millisecond or two late.</summary>
    static readonly long CoarseSpinTicks = Stopwatch.Frequency * 3 / 1000;
    readonly long period;
    long due;

    public FramePacer(int fps) { period = fps > 0 ? Stopwatch.Frequency / fps : 0; }

    /// <summary>The rate of a screen left alone that only redraws what changed (the main menu), never above the cap.</summary>
    public const int RestingFps = 30;

    /// <summary>Off the screen's focus the frames come at <see cref="BackgroundFps"/> (never faster than the cap).</summary>
    public bool Background { get; set; }

    /// <summary>A still screen nobody has touched for a while: the frames come at <see cref="RestingFps"/>.</summary>
    public bool Resting { get; set; }

    /// <summary>After a frame is shown: waits until the next one is due (no cap and in front: returns at once).</summary>
    public void Wait()
    {
        long step = Background ? Math.Max(period, Stopwatch.Frequency / BackgroundFps)
            : Resting && period > 0 ? Math.Max(period, Stopwatch.Frequency / RestingFps) : period;
        if (step == 0) return;
        long now = Stopwatch.GetTimestamp();
        due = due == 0 ? now : due + step;
        if (now >= due)
        {
            if (now - due > step) due = now;
            return;
        }
        long spin = PreciseSleep ? SpinTicks : CoarseSpinTicks;
        while (due - now > spin)
        {
            SleepUntil(due - spin);
            now = Stopwatch.GetTimestamp();
        }
        while (Stopwatch.GetTimestamp() < due) Thread.SpinWait(20);
    }

    static void SleepUntil(long ticks)
    {
        if (!PreciseSleep)
        {
            Thread.Sleep(1);
            return;
        }
        // The stopwatch counts the monotonic clock's nanoseconds here: the same clock the sleep is given.
        var at = new Timespec { Seconds = ticks / 1_000_000_000, Nanoseconds = ticks % 1_000_000_000 };
        clock_nanosleep(ClockMonotonic, TimerAbsolute, in at, IntPtr.Zero);
    }

    const int ClockMonotonic = 1, TimerAbsolute = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct Timespec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int clock_nanosleep(int clock, int flags, in Timespec request, IntPtr remain);
}
