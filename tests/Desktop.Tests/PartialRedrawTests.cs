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

    // A cover at (100.5, 100.5) 300 × 200 holds whole pixels 101..399 × 101..299; a change grows by a pixel each side.
    [Theory]
    [InlineData(150f, 150f, 50f, 50f, false, "wholly under the cover: left out")]
    [InlineData(101.2f, 101.2f, 50f, 50f, true, "its slack pixel pokes out past the cover's edge")]
    [InlineData(102f, 102f, 297f, 50f, false, "its slack reaching the cover's last whole pixel")]
    [InlineData(350f, 150f, 100f, 50f, true, "half under it")]
    [InlineData(380f, 150f, 60f, 50f, true, "under the two covers together, but neither alone")]
    public void DamageArea_AChangeWhollyUnderACover_IsNotRedrawn(float x, float y, float w, float h, bool redrawn, string why)
    {
        var area = new DamageArea();
        area.Reset(1000, 500);
        area.Cover(new Rectangle(100.5f, 100.5f, 300, 200));
        area.Cover(new Rectangle(400, 100, 100, 200));
        area.AddUnlessCovered(new Rectangle(x, y, w, h));
        Assert.True(redrawn == (area.Rects.Count == 1), why);
        // A new frame starts with no covers.
        area.Reset(1000, 500);
        area.AddUnlessCovered(new Rectangle(150, 150, 50, 50));
        Assert.Single(area.Rects);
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
