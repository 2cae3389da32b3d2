using System.Globalization;
using System.Reflection;
using System.Text;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>
/// A one-line text field. Length is capped twice: in user-perceived characters (<see cref="MaxLength"/>) and in UTF-16
/// units (<see cref="MaxCodeUnits"/>), so one letter under a hundred thousand combining marks is not "one character".
/// Control, direction-override and invisible characters (zero-width spaces and joiners outside emoji, byte-order
/// marks, soft hyphens, line and paragraph separators) are dropped. Typing and pasting follow the same rules: whole
/// characters go in while both caps have room, the first that does not fit is refused with the rest of the paste,
/// and so are the marks typed next that would have joined it.
/// </summary>
public sealed class TextInput : Component
{
    string text = "";
    int caret;
    bool refusedLast;
    Behaviour? target;
    MethodInfo? method;

    public string Text
    {
        get => text;
        set
        {
            text = "";
            caret = 0;
            refusedLast = false;
            Type(value ?? "");
            refusedLast = false;
        }
    }

    /// <summary>Where typing goes, in UTF-16 units from the start; always between two user-perceived characters.</summary>
    public int Caret => Math.Clamp(caret, 0, text.Length);

    public int MaxLength { get; set; } = 16;
    /// <summary>The cap in UTF-16 units; room for <see cref="MaxLength"/> emoji of a few code points each.</summary>
    public int MaxCodeUnits { get; set; } = 64;
    public string Placeholder { get; set; } = "";
    public bool Focused { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public float FontSize { get; set; } = 44f;
    public string? Operation { get; private set; }

    /// <summary>Binds the end-of-edit to an operation taking the text (or no argument).</summary>
    public TextInput Bind(Behaviour target, string operation)
    {
        this.target = target;
        Operation = operation;
        method = null;
        for (Type? x = target.GetType(); x is not null && method is null; x = x.BaseType)
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == operation && m.GetParameters().Length <= 1) { method = m; break; }
        if (method is null) throw new ArgumentException($"{target.GetType().Name} has no operation {operation}");
        return this;
    }

    /// <summary>Typed characters or a paste, at the caret: the same rules either way.</summary>
    public void Type(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        int at = Caret;
        if (at >= text.Length)
        {
            Append(typed, MaxLength, MaxCodeUnits);
            caret = text.Length;
            return;
        }
        // What follows the caret keeps its room under both caps.
        string after = text[at..];
        text = text[..at];
        int lengthCap = MaxLength <= 0 ? MaxLength : Math.Max(0, MaxLength - ElementCount(after));
        Append(typed, lengthCap <= 0 && MaxLength > 0 ? -1 : lengthCap, Math.Max(0, MaxCodeUnits - after.Length));
        caret = text.Length;
        text += after;
    }

