/*
 * Checks the sort key that packs a score and the time it was reached into one double, where a
 * larger value ranks higher. Encode is compared with ScoreOf for exact decoding, and with itself
 * for order between scores and between times.
 */
using GulpCity.Server.Ranks;

namespace GulpCity.Server.Tests.Ranks;

public sealed class RankKeyTests
{
    /// <summary>
    /// Far enough after the epoch that the test can step 4096 seconds back and still be past it.
    /// </summary>
    static readonly DateTimeOffset T = RankKey.Epoch.AddDays(700).AddSeconds(12345);

    [Theory]
    [InlineData(0L, false)]
    [InlineData(2_097_151L, false)]
    [InlineData(2_097_152L, false)]
    [InlineData(2_147_483_647L, false)]
    [InlineData(17L, true)]
    [InlineData(2_147_483_646L, true)]
    public void Scores_decode_exactly_and_sort_the_board_s_way(long score, bool lowerIsBetter)
    {
        double v = RankKey.Encode(score, T, lowerIsBetter);
        Assert.Equal(score, RankKey.ScoreOf(v, lowerIsBetter));
        // The next worse score sorts below whatever time either was reached.
        long worse = lowerIsBetter ? score + 1 : score - 1;
        // The hardest pairing: the worse score gets the earliest time and the better one a time 50
        // years later, and the score must still decide. For score 0 the worse one is -1.
        Assert.True(RankKey.Encode(worse, RankKey.Epoch, lowerIsBetter) < RankKey.Encode(score, T.AddYears(50), lowerIsBetter));
        // Earlier ranks higher among equal scores.
        Assert.True(RankKey.Encode(score, T.AddSeconds(-1 << 12), lowerIsBetter) > v);
    }

    [Fact]
    public void Below_two_million_one_second_tells_equal_scores_apart()
    {
        Assert.True(RankKey.Encode(2_000_000, T, false) > RankKey.Encode(2_000_000, T.AddSeconds(1), false));
    }
}
