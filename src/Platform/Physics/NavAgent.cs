using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

/// <summary>Walks its object over the scene's <see cref="NavMesh"/> toward a destination at <see cref="Speed"/>.</summary>
public sealed class NavAgent : Behaviour
{
    List<Vector3> corners = new();
    int next;

    public float Speed { get; set; } = 3.5f;
    /// <summary>How close to the destination counts as arrived.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Height of the object above the walkable ground.</summary>
    public float BaseOffset { get; set; }
    public bool UpdateRotation { get; set; } = true;
    public bool IsStopped { get; set; }
    /// <summary>The mesh to walk on; the scene's first one when not set.</summary>
    public NavMesh? Mesh { get; set; }

    public Vector3 Destination { get; private set; }
    public Vector3 Velocity { get; private set; }
    public bool HasPath => next < corners.Count;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            float d = 0f;
            Vector3 p = Placement.Position;
            for (int i = next; i < corners.Count; i++) { d += Vector3.Distance(p, corners[i]); p = corners[i]; }
            return d;
        }
    }

    /// <summary>Plans a path to the walkable point nearest to <paramref name="target"/>; false when there is no mesh or route.</summary>
    public bool SetDestination(Vector3 target)
    {
        // Not a place: the agent keeps walking where it was going.
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        var mesh = Mesh is { IsRemoved: false } m ? m : (Mesh = NavMesh.Find(Engine));
        ResetPath();
        if (mesh is null) return false;
        Vector3 from = Placement.Position - new Vector3(0, BaseOffset, 0);
        if (!mesh.CalculatePath(from, target, corners)) return false;
        for (int i = 0; i < corners.Count; i++) corners[i] += new Vector3(0, BaseOffset, 0);
        Destination = corners[^1];
        return true;
    }

    public void ResetPath()
    {
        corners.Clear();
        next = 0;
        Velocity = Vector3.Zero;
    }

    protected override void OnFrame() => Advance(Clock.DeltaTime);

    internal void Advance(float dt)
    {
        Velocity = Vector3.Zero;
        if (!HasPath || IsStopped || !(dt > 0) || !(Speed > 0)) return;
        Vector3 p = Placement.Position;
        Vector3 start = p;
        float budget = Speed * dt;
        while (budget > 0 && next < corners.Count)
        {
            Vector3 to = corners[next];
            float d = Vector3.Distance(p, to);
            if (d <= budget) { p = to; budget -= d; next++; }
            else { p += (to - p) * (budget / d); budget = 0; }
        }
        if (next < corners.Count && next == corners.Count - 1 && Vector3.Distance(p, corners[next]) <= StoppingDistance) next++;
        Vector3 step = p - start;
        if (UpdateRotation && step.X * step.X + step.Z * step.Z > 1e-10f)
            Placement.Rotation = MathUtil.LookRotation(new Vector3(step.X, 0, step.Z));
        Placement.Position = p;
        Velocity = step / dt;
        if (!HasPath) ResetPath();
    }

    protected internal override Component CloneForCopy()
    {
        var a = (NavAgent)base.CloneForCopy();
        a.corners = new List<Vector3>(corners);
        return a;
    }
}
