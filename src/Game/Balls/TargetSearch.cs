using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.Balls;

/// <summary>The opponents' target search: a linear scan for the nearest object that is still tagged.</summary>
public static class TargetSearch
{
    /// <summary>Appends a group's direct children, in child order (the lists are appended to, not cleared).</summary>
    public static void AppendChildren(SceneObject? group, List<SceneObject> into)
    {
        if (!SceneObject.Exists(group)) return;
        for (int i = 0; i < group!.ChildCount; i++) into.Add(group.GetChild(i));
    }

    /// <summary>
    /// The nearest element by straight-line distance from <paramref name="from"/>, skipping removed and untagged
    /// objects and those <paramref name="searcher"/> gave up a short while ago; ties go to the earlier element.
    /// <paramref name="accepted"/> tells whether any element was accepted. Hidden objects count, and nothing asks
    /// whether the ball could swallow the candidate.
    /// </summary>
    public static Placement? Closest(IReadOnlyList<SceneObject> list, Vector3 from, out bool accepted, AiBall? searcher = null)
    {
        accepted = false;
        Placement? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (!SceneObject.Exists(candidate)) continue;
            float d = Vector3.DistanceSquared(from, candidate.Placement.Position);
            if (d < bestDistance && candidate.Tag != SwallowTables.Untagged && (searcher is null || !searcher.IsPassedOver(candidate)))
            {
                best = candidate.Placement;
                bestDistance = d;
                accepted = true;
            }
        }
        return best;
    }

    /// <summary>As <see cref="Closest"/>, passing over everything the ball's table does not let it swallow at this power.</summary>
    public static Placement? ClosestSwallowable(IReadOnlyList<SceneObject> list, Vector3 from, float power, IReadOnlyList<SwallowRow> table, AiBall? searcher = null)
    {
        Placement? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (!SceneObject.Exists(candidate)) continue;
            float d = Vector3.DistanceSquared(from, candidate.Placement.Position);
            if (d < bestDistance && candidate.Tag != SwallowTables.Untagged && SwallowTables.Find(table, candidate.Tag, power) is not null
                && (searcher is null || !searcher.IsPassedOver(candidate)))
            {
                best = candidate.Placement;
                bestDistance = d;
            }
        }
        return best;
    }
}
