using System.Globalization;

namespace GulpCity.Game.Tests.Support;

/// <summary>A wall clock the test sets and moves by hand, in a time zone of its own.</summary>
public sealed class ManualClock(DateTimeOffset start, TimeZoneInfo zone) : TimeProvider
{
    DateTimeOffset now = start.ToUniversalTime();

    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => zone;
    public void Advance(TimeSpan by) => now += by;

    /// <summary>
    /// Central European time as a fixed rule, so no test leans on the machine's time zone files: UTC+1, and UTC+2 from
    /// the last Sunday of March (02:00 becomes 03:00) to the last Sunday of October (03:00 becomes 02:00).
    /// </summary>
    public static readonly TimeZoneInfo Summertime = TimeZoneInfo.CreateCustomTimeZone("Test summertime", TimeSpan.FromHours(1),
        "Test summertime", "Test winter", "Test summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);

    /// <summary>A clock at a local time of <see cref="Summertime"/>, given as text with its offset ("2026-03-29T01:30:00+01:00").</summary>
    public static ManualClock At(string local) => new(DateTimeOffset.Parse(local, CultureInfo.InvariantCulture), Summertime);
}
