using GulpCity.Desktop.Rendering;
using Raylib_cs;

namespace GulpCity.Desktop.Tests;

/// <summary>What a partly redrawn frame redraws: the rectangles it keeps (where a thing can reach: DrawingMathTests).</summary>
public sealed class PartialRedrawTests
{
    public static TheoryData<float[], int[], bool> Areas => new()
    {
        // x, y, w, h of each added rectangle → the boxes kept (x, y, w, h each), whole screen or not. Screen 1000×500.
        { [10, 10, 100, 50], [9, 9, 102, 52], false },                                      // a pixel of slack each side
        { [10, 10, 100, 50, 400, 300, 50, 50], [9, 9, 102, 52, 399, 299, 52, 52], false }, // far apart: two
        { [10, 10, 100, 50, 120, 10, 100, 50], [9, 9, 212, 52], false },                   // touching: one
        { [-50, -50, 100, 100, 980, 480, 100, 100], [0, 0, 51, 51, 979, 479, 21, 21], false }, // cut to the screen
        { [10, 10, 0, 50, 10, 10, 50, -5], [], false },                                     // empty: nothing
        { [0, 0, 700, 500], [], true },                                                     // most of the screen: whole
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void DamageArea_KeepsMergedRectanglesOnTheScreen(float[] added, int[] expected, bool full)
    {
        var area = new DamageArea();
        area.Reset(1000, 500);
        for (int i = 0; i < added.Length; i += 4) area.Add(new Rectangle(added[i], added[i + 1], added[i + 2], added[i + 3]));
        Assert.Equal(full, area.Full);
        var boxes = area.Rects.Select(b => new[] { b.X, b.Y, b.Width, b.Height }).OrderBy(b => b[0]).SelectMany(b => b).ToArray();
        Assert.Equal(expected, boxes);
    }

    [Fact]
    public void DamageArea_ManyScatteredRectangles_BecomeTheirUnion()
    {
        var area = new DamageArea();
        area.Reset(2000, 2000);
        for (int i = 0; i <= DamageArea.MaxRects; i++) area.Add(new Rectangle(i * 200, i * 150, 20, 20));
        var only = Assert.Single(area.Rects);
        Assert.Equal(new PixelBox(0, 0, DamageArea.MaxRects * 200 + 21, DamageArea.MaxRects * 150 + 21), only);
        area.MarkFull();
        Assert.True(area.Full);
        Assert.Empty(area.Rects);
    }
}
