using GulpCity.Desktop.Hosting;

namespace GulpCity.Desktop.Tests;

/// <summary>The corner's frame rate counts the frames the loop shows, whatever the rate.</summary>
public sealed class FrameRateMeterTests
{
    const long Frequency = 1_000_000;

    [Theory]
    [InlineData(60.0, 60)]
    [InlineData(30.0, 30)]
    [InlineData(144.0, 144)]
    [InlineData(7.0, 7)]
    public void Counts_the_frames_shown(double rate, int expected)
    {
        var meter = new FrameRateMeter(Frequency);
        for (int i = 0; i <= rate * 2; i++) meter.Shown((long)(1000 + i * Frequency / rate));
        Assert.Equal(expected, meter.Fps);
        Assert.Equal($"{expected} FPS", meter.Label);
    }

    [Fact]
    public void Shows_nothing_until_half_a_second_has_passed_then_follows_a_drop()
    {
        var meter = new FrameRateMeter(Frequency);
        long t = 1000;
        for (int i = 0; i < 20; i++) meter.Shown(t += Frequency / 60);
        Assert.Equal(0, meter.Fps);
        for (int i = 0; i < 60; i++) meter.Shown(t += Frequency / 60);
        Assert.Equal(60, meter.Fps);
        // A long stall, then 20 fps: the next half second says so.
        meter.Shown(t += Frequency);
        for (int i = 0; i < 20; i++) meter.Shown(t += Frequency / 20);
        Assert.Equal(20, meter.Fps);
    }
}
