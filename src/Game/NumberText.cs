using System.Globalization;

namespace GulpCity.Game;

/// <summary>Decimal texts of small whole numbers, made once: labels rewritten every frame then allocate nothing.</summary>
public static class NumberText
{
    static readonly string[] small = Enumerable.Range(0, 4096).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int n) => n >= 0 && n < small.Length ? small[n] : n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// A power as a label shows it: rounded to two decimals, trailing zeros dropped ("1.72", "30.99", "3.8", "1"),
    /// so the float's own noise ("1.720001") never reaches the screen.
    /// </summary>
    public static string Power(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    public static string Of(float whole) => whole >= 0 && whole < small.Length && whole == MathF.Floor(whole) ? small[(int)whole] : whole.ToString(CultureInfo.InvariantCulture);
}
