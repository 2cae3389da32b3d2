using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>A rectangle of whole pixels, top-left origin.</summary>
readonly record struct PixelBox(int X, int Y, int Width, int Height)
{
    public long Area => (long)Width * Height;
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public static PixelBox Union(PixelBox a, PixelBox b)
    {
        int x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new PixelBox(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    /// <summary>Overlapping or closer than <paramref name="slack"/> pixels: cheaper drawn as one.</summary>
    public bool Near(PixelBox o, int slack) =>
        X - slack < o.Right && o.X - slack < Right && Y - slack < o.Bottom && o.Y - slack < Bottom;
}

/// <summary>
/// The parts of the screen that differ from the picture shown last, as a few rectangles. Rectangles that touch
/// are merged; past <see cref="MaxRects"/>, or when they cover most of the screen, the whole screen is redrawn.
/// </summary>
sealed class DamageArea
{
    public const int MaxRects = 6;
    /// <summary>Past this share of the screen a whole redraw costs about the same.</summary>
    const double FullShare = 0.6;
    const int Slack = 24;

    readonly List<PixelBox> rects = new();
    int width, height;

    public bool Full { get; private set; }
    /// <summary>A list, not an interface: walked every frame, its enumerator must not be boxed.</summary>
    public List<PixelBox> Rects => rects;
    public PixelBox Screen => new(0, 0, width, height);

    readonly List<PixelBox> covers = new();

    public void Reset(int screenWidth, int screenHeight)
    {
        width = Math.Max(1, screenWidth);
        height = Math.Max(1, screenHeight);
        rects.Clear();
        covers.Clear();
        Full = false;
    }

    /// <summary>A rectangle hidden under something opaque in this frame and the last (top-left pixels, fractions shrink inward).</summary>
    public void Cover(Rectangle r)
    {
        if (!(r.Width > 0) || !(r.Height > 0)) return;
        int x0 = (int)MathF.Ceiling(r.X), y0 = (int)MathF.Ceiling(r.Y);
        int x1 = (int)MathF.Floor(r.X + r.Width), y1 = (int)MathF.Floor(r.Y + r.Height);
        if (x1 > x0 && y1 > y0) covers.Add(new PixelBox(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>As <see cref="Add"/>, unless the rectangle lies wholly under one cover: what changed there is not seen.</summary>
    public void AddUnlessCovered(Rectangle r)
    {
        if (Full || !(r.Width > 0) || !(r.Height > 0)) return;
        if (Box(r) is { } box)
            foreach (var c in covers)
                if (box.X >= c.X && box.Y >= c.Y && box.Right <= c.Right && box.Bottom <= c.Bottom) return;
        Add(r);
    }

    PixelBox? Box(Rectangle r)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(r.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(r.Y) - 1);
        int x1 = Math.Min(width, (int)MathF.Ceiling(r.X + r.Width) + 1), y1 = Math.Min(height, (int)MathF.Ceiling(r.Y + r.Height) + 1);
        return x1 <= x0 || y1 <= y0 ? null : new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }

    public void MarkFull()
    {
        Full = true;
        rects.Clear();
    }

    /// <summary>A rectangle in top-left pixels (fractions grow outward by a pixel).</summary>
    public void Add(Rectangle r)
    {
        if (Full || !(r.Width > 0) || !(r.Height > 0)) return;
        if (Box(r) is not { } box) return;
        // A merged box can now reach others: merge until nothing is near.
        for (int i = rects.Count - 1; i >= 0; i--)
        {
            if (!rects[i].Near(box, Slack)) continue;
            box = PixelBox.Union(box, rects[i]);
            rects.RemoveAt(i);
            i = rects.Count;
        }
        rects.Add(box);
        if (rects.Count > MaxRects)
        {
            var all = rects[0];
            for (int i = 1; i < rects.Count; i++) all = PixelBox.Union(all, rects[i]);
            rects.Clear();
            rects.Add(all);
        }
        long area = 0;
        foreach (var b in rects) area += b.Area;
        if (area > FullShare * width * height) MarkFull();
    }
}
