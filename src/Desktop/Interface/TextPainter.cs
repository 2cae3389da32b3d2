/*
 * Measures and draws multi-line text through raylib, which takes zero-terminated bytes rather than
 * strings. Measure and Draw both encode the whole text into utf8, split it at newline bytes and
 * copy one line at a time into line for raylib to read. Start and end positions are therefore byte
 * offsets, not character indexes. Both buffers belong to the instance and are overwritten by each
 * call, so calls on one painter must not overlap.
 */
using System.Numerics;
using System.Text;
using GulpCity.Platform.Interface;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// Text on screen (top-left pixels): lines aligned in a box, outline and shadow, turned about a point.
/// Texts go to raylib as UTF-8 from reused buffers, so drawing allocates nothing.
/// </summary>
sealed unsafe class TextPainter(Fonts fonts)
{
    /// <summary>
    /// The diagonals use 0.7071, about 1/√2, so all eight copies lie the same distance from the
    /// text.
    /// </summary>
    static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    byte[] utf8 = new byte[256];
    byte[] line = new byte[256];

    public Fonts Fonts => fonts;

    /// <summary>Width and height of a text (all its lines) at a pixel size.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (size < 1 || text.Length == 0) return Vector2.Zero;
        fonts.Note(text);
        int n = Encode(text);
        float width = 0;
        int lines = 0;
        // Running while start <= n counts the empty line after a final newline: "a\n" has n = 2
        // and gives two lines. Draw loops the same way, so the two agree.
        for (int start = 0; start <= n; lines++)
        {
            // The search stops at n because bytes of an earlier, longer text may remain beyond it.
            int end = Array.IndexOf(utf8, (byte)'\n', start, n - start);
            if (end < 0) end = n;
            width = MathF.Max(width, MeasureLine(start, end, size));
            start = end + 1;
        }
        // The last line adds only size, without line spacing: two lines at size 40 are 46 + 40 =
        // 86 high.
        return new Vector2(width, LineHeight(size) * (lines - 1) + size);
    }

    public static float LineHeight(float size) => size * 1.15f;

    /// <summary>
    /// Draws a text block aligned inside a box. The box is in top-left pixels before the turn; the whole block
    /// then turns by <paramref name="degrees"/> (clockwise on screen) about <paramref name="pivot"/>.
    /// </summary>
    public void Draw(string text, Rectangle box, float size, TextAlign align, TextVAlign valign, Color color,
        Color? outline = null, float outlineWidth = 0, bool shadow = false, float degrees = 0, Vector2 pivot = default)
    {
        // A fully transparent text colour also drops the outline and shadow.
        if (size < 1 || text.Length == 0 || color.A == 0) return;
        fonts.Note(text);
        int n = Encode(text);
        int lineCount = 1;
        for (int i = 0; i < n; i++) if (utf8[i] == '\n') lineCount++;
        float lh = LineHeight(size);
        float blockH = lh * (lineCount - 1) + size;
        // A block taller than its box is not clipped: when centred it sticks out equally above and
        // below.
        float y = valign switch
        {
            TextVAlign.Top => box.Y,
            TextVAlign.Bottom => box.Y + box.Height - blockH,
            _ => box.Y + (box.Height - blockH) * 0.5f,
        };
        var font = fonts.For(size);
        float spacing = fonts.Spacing(size);
        float rad = degrees * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        for (int start = 0; start <= n;)
        {
            int end = Array.IndexOf(utf8, (byte)'\n', start, n - start);
            if (end < 0) end = n;
            float w = MeasureLine(start, end, size);
            float x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X + (box.Width - w) * 0.5f,
            };
            Vector2 at = new(x, y);
            if (degrees != 0)
            {
                // Only the line's start is turned about the pivot here; DrawAt then turns the
                // glyphs about that start by the same angle, so the lines keep their places in the
                // block. With y pointing down, 90 degrees takes (10, 0) to (0, 10).
                Vector2 d = at - pivot;
                at = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            }
            // Needed although MeasureLine copies too: it returns early for an empty line, and
            // without this copy the previous line's bytes would be drawn again. It must also come
            // before fixed, as it may replace the array.
            CopyLine(start, end);
            fixed (byte* p = line)
            {
                var s = (sbyte*)p;
                // Shadow, outline, then text, so each covers the one before. The shadow's offset
                // is not turned with the text.
                if (shadow)
                {
                    float o = MathF.Max(1.5f, size * 0.06f);
                    DrawAt(font, s, at + new Vector2(o, o), size, spacing, degrees, new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.55f)));
                }
                if (outline is { } oc && outlineWidth > 0)
                {
                    // The outline fades with the text: at text alpha 128, an outline alpha of 255
                    // becomes 128.
                    var c = new Color(oc.R, oc.G, oc.B, (byte)(oc.A * color.A / 255));
                    foreach (var dir in OutlineDirections) DrawAt(font, s, at + dir * outlineWidth, size, spacing, degrees, c);
                }
                DrawAt(font, s, at, size, spacing, degrees, color);
            }
            y += lh;
            start = end + 1;
        }
    }

    static void DrawAt(Font font, sbyte* text, Vector2 at, float size, float spacing, float degrees, Color color)
    {
        if (degrees == 0) Raylib.DrawTextEx(font, text, at, size, spacing, color);
        else Raylib.DrawTextPro(font, text, at, Vector2.Zero, degrees, size, spacing, color);
    }

    float MeasureLine(int start, int end, float size)
    {
        if (end <= start) return 0;
        CopyLine(start, end);
        fixed (byte* p = line) return Raylib.MeasureTextEx(fonts.For(size), (sbyte*)p, size, fonts.Spacing(size)).X;
    }

    int Encode(string text)
    {
        // Sized for the worst case, so GetBytes cannot run out of room. The returned count marks
        // where valid bytes end, as the buffer is not cleared.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (utf8.Length < max + 1) utf8 = new byte[Math.Max(max + 1, utf8.Length * 2)];
        return Encoding.UTF8.GetBytes(text, utf8);
    }

    void CopyLine(int start, int end)
    {
        int len = end - start;
        if (line.Length < len + 1) line = new byte[Math.Max(len + 1, line.Length * 2)];
        Buffer.BlockCopy(utf8, start, line, 0, len);
        // raylib reads up to this zero; without it, leftovers of a longer line would be drawn too.
        line[len] = 0;
    }
}
