using System.Numerics;
using System.Text;
using GulpCity.Platform.Diagnostics;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// The interface font at two sizes, holding glyphs for every character the texts have used so far.
/// A text with a new character enlarges the set; the fonts are rebuilt at most every tenth frame. Without
/// the font file raylib's built-in font is used; a glyph the font lacks draws as its placeholder.
/// </summary>
sealed class Fonts : IDisposable
{
    public const string SystemPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    /// <summary>Where a character the main font lacks (Chinese, Japanese, Korean...) is taken from, when the file is there.</summary>
    public const string SystemFallbackPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The release folder carries its own fonts beside the program; a build run from source uses the system's.</summary>
    public static string DefaultPath => Beside(SystemPath);
    public static string FallbackPath => Beside(SystemFallbackPath);

    static string Beside(string systemPath)
    {
        string own = Path.Combine(AppContext.BaseDirectory, "fonts", Path.GetFileName(systemPath));
        return File.Exists(own) ? own : systemPath;
    }
    const int SmallSize = 32, LargeSize = 96;
    const int MaxCodepoints = 3000;

    readonly Log log;
    readonly byte[]? ttf;
    readonly byte[]? fallback;
    readonly HashSet<int> known = new();
    readonly HashSet<int> pending = new();
    Font small, large;
    bool ownFonts;
    int framesSinceBuild = 10;

    public Fonts(Log log, string path, string? fallbackPath)
    {
        this.log = log;
        try
        {
            if (File.Exists(path)) ttf = File.ReadAllBytes(path);
            else log.Warning($"Font {path} not found; using raylib's built-in font.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Font {path} cannot be read ({e.Message}); using raylib's built-in font.");
        }
        try
        {
            if (fallbackPath is not null && File.Exists(fallbackPath)) fallback = File.ReadAllBytes(fallbackPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Fallback font {fallbackPath} cannot be read ({e.Message}); characters the interface font lacks draw as '?'.");
        }
        for (int c = 32; c < 127; c++) known.Add(c);
        for (int c = 160; c < 256; c++) known.Add(c);   // Latin-1: most names
        foreach (char c in "€•…‘’“”–—✓★☆←→↑↓×·") known.Add(c);
        Build();
    }

    /// <summary>True when the TrueType file is in use (false: raylib's built-in font).</summary>
    public bool UsingFile => ownFonts;

    public Font For(float pixelSize) => pixelSize > 44f ? large : small;

    /// <summary>raylib's default font wants wider spacing than a TrueType one.</summary>
    public float Spacing(float pixelSize) => ownFonts ? 0f : pixelSize / 10f;

    /// <summary>Remembers characters the fonts do not hold yet; they arrive with the next rebuild.</summary>
    public void Note(string text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            int v = r.Value;
            if (v < 32 || known.Contains(v)) continue;
            if (known.Count + pending.Count >= MaxCodepoints) return;
            pending.Add(v);
        }
    }

    public Vector2 Measure(string text, float pixelSize) =>
        Raylib.MeasureTextEx(For(pixelSize), text, pixelSize, Spacing(pixelSize));

    /// <summary>Once a frame: rebuilds the fonts when new characters were seen.</summary>
    public void EndFrame()
    {
        framesSinceBuild++;
        // Typing new characters one by one must not rebuild every frame.
        if (pending.Count == 0 || framesSinceBuild < 10) return;
        framesSinceBuild = 0;
        known.UnionWith(pending);
        pending.Clear();
        if (ttf is null) return;
        Unload();
        Build();
    }

    /// <summary>Counts rebuilds: text drawn after one may differ by a pixel from before.</summary>
    public int Generation { get; private set; }

    void Build()
    {
        Generation++;
        ownFonts = false;
        small = large = Raylib.GetFontDefault();
        if (ttf is null) return;
        int[] cps = known.Order().ToArray();
        var s = Load(SmallSize, cps);
        var l = Load(LargeSize, cps);
        if (s.Texture.Id == 0 || l.Texture.Id == 0)
        {
            if (s.Texture.Id != 0) Raylib.UnloadFont(s);
            if (l.Texture.Id != 0) Raylib.UnloadFont(l);
            log.Warning("The interface font could not be loaded; using raylib's built-in font.");
            return;
        }
        small = s;
        large = l;
        ownFonts = true;
    }

    unsafe Font Load(int size, int[] cps)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, ttf!.Length, size, cp, cps.Length, FontType.Default);
        if (glyphs == null) return default;
        if (fallback is not null) TakeMissingFromFallback(glyphs, cps.Length, size);

        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, 4, 0);
        var f = new Font { BaseSize = size, GlyphCount = cps.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs, Texture = Raylib.LoadTextureFromImage(atlas) };
        Raylib.UnloadImage(atlas);
        if (f.Texture.Id == 0) return f;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // A character no file holds comes back empty and without width; renumbered, raylib draws its '?' instead.
        for (int i = 0; i < f.GlyphCount; i++)
            if (Lacking(f.Glyphs[i])) f.Glyphs[i].Value = -1;
        return f;
    }

    /// <summary>Swaps in the fallback font's glyph for each one the main font lacks; each array keeps owning its images.</summary>
    unsafe void TakeMissingFromFallback(GlyphInfo* glyphs, int count, int size)
    {
        var slots = new List<int>();
        for (int i = 0; i < count; i++)
            if (Lacking(glyphs[i])) slots.Add(i);
        if (slots.Count == 0) return;
        int[] wanted = slots.Select(i => glyphs[i].Value).ToArray();
        GlyphInfo* extra;
        fixed (byte* data = fallback)
        fixed (int* cp = wanted)
            extra = Raylib.LoadFontData(data, fallback!.Length, size, cp, wanted.Length, FontType.Default);
        if (extra == null) return;
        for (int k = 0; k < wanted.Length; k++)
            if (!Lacking(extra[k])) (glyphs[slots[k]], extra[k]) = (extra[k], glyphs[slots[k]]);
        Raylib.UnloadFontData(extra, wanted.Length);
    }

    static bool Lacking(GlyphInfo g) =>
        g.AdvanceX == 0 && g.Image.Width == 0 && Rune.TryCreate(g.Value, out var r) && !Rune.IsWhiteSpace(r)
        && Rune.GetUnicodeCategory(r) != System.Globalization.UnicodeCategory.Format;

    void Unload()
    {
        // Never unload raylib's own default font.
        if (!ownFonts) return;
        Raylib.UnloadFont(small);
        Raylib.UnloadFont(large);
        ownFonts = false;
        small = large = Raylib.GetFontDefault();
    }

    public void Dispose() => Unload();
}
