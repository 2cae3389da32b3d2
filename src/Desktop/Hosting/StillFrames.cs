using GulpCity.Desktop.Interface;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Core;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// Decides, once a frame, whether the screen is drawn whole or only where it changed. While the main view is a
/// still view (the menu) and the extension is there, the back buffer is kept as the picture on screen: a frame
/// redraws the changed rectangles (the turning skin, a pulsing button) and shows just those. Anything this cannot
/// follow (a window change, an overlay, new fonts, a change of focus) redraws the whole screen.
/// </summary>
sealed class StillFrames
{
    /// <summary>
    /// The whole back buffer is shown at least this often, so a window that covered part of this one, where no
    /// compositor keeps the picture, leaves no hole for long. The back buffer is still the whole picture, so it
    /// is shown again, not drawn again.
    /// </summary>
    static readonly long RefreshTicks = System.Diagnostics.Stopwatch.Frequency;

    readonly DamageArea area = new();
    bool lastThroughSubBuffer;
    int lastWidth, lastHeight, fontsGeneration;
    long lastWholeAt;
    bool showWhole;

    /// <summary>This frame is shown through the sub-buffer copy, not a swap.</summary>
    public bool ThroughSubBuffer { get; private set; }

    /// <summary>What this frame redraws; <see cref="DamageArea.Full"/> for the whole screen.</summary>
    public DamageArea Area => area;

    /// <summary>The rectangles to show once drawn.</summary>
    public List<PixelBox> ToShow
    {
        get
        {
            if (!area.Full && !showWhole) return area.Rects;
            whole.Clear();
            whole.Add(area.Screen);
            return whole;
        }
    }

    readonly List<PixelBox> whole = new(1);

    /// <param name="wholeSwap">The frame must be drawn whole and swapped (a screenshot, the frame rate in a corner).</param>
    /// <param name="exposed">Part of the window may have lost its picture (the focus came or went).</param>
    public DamageArea Plan(Engine engine, Renderer3D world, UiRenderer ui, OverlayRenderer overlays, Fonts fonts, bool wholeSwap, bool exposed)
    {
        int width = engine.Screen.Width, height = engine.Screen.Height;
        area.Reset(width, height);
        // Both keep what they saw for the next frame: asked every frame. The interface's opaque panels first, so
        // what changes under them is left out.
        ui.AddCovers(area);
        bool worldStill = world.AddStillChanges(engine, area);
        bool overlaysStill = overlays.Still();
        ui.AddChanges(area);
        ThroughSubBuffer = SubBufferPresent.Available && worldStill && !wholeSwap;
        bool whole = !ThroughSubBuffer || !lastThroughSubBuffer || !overlaysStill || exposed
            || width != lastWidth || height != lastHeight || fonts.Generation != fontsGeneration;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        showWhole = !whole && now - lastWholeAt >= RefreshTicks;
        if (whole) area.MarkFull();
        if (whole || showWhole) lastWholeAt = now;
        lastThroughSubBuffer = ThroughSubBuffer;
        lastWidth = width;
        lastHeight = height;
        fontsGeneration = fonts.Generation;
        return area;
    }
}
