namespace GulpCity.Platform.Core;

/// <summary>Anything attached to a scene object: behaviours, bodies, colliders, renderers, widgets.</summary>
public abstract class Component
{
    bool enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Placement Placement => Owner.Placement;
    public Engine Engine => Owner.Engine;
    public bool IsRemoved { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsRemoved) return;
            enabled = value;
            if (Owner is not null) Engine.OnComponentEnabledChanged(this, value);
        }
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>A shallow copy for template copies; override to deep-copy owned collections.</summary>
    protected internal virtual Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Owner = null!;
        c.IsRemoved = false;
        return c;
    }

    /// <summary>Called after a copy's whole hierarchy exists, so references can be remapped into it.</summary>
    protected internal virtual void AfterCopy(Func<object?, object?> remap) { }
}
