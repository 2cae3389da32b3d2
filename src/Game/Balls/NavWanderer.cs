using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Balls;

/// <summary>
/// A walker on the navigation mesh that picks a new random destination every <see cref="wanderTimer"/> seconds and
/// keeps walking to the last one in between. <see cref="WanderingAI"/> and <see cref="WanderingAi"/> are two names for it.
/// </summary>
public abstract class NavWanderer : Behaviour
{
    public float wanderRadius;
    public float wanderTimer;
    public Placement target;
    public NavAgent agent;
    public float timer;

    protected override void OnActivated()
    {
        agent = Get<NavAgent>()!;
        timer = wanderTimer;
    }

    protected override void OnFrame()
    {
        timer += Clock.DeltaTime;
        if (timer < wanderTimer) return;
        Vector3 newPos = RandomPoint(Engine, Placement.Position, wanderRadius, NavMesh.AllAreas);
        // A query that found no point gives no place: the walker keeps its destination.
        if (IsPlace(newPos)) agent?.SetDestination(newPos);
        timer = 0;
    }

    static bool IsPlace(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>
    /// The point of the navigation mesh nearest to a random point within <paramref name="dist"/> of
    /// <paramref name="origin"/>, searched within <paramref name="dist"/> of it; infinite when there is none.
    /// </summary>
    public static Vector3 RandomPoint(Engine? engine, Vector3 origin, float dist, int layermask)
    {
        if (engine is null) return new Vector3(float.PositiveInfinity);
        Vector3 randDirection = engine.Random.InsideUnitSphere * dist + origin;
        var mesh = NavMesh.Find(engine);
        if (mesh is null || !mesh.SamplePosition(randDirection, dist, out Vector3 hit, layermask)) return new Vector3(float.PositiveInfinity);
        return hit;
    }
}
