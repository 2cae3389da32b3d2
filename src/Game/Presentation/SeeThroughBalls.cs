using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Presentation;

/// <summary>
/// Opponent balls inside the sight-line box (the volume that makes buildings see-through) are drawn see-through
/// too, so a big opponent between the camera and the player's ball never hides it. Their look stays their own: the
/// same colour, faint; it comes back when they leave the box. Runs after <see cref="SightLine"/> has placed the box.
/// </summary>
public class SeeThroughBalls : Behaviour
{
    public SceneObject[] balls = [];
    /// <summary>How much of a ball still shows while it is in the sight line.</summary>
    public float alpha = 0.3f;

    readonly Dictionary<MeshRenderer, Material> own = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Material, Material> faint = new(ReferenceEqualityComparer.Instance);

    /// <summary>Whether the ball is drawn see-through now.</summary>
    public bool IsSeeThrough(SceneObject ball) => ball.Get<MeshRenderer>() is { } r && own.ContainsKey(r);

    protected override void OnAfterFrame()
    {
        foreach (var ball in balls)
        {
            if (!SceneObject.Exists(ball) || ball.Get<MeshRenderer>() is not { } look) continue;
            bool inside = ball.ActiveInHierarchy && InSightLine(ball);
            if (inside && !own.ContainsKey(look))
            {
                own[look] = look.Material;
                look.Material = Faint(look.Material);
            }
            else if (!inside && own.Remove(look, out var back)) look.Material = back;
        }
    }

    protected override void OnDeactivated()
    {
        foreach (var (look, back) in own)
            if (!look.IsRemoved) look.Material = back;
        own.Clear();
    }

    Material Faint(Material m)
    {
        if (!faint.TryGetValue(m, out var f))
            faint[m] = f = new Material(m.Name + " (see-through)") { Color = m.Color.WithAlpha(m.Color.A * alpha), Transparent = true };
        return f;
    }

    /// <summary>The ball's sphere meets the box: the box's own frame, its half sizes, the nearest point.</summary>
    bool InSightLine(SceneObject ball)
    {
        float radius = ball.Get<SphereCollider>() is { IsRemoved: false } s ? s.Radius * ball.Placement.LossyScale.X : 0.5f * ball.Placement.LossyScale.X;
        Vector3 half = Placement.LossyScale * 0.5f;
        if (Get<BoxCollider>() is { } box) half *= box.Size;
        Vector3 local = Vector3.Transform(ball.Position - Placement.Position, Quaternion.Conjugate(Placement.Rotation));
        Vector3 nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }
}
