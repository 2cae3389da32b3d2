/*
 * Draws the interface's icons as flat shapes through raylib, at any size, angle and tint. Draw
 * builds a Pen from the square's centre, half its side, the angle and the colour, picks the
 * routine for the icon's name and runs it. Each routine issues shapes in icon space, and the Pen
 * turns them into pixels. Later shapes cover earlier ones, so the order of calls within a routine
 * matters. A Pen never changes: a darker or turned one is a new copy, and the icons share no state
 * between calls.
 */
using System.Numerics;
using GulpCity.Platform.Interface;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// The interface's icons, drawn in code from a few shapes. Icon space runs from -1 to 1 with y down (as on
/// screen); details use a darker shade of the tint. An unknown name draws a small question-mark box.
/// </summary>
static class Icons
{
    /// <summary>Draws an icon in a square of <paramref name="side"/> pixels, turned clockwise by <paramref name="degrees"/>.</summary>
    public static void Draw(IconName? name, Vector2 center, float side, float degrees, Color color)
    {
        // Under one pixel, or with zero alpha, there is nothing to see; a negative side stops here
        // too.
        if (side < 1 || color.A == 0) return;
        var p = new Pen(center, side * 0.5f, degrees, color);
        // A null name and a name without a drawing both end in the question-mark box.
        if (name is { } icon && Drawing(icon) is { } draw) draw(p);
        else Unknown(p);
    }

    /// <summary>How an icon is drawn; null for a name without a drawing (it shows the question-mark box).</summary>
    internal static Action<Pen>? Drawing(IconName icon) => icon switch
    {
        IconName.Pause => static p => { p.Box(-0.6f, -0.75f, -0.15f, 0.75f); p.Box(0.15f, -0.75f, 0.6f, 0.75f); },
        IconName.Play => static p => { p.Tri(-0.5f, -0.8f, 0.8f, 0f, -0.5f, 0.8f); },
        IconName.Home => Home,
        IconName.Restart => Restart,
        IconName.Close => static p => { p.Line(-0.65f, -0.65f, 0.65f, 0.65f, 0.3f); p.Line(-0.65f, 0.65f, 0.65f, -0.65f, 0.3f); },
        IconName.Star => static p => { p.Star(0.95f, 0.42f); },
        IconName.StarOutline => StarOutline,
        IconName.Trophy => Trophy,
        IconName.Coin => Coin,
        IconName.Video => static p => { p.Box(-0.9f, -0.5f, 0.3f, 0.5f); p.Tri(0.3f, 0f, 0.9f, -0.5f, 0.9f, 0.5f); p.Shade(0.6f).Disc(-0.3f, 0f, 0.22f); },
        IconName.MusicOn => Note,
        IconName.MusicOff => static p => { Note(p); p.Line(-0.85f, -0.85f, 0.85f, 0.85f, 0.16f); },
        IconName.Lock => Lock,
        IconName.Chart => Chart,
        IconName.Gear => Gear,
        IconName.ArrowRight => static p => Arrow(p, 0),
        IconName.ArrowLeft => static p => Arrow(p, 180),
        IconName.ArrowUp => static p => Arrow(p, -90),
        IconName.Leaderboard => static p => { p.Box(-0.85f, -0.15f, -0.31f, 0.8f); p.Box(-0.27f, -0.65f, 0.27f, 0.8f); p.Box(0.31f, 0.15f, 0.85f, 0.8f); },
        IconName.Cart => Cart,
        IconName.Skull => Skull,
        IconName.Check => static p => { p.Line(-0.7f, 0f, -0.22f, 0.5f, 0.28f); p.Line(-0.22f, 0.5f, 0.75f, -0.55f, 0.28f); p.Disc(-0.22f, 0.5f, 0.14f); },
        IconName.Like => Like,
        IconName.Shield => Shield,
        _ => null,
    };

