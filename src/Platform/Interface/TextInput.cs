using System.Globalization;
using System.Reflection;
using System.Text;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>
/// A one-line text field. Length is capped twice: in user-perceived characters (<see cref="MaxLength"/>) and in UTF-16
/// units (<see cref="MaxCodeUnits"/>), so one letter under a hundred thousand combining marks is not "one character".
/// Control, direction-override and invisible characters (zero-width spaces and joiners outside emoji, byte-order
/// marks, soft hyphens, line and paragraph separators) are dropped. A paste is taken as if typed one character at a
/// time: past the cap a character is refused, and so are the marks that would have joined it.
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

    /// <param name="maxLength">the cap in characters: 0 or less for none, −1 for no room at all</param>
    void Append(string typed, int maxLength, int maxCodeUnits)
    {
        if (maxLength == -1) { refusedLast = true; return; }
        var sb = new StringBuilder(text, Math.Max(text.Length, maxCodeUnits) + 2);
        int elements = ElementCount(text);
        Rune previous = default;
        if (text.Length > 0) Rune.DecodeLastFromUtf16(text, out previous, out _);
        int at = 0;
        while (at < typed.Length)
        {
            if (Rune.DecodeFromUtf16(typed.AsSpan(at), out Rune r, out int used) != System.Buffers.OperationStatus.Done)
                r = Rune.ReplacementChar;
            at += Math.Max(1, used);
            if (Dropped(r, previous)) continue;
            // A joiner kept after an emoji only stays if another emoji follows it.
            if (sb.Length > 0 && sb[^1] == '\u200D' && !IsPictographic(r)) sb.Length--;
            int before = sb.Length;
            sb.Append(r.ToString());
            int count = sb.Length > maxCodeUnits ? int.MaxValue : ElementCount(sb.ToString());
            bool joinsLast = count == elements;
            // A mark that would join a refused character goes with it; anything past either cap is refused.
            if (count > (maxLength <= 0 ? int.MaxValue : maxLength) || (refusedLast && joinsLast))
            {
                sb.Length = before;
                refusedLast = true;
                if (sb.Length >= maxCodeUnits) break;
                continue;
            }
            refusedLast = false;
            elements = count;
            previous = r;
        }
        text = sb.ToString();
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

