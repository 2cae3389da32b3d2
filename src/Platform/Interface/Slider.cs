using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>
/// A level from 0 to 1 that the pointer drags along the widget's width, or that steps by <see cref="Step"/>
/// (arrow keys or a pad while it has the focus). Every change reaches the bound action at once.
/// </summary>
public sealed class Slider : Component
{
    float value;
    Action<float>? changed;

    public float Value => value;
    public float Step { get; set; } = 0.1f;
    public bool Interactable { get; set; } = true;
    public Rgba Fill { get; set; } = Rgba.White;
    public Rgba Track { get; set; } = new(1, 1, 1, 0.18f);
    public string? Operation { get; private set; }

    public bool IsUsable => Interactable && !IsRemoved && Enabled && Owner.ActiveInHierarchy;

    public Slider Bind(string operation, Action<float> onChange)
    {
        Operation = operation;
        changed = onChange;
        return this;
    }

    /// <summary>Shows a level without telling the bound action (the screen reflecting the stored value).</summary>
    public void Show(float level) => value = Math.Clamp(float.IsFinite(level) ? level : 0f, 0f, 1f);

    /// <summary>The player sets a level.</summary>
    public void Set(float level)
    {
        if (!IsUsable) return;
        float v = Math.Clamp(float.IsFinite(level) ? level : 0f, 0f, 1f);
        if (v == value) return;
        value = v;
        try { changed?.Invoke(v); }
        catch (Exception e) when (e is not OutOfMemoryException) { Engine.Log.Error($"Slider {Operation} failed: {e}"); }
    }

    /// <summary>One step up (+1) or down (−1), landing on the steps' grid.</summary>
    public void Nudge(int direction)
    {
        if (Step <= 0 || direction == 0) return;
        float steps = MathF.Round(value / Step) + Math.Sign(direction);
        Set(steps * Step);
    }

    /// <summary>The level under a pointer at pixel <paramref name="x"/> of a widget box.</summary>
    public void DragTo(float x, UiBox box) => Set(box.Size.X <= 0 ? 0 : (x - box.Min.X) / box.Size.X);
}
