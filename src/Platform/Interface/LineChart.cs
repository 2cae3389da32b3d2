using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>
/// Lines over a plotting area from (0, 0) to (<see cref="XMax"/>, <see cref="YMax"/>) in data units, drawn inside
/// the widget's rectangle with a margin for the axis texts. Line widths and text sizes are in canvas units.
/// </summary>
public sealed class LineChart : Component
{
    public List<ChartLine> Lines { get; } = new();
    public List<ChartMark> Marks { get; } = new();
    public float XMax { get; set; } = 1;
    public float YMax { get; set; } = 1;
    /// <summary>Texts at the ends of the axes, e.g. "0:00" and "2:05" under it, "0" and "120" beside it.</summary>
    public string XStartText { get; set; } = "";
    public string XEndText { get; set; } = "";
    public string YEndText { get; set; } = "";
    public Rgba TextColor { get; set; } = Rgba.White;
    public Rgba GridColor { get; set; } = new(1, 1, 1, 0.18f);
    public float FontSize { get; set; } = 28f;
    public float MarkSize { get; set; } = 18f;
    /// <summary>Horizontal grid lines between the floor and the top.</summary>
    public int GridLines { get; set; } = 3;

    /// <summary>Where the data goes inside a rectangle of <paramref name="box"/> pixels (bottom-left origin), given the pixels per canvas unit.</summary>
    public UiBox PlotArea(UiBox box, float scale)
    {
        float left = FontSize * 2.6f * scale, bottom = FontSize * 1.5f * scale, pad = MarkSize * 0.6f * scale;
        var min = box.Min + new Vector2(left, bottom);
        var size = box.Size - new Vector2(left + pad, bottom + pad);
        return new UiBox(min, Vector2.Max(size, Vector2.One));
    }

    /// <summary>A data point's pixel inside a plot area (bottom-left origin); values beyond the axes stay on the edge.</summary>
    public Vector2 ToPixel(UiBox plot, Vector2 data)
    {
        float x = XMax > 0 ? Math.Clamp(data.X / XMax, 0f, 1f) : 0f;
        float y = YMax > 0 ? Math.Clamp(data.Y / YMax, 0f, 1f) : 0f;
        return plot.Min + plot.Size * new Vector2(x, y);
    }
}