    /// <summary>
    /// The teeth start at radius 0.55, inside the ring's outer edge of 0.7, so no gap shows between
    /// them. The hole within 0.3 is left undrawn and shows the background.
    /// </summary>
    static void Gear(Pen p)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            p.Line(MathF.Cos(a) * 0.55f, MathF.Sin(a) * 0.55f, MathF.Cos(a) * 0.95f, MathF.Sin(a) * 0.95f, 0.34f);
        }
        p.Arc(0, 0, 0.3f, 0.7f, 0, 360);
    }

    static void Chart(Pen p)
    {
        p.Line(-0.85f, -0.85f, -0.85f, 0.85f, 0.14f);
        p.Line(-0.85f, 0.85f, 0.85f, 0.85f, 0.14f);
        // Each stretch of the curve starts where the last one ended; moving a point means changing
        // it in both calls, and the last one in the disc too.
        p.Line(-0.6f, 0.45f, -0.15f, -0.05f, 0.18f);
        p.Line(-0.15f, -0.05f, 0.2f, 0.2f, 0.18f);
        p.Line(0.2f, 0.2f, 0.8f, -0.6f, 0.18f);
        p.Disc(0.8f, -0.6f, 0.16f);
    }

    static void Home(Pen p)
    {
        p.Tri(-0.95f, -0.05f, 0f, -0.9f, 0.95f, -0.05f);
        // The walls begin at -0.15, above the roof's lower edge at -0.05, so the two overlap
        // without a seam.
        p.Box(-0.62f, -0.15f, 0.62f, 0.82f);
        p.Shade(0.55f).Box(-0.17f, 0.3f, 0.17f, 0.82f);
    }

    static void Restart(Pen p)
    {
        // The arc covers 280 degrees and leaves an 80-degree gap centred on the right, where the
        // arrowhead goes.
        const float start = 40f, end = 320f, rIn = 0.45f, rOut = 0.72f;
        p.Arc(0, 0, rIn, rOut, start, end);
        float a = end * MathF.PI / 180f, mid = (rIn + rOut) * 0.5f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The radial vector a quarter turn on: with y down this points towards growing angles, so
        // the arrowhead continues the arc clockwise. At 320 degrees the radial is about (0.77,
        // -0.64) and the tangent (0.64, 0.77).
        var tangent = new Vector2(-radial.Y, radial.X);
        Vector2 b = radial * mid, l = b - radial * 0.33f, r = b + radial * 0.33f, tip = b + tangent * 0.38f;
        p.Tri(l.X, l.Y, r.X, r.Y, tip.X, tip.Y);
    }

    static void StarOutline(Pen p)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        Pen.StarPoints(pts, 0.95f, 0.42f);
        for (int i = 0; i < 10; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % 10];
            p.Line(a.X, a.Y, b.X, b.Y, 0.13f);
            // The radius is half the line width, so the disc fills the notch that two flat-ended
            // lines leave at a corner.
            p.Disc(a.X, a.Y, 0.065f);
        }
    }

    static void Trophy(Pen p)
    {
        // The handles are half rings, opening towards the cup; the cup is drawn after them and
        // covers their inner ends.
        p.Arc(-0.58f, -0.42f, 0.17f, 0.29f, 90f, 270f);
        p.Arc(0.58f, -0.42f, 0.17f, 0.29f, -90f, 90f);
        p.Poly([new(-0.62f, -0.82f), new(0.62f, -0.82f), new(0.42f, 0.0f), new(0.15f, 0.15f), new(-0.15f, 0.15f), new(-0.42f, 0.0f)]);
        p.Box(-0.1f, 0.1f, 0.1f, 0.55f);
        p.Box(-0.48f, 0.55f, 0.48f, 0.8f);
        p.Shade(1.25f).Star(0.22f, 0.1f, -0.42f);
    }

    static void Coin(Pen p)
    {
        p.Disc(0, 0, 0.92f);
        p.Shade(0.72f).Arc(0, 0, 0.62f, 0.74f, 0, 360);
        p.Shade(0.72f).Box(-0.1f, -0.38f, 0.1f, 0.38f);
    }

    static void Note(Pen p)
    {
        p.Disc(-0.42f, 0.5f, 0.26f);
        p.Disc(0.46f, 0.35f, 0.26f);
        // Each stem's right edge meets its note head's: -0.42 + 0.26 = -0.16, and 0.46 + 0.26 =
        // 0.72.
        p.Box(-0.26f, -0.6f, -0.16f, 0.5f);
        p.Box(0.62f, -0.78f, 0.72f, 0.35f);
        p.Quad(-0.26f, -0.6f, 0.72f, -0.78f, 0.72f, -0.52f, -0.26f, -0.34f);
    }

    static void Lock(Pen p)
    {
        p.Arc(0, -0.28f, 0.3f, 0.48f, 180f, 360f);
        // The legs are as wide as the shackle's ring, 0.3 to 0.48, and reach down to 0.05, behind
        // the body that starts at 0.
        p.Box(-0.48f, -0.3f, -0.3f, 0.05f);
        p.Box(0.3f, -0.3f, 0.48f, 0.05f);
        p.Box(-0.66f, 0f, 0.66f, 0.86f);
        var dark = p.Shade(0.45f);
        dark.Disc(0, 0.33f, 0.13f);
        dark.Box(-0.05f, 0.33f, 0.05f, 0.64f);
    }

    /// <summary>
    /// Drawn pointing right; the turn is added to the icon's own, so -90 points up on an unturned
    /// icon.
    /// </summary>
    static void Arrow(Pen p, float turn)
    {
        var q = p.Turned(turn);
        q.Tri(0.88f, 0f, 0.08f, -0.72f, 0.08f, 0.72f);
        q.Box(-0.82f, -0.24f, 0.15f, 0.24f);
    }

    static void Cart(Pen p)
    {
        p.Poly([new(-0.6f, -0.48f), new(0.88f, -0.48f), new(0.66f, 0.22f), new(-0.42f, 0.22f)]);
        p.Line(-0.95f, -0.78f, -0.66f, -0.78f, 0.13f);
        p.Line(-0.68f, -0.8f, -0.42f, 0.3f, 0.13f);
        p.Line(-0.42f, 0.36f, 0.7f, 0.36f, 0.11f);
        p.Disc(-0.3f, 0.62f, 0.15f);
        p.Disc(0.55f, 0.62f, 0.15f);
    }

    static void Skull(Pen p)
    {
        p.Disc(0, -0.18f, 0.74f);
        p.Box(-0.42f, 0.25f, 0.42f, 0.82f);
        var dark = p.Shade(0.3f);
        dark.Disc(-0.3f, -0.16f, 0.2f);
        dark.Disc(0.3f, -0.16f, 0.2f);
        dark.Tri(0f, 0.1f, -0.1f, 0.3f, 0.1f, 0.3f);
        dark.Box(-0.15f, 0.58f, -0.07f, 0.82f);
        dark.Box(0.07f, 0.58f, 0.15f, 0.82f);
    }

    static void Like(Pen p)
    {
        p.Box(-0.9f, -0.12f, -0.52f, 0.82f);
        p.Poly([new(-0.44f, -0.12f), new(-0.12f, -0.92f), new(0.16f, -0.86f), new(0.1f, -0.12f)]);
        p.Box(-0.44f, -0.12f, 0.72f, 0.82f);
        // Three discs round off the right edge as fingertips; the dark lines below run midway
        // between their centres.
        p.Disc(0.72f, 0.05f, 0.17f); p.Disc(0.72f, 0.33f, 0.17f); p.Disc(0.72f, 0.6f, 0.17f);
        var dark = p.Shade(0.7f);
        dark.Line(0.2f, 0.19f, 0.88f, 0.19f, 0.05f);
        dark.Line(0.2f, 0.47f, 0.88f, 0.47f, 0.05f);
    }

    static void Shield(Pen p)
    {
        p.Poly([new(-0.76f, -0.82f), new(0.76f, -0.82f), new(0.76f, -0.08f), new(0f, 0.92f), new(-0.76f, -0.08f)]);
        // Laid over the right half only, so the shield looks folded down the middle.
        p.Shade(0.78f).Poly([new(0f, -0.82f), new(0.76f, -0.82f), new(0.76f, -0.08f), new(0f, 0.92f)]);
    }

    static void Unknown(Pen p)
    {
        const float e = 0.72f, w = 0.12f;
        p.Line(-e, -e, e, -e, w); p.Line(e, -e, e, e, w); p.Line(e, e, -e, e, w); p.Line(-e, e, -e, -e, w);
        var font = Raylib.GetFontDefault();
        // The mark stops shrinking at 10 pixels: a half side of 5 would give 5.5.
        float size = MathF.Max(10f, p.Half * 1.1f);
        Vector2 m = Raylib.MeasureTextEx(font, "?", size, size / 10f);
        // Text does not pass through the Pen's mapping, so it gets the centre and angle itself;
        // half the measured size as origin makes it turn about its middle. The spacing must match
        // the one measured with.
        Raylib.DrawTextPro(font, "?", p.Center, m * 0.5f, p.Degrees, size, size / 10f, p.Color);
    }

    /// <summary>Icon-space drawing: scale, turn and place each point, and keep triangles facing the viewer.</summary>
    internal readonly struct Pen
    {
        public readonly Vector2 Center;
        public readonly float Half, Degrees;
        public readonly Color Color;
        /// <summary>
        /// Worked out once, since every mapped point needs them.
        /// </summary>
        readonly float cos, sin;

        public Pen(Vector2 center, float half, float degrees, Color color)
        {
            Center = center; Half = half; Degrees = degrees; Color = color;
            cos = MathF.Cos(degrees * MathF.PI / 180f); sin = MathF.Sin(degrees * MathF.PI / 180f);
        }

        /// <summary>
        /// Factors above 1 brighten. Clamping comes before the cast to byte: 200 at 1.25 gives 250,
        /// while 220 stops at 255. Alpha is kept.
        /// </summary>
        public Pen Shade(float k) => new(Center, Half, Degrees, new Color(
            (byte)Math.Clamp(Color.R * k, 0, 255), (byte)Math.Clamp(Color.G * k, 0, 255), (byte)Math.Clamp(Color.B * k, 0, 255), Color.A));

        public Pen Turned(float degrees) => new(Center, Half, Degrees + degrees, Color);

        /// <summary>
        /// Turns, then scales, then moves. With centre (100, 100), half 16 and 90 degrees, (1, 0)
        /// lands on (100, 116): right becomes down, a clockwise turn.
        /// </summary>
        Vector2 V(float x, float y) => Center + new Vector2(x * cos - y * sin, x * sin + y * cos) * Half;

        public void Tri(float ax, float ay, float bx, float by, float cx, float cy)
        {
            Vector2 a = V(ax, ay), b = V(bx, by), c = V(cx, cy);
            // raylib keeps counter-clockwise triangles on a y-down screen: a negative cross product.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Swapping two corners reverses the winding, so callers may list them in either order.
            // For (0,0), (1,0), (0,1) the cross product is 1, and b and c change places.
            if (cross > 0) (b, c) = (c, b);
            Raylib.DrawTriangle(a, b, c, Color);
        }

        /// <summary>
        /// Split along the diagonal from a to c, so the corners must follow the outline, in either
        /// direction; crossed over they would not fill the shape.
        /// </summary>
        public void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy)
        {
            Tri(ax, ay, bx, by, cx, cy);
            Tri(ax, ay, cx, cy, dx, dy);
        }

        public void Box(float x0, float y0, float x1, float y1) => Quad(x0, y0, x1, y0, x1, y1, x0, y1);

        public void Line(float ax, float ay, float bx, float by, float width)
        {
            var d = new Vector2(bx - ax, by - ay);
            // A line without length has no direction, and normalising it would give NaN corners.
            if (d.LengthSquared() < 1e-8f) return;
            // Half the width to each side: from (0,0) to (1,0) with width 0.2 this is (0, 0.1).
            // The ends are cut flat at the given points.
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
            Quad(ax + n.X, ay + n.Y, bx + n.X, by + n.Y, bx - n.X, by - n.Y, ax - n.X, ay - n.Y);
        }

        public void Disc(float x, float y, float r) => Raylib.DrawCircleV(V(x, y), r * Half, Color);

        /// <summary>A ring segment; angles in degrees, clockwise from +x on screen.</summary>
        public void Arc(float x, float y, float rIn, float rOut, float from, float to) =>
            Raylib.DrawRing(V(x, y), rIn * Half, rOut * Half, from + Degrees, to + Degrees, 36, Color);

        /// <summary>A convex polygon as a fan.</summary>
        public void Poly(ReadOnlySpan<Vector2> pts)
        {
            // n points give n - 2 triangles, all sharing the first point; fewer than three draw
            // nothing.
            for (int i = 1; i + 1 < pts.Length; i++) Tri(pts[0].X, pts[0].Y, pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y);
        }

        /// <summary>
        /// Fills ten points, so the span must hold at least that many. Even ones are tips and odd
        /// ones notches, 36 degrees apart, starting with the tip at the top, (0, dy - rOut).
        /// </summary>
        public static void StarPoints(Span<Vector2> pts, float rOut, float rIn, float dy = 0)
        {
            for (int i = 0; i < 10; i++)
            {
                float a = (-90f + i * 36f) * MathF.PI / 180f, r = i % 2 == 0 ? rOut : rIn;
                pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + dy);
            }
        }

        public void Star(float rOut, float rIn, float dy = 0)
        {
            Span<Vector2> pts = stackalloc Vector2[10];
            StarPoints(pts, rOut, rIn, dy);
            // Star-shaped around its centre: a fan from the centre covers it.
            for (int i = 0; i < 10; i++)
            {
                // The remainder joins the last point back to the first.
                var a = pts[i]; var b = pts[(i + 1) % 10];
                Tri(0, dy, a.X, a.Y, b.X, b.Y);
            }
        }
    }
}
