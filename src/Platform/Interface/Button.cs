using System.Reflection;
using GulpCity.Platform.Audio;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Interface;

/// <summary>A control that records the operation it is bound to, so tools can press it by that name.</summary>
public sealed class Button : Component
{
    Behaviour? target;
    MethodInfo? method;
    object? argument;
    Action? action;

    public bool Interactable { get; set; } = true;
    public string? Operation { get; private set; }

    /// <summary>Binds the click to an operation of a behaviour, by name (optionally with one argument).</summary>
    public Button Bind(Behaviour target, string operation, object? argument = null)
    {
        var t = target.GetType();
        MethodInfo? m = null;
        for (Type? x = t; x is not null && m is null; x = x.BaseType)
            foreach (var candidate in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (candidate.Name == operation && candidate.GetParameters().Length == (argument is null ? 0 : 1)) { m = candidate; break; }
        this.target = target;
        method = m ?? throw new ArgumentException($"{t.Name} has no operation {operation}");
        this.argument = argument;
        Operation = operation;
        action = null;
        return this;
    }

    /// <summary>Binds the click to a plain action under a given operation name.</summary>
    public Button Bind(string operation, Action click)
    {
        Operation = operation;
        action = click;
        target = null;
        method = null;
        return this;
    }

    public bool IsUsable => Interactable && !IsRemoved && Enabled && Owner.ActiveInHierarchy;

    public void Click()
    {
        if (!IsUsable) return;
        Engine.Audio.Play(SoundName.Click);
        try
        {
            if (action is not null) action();
            else if (method is not null && target is not null && !target.IsRemoved)
                method.Invoke(target, argument is null ? null : [argument]);
        }
        catch (TargetInvocationException e)
        {
            Engine.Log.Error($"Button {Operation} failed: {e.InnerException}");
        }
    }

    protected internal override void AfterCopy(Func<object?, object?> remap) => target = (Behaviour?)remap(target);
}
