namespace GulpCity.Server.Ranks;

/// <summary>
/// One number per record that sorts like the board: a better score is larger, and among equal scores the one
/// reached first is larger. Redis keeps a sorted set's scores as doubles, so the number must fit 53 bits exactly.
/// </summary>
/// <remarks>
/// The layout is <c>key · 2³² + tie</c>: <c>key</c> is the score (negated on a lower-is-better board) and
/// <c>tie</c> is 2³² − 1 minus the second the score was reached, counted from <see cref="Epoch"/> (so earlier is
/// larger; good until the year 2161). Up to |key| &lt; 2²¹ every bit fits. Above that the low bits of the tie are
/// cleared, one per extra bit of the score, so the number is still exact (the score decodes exactly and the order
/// of scores never changes) and only ties between equal big scores reached within 2^(bits − 21) seconds of each
/// other fall back to Redis's own order of equal numbers (by member).
/// </remarks>
public static class RankKey
{
    public static readonly DateTimeOffset Epoch = new(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
    const int TieBits = 32;
    const int ExactKeyBits = 53 - TieBits;
    const long TieMask = (1L << TieBits) - 1;

    /// <summary>The largest score magnitude the layout holds.</summary>
    public const long MaxScore = (1L << (63 - TieBits)) - 1;

    public static double Encode(long score, DateTimeOffset reachedAt, bool lowerIsBetter)
    {
        if (score > MaxScore || score < -MaxScore) throw new ArgumentOutOfRangeException(nameof(score));
        long key = lowerIsBetter ? -score : score;
        long tie = TieMask - Math.Clamp((long)Math.Floor((reachedAt - Epoch).TotalSeconds), 0, TieMask);
        int extra = Math.Max(0, 64 - (int)long.LeadingZeroCount(Math.Abs(key)) - ExactKeyBits);
        tie &= ~((1L << extra) - 1);
        return (double)((key << TieBits) + tie);
    }

    public static long ScoreOf(double value, bool lowerIsBetter)
    {
        long key = (long)value >> TieBits;
        return lowerIsBetter ? -key : key;
    }
}
