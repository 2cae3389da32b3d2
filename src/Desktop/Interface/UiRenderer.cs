using System.Numerics;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using Image = GulpCity.Platform.Interface.Image;
using Raylib_cs;

namespace GulpCity.Desktop.Interface;

/// <summary>
/// Draws every active canvas by sort order, its widgets in hierarchy order (a parent under its children).
/// Widget boxes come from the engine in bottom-left pixels; raylib draws top-left. An Animator's visual
/// scale, offset and turn apply to its widget and everything under it.
/// </summary>
sealed class UiRenderer(TextPainter text, Renderer3D world) : IDisposable
{
    /// <summary>A similarity in bottom-left pixels: p → Scale · Turn(p) + Shift (turn counter-clockwise, radians).</summary>
    readonly record struct Xf(float Scale, float Turn, Vector2 Shift)
    {
        public static readonly Xf Identity = new(1, 0, Vector2.Zero);
        public bool IsIdentity => Scale == 1 && Turn == 0 && Shift == Vector2.Zero;
        public Vector2 Apply(Vector2 p) => Scale * Rotate(p, Turn) + Shift;
        public Xf Then(Xf inner) => new(Scale * inner.Scale, Turn + inner.Turn, Scale * Rotate(inner.Shift, Turn) + Shift);
        static Vector2 Rotate(Vector2 p, float a) => a == 0 ? p : new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));
        /// <summary>raylib turns clockwise on a y-down screen.</summary>
        public float ScreenDegrees => -Turn * 180f / MathF.PI;
    }

    readonly List<Canvas> canvases = new();
    readonly ChartPictures charts = new();
    Engine engine = null!;
    Component? hover, selectedNow;
    float screenH, uiScale;

    /// <summary>One widget (or a parent's burst) as this frame draws it: where, how, and what it looks like in short.</summary>
    struct Piece
    {
        public SceneObject Owner;
        public ParticleBurst? Burst;
        public UiBox Box;
        public Xf Xf;
        public float Dim;
        public Vector2 ParentCentre;
        public int Look;
        public Rectangle Bounds;
    }

    Piece[] pieces = new Piece[64], shown = new Piece[64];
    int count, shownCount;

    /// <summary>What this frame draws, without drawing it yet: the same in every part of a partly redrawn screen.</summary>
    /// <param name="interactive">False while an overlay covers the interface: nothing lights up under the pointer.</param>
    /// <param name="describe">Also each piece's look in short and reach, for <see cref="AddChanges"/> (the menu's still frames only).</param>
    public void Survey(Engine engine, bool interactive, bool describe = true)
    {
        this.describe = describe;
        this.engine = engine;
        screenH = engine.Screen.Height;
        uiScale = UiLayout.Scale(engine.Screen);
        hover = engine.Ui.Blocked || !interactive ? null : engine.Ui.HitTest(engine.Input.PointerPosition);
        selectedNow = interactive && engine.Ui.SelectionVisible ? engine.Ui.Selected : null;
        blink = Raylib.GetTime() % 1.0 < 0.6;
        frameNumber++;
        count = 0;

        // The interface's one layer order, the hit test's too; copied, as the next hit test refills it.
        canvases.Clear();
        var layers = engine.Ui.Layers();
        for (int i = 0; i < layers.Count; i++) canvases.Add(layers[i]);   // indexed: an interface's enumerator would allocate
        var screenCentre = new Vector2(engine.Screen.Width, engine.Screen.Height) * 0.5f;
        foreach (var c in canvases) Visit(c.Owner, c.Owner, Xf.Identity, 1f, screenCentre);
    }

    /// <summary>For the parts check: the pieces, now and as shown last, that reach into a rectangle.</summary>
    public string PiecesAt(Rectangle r)
    {
        var sb = new System.Text.StringBuilder();
        void List(string name, Piece[] list, int n)
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i].Bounds;
                if (b.X < r.X + r.Width && b.X + b.Width > r.X && b.Y < r.Y + r.Height && b.Y + b.Height > r.Y)
                    sb.Append($" {name}[{i}]={list[i].Owner.Name} look={list[i].Look} at=({b.X:F0},{b.Y:F0} {b.Width:F0}x{b.Height:F0})");
            }
        }
        List("now", pieces, count);
        List("shown", shown, shownCount);
        return sb.ToString();
    }

    /// <param name="part">Only the pieces that reach into this part of the screen (top-left pixels) are drawn.</param>
    public void DrawSurveyed(Rendering.PixelBox? part = null)
    {
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref pieces[i];
            if (part is { } c && !(p.Bounds.X < c.Right && p.Bounds.X + p.Bounds.Width > c.X && p.Bounds.Y < c.Bottom && p.Bounds.Y + p.Bounds.Height > c.Y)) continue;
            if (p.Burst is { } burst) DrawBurst(burst, p.ParentCentre, p.Xf, p.Dim);
            else DrawWidget(p.Owner, p.Box, p.Xf, p.Dim);
        }
    }

    /// <summary>Where this frame's interface differs from the one shown last: each changed piece, where it was and where it is.</summary>
    public void AddChanges(Rendering.DamageArea area)
    {
        int n = Math.Max(count, shownCount);
        for (int i = 0; i < n; i++)
        {
            if (i < count && i < shownCount)
            {
                ref readonly var now = ref pieces[i];
                ref readonly var was = ref shown[i];
                if (now.Owner == was.Owner && now.Burst == was.Burst && now.Look == was.Look && Same(now.Bounds, was.Bounds)) continue;
            }
            if (i < shownCount) area.Add(shown[i].Bounds);
            if (i < count) area.Add(pieces[i].Bounds);
        }
    }

    /// <summary>
    /// Tells the area where an opaque panel hides what lies under it, in this frame and as last shown (the same piece,
    /// unchanged): solid and rounded rectangles, unturned and not dimmed, their rounded corners left out.
    /// </summary>
    public void AddCovers(Rendering.DamageArea area)
    {
        // Only a described survey knows whether a piece changed (the still views'); elsewhere nothing asks.
        if (!describe) return;
        int n = Math.Min(count, shownCount);
        for (int i = 0; i < n; i++)
        {
            ref readonly var now = ref pieces[i];
            ref readonly var was = ref shown[i];
            if (now.Owner != was.Owner || now.Look != was.Look || !Same(now.Bounds, was.Bounds)) continue;
            if (!CoverOf(in now, out var across, out var upright)) continue;
            area.Cover(Rect(across));
            if (upright is { } u) area.Cover(Rect(u));
        }
    }

    ScreenRect[] covers = new ScreenRect[16];

    /// <summary>
    /// Where this frame's opaque panels surely paint (top-left pixels, a pixel inside their edges): the world's view
    /// leaves out what lies wholly under one.
    /// </summary>
    public ReadOnlySpan<ScreenRect> Covers()
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            if (!CoverOf(in pieces[i], out var across, out var upright)) continue;
            if (n + 2 > covers.Length) Array.Resize(ref covers, covers.Length * 2);
            covers[n++] = Inside(across);
            if (upright is { } u) covers[n++] = Inside(u);
        }
        return covers.AsSpan(0, n);
    }

    static ScreenRect Inside(ScreenRect r) => new(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1);
    static Rectangle Rect(ScreenRect r) => new(r.Left, r.Top, r.Width, r.Height);

    /// <summary>
    /// What a piece surely paints opaquely: a solid or rounded rectangle, unturned, not dimmed, untextured and fully
    /// opaque. A rounded one paints two bands, across and upright, its corners left out.
    /// </summary>
    bool CoverOf(in Piece p, out ScreenRect across, out ScreenRect? upright)
    {
        across = default;
        upright = null;
        if (p.Burst is not null || p.Dim < 1f || p.Owner.Get<Image>() is not { Enabled: true, IsRemoved: false, Texture: null } img) return false;
        var sprite = img.Sprite;
        var shape = sprite?.Shape ?? SpriteShape.Solid;
        if ((sprite is null ? img.Color : Multiply(sprite.Color, img.Color)).A < 1f || shape is not (SpriteShape.Solid or SpriteShape.Rounded)) return false;
        Vector2 size = p.Box.Size * p.Xf.Scale;
        if (MathF.Abs(p.Xf.ScreenDegrees) >= 0.01f || size.X < 0.5f || size.Y < 0.5f) return false;
        Vector2 centreBl = p.Xf.Apply(p.Box.Center);
        Vector2 topLeft = new Vector2(centreBl.X, screenH - centreBl.Y) - size * 0.5f;
        float x0 = topLeft.X, y0 = topLeft.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        // raylib's rounded corner: its roundness times half the shorter side.
        float radius = shape == SpriteShape.Rounded ? Math.Clamp(sprite!.Corner, 0f, 1f) * MathF.Min(size.X, size.Y) * 0.5f : 0f;
        across = new ScreenRect(x0 + radius, y0, x1 - radius, y1);
        if (radius > 0) upright = new ScreenRect(x0, y0 + radius, x1, y1 - radius);
        return true;
    }

    /// <summary>The surveyed frame is on screen: the next frame's changes are counted from it.</summary>
    public void Shown()
    {
        (pieces, shown) = (shown, pieces);
        shownCount = count;
        count = 0;
    }

    bool blink, describe;

    void Add(SceneObject owner, ParticleBurst? burst, UiBox box, Xf xf, float dim, Vector2 parentCentre)
    {
        if (count == pieces.Length) Array.Resize(ref pieces, count * 2);
        ref var p = ref pieces[count++];
        p = new Piece { Owner = owner, Burst = burst, Box = box, Xf = xf, Dim = dim, ParentCentre = parentCentre };
        if (!describe) return;
        if (burst is not null) (p.Look, p.Bounds) = DescribeBurst(burst, parentCentre, xf);
        else (p.Look, p.Bounds) = Describe(owner, box, xf, dim);
    }

    void Visit(SceneObject o, SceneObject root, Xf xf, float dim, Vector2 parentCentre)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        if (UiSystem.IsOwnLayer(o, root)) return;   // drawn as a canvas of its own
        var rect = o.Get<UiRect>();
        if (rect is not null && rect.Enabled)
        {
            UiBox box = rect.ComputeRect(engine.Screen);
            if (rect.Rotation != 0)
            {
                Vector2 rc = box.Center;
                var turned = new Xf(1f, rect.Rotation * MathF.PI / 180f, Vector2.Zero);
                xf = xf.Then(turned with { Shift = rc - turned.Apply(rc) });
            }
            if (o.Get<Animator>() is { } anim && anim.IsActiveAndEnabled)
            {
                // Turn and scale about the widget's centre, then shift (offset in canvas units).
                Vector2 c = box.Center;
                float turn = anim.VisualRotation * MathF.PI / 180f;
                var local = new Xf(anim.VisualScale, turn, Vector2.Zero);
                local = local with { Shift = c - local.Apply(c) + anim.VisualOffset * uiScale };
                xf = xf.Then(local);
            }
            if (o.Get<Button>() is { } button && !button.Interactable) dim *= 0.55f;
            Add(o, null, box, xf, dim, default);
            var centre = xf.Apply(box.Center);
            parentCentre = new Vector2(centre.X, screenH - centre.Y);
        }
        else if (o.Get<ParticleBurst>() is { InInterface: true, Playing: true, Enabled: true } burst)
        {
            // A burst without a rectangle of its own plays at its parent widget's centre.
            Add(o, burst, default, xf, dim, parentCentre);
        }
        for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i), root, xf, dim, parentCentre);
    }

    float LightOf(SceneObject o) =>
        o.Get<Button>() is { } b && b.Interactable && hover == b ? engine.Input.PointerDown ? 0.85f : 1.18f : 1f;

    /// <summary>
    /// A widget's look in short (any change of what it draws changes it) and the screen rectangle its pixels can
    /// reach (top-left), outlines, shadows, text running past its box and the selection ring included.
    /// </summary>
    (int Look, Rectangle Bounds) Describe(SceneObject o, UiBox box, Xf xf, float dim)
    {
        float light = LightOf(o);
        Vector2 centreBl = xf.Apply(box.Center);
        Vector2 centre = new(centreBl.X, screenH - centreBl.Y);
        Vector2 size = box.Size * xf.Scale;
        float degrees = xf.ScreenDegrees;
        var look = new HashCode();
        look.Add(centre); look.Add(size); look.Add(degrees); look.Add(dim); look.Add(light);
        var bounds = Turned(centre, size, degrees, 2f);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Enabled || comp.IsRemoved) continue;
            look.Add(i);
            switch (comp)
            {
                case Image img:
                    look.Add(img.Color);
                    if (img.Texture is not null) look.Add(frameNumber);   // a camera's picture: new every frame
                    if (img.Sprite is { } sp) { look.Add(sp); look.Add(sp.Color); look.Add(sp.Shape); look.Add(sp.Corner); look.Add(sp.Icon); }
                    break;
                case Label label:
                    look.Add(label.Text); look.Add(label.FontSize); look.Add(label.Color); look.Add(label.Outline); look.Add(label.OutlineWidth);
                    look.Add(label.Shadow); look.Add(label.Align); look.Add(label.VAlign);
                    bounds = Union(bounds, LabelBounds(label, centre, size, xf, degrees));
                    break;
                case TextInput input:
                    look.Add(input.Text); look.Add(input.Placeholder); look.Add(input.Caret); look.Add(input.Focused); look.Add(input.Focused && blink);
                    look.Add(input.Color); look.Add(input.FontSize);
                    break;
                case Joystick stick:
                    look.Add(stick.Knob); look.Add(stick.Dragging); look.Add(stick.Range);
                    float r = MathF.Min(size.X, size.Y) * 0.5f;
                    Vector2 k = stick.Knob * stick.Range * uiScale * xf.Scale;
                    bounds = Union(bounds, Turned(centre + new Vector2(k.X, -k.Y), new Vector2(r * 0.84f), 0, 2f));
                    break;
                case LineChart chart:
                    look.Add(chart.Lines.Count); look.Add(chart.Marks.Count); look.Add(chart.YEndText); look.Add(chart.XStartText); look.Add(chart.XEndText);
                    foreach (var line in chart.Lines) { look.Add(line.Points.Count); look.Add(line.Color); look.Add(line.Width); }
                    bounds = Grow(bounds, chart.FontSize * uiScale * xf.Scale * 1.5f + 4f);
                    break;
                case Slider slider:
                    look.Add(slider.Value); look.Add(slider.Interactable); look.Add(hover == slider); look.Add(slider.Track); look.Add(slider.Fill);
                    bounds = Grow(bounds, size.Y + 2f);
                    break;
                case ParticleBurst burst when burst.InInterface && burst.Playing:
                    var (burstLook, burstBounds) = DescribeBurst(burst, centre, xf);
                    look.Add(burstLook);
                    bounds = Union(bounds, burstBounds);
                    break;
            }
            if (comp == selectedNow)
            {
                look.Add(-1);
                float pad = 7f * uiScale + 3f, thick = MathF.Max(4f, 9f * uiScale);
                bounds = Union(bounds, Turned(centre, size, 0, pad + 2 * thick + 2f));
            }
        }
        return (look.ToHashCode(), bounds);
    }

    (int Look, Rectangle Bounds) DescribeBurst(ParticleBurst burst, Vector2 centre, Xf xf)
    {
        float s = MathF.Max(4f, MathF.Max(burst.Size, 6f) * uiScale * xf.Scale);
        float x0 = centre.X, y0 = centre.Y, x1 = centre.X, y1 = centre.Y;
        foreach (var p in burst.Positions)
        {
            Vector2 at = centre + new Vector2(p.X, -p.Y) * uiScale * xf.Scale;
            x0 = MathF.Min(x0, at.X); y0 = MathF.Min(y0, at.Y); x1 = MathF.Max(x1, at.X); y1 = MathF.Max(y1, at.Y);
        }
        // Every frame of a burst is new.
        return (HashCode.Combine(burst.Age, centre, frameNumber), new Rectangle(x0 - s, y0 - s, x1 - x0 + 2 * s, y1 - y0 + 2 * s));
    }

    /// <summary>The text block's own extent: a label's text may run past its box.</summary>
    Rectangle LabelBounds(Label label, Vector2 centre, Vector2 size, Xf xf, float degrees)
    {
        float px = label.FontSize * uiScale * xf.Scale;
        if (px < 1 || label.Text.Length == 0) return Turned(centre, size, degrees, 0);
        var block = text.Measure(label.Text, px);
        var box = new Rectangle(centre - size * 0.5f, size);
        float x = label.Align switch { TextAlign.Left => box.X, TextAlign.Right => box.X + box.Width - block.X, _ => box.X + (box.Width - block.X) * 0.5f };
        float y = label.VAlign switch { TextVAlign.Top => box.Y, TextVAlign.Bottom => box.Y + box.Height - block.Y, _ => box.Y + (box.Height - block.Y) * 0.5f };
        float x0 = MathF.Min(x, box.X), y0 = MathF.Min(y, box.Y);
        float x1 = MathF.Max(x + block.X, box.X + box.Width), y1 = MathF.Max(y + block.Y, box.Y + box.Height);
        // Outline, shadow, and glyphs reaching past the line's height.
        float margin = label.OutlineWidth * uiScale * xf.Scale + MathF.Max(1.5f, px * 0.06f) + px * 0.25f + 2f;
        var both = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        if (degrees == 0) return Grow(both, margin);
        // Turned about the widget's centre: the circle through the farthest corner holds it.
        float dx = MathF.Max(MathF.Abs(x0 - centre.X), MathF.Abs(x1 - centre.X)), dy = MathF.Max(MathF.Abs(y0 - centre.Y), MathF.Abs(y1 - centre.Y));
        float reach = MathF.Sqrt(dx * dx + dy * dy) + margin;
        return new Rectangle(centre.X - reach, centre.Y - reach, 2 * reach, 2 * reach);
    }

    /// <summary>The screen rectangle around a box of that centre and size turned by some degrees, grown by a margin.</summary>
    static Rectangle Turned(Vector2 centre, Vector2 size, float degrees, float margin)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        float hw = (size.X * c + size.Y * s) * 0.5f + margin, hh = (size.X * s + size.Y * c) * 0.5f + margin;
        return new Rectangle(centre.X - hw, centre.Y - hh, 2 * hw, 2 * hh);
    }

    static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rectangle(x0, y0, MathF.Max(a.X + a.Width, b.X + b.Width) - x0, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    /// <summary>Counts surveys, so what changes every frame never looks the same twice.</summary>
    long frameNumber;

    void DrawWidget(SceneObject o, UiBox box, Xf xf, float dim)
    {
        float light = LightOf(o);

        // The box after the visual transform, as a top-left centre and size.
        Vector2 centreBl = xf.Apply(box.Center);
        Vector2 centre = new(centreBl.X, screenH - centreBl.Y);
        Vector2 size = box.Size * xf.Scale;
        float degrees = xf.ScreenDegrees;

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Enabled || comp.IsRemoved) continue;
            switch (comp)
            {
                case Image img: DrawImage(img, centre, size, degrees, dim, light); break;
                case Label label: DrawLabel(label, centre, size, xf, degrees, dim); break;
                case TextInput input: DrawInput(input, centre, size, xf, degrees, dim); break;
                case Joystick stick: DrawJoystick(stick, centre, size, xf, dim); break;
                case LineChart chart: DrawChart(chart, centre, size, xf, dim); break;
                case Slider slider: DrawSlider(slider, centre, size, dim); break;
                case ParticleBurst burst when burst.InInterface && burst.Playing: DrawBurst(burst, centre, xf, dim); break;
            }
            if (comp == selectedNow) DrawSelection(centre, size);
        }
    }

    static Color Tint(Rgba c, float dim, float light = 1f)
    {
        float k = dim * light;
        return RaylibSpace.Color(new Rgba(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k), c.A * (dim < 1 ? 0.85f : 1f)));
    }

    static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    void DrawImage(Image img, Vector2 centre, Vector2 size, float degrees, float dim, float light)
    {
        if (size.X < 0.5f || size.Y < 0.5f) return;
        if (img.Texture is { } target)
        {
            if (!world.TryGetTarget(target, out var tex)) return;
            var src = new Rectangle(0, 0, tex.Width, -tex.Height);   // render textures are stored upside down
            Raylib.DrawTexturePro(tex, src, new Rectangle(centre, size), size * 0.5f, degrees, Tint(img.Color, dim, light));
            return;
        }
        var sprite = img.Sprite;
        var color = Tint(sprite is null ? img.Color : Multiply(sprite.Color, img.Color), dim, light);
        if (color.A == 0) return;
        float r = MathF.Min(size.X, size.Y) * 0.5f;
        switch (sprite?.Shape ?? SpriteShape.Solid)
        {
            case SpriteShape.Rounded when MathF.Abs(degrees) < 0.01f:
                Raylib.DrawRectangleRounded(new Rectangle(centre - size * 0.5f, size), Math.Clamp(sprite!.Corner, 0f, 1f), 10, color);
                break;
            case SpriteShape.Circle when MathF.Abs(size.X - size.Y) < 1f:
                Raylib.DrawCircleV(centre, r, color);
                break;
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)centre.X, (int)centre.Y, size.X * 0.5f, size.Y * 0.5f, color);
                break;
            case SpriteShape.Ring:
                Raylib.DrawRing(centre, r * 0.78f, r, 0, 360, 48, color);
                break;
            case SpriteShape.Icon:
                Icons.Draw(sprite!.Icon, centre, r * 2f, degrees, color);
                break;
            default:
                Raylib.DrawRectanglePro(new Rectangle(centre, size), size * 0.5f, degrees, color);
                break;
        }
    }

    void DrawLabel(Label label, Vector2 centre, Vector2 size, Xf xf, float degrees, float dim)
    {
        float px = label.FontSize * uiScale * xf.Scale;
        if (px < 1 || label.Text.Length == 0) return;
        var box = new Rectangle(centre - size * 0.5f, size);
        Color? outline = label.Outline is { } o ? Tint(o, dim) : null;
        text.Draw(label.Text, box, px, label.Align, label.VAlign, Tint(label.Color, dim), outline,
            label.OutlineWidth * uiScale * xf.Scale, label.Shadow, degrees, centre);
    }

    void DrawInput(TextInput input, Vector2 centre, Vector2 size, Xf xf, float degrees, float dim)
    {
        float px = input.FontSize * uiScale * xf.Scale;
        if (px < 1) return;
        float pad = 18f * uiScale * xf.Scale;
        bool empty = input.Text.Length == 0;
        string shown = empty ? input.Placeholder : input.Text;
        var color = Tint(empty ? input.Color.WithAlpha(input.Color.A * 0.45f) : input.Color, dim);
        var inner = new Rectangle(centre.X - size.X * 0.5f + pad, centre.Y - size.Y * 0.5f, MathF.Max(1, size.X - 2 * pad), size.Y);
        float width = empty ? 0 : text.Measure(shown, px).X;
        int caret = Math.Clamp(input.Caret, 0, input.Text.Length);
        float caretX = empty ? 0 : caret >= shown.Length ? width : text.Measure(shown[..caret], px).X;
        // Long text keeps its end in view, or the caret when it is further left.
        float shift = MathF.Min(MathF.Max(0, width - inner.Width), caretX);
        bool clip = degrees == 0 && shift > 0;
        if (clip) ScreenClip.Begin((int)inner.X, (int)inner.Y, (int)MathF.Ceiling(inner.Width), (int)MathF.Ceiling(inner.Height));
        if (shown.Length > 0)
            text.Draw(shown, inner with { X = inner.X - shift }, px, TextAlign.Left, TextVAlign.Middle, color, degrees: degrees, pivot: centre);
        if (input.Focused && blink && degrees == 0)
        {
            float x = inner.X + caretX - shift + 2f * uiScale;
            Raylib.DrawRectangleRec(new Rectangle(x, centre.Y - px * 0.55f, MathF.Max(2f, 3f * uiScale), px * 1.1f), Tint(input.Color, dim));
        }
        if (clip) ScreenClip.End();
    }

    void DrawJoystick(Joystick stick, Vector2 centre, Vector2 size, Xf xf, float dim)
    {
        float r = MathF.Min(size.X, size.Y) * 0.5f;
        if (r < 1) return;
        var baseFill = Tint(new Rgba(1, 1, 1, 0.16f), dim);
        var baseRing = Tint(new Rgba(1, 1, 1, 0.55f), dim);
        Raylib.DrawCircleV(centre, r, baseFill);
        Raylib.DrawRing(centre, r * 0.92f, r, 0, 360, 48, baseRing);
        // Knob is −1…1 with y up; the drawn offset is Knob × Range in canvas units.
        Vector2 k = stick.Knob * stick.Range * uiScale * xf.Scale;
        Vector2 at = centre + new Vector2(k.X, -k.Y);
        var knob = Tint(new Rgba(1, 1, 1, stick.Dragging ? 0.95f : 0.75f), dim);
        Raylib.DrawCircleV(at, r * 0.42f, knob);
        Raylib.DrawRing(at, r * 0.36f, r * 0.42f, 0, 360, 36, Tint(new Rgba(0.2f, 0.3f, 0.45f, 0.5f), dim));
    }

    /// <summary>The keyboard's and the pad's selection: a bright ring just outside the control.</summary>
    void DrawSelection(Vector2 centre, Vector2 size)
    {
        float pad = 7f * uiScale + 3f, thick = MathF.Max(4f, 9f * uiScale);
        var r = new Rectangle(centre - size * 0.5f - new Vector2(pad), size + new Vector2(2 * pad));
        float roundness = MathF.Min(1f, MathF.Min(r.Width, r.Height) * 0.7f / MathF.Max(r.Width, r.Height) * 1.2f);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, thick, new Color(255, 214, 64, 255));
        Raylib.DrawRectangleRoundedLinesEx(r with { X = r.X - thick, Y = r.Y - thick, Width = r.Width + 2 * thick, Height = r.Height + 2 * thick }, roundness, 12, MathF.Max(1f, thick * 0.4f), new Color(20, 24, 36, 200));
    }

    void DrawSlider(Slider slider, Vector2 centre, Vector2 size, float dim)
    {
        if (size.X < 4 || size.Y < 2) return;
        if (!slider.Interactable) dim *= 0.55f;
        float h = MathF.Max(4, size.Y * 0.28f), r = size.Y * 0.5f;
        var track = new Rectangle(centre.X - size.X * 0.5f, centre.Y - h * 0.5f, size.X, h);
        Raylib.DrawRectangleRounded(track, 1f, 8, Tint(slider.Track, dim));
        float x = track.X + track.Width * slider.Value;
        if (slider.Value > 0) Raylib.DrawRectangleRounded(track with { Width = x - track.X }, 1f, 8, Tint(slider.Fill, dim));
        bool hot = hover == slider;
        Raylib.DrawCircleV(new Vector2(x, centre.Y), r * (hot ? 0.8f : 0.7f), Tint(Rgba.White, dim));
        Raylib.DrawRing(new Vector2(x, centre.Y), r * 0.5f, r * (hot ? 0.8f : 0.7f), 0, 360, 32, Tint(slider.Fill, dim));
    }

    void DrawChart(LineChart chart, Vector2 centre, Vector2 size, Xf xf, float dim)
    {
        if (size.X < 8 || size.Y < 8) return;
        float k = uiScale * xf.Scale;
        // The picture is kept while it stands still; the margin takes in joints and rings over the edge.
        float margin = MathF.Max(3f, chart.MarkSize * 0.5f * k);
        for (int n = 0; n < chart.Lines.Count; n++) margin = MathF.Max(margin, chart.Lines[n].Width * k);
        margin += 2f;
        float x0 = MathF.Floor(centre.X - size.X * 0.5f - margin), y0 = MathF.Floor(centre.Y - size.Y * 0.5f - margin);
        var area = new Rectangle(x0, y0, MathF.Ceiling(centre.X + size.X * 0.5f + margin) - x0, MathF.Ceiling(centre.Y + size.Y * 0.5f + margin) - y0);
        if (!charts.Stale(chart, area, ChartKey(chart, centre, size, k, dim), out int slot))
        {
            if (slot >= 0) { charts.Show(slot); return; }
            DrawChartNow(chart, centre, size, k, dim);
            return;
        }
        charts.BeginRedraw(slot);
        DrawChartNow(chart, centre, size, k, dim);
        charts.EndRedraw();
        charts.Show(slot);
    }

    /// <summary>Everything the chart's picture depends on, summed up.</summary>
    int ChartKey(LineChart chart, Vector2 centre, Vector2 size, float k, float dim)
    {
        var h = new HashCode();
        h.Add(centre); h.Add(size); h.Add(k); h.Add(dim); h.Add(screenH);
        h.Add(chart.XMax); h.Add(chart.YMax); h.Add(chart.GridLines); h.Add(chart.GridColor); h.Add(chart.TextColor);
        h.Add(chart.FontSize); h.Add(chart.MarkSize); h.Add(chart.XStartText); h.Add(chart.XEndText); h.Add(chart.YEndText);
        for (int n = 0; n < chart.Lines.Count; n++)
        {
            var line = chart.Lines[n];
            h.Add(line.Color); h.Add(line.Width); h.Add(line.Points.Count);
            for (int i = 0; i < line.Points.Count; i++) h.Add(line.Points[i]);
        }
        for (int n = 0; n < chart.Marks.Count; n++) h.Add(chart.Marks[n]);
        return h.ToHashCode();
    }

    void DrawChartNow(LineChart chart, Vector2 centre, Vector2 size, float k, float dim)
    {
        // The chart's own maths is bottom-left; raylib's is top-left.
        var box = new UiBox(new Vector2(centre.X - size.X * 0.5f, screenH - centre.Y - size.Y * 0.5f), size);
        var plot = chart.PlotArea(box, k);
        Vector2 Top(Vector2 bl) => new(bl.X, screenH - bl.Y);

        var grid = Tint(chart.GridColor, dim);
        float gridW = MathF.Max(1f, 2f * k);
        for (int i = 0; i <= chart.GridLines + 1; i++)
        {
            float y = plot.Min.Y + plot.Size.Y * i / (chart.GridLines + 1);
            Raylib.DrawLineEx(Top(new(plot.Min.X, y)), Top(new(plot.Max.X, y)), i == 0 ? gridW * 1.5f : gridW, grid);
        }

        // In list order: the chart's owner puts the line that matters most last, on top.
        for (int n = 0; n < chart.Lines.Count; n++)
        {
            var line = chart.Lines[n];
            var color = Tint(line.Color, dim);
            float w = MathF.Max(1.5f, line.Width * k);
            for (int i = 1; i < line.Points.Count; i++)
            {
                var a = Top(chart.ToPixel(plot, line.Points[i - 1]));
                var b = Top(chart.ToPixel(plot, line.Points[i]));
                Raylib.DrawLineEx(a, b, w, color);
                Raylib.DrawCircleV(b, w * 0.5f, color);   // round joints
            }
        }
        float r = MathF.Max(3f, chart.MarkSize * 0.5f * k);
        for (int n = 0; n < chart.Marks.Count; n++)
        {
            var mark = chart.Marks[n];
            var at = Top(chart.ToPixel(plot, mark.At));
            Raylib.DrawCircleV(at, r, Tint(new Rgba(0.08f, 0.1f, 0.16f, 1f), dim));
            Raylib.DrawRing(at, r * 0.55f, r, 0, 360, 24, Tint(mark.Color, dim));
        }

        float px = chart.FontSize * k;
        var ink = Tint(chart.TextColor, dim);
        float gap = px * 0.3f;
        var left = new Rectangle(box.Min.X, 0, plot.Min.X - box.Min.X - gap, 0);
        text.Draw(chart.YEndText, left with { Y = screenH - plot.Max.Y - px * 0.5f, Height = px }, px, TextAlign.Right, TextVAlign.Middle, ink);
        text.Draw("0", left with { Y = screenH - plot.Min.Y - px * 0.5f, Height = px }, px, TextAlign.Right, TextVAlign.Middle, ink);
        var under = new Rectangle(plot.Min.X, screenH - plot.Min.Y + gap, plot.Size.X, px);
        text.Draw(chart.XStartText, under, px, TextAlign.Left, TextVAlign.Top, ink);
        text.Draw(chart.XEndText, under, px, TextAlign.Right, TextVAlign.Top, ink);
    }

    void DrawBurst(ParticleBurst burst, Vector2 centre, Xf xf, float dim)
    {
        float t = burst.Lifetime > 0 ? Math.Clamp(burst.Age / burst.Lifetime, 0f, 1f) : 1f;
        var c = Rgba.Lerp(burst.Color, burst.Color2, t);
        var color = Tint(c.WithAlpha(c.A * (1f - t * t)), dim);
        // Interface bursts live in canvas units; a world-sized particle would vanish, so keep a few pixels.
        float s = MathF.Max(4f, MathF.Max(burst.Size, 6f) * uiScale * xf.Scale * (1f - 0.5f * t));
        foreach (var p in burst.Positions)
        {
            Vector2 at = centre + new Vector2(p.X, -p.Y) * uiScale * xf.Scale;
            Raylib.DrawRectangleV(at - new Vector2(s * 0.5f), new Vector2(s), color);
        }
    }

    public void Dispose() => charts.Dispose();
}
