using GulpCity.Game.Match;
using GulpCity.Game.Meta;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Tests.Meta;

public class OfflineEarningsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quitting_StampsTheTimeOfDay_UnlessTheRewardWasClaimed(bool claimed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "gc-offline-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fx = MenuFixture.Start(s => s.SetInt(StoredKeys.PreTime, 12345), dir: dir))
            {
                var stamp = fx.Object("offlineEarnings").Get<offlineEarnings>()!;
                Assert.False(stamp.isClaim);
                Assert.InRange(stamp.NewTime, 0, 86399);
                // Started: the stored stamp was read and replaced by the time of the start, in this run only.
                Assert.InRange(stamp.preTime, 0, 86399);
                Assert.Equal(12345, fx.Stored(StoredKeys.PreTime));
                if (claimed) stamp.Claim();
            }
            int now = (int)DateTime.Now.TimeOfDay.TotalSeconds;
            using var after = new SettingsStore(dir, new Log(null, false));
            int stored = after.GetInt(StoredKeys.PreTime);
            if (claimed) Assert.Equal(12345, stored);
            else Assert.True(Math.Abs(now - stored) < 30 || Math.Abs(now - stored) > 86370, $"stamped {stored}, now {now}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
