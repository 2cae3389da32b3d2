using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>The steps every ball's swallow applies to the swallowed object.</summary>
public static class Swallow
{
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
        var components = g.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.Enabled = false;
        g.SetParent(null);
    }
}
