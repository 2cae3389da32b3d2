using System.Numerics;
using GulpCity.Desktop.Rendering;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// Lines of text drawn the same way frame after frame, kept as pictures. An outlined line is ten passes over every
/// glyph (shadow, eight outline copies, the text), which a software rasteriser pays for again each frame; kept, it
/// is one quad. A line is kept from its second frame in a row, so text that changes size every frame (a pulsing
/// button's) is drawn directly; a picture not used for a while goes. The picture holds premultiplied colour, so
/// laid over the screen it gives what the passes would have, to rounding.
/// </summary>
sealed unsafe class TextSprites(Fonts fonts) : IDisposable
{
    /// <summary>One line as drawn: its text (a stretch of a string), size, colours and where it falls within a pixel.</summary>
    readonly record struct Key(string Text, int Start, int End, float Size, uint Color, uint Outline, float OutlineWidth, bool Shadow, float FracX, float FracY);

    sealed class Sprite
    {
        public RenderTexture2D Picture;
        public int Pad;
        public long LastUsed;
    }

    const int KeepFrames = 120;
    const long MaxPixels = 4 << 20;
    const int MaxSprites = 512;

    readonly Dictionary<Key, Sprite> sprites = new();
    readonly List<Key> stale = new();
    HashSet<Key> seenNow = new(), seenLast = new();
    long frame, pixels;
    int fontsGeneration = -1;

    /// <summary>False draws every line directly (for comparisons).</summary>
    public static bool Enabled { get; set; } = System.Environment.GetEnvironmentVariable("GULP_CITY_TEXT_SPRITES") != "0";

    /// <summary>Draws the line from its kept picture, making it on the line's second frame in a row; false: draw it directly.</summary>
    public bool TryDraw(string text, int start, int end, sbyte* line, Vector2 at, float size, float spacing, Font font,
        Color color, Color? outline, float outlineWidth, bool shadow)
    {
        if (!Enabled) return false;
        if (fonts.Generation != fontsGeneration) Clear();
        // Positions within a pixel to an eighth: the picture is laid on whole pixels.
        float fx = MathF.Round((at.X - MathF.Floor(at.X)) * 8) / 8, fy = MathF.Round((at.Y - MathF.Floor(at.Y)) * 8) / 8;
        var key = new Key(text, start, end, size, Pack(color), outline is { } o ? Pack(o) : 0, outline is null ? 0 : outlineWidth, shadow, fx, fy);
        if (!sprites.TryGetValue(key, out var sprite))
        {
            seenNow.Add(key);
            if (!seenLast.Contains(key) || sprites.Count >= MaxSprites) return false;
            sprite = Make(line, size, spacing, font, color, outline, outlineWidth, shadow, fx, fy);
            if (sprite is null) return false;
            sprites[key] = sprite;
        }
        sprite.LastUsed = frame;
        var picture = sprite.Picture.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored upside down.
        Raylib.DrawTextureRec(picture, new Rectangle(0, 0, picture.Width, -picture.Height),
            new Vector2(MathF.Floor(at.X) - sprite.Pad, MathF.Floor(at.Y) - sprite.Pad), Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    Sprite? Make(sbyte* line, float size, float spacing, Font font, Color color, Color? outline, float outlineWidth, bool shadow, float fx, float fy)
    {
        Vector2 extent = Raylib.MeasureTextEx(font, line, size, spacing);
        float glyphPad = font.GlyphPadding * size / Math.Max(1, font.BaseSize);
        float shadowShift = shadow ? TextPainter.ShadowOffset(size) : 0;
        int pad = (int)MathF.Ceiling((outline is null ? 0 : outlineWidth) + glyphPad + 2);
        int w = (int)MathF.Ceiling(extent.X + 2 * pad + shadowShift + 2), h = (int)MathF.Ceiling(MathF.Max(extent.Y, size) + 2 * pad + shadowShift + 2);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096 || pixels + (long)w * h > MaxPixels) return null;
        var picture = Raylib.LoadRenderTexture(w, h);
        if (picture.Id == 0) return null;
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Point);
        pixels += (long)w * h;

        Rlgl.DrawRenderBatchActive();
        // The picture is drawn whole, whatever part of the screen is being redrawn.
        bool clipped = ScreenClip.Current is not null;
        if (clipped) Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour weighted by its alpha, alpha accumulated as coverage: premultiplied, as the screen will take it.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        TextPainter.DrawLayers(font, line, new Vector2(pad + fx, pad + fy), size, spacing, 0, color, outline, outlineWidth, shadow);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (clipped) ScreenClip.Reapply();
        return new Sprite { Picture = picture, Pad = pad };
    }

    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    static uint Pack(Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    /// <summary>Once a frame, after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        (seenNow, seenLast) = (seenLast, seenNow);
        seenNow.Clear();
        if (frame % 60 != 0) return;
        foreach (var (key, sprite) in sprites)
            if (frame - sprite.LastUsed > KeepFrames) stale.Add(key);
        foreach (var key in stale) Unload(key);
        stale.Clear();
    }

    void Unload(Key key)
    {
        var sprite = sprites[key];
        pixels -= (long)sprite.Picture.Texture.Width * sprite.Picture.Texture.Height;
        Raylib.UnloadRenderTexture(sprite.Picture);
        sprites.Remove(key);
    }

    void Clear()
    {
        fontsGeneration = fonts.Generation;
        foreach (var sprite in sprites.Values) Raylib.UnloadRenderTexture(sprite.Picture);
        sprites.Clear();
        seenLast.Clear();
        pixels = 0;
    }

    public void Dispose() => Clear();
}
