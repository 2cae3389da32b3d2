using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

/// <summary>The physics of one engine. Placeholder until the Jitter2 glue lands: bodies move by their velocity only.</summary>
public sealed class PhysicsWorld
{
    readonly Engine engine;
    readonly List<RigidBody> bodies = new();

    internal PhysicsWorld(Engine engine) { this.engine = engine; }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void OnComponentAdded(Component c) { if (c is RigidBody b) bodies.Add(b); }
    internal void OnComponentRemoved(Component c) { if (c is RigidBody b) bodies.Remove(b); }
    internal void OnEnabledChanged(Component c) { }
    internal void OnActivityChanged(SceneObject o, bool active) { }
    internal void OnHierarchyChanged(SceneObject o) { }
    internal void Clear() => bodies.Clear();

    internal void Step(float dt)
    {
        foreach (var b in bodies)
            if (b.Owner.ActiveInHierarchy && !b.IsKinematic) b.Placement.Position += b.Velocity * dt;
        _ = engine;
    }
}
