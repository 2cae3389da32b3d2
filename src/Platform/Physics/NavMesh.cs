using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Physics;

/// <summary>
/// Walkable ground as a set of rectangles. Rectangles that touch or overlap are linked through their shared edge (or
/// overlap); agents walk straight inside a rectangle and cross from one to the next through those portals.
/// Put one on any scene object; agents find it.
/// </summary>
public sealed class NavMesh : Component
{
    const float Touch = 1e-3f;
    /// <summary>An area mask that takes every area type.</summary>
    public const int AllAreas = -1;

    List<NavArea> areas = new();
    List<Portal>[]? links;

    public IReadOnlyList<NavArea> Areas => areas;

    /// <summary>Adds a walkable rectangle (corners in any order) of an area type; returns its index.</summary>
    public int AddArea(float x0, float z0, float x1, float z1, float y = 0f, int area = 0)
    {
        if (!float.IsFinite(x0) || !float.IsFinite(z0) || !float.IsFinite(x1) || !float.IsFinite(z1) || !float.IsFinite(y))
            throw new ArgumentException("A walkable area needs finite corners.");
        if (area is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(area), "Area types are 0 to 31.");
        areas.Add(new NavArea(MathF.Min(x0, x1), MathF.Min(z0, z1), MathF.Max(x0, x1), MathF.Max(z0, z1), y, area));
        links = null;
        return areas.Count - 1;
    }

    public void ClearAreas()
    {
        areas.Clear();
        links = null;
    }

