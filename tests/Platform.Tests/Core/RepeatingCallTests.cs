/*
 * Checks the pace of repeating calls against scaled time: they start without delay, catch up when
 * their interval is shorter than a frame, stop while paused, and end on cancel or removal. Each
 * test takes its world and ticker from Rig and compares tick counts before and after a stretch of
 * time.
 */
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Tests.Core;

public class RepeatingCallTests
{
    sealed class Ticker : Behaviour
    {
        public int Ticks;
        void Tick() => Ticks++;
        public void Start(float every) => InvokeRepeating(nameof(Tick), 0f, every);
    }

    static (TestWorld World, Ticker Ticker) Rig()
    {
        Ticker t = null!;
        // The builder runs inside the constructor, so t is set by the time Rig returns it.
        var w = new TestWorld(e => t = e.CreateObject("ticker").AddComponent<Ticker>());
        return (w, t);
    }

    [Fact]
    public void RepeatingCall_RunsAtOnce_KeepsItsPace_AndTwoTimersRunTwiceAsOften()
    {
        var (w, t) = Rig();
        using var _ = w;
        t.Start(0.1f);
        w.Frames(1);
        Assert.Equal(1, t.Ticks);
        w.Seconds(1);
        // One tick at once and ten more in the second make 11, give or take one for rounding.
        Assert.InRange(t.Ticks, 10, 12);

        t.Start(0.1f);
        int before = t.Ticks;
        w.Seconds(1);
        // A second call by the same name adds a timer instead of replacing the first, so 2 × 10
        // ticks are due, plus the new one's immediate tick.
        Assert.InRange(t.Ticks - before, 19, 22);

        t.CancelInvoke();
        before = t.Ticks;
        w.Seconds(1);
        Assert.Equal(before, t.Ticks);
    }

    [Fact]
    public void RepeatingCall_FasterThanTheFrames_CatchesUp_AndStandsStillWhilePaused()
    {
        var (w, t) = Rig();
        using var _ = w;
        t.Start(0.005f);
        w.Seconds(1);
        // A frame of 1/60 s holds about 3.3 intervals of 0.005 s, so several ticks must run per
        // frame to reach 200.
        Assert.InRange(t.Ticks, 195, 205);

        w.Engine.Clock.TimeScale = 0;
        int before = t.Ticks;
        w.Seconds(1);
        Assert.Equal(before, t.Ticks);
    }

    [Fact]
    public void RepeatingCall_OnARemovedBehaviour_Stops()
    {
        var (w, t) = Rig();
        using var _ = w;
        t.Start(0.05f);
        w.Frames(3);
        w.Engine.Remove(t.Owner);
        // The removal takes hold at the end of this frame, so the baseline is read only
        // afterwards.
        w.Frames(1);
        int before = t.Ticks;
        w.Seconds(0.5);
        Assert.Equal(before, t.Ticks);
    }
}
