using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>An anchored rectangle in canvas units (origin bottom-left, like the screen).</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Turn of the drawn widget about its centre, degrees, counter-clockwise (layout ignores it).</summary>
    public float Rotation { get; set; }

    /// <summary>Places the pivot at a screen pixel (origin bottom-left), whatever the parent and anchors.</summary>
    public void SetScreenPosition(Vector2 pixel, Screen screen)
    {
        var parentRect = Owner.Parent?.Get<UiRect>() is { } pr ? pr.ComputeRect(screen) : UiLayout.ScreenRect(screen);
        float scale = UiLayout.Scale(screen);
        Vector2 anchorRef = Vector2.Lerp(parentRect.Min + parentRect.Size * AnchorMin, parentRect.Min + parentRect.Size * AnchorMax, Pivot);
        AnchoredPosition = (pixel - anchorRef) / scale;
    }

    /// <summary>The rectangle in screen pixels, origin bottom-left.</summary>
    public UiBox ComputeRect(Screen screen)
    {
        float scale = UiLayout.Scale(screen);
        UiBox parent = Owner.Parent?.Get<UiRect>() is { } pr && Owner.Parent.Get<Canvas>() is null
            ? pr.ComputeRect(screen)
            : UiLayout.ScreenRect(screen);
        Vector2 aMin = parent.Min + parent.Size * AnchorMin;
        Vector2 aMax = parent.Min + parent.Size * AnchorMax;
        Vector2 size = aMax - aMin + SizeDelta * scale;
        Vector2 pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition * scale;
        return new UiBox(pivotPos - size * Pivot, size);
    }
}
