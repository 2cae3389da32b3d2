using System.Globalization;
using System.Text;

namespace GulpCity.Wire;

/// <summary>
/// What a typed name becomes before it is stored and shown: no control or direction-override characters, no
/// surrounding spaces, at most <see cref="MaxLength"/> user-perceived characters (a letter with its accents or a
/// whole emoji sequence counts as one and is never cut), and "Player" when nothing is left.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 16;
    public const string Default = "Player";

    public static string Clean(string? typed)
    {
        if (string.IsNullOrEmpty(typed)) return Default;
        var sb = new StringBuilder(typed.Length);
        foreach (Rune r in Runes(typed))
        {
            if (Rune.IsControl(r) || IsDirectionControl(r.Value) || r == Rune.ReplacementChar) continue;
            sb.Append(r.ToString());
        }
        string s = sb.ToString().Trim();
        var e = StringInfo.GetTextElementEnumerator(s);
        int count = 0, end = 0;
        while (e.MoveNext() && count < MaxLength)
        {
            count++;
            end = e.ElementIndex + ((string)e.Current).Length;
        }
        s = s[..end].TrimEnd();
        return s.Length == 0 ? Default : s;
    }

    // A lone surrogate comes out as the replacement character, which is then dropped.
    static IEnumerable<Rune> Runes(string s)
    {
        for (int i = 0; i < s.Length;)
        {
            if (Rune.DecodeFromUtf16(s.AsSpan(i), out Rune r, out int used) != System.Buffers.OperationStatus.Done) r = Rune.ReplacementChar;
            yield return r;
            i += Math.Max(1, used);
        }
    }

    /// <summary>Embeddings, overrides, isolates and the bare direction marks: they can turn the rest of a row around.</summary>
    static bool IsDirectionControl(int cp) => cp is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0x200E or 0x200F or 0x061C;
}
