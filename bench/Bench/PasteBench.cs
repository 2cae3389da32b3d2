using System.Diagnostics;
using System.Globalization;
using GulpCity.Platform.Interface;

namespace GulpCity.Bench;

/// <summary>
/// What a paste into the name field costs the frame that takes it: 10 k characters and 1 MiB, of a name-like text
/// with emoji and marks, and 1 MiB of invisible characters that the field drops (the one text it reads to the end).
/// </summary>
public static class PasteBench
{
    const int Runs = 31;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        string words = "Ann 👨\u200D👩\u200D👧 e\u0301 Zoë ";
        var cases = new (string Name, string Text)[]
        {
            ("10k", Repeat(words, 10_000)),
            ("1MiB", Repeat(words, 1 << 20)),
            ("1MiB_invisible", new string('\u200B', 1 << 20) + "Ann"),
        };
        foreach (var (name, text) in cases)
        {
            var ms = new double[Runs];
            string kept = "";
            for (int r = 0; r < Runs; r++)
            {
                var field = new TextInput();
                var clock = Stopwatch.StartNew();
                field.Type(text);
                ms[r] = clock.Elapsed.TotalMilliseconds;
                kept = field.Text;
            }
            // The first run pays for compiling the code.
            Array.Sort(ms, 1, Runs - 1);
            Console.WriteLine(string.Format(inv, "{0}_paste_ms_median={1:F3}", name, ms[1 + Runs / 2]));
            Console.WriteLine(string.Format(inv, "{0}_paste_ms_max={1:F3}", name, ms[^1]));
            Console.WriteLine(string.Format(inv, "{0}_kept_units={1}", name, kept.Length));
        }
        return 0;
    }

    /// <summary>The text repeated to exactly that many UTF-16 units, never ending inside a surrogate pair.</summary>
    static string Repeat(string text, int units)
    {
        var sb = new System.Text.StringBuilder(units + text.Length);
        while (sb.Length < units) sb.Append(text);
        int end = units;
        if (char.IsHighSurrogate(sb[end - 1])) end--;
        return sb.ToString(0, end);
    }
}
