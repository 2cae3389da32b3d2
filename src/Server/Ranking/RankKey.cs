namespace GulpCity.Server.Ranking;

/// <summary>
/// One number per record that sorts like the board: a better score is larger, and among equal scores the one
/// reached first (the smaller store sequence) is larger. Redis keeps a sorted set's scores as doubles, so the
/// number must fit 53 bits exactly.
/// </summary>
/// <remarks>
/// The layout is <c>key · 2³² + (2³² − 1 − sequence)</c>: <c>key</c> is the score (negated on a lower-is-better
/// board) and <c>sequence</c> the store's count of records reached so far when this one was, so an earlier record
/// gets the larger low half. Up to |key| &lt; 2²¹ every bit fits. Above that the low bits of the tie are cleared,
/// one per extra bit of the score, so the number stays exact (the score decodes exactly and scores never change
/// order) and only equal big scores whose sequences differ by less than 2^(bits − 21) fall back to Redis's own
/// order of equal numbers (by member). Sequences past 2³² − 1 tie with each other the same way.
/// </remarks>
public static class RankKey
{
    const int TieBits = 32;
    const int ExactKeyBits = 53 - TieBits;
    const long TieMask = (1L << TieBits) - 1;

    /// <summary>The largest score magnitude the layout holds.</summary>
    public const long MaxScore = (1L << (63 - TieBits)) - 1;

    public static double Encode(long score, long sequence, bool lowerIsBetter)
    {
        if (score > MaxScore || score < -MaxScore) throw new ArgumentOutOfRangeException(nameof(score));
        long key = lowerIsBetter ? -score : score;
        long tie = TieMask - Math.Clamp(sequence, 0, TieMask);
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
