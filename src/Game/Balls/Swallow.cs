using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>The steps every ball's swallow applies to the swallowed object.</summary>
public static class Swallow
{
    /// <summary>
    /// The object a contact's rules look at: the other body's object, which for a compound (colliders on children,
    /// the body and the tag on the root) is the root; the collider's own object when it has no body.
    /// </summary>
    public static SceneObject OtherOf(Contact contact) =>
        contact.OtherBody is { IsRemoved: false } body ? body.Owner : contact.Other;

    /// <summary>The object's own body goes at once; its collider stays behind as a static one until disabled.</summary>
    public static void RemoveBody(SceneObject g)
    {
        var body = g.Get<RigidBody>();
        if (body is not null) g.Engine.RemoveComponent(body);
    }

    /// <summary>Untagged at once, so no rule and no target search sees it again; out of every contact; detached.</summary>
    public static void TakeOutOfPlay(SceneObject g)
    {
        g.Tag = SwallowTables.Untagged;
        // A compound's child colliders go too, or they would linger as static walls until the removal.
        DisableColliders(g);
        g.SetParent(null);
    }

    /// <summary>Walked in place rather than gathered into a list first: a swallow then allocates nothing here.</summary>
    static void DisableColliders(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { IsRemoved: false } c) c.Enabled = false;
        for (int i = 0; i < o.ChildCount; i++) DisableColliders(o.GetChild(i));
    }
}
