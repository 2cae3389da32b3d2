using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Scenes;

/// <summary>
/// Small verbs for building interface screens on a 1920 × 1080 reference canvas. Every widget is placed by an anchor
/// of its parent (a corner, an edge's middle or the centre), which is also its pivot, and an offset in canvas units,
/// so it keeps to its corner when the window changes shape.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    public static SceneObject AddCanvas(Engine engine, string name, int sortOrder = 0)
    {
        var o = engine.CreateObject(name);
        o.Layer = Layers.Interface;
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty rectangle anchored (and pivoted) at <paramref name="anchor"/> of its parent.</summary>
    public static SceneObject AddRect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.Engine.CreateObject(name, parent);
        o.Layer = Layers.Interface;
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>A rectangle covering its whole parent (the screen, for children of a canvas).</summary>
    public static SceneObject AddFullScreen(SceneObject parent, string name)
    {
        var o = parent.Engine.CreateObject(name, parent);
        o.Layer = Layers.Interface;
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    /// <summary>A screen-wide shade that also keeps the pointer off what lies under it.</summary>
    public static SceneObject AddDim(SceneObject parent, string name, Rgba? color = null)
    {
        var o = AddFullScreen(parent, name);
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Solid(color ?? Palette.Dim);
        return o;
    }

    public static Image AddImage(SceneObject parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, bool catchesPointer = false)
    {
        var o = AddRect(parent, name, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = catchesPointer;
        return img;
    }

    /// <summary>A rounded panel that catches the pointer.</summary>
    public static SceneObject AddPanel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, float corner = 0.12f)
    {
        var img = AddImage(parent, name, Sprite.Rounded(color, corner), anchor, position, size, catchesPointer: true);
        return img.Owner;
    }

    public static Label AddLabel(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba? color = null, TextAlign align = TextAlign.Center, bool outline = false)
    {
        var o = AddRect(parent, name, anchor, position, size);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Palette.Text;
        label.Align = align;
        if (outline)
        {
            label.Outline = new Rgba(0.05f, 0.07f, 0.12f, 0.85f);
            label.OutlineWidth = MathF.Max(3f, fontSize / 14f);
        }
        else label.Shadow = true;
        return label;
    }

    /// <summary>
    /// A button: a pill of <paramref name="color"/> with an optional icon and a caption. Bind it with
    /// <see cref="Wire(Button, Behaviour, string, object?)"/>.
    /// </summary>
    public static Button AddButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Rgba color,
        IconName? icon = null, float fontSize = 48f, Rgba? textColor = null)
    {
        var o = AddRect(parent, name, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Rounded(color, 0.35f);
        var button = o.AddComponent<Button>();
        float iconSide = MathF.Min(size.Y * 0.55f, 80f);
        bool hasText = caption.Length > 0;
        float iconLeft = size.Y * 0.25f;
        if (icon is not null)
        {
            float x = hasText ? iconLeft : (size.X - iconSide) / 2;
            AddImage(o, "Icon", Sprite.IconOf(icon.Value, textColor ?? Palette.Text), Left, new Vector2(x, 0), new Vector2(iconSide, iconSide));
        }
        if (hasText)
        {
            // The caption takes the room right of the icon.
            float left = icon is null ? 16 : iconLeft + iconSide + 8, right = size.X - 16;
            AddLabel(o, "Caption", caption, fontSize, Center, new Vector2((left + right) / 2 - size.X / 2, 0), new Vector2(right - left, size.Y), textColor ?? Palette.Text);
        }
        return button;
    }

    /// <summary>A round icon-only button.</summary>
    public static Button AddIconButton(SceneObject parent, string name, IconName icon, Vector2 anchor, Vector2 position, float side, Rgba color)
    {
        var o = AddRect(parent, name, anchor, position, new Vector2(side, side));
        o.AddComponent<Image>().Sprite = Sprite.Circle(color);
        var button = o.AddComponent<Button>();
        AddImage(o, "Icon", Sprite.IconOf(icon, Palette.Text), Center, Vector2.Zero, new Vector2(side * 0.5f, side * 0.5f));
        return button;
    }

    /// <summary>
    /// Makes <paramref name="shade"/> a dialog the keyboard answers: Enter presses <paramref name="confirm"/>, Escape
    /// presses <paramref name="cancel"/> (or hides the dialog when it has none).
    /// </summary>
    public static Dialog AsDialog(SceneObject shade, Button? confirm, Button? cancel)
    {
        var dialog = shade.AddComponent<Dialog>();
        dialog.DefaultButton = confirm;
        dialog.CancelButton = cancel;
        return dialog;
    }

    /// <summary>A hidden burst of coins from the middle of <paramref name="parent"/>; showing it plays the burst.</summary>
    public static SceneObject AddCoinBurst(SceneObject parent, string name)
    {
        var o = AddRect(parent, name, Center, Vector2.Zero, new(10, 10));
        var burst = o.AddComponent<GulpCity.Platform.Rendering.ParticleBurst>();
        burst.InInterface = true;
        burst.Count = 30;
        burst.Speed = 520f;
        burst.Gravity = -900f;
        burst.Size = 26f;
        burst.Lifetime = 1.1f;
        burst.Color = Palette.Gold;
        burst.Color2 = Palette.Accent;
        return Hidden(o);
    }

    /// <summary>Binds a button to an operation of a behaviour.</summary>
    public static Button Wire(Button button, Behaviour target, string operation, object? argument = null) => button.Bind(target, operation, argument);

    public static T Hidden<T>(T component) where T : Component
    {
        component.Owner.SetActive(false);
        return component;
    }

    public static SceneObject Hidden(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }
}