    /// <summary>The first active mesh of the scene, if any.</summary>
    public static NavMesh? Find(Engine engine) => engine.FindBehaviour<NavMesh>();

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit) => SamplePosition(p, maxDistance, out hit, AllAreas);

    /// <summary>
    /// The nearest walkable point of the area types in <paramref name="areaMask"/> within <paramref name="maxDistance"/>
    /// of <paramref name="p"/>; when there is none, <paramref name="hit"/> is <paramref name="p"/> itself.
    /// </summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit, int areaMask)
    {
        int a = Nearest(p, out hit, out float d, areaMask);
        if (a >= 0 && d <= maxDistance) return true;
        hit = p;
        return false;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the way from <paramref name="from"/> to the walkable point nearest to
    /// <paramref name="to"/> (the start itself not included). False when there is no mesh or no route.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        int start = Nearest(from, out Vector3 here, out _);
        int goal = Nearest(to, out Vector3 target, out _);
        if (start < 0 || goal < 0) return false;
        if (start == goal)
        {
            corners.Add(target);
            return true;
        }
        var route = Route(start, here, goal);
        if (route is null) return false;
        Vector3 current = here;
        for (int i = 0; i < route.Count; i++)
        {
            Portal portal = route[i];
            Vector3 aim = i + 1 < route.Count ? route[i + 1].Center : target;
            Vector3 cross = portal.Crossing(current, aim);
            corners.Add(cross);
            current = cross;
        }
        corners.Add(target);
        return true;
    }

    int Nearest(Vector3 p, out Vector3 point, out float distance, int areaMask = AllAreas)
    {
        int best = -1;
        point = p;
        distance = float.PositiveInfinity;
        for (int i = 0; i < areas.Count; i++)
        {
            if ((areaMask & (1 << areas[i].Area)) == 0) continue;
            Vector3 c = areas[i].ClosestPoint(p);
            float d = Vector3.Distance(c, p);
            if (d < distance) { distance = d; point = c; best = i; }
        }
        return best;
    }

    /// <summary>Cheapest chain of portals between two areas (Dijkstra; the meshes are small).</summary>
    List<Portal>? Route(int start, Vector3 from, int goal)
    {
        var graph = links ??= BuildLinks();
        int n = areas.Count;
        // Walkers ask for a way every few seconds each: the tables are made again only when the mesh changed size.
        if (cost.Length != n)
        {
            cost = new float[n];
            at = new Vector3[n];
            via = new Portal?[n];
            done = new bool[n];
        }
        Array.Fill(cost, float.PositiveInfinity);
        Array.Clear(at);
        Array.Clear(via);
        Array.Clear(done);
        cost[start] = 0;
        at[start] = from;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < n; i++)
                if (!done[i] && cost[i] < float.PositiveInfinity && (u < 0 || cost[i] < cost[u])) u = i;
            if (u < 0) return null;
            if (u == goal) break;
            done[u] = true;
            foreach (var portal in graph[u])
            {
                int v = portal.To;
                if (done[v]) continue;
                Vector3 entry = portal.Closest(at[u]);
                float c = cost[u] + Vector3.Distance(at[u], entry);
                if (c < cost[v]) { cost[v] = c; at[v] = entry; via[v] = portal; }
            }
        }
        var route = this.route;
        route.Clear();
        for (int v = goal; v != start; v = via[v]!.From) route.Add(via[v]!);
        route.Reverse();
        return route;
    }

    // The search's tables and the way it found (read at once by the caller), kept for the next search.
    float[] cost = [];
    Vector3[] at = [];
    Portal?[] via = [];
    bool[] done = [];
    List<Portal> route = new();

    List<Portal>[] BuildLinks()
    {
        var graph = new List<Portal>[areas.Count];
        for (int i = 0; i < graph.Length; i++) graph[i] = new List<Portal>();
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
            {
                NavArea a = areas[i], b = areas[j];
                float x0 = MathF.Max(a.MinX, b.MinX), x1 = MathF.Min(a.MaxX, b.MaxX);
                float z0 = MathF.Max(a.MinZ, b.MinZ), z1 = MathF.Min(a.MaxZ, b.MaxZ);
                // Linked only through an edge or an overlap, not through a corner point.
                if (x1 - x0 < -Touch || z1 - z0 < -Touch || (x1 - x0 <= Touch && z1 - z0 <= Touch)) continue;
                float y = (a.Y + b.Y) * 0.5f;
                graph[i].Add(new Portal(i, j, x0, z0, MathF.Max(x0, x1), MathF.Max(z0, z1), y));
                graph[j].Add(new Portal(j, i, x0, z0, MathF.Max(x0, x1), MathF.Max(z0, z1), y));
            }
        return graph;
    }

    protected internal override Component CloneForCopy()
    {
        var m = (NavMesh)base.CloneForCopy();
        m.areas = new List<NavArea>(areas);
        m.links = null;
        m.cost = [];
        m.at = [];
        m.via = [];
        m.done = [];
        m.route = new();
        return m;
    }

    /// <summary>The shared edge (or overlap) of two areas.</summary>
    sealed record Portal(int From, int To, float MinX, float MinZ, float MaxX, float MaxZ, float Y)
    {
        public Vector3 Center => new((MinX + MaxX) * 0.5f, Y, (MinZ + MaxZ) * 0.5f);

        public Vector3 Closest(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), Y, Math.Clamp(p.Z, MinZ, MaxZ));

        /// <summary>Where the straight walk from <paramref name="a"/> toward <paramref name="b"/> crosses, kept off the portal's ends.</summary>
        public Vector3 Crossing(Vector3 a, Vector3 b)
        {
            float x = Cross(a.X, b.X, a.Z, b.Z, MinZ, MaxZ, MinX, MaxX);
            float z = Cross(a.Z, b.Z, a.X, b.X, MinX, MaxX, MinZ, MaxZ);
            return new Vector3(x, Y, z);
        }

        // The coordinate along one axis at which the segment reaches the portal's band on the other axis, inset a little.
        static float Cross(float a, float b, float aOther, float bOther, float otherMin, float otherMax, float min, float max)
        {
            float inset = MathF.Min(0.3f, (max - min) * 0.45f);
            float lo = min + inset, hi = max - inset;
            float mid = (otherMin + otherMax) * 0.5f;
            float span = bOther - aOther;
            float t = MathF.Abs(span) > 1e-6f ? Math.Clamp((mid - aOther) / span, 0f, 1f) : 0.5f;
            return Math.Clamp(a + (b - a) * t, lo, hi);
        }
    }
}
