using System.Numerics;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Interface;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// A chart's picture kept in a texture and drawn again only when what it shows changes. A whole match's chart is a
/// few thousand small triangles; a software rasteriser sets each of them up on the drawing thread, every frame, for a
/// picture that stands still. The picture is drawn at whole-pixel offsets and kept with its colours premultiplied,
/// so laid over the screen it gives what drawing the chart there gives.
/// </summary>
sealed class ChartPictures : IDisposable
{
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    /// <summary>Textures grow in these steps, so a panel that slides or scales does not make one a frame.</summary>
    const int Step = 64;

    sealed class Slot
    {
        public RenderTexture2D Texture;
        public LineChart? Chart;
        public int Key;
        public Rectangle Area;
        public long Used;
    }

    readonly Slot[] slots = [new(), new()];
    long uses;
    Slot? redrawing;

    /// <summary>
    /// The slot of a chart covering <paramref name="area"/> (top-left pixels) whose look sums up as <paramref name="key"/>;
    /// true when its picture must be drawn again (between <see cref="BeginRedraw"/> and <see cref="EndRedraw"/>).
    /// Returns false with no slot when no texture can be had: the caller draws the chart directly.
    /// </summary>
    public bool Stale(LineChart chart, Rectangle area, int key, out int slot)
    {
        int pick = -1;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Chart == chart) { pick = i; break; }
        if (pick < 0) pick = slots[0].Used <= slots[1].Used ? 0 : 1;
        var s = slots[pick];
        s.Used = ++uses;
        slot = pick;
        int w = (int)area.Width, h = (int)area.Height;
        if (s.Texture.Id == 0 || s.Texture.Texture.Width < w || s.Texture.Texture.Height < h)
        {
            if (s.Texture.Id != 0) Raylib.UnloadRenderTexture(s.Texture);
            s.Texture = Raylib.LoadRenderTexture(RoundUp(w), RoundUp(h));
            s.Chart = null;
            if (s.Texture.Id == 0) { slot = -1; return false; }
        }
        if (s.Chart == chart && s.Key == key && s.Area.Equals(area)) return false;
        s.Chart = chart;
        s.Key = key;
        s.Area = area;
        return true;
    }

    static int RoundUp(int v) => Math.Clamp((v + Step - 1) / Step * Step, Step, 4096);

    /// <summary>What is drawn next goes into the slot's texture, at the same pixels as on the screen.</summary>
    public void BeginRedraw(int slot)
    {
        var s = redrawing = slots[slot];
        // A part of the screen being redrawn must not clip the whole picture.
        Raylib.EndScissorMode();
        Raylib.BeginTextureMode(s.Texture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour premultiplied, coverage accumulated: laid over later with (1, 1 − alpha), as if drawn there.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-s.Area.X, -s.Area.Y, 0);
    }

    public void EndRedraw()
    {
        if (redrawing is null) return;
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        ScreenClip.End();
        redrawing = null;
    }

    /// <summary>The slot's picture on the screen.</summary>
    public void Show(int slot)
    {
        var s = slots[slot];
        var tex = s.Texture.Texture;
        // Render textures are stored upside down; the picture fills the texture's top-left corner.
        var src = new Rectangle(0, tex.Height - s.Area.Height, s.Area.Width, -s.Area.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(tex, src, new Vector2(s.Area.X, s.Area.Y), Color.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        foreach (var s in slots)
        {
            if (s.Texture.Id != 0) Raylib.UnloadRenderTexture(s.Texture);
            s.Texture = default;
            s.Chart = null;
        }
    }
}