    /// <summary>
    /// Adds whole user-perceived characters while both caps have room and stops at the first that does not fit, so
    /// a long paste costs no more than a short one. A character is never cut (a family keeps its joiners, a flag its
    /// closing tag), except one longer than the whole unit cap, which keeps the part of it that fits and reads well.
    /// </summary>
    /// <param name="maxLength">the cap in characters: 0 or less for none, −1 for no room at all</param>
    void Append(string typed, int maxLength, int maxCodeUnits)
    {
        if (maxLength == -1) { refusedLast = true; return; }
        int lengthCap = maxLength <= 0 ? int.MaxValue : maxLength;
        string kept = text;
        int lastStart = LastElementStart(kept), elements = ElementCount(kept);

        // From the last character already there (what is typed may extend it), then the typed text cleaned, and
        // only as far as could ever matter: past twice the cap nothing is looked at.
        int keptInTail = kept.Length - lastStart, limit = keptInTail + 2 * maxCodeUnits + 2, at = 0;
        var tail = new StringBuilder(kept, lastStart, keptInTail, limit + 2);
        Rune previous = default;
        if (kept.Length > 0) Rune.DecodeLastFromUtf16(kept, out previous, out _);
        bool cutShort = false;
        while (at < typed.Length)
        {
            if (tail.Length >= limit) { cutShort = true; break; }
            // A run of characters dropped whatever comes before them is passed over at once.
            if (AlwaysDropped.Contains(typed[at]))
            {
                int skip = typed.AsSpan(at).IndexOfAnyExcept(AlwaysDropped);
                at = skip < 0 ? typed.Length : at + skip;
                continue;
            }
            if (Rune.DecodeFromUtf16(typed.AsSpan(at), out Rune r, out int used) != System.Buffers.OperationStatus.Done)
                r = Rune.ReplacementChar;
            at += Math.Max(1, used);
            if (Dropped(r, previous)) continue;
            // A joiner kept after an emoji only stays if another emoji follows it.
            if (tail.Length > 0 && tail[^1] == '\u200D' && !IsPictographic(r))
            {
                if (tail.Length == keptInTail) keptInTail--;
                tail.Length--;
            }
            if (r.IsBmp) tail.Append((char)r.Value);
            else tail.Append(char.ConvertFromUtf32(r.Value));
            previous = r;
        }

        string joined = tail.ToString();
        int pos = keptInTail, end = keptInTail;
        bool refused = false;
        if (keptInTail > 0)
        {
            int first = StringInfo.GetNextTextElementLength(joined);
            if (first > keptInTail)
            {
                pos = first;
                if (refusedLast)
                {
                    // Marks that would have joined a character refused just before are refused with it.
                    joined = joined.Remove(keptInTail, first - keptInTail);
                    pos = keptInTail;
                    refused = pos == joined.Length;
                }
                else if (lastStart + first <= maxCodeUnits && !(cutShort && first == joined.Length)) end = first;
                else
                {
                    if (first > maxCodeUnits) end = FittingPart(joined, 0, maxCodeUnits - lastStart);
                    refused = true;
                }
            }
        }
        while (pos < joined.Length && !refused)
        {
            int length = StringInfo.GetNextTextElementLength(joined.AsSpan(pos));
            refused = true;
            if (elements + 1 > lengthCap) break;
            if (lastStart + pos + length <= maxCodeUnits && !(cutShort && pos + length == joined.Length))
            {
                elements++;
                pos += length;
                end = pos;
                refused = false;
                continue;
            }
            // One character longer than the whole cap keeps what fits of it; any other is refused whole.
            if (length > maxCodeUnits) end = Math.Max(end, FittingPart(joined, pos, maxCodeUnits - lastStart - pos));
        }
        refused |= cutShort;
        text = kept[..lastStart] + joined[..end];
        // Typed a piece at a time, a character may be left half built when the rest of it is refused.
        if (refused) text = Tidy(text);
        refusedLast = refused;
    }

    /// <summary>Where the longest start of the character at <paramref name="from"/> that fits in <paramref name="room"/> units, and reads well, ends.</summary>
    static int FittingPart(string s, int from, int room)
    {
        int end = from;
        while (end < s.Length)
        {
            int next = end + (char.IsHighSurrogate(s[end]) && end + 1 < s.Length ? 2 : 1);
            if (next - from > room) break;
            end = next;
        }
        return from + Tidy(s[from..end]).Length;
    }

    /// <summary>Drops what cannot end a character: a trailing joiner, and tags without the tag that closes them.</summary>
    static string Tidy(string s)
    {
        int end = s.Length;
        while (true)
        {
            if (end > 0 && s[end - 1] == '\u200D') { end--; continue; }
            if (end > 1 && Rune.DecodeLastFromUtf16(s.AsSpan(0, end), out Rune r, out int used) == System.Buffers.OperationStatus.Done
                && r.Value is >= 0xE0020 and <= 0xE007E)
            {
                end -= used;
                continue;
            }
            break;
        }
        return end == s.Length ? s : s[..end];
    }

    static int LastElementStart(string s)
    {
        if (s.Length == 0) return 0;
        int[] starts = StringInfo.ParseCombiningCharacters(s);
        return starts[^1];
    }

