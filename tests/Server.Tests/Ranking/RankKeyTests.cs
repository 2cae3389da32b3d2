using GulpCity.Server.Ranking;

namespace GulpCity.Server.Tests.Ranking;

public sealed class RankKeyTests
{
    const long Seq = 123_456_789;

    [Theory]
    [InlineData(0L, false)]
    [InlineData(2_097_151L, false)]
    [InlineData(2_097_152L, false)]
    [InlineData(2_147_483_647L, false)]
    [InlineData(17L, true)]
    [InlineData(2_147_483_646L, true)]
    public void Scores_decode_exactly_and_sort_the_board_s_way(long score, bool lowerIsBetter)
    {
        double v = RankKey.Encode(score, Seq, lowerIsBetter);
        Assert.Equal(score, RankKey.ScoreOf(v, lowerIsBetter));
        // The next worse score sorts below whatever sequence either has.
        long worse = lowerIsBetter ? score + 1 : score - 1;
        Assert.True(RankKey.Encode(worse, 0, lowerIsBetter) < RankKey.Encode(score, long.MaxValue, lowerIsBetter));
        // The one reached first ranks higher among equal scores (big scores need a wider gap).
        Assert.True(RankKey.Encode(score, Seq - (1 << 12), lowerIsBetter) > v);
    }

    [Fact]
    public void Below_two_million_neighbouring_sequences_tell_equal_scores_apart()
    {
        Assert.True(RankKey.Encode(2_000_000, Seq, false) > RankKey.Encode(2_000_000, Seq + 1, false));
        Assert.True(RankKey.Encode(2_000_000, 0, true) > RankKey.Encode(2_000_000, 1, true));
    }
}
