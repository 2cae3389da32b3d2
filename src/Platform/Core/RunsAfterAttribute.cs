namespace GulpCity.Platform.Core;

/// <summary>
/// This behaviour's hooks run after those of every behaviour of <see cref="Other"/> (or a type derived from it), in each
/// kind of hook, whichever was added first. Without an order of this kind, behaviours run in the order they were added.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RunsAfterAttribute(Type other) : Attribute
{
    public Type Other { get; } = other;
}