    /// <summary>Removes the user-perceived character before the caret.</summary>
    public void Backspace()
    {
        refusedLast = false;
        int at = Caret;
        if (at == 0) return;
        int start = Step(at, -1);
        text = text[..start] + text[at..];
        caret = start;
    }

    /// <summary>Removes the user-perceived character after the caret.</summary>
    public void Delete()
    {
        refusedLast = false;
        int at = Caret;
        if (at >= text.Length) return;
        text = text[..at] + text[Step(at, 1)..];
        caret = at;
    }

    /// <summary>Moves the caret by whole user-perceived characters (negative: to the left).</summary>
    public void MoveCaret(int characters)
    {
        refusedLast = false;
        int at = Caret;
        for (int i = 0; i < Math.Abs(characters); i++) at = Step(at, Math.Sign(characters));
        caret = at;
    }

    public void CaretHome() { refusedLast = false; caret = 0; }

    public void CaretEnd() { refusedLast = false; caret = text.Length; }

    /// <summary>The boundary one user-perceived character before or after <paramref name="at"/>.</summary>
    int Step(int at, int direction)
    {
        if (text.Length == 0) return 0;
        int[] starts = StringInfo.ParseCombiningCharacters(text);
        if (direction < 0)
        {
            for (int i = starts.Length - 1; i >= 0; i--)
                if (starts[i] < at) return starts[i];
            return 0;
        }
        foreach (int start in starts)
            if (start > at) return start;
        return text.Length;
    }

    public void Submit()
    {
        Focused = false;
        if (method is null || target is null || target.IsRemoved) return;
        try { method.Invoke(target, method.GetParameters().Length == 1 ? [text] : null); }
        catch (TargetInvocationException e) { Engine.Log.Error($"Text input {Operation} failed: {e.InnerException}"); }
    }

    /// <summary>What a field with these caps keeps of a text (as if it had been typed into an empty field).</summary>
    public static string Clean(string? value, int maxLength, int maxCodeUnits = 64)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var t = new TextInput { MaxLength = maxLength, MaxCodeUnits = maxCodeUnits };
        t.Type(value);
        return t.text;
    }

    static int ElementCount(string s) => s.Length == 0 ? 0 : new StringInfo(s).LengthInTextElements;

    /// <summary>The characters <see cref="Dropped"/> drops after anything, each one UTF-16 unit.</summary>
    static readonly System.Buffers.SearchValues<char> AlwaysDropped = System.Buffers.SearchValues.Create(AlwaysDroppedChars());

    static string AlwaysDroppedChars()
    {
        var sb = new StringBuilder();
        for (int c = 0; c <= 0xFFFF; c++)
            if (!Rune.IsValid(c) || c == 0x200D) continue;
            else if (Dropped(new Rune(c), default)) sb.Append((char)c);
        return sb.ToString();
    }

    /// <summary>Characters a name never keeps: controls, direction overrides, broken surrogates and the invisible ones.</summary>
    static bool Dropped(Rune r, Rune previous)
    {
        if (Rune.IsControl(r) || IsDirectionOverride(r.Value) || r == Rune.ReplacementChar) return true;
        switch (r.Value)
        {
            case 0x200B or 0x200C or 0x2060 or 0x2061 or 0x2062 or 0x2063 or 0x2064 or 0xFEFF or 0x180E:   // zero-width and BOM
            case 0x00AD:                                                                                 // soft hyphen
            case 0x2028 or 0x2029:                                                                       // line and paragraph separators
                return true;
            case 0x200D:
                // The zero-width joiner builds emoji (a family, a flag with a sign); anywhere else it only hides things.
                return !IsPictographic(previous);
            default:
                return false;
        }
    }

    static bool IsPictographic(Rune r) =>
        r.Value is >= 0x1F000 and <= 0x1FAFF or >= 0x2600 and <= 0x27BF or >= 0x2300 and <= 0x23FF or 0xFE0F or 0x2B50 or 0x2B55;

    static bool IsDirectionOverride(int cp) => cp is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069 or 0x200E or 0x200F or 0x061C;

    protected internal override void AfterCopy(Func<object?, object?> remap) => target = (Behaviour?)remap(target);
}

