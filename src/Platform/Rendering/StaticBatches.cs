using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>
/// Merges the renderers of each static group (a city block) into a few big meshes in world space, so a far camera draws
/// a few dozen meshes instead of a thousand. A renderer stays merged only while nothing about it changes: the moment
/// its look, colour or transparency, its placement, tag, layer or parent changes, or it is hidden or removed, it
/// leaves its batch for good (the batch is rebuilt without it before the next draw) and is drawn on its own from then
/// on. The batches keep their own table of the renderers they have seen; nothing is written into the scene.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>raylib indexes with 16 bits: no batch geometry has more vertices than this.</summary>
    public const int MaxVertices = ushort.MaxValue;
    const float MoveTolerance = 0.002f;

    /// <summary>A renderer held by a batch, with what it looked like when it joined.</summary>
    public sealed class Member
    {
        internal MeshRenderer Renderer = null!;
        internal Batch Batch = null!;
        internal Placement? Parent;
        internal string Tag = "";
        internal MeshLook Look;
        internal Rgba Color;
        internal int Layer, LookVersion, MeshVersion, FarVersion, PlacementVersion, Vertices;
        internal Vector3 Position, Scale;
        internal Quaternion Rotation;
        internal float Radius;
        internal MeshData Mesh = null!;
        internal MeshData? Far;
        public bool Live { get; internal set; } = true;
        public SceneObject Owner => Renderer.Owner;
    }

    /// <summary>
    /// One batch's merged triangles. Members' triangles lie in member order, largest bounding sphere first, so the
    /// members at least some size are always a prefix: <see cref="CountAtLeast"/> gives its length in indices.
    /// </summary>
    public sealed class Geometry
    {
        // Members only ever leave a batch, so a rebuild fits in the arrays of the first build.
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Rgba[] Colors = [];
        public int[] Indices = [];
        /// <summary>Per member in order: its radius (a small thing's as it looks) and the end of its triangles in <see cref="Indices"/>.</summary>
        public float[] MemberRadius = [];
        public int[] MemberEnd = [];
        public SceneObject?[] MemberOwners = [];
        public MeshRenderer?[] MemberRenderers = [];
        /// <summary>The far geometry's members as each is drawn alone up close, filled in when they were merged.</summary>
        public DrawItem[] MemberItems = [];
        public int VertexCount { get; internal set; }
        public int IndexCount { get; internal set; }
        public int MemberCount { get; internal set; }

        /// <summary>Members with a radius of at least <paramref name="radius"/>: how many come first.</summary>
        public int MembersAtLeast(float radius)
        {
            int lo = 0, hi = MemberCount;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (MemberRadius[mid] >= radius) lo = mid + 1; else hi = mid;
            }
            return lo;
        }

        /// <summary>Index count of the first <paramref name="members"/> members.</summary>
        public int IndexEnd(int members) => members <= 0 ? 0 : MemberEnd[Math.Min(members, MemberCount) - 1];

        /// <summary>The objects whose triangles these are, in order.</summary>
        public IEnumerable<SceneObject> Owners()
        {
            for (int k = 0; k < MemberCount; k++) yield return MemberOwners[k]!;
        }
    }

    public sealed class Batch
    {
        internal readonly List<Member> Members = new();
        internal bool Dirty = true;
        public int Group { get; internal set; }
        public int Layer { get; internal set; }
        /// <summary>Bumped by every rebuild: the GPU copy is stale when it differs.</summary>
        public int Version { get; internal set; }
        /// <summary>The always-drawn members (buildings).</summary>
        public Geometry Core { get; internal set; } = new();
        /// <summary>
        /// Small members in their simple look, largest first. Those a camera is near enough to see in full it draws
        /// one by one instead (each culled and sized on its own).
        /// </summary>
        public Geometry Far { get; internal set; } = new();
        /// <summary>
        /// The same members in the same order as <see cref="Far"/>, each by the upward faces of its simple look only:
        /// all a thing a pixel or two big shows to a camera above it.
        /// </summary>
        public Geometry Dot { get; internal set; } = new();
        public Vector3 Min { get; internal set; }
        public Vector3 Max { get; internal set; }
        public int LiveCount { get; internal set; }

        /// <summary>The objects whose triangles the batch holds now.</summary>
        public IEnumerable<SceneObject> LiveOwners()
        {
            foreach (var m in Members) if (m.Live) yield return m.Owner;
        }
    }

    readonly List<Batch> batches = new();
    readonly List<MeshRenderer> pending = new();
    readonly Dictionary<(int, int), Batch> open = new();

    readonly List<MeshRenderer> left = new();
    /// <summary>Every renderer offered so far: its member while merged or once let go, or <see cref="alone"/>.</summary>
    readonly Dictionary<MeshRenderer, Member> seen = new(ReferenceEqualityComparer.Instance);
    /// <summary>Offered and waiting, or drawn on its own for good (too big to share a batch).</summary>
    readonly Member alone = new() { Live = false };
    readonly List<MeshRenderer> forget = new();
    readonly List<Member> core = new(), small = new();
    readonly DotLooks dots = new();

    public IReadOnlyList<Batch> Batches => batches;

    /// <summary>Renderers the batches' own table holds (merged, waiting, or let go).</summary>
    internal int Known => seen.Count;

    /// <summary>The renderers that left their batch in the last <see cref="Update"/> (to be drawn on their own at once).</summary>
    public IReadOnlyList<MeshRenderer> Left => left;

    /// <summary>Whether the renderer is drawn by its batch (and must not be drawn on its own).</summary>
    public bool IsMerged(MeshRenderer r) => seen.TryGetValue(r, out var m) && m.Live;

    /// <summary>
    /// During gathering: a visible renderer with a static group that no batch has seen yet. Those in their plain,
    /// opaque look join a batch at the next <see cref="Update"/>.
    /// </summary>
    public void Offer(MeshRenderer r)
    {
        if (r.StaticGroup < 0 || !Mergeable(r) || !seen.TryAdd(r, alone)) return;
        pending.Add(r);
    }

    static bool Mergeable(MeshRenderer r) =>
        r.Enabled && r.Visible && !r.Transparent && r.Color.A >= 0.999f && !r.Unlit && r.Texture is null && r.Look.Resolve() is not null;

    /// <summary>
    /// Once per frame, after gathering and before drawing: lets go of every member that changed, takes in the renderers
    /// offered, rebuilds the batches that changed and drops the empty ones. True when any batch was rebuilt.
    /// <paramref name="removals"/>: something left the scene since the last update; the batches forget it.
    /// </summary>
    public bool Update(bool removals = false)
    {
        left.Clear();
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            var members = batch.Members;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m.Live && Changed(m))
                {
                    m.Live = false;
                    left.Add(m.Renderer);
                    batch.Dirty = true;
                    removals |= m.Renderer.IsRemoved;
                }
            }
        }
        if (pending.Count > 0) TakePending();
        bool rebuilt = false;
        for (int b = batches.Count - 1; b >= 0; b--)
        {
            var batch = batches[b];
            if (!batch.Dirty) continue;
            Rebuild(batch);
            rebuilt = true;
            if (batch.LiveCount == 0)
            {
                batches.RemoveAt(b);
                foreach (var kv in open)
                    if (kv.Value == batch) { open.Remove(kv.Key); break; }
            }
        }
        if (removals) Forget();
        return rebuilt;
    }

    /// <summary>Drops what the table holds of renderers gone from the scene, so a past scene is not kept alive.</summary>
    void Forget()
    {
        foreach (var (r, m) in seen)
            if (r.IsRemoved && !m.Live) forget.Add(r);
        foreach (var r in forget) seen.Remove(r);
        forget.Clear();
    }

    /// <summary>Lets go of everything (a new scene).</summary>
    public void Clear()
    {
        foreach (var b in batches)
            foreach (var m in b.Members) m.Live = false;
        batches.Clear();
        open.Clear();
        pending.Clear();
        seen.Clear();
        dots.Clear();
    }

    static bool Changed(Member m)
    {
        var r = m.Renderer;
        var o = r.Owner;
        if (r.IsRemoved || o.IsRemoved || !r.Enabled || !o.ActiveInHierarchy) return true;
        if (r.Version != m.LookVersion)
        {
            if (r.Look != m.Look) return true;
            m.LookVersion = r.Version;
        }
        // The material may be shared: one change to it changes every renderer that carries it (see-through buildings, a flash).
        if (r.Color != m.Color || r.Transparent) return true;
        if (o.Layer != m.Layer || !ReferenceEquals(o.Placement.Parent, m.Parent) || !string.Equals(o.Tag, m.Tag, StringComparison.Ordinal)) return true;
        if (m.Mesh.Version != m.MeshVersion || (m.Far is not null && m.Far.Version != m.FarVersion)) return true;
        var p = o.Placement;
        if (p.Version != m.PlacementVersion)
        {
            // Physics may settle a resting thing by a hair: that is not a move worth a rebuild.
            if (Vector3.DistanceSquared(p.Position, m.Position) > MoveTolerance * MoveTolerance) return true;
            if (MathF.Abs(Quaternion.Dot(p.Rotation, m.Rotation)) < 0.99999f) return true;
            if (Vector3.DistanceSquared(p.LossyScale, m.Scale) > 1e-8f) return true;
            m.PlacementVersion = p.Version;
        }
        return false;
    }

    void TakePending()
    {
        foreach (var r in pending)
        {
            if (r.IsRemoved || r.Owner.IsRemoved || !r.Owner.ActiveInHierarchy || !Mergeable(r))
            {
                // Not in its plain look now: it may be offered again.
                seen.Remove(r);
                continue;
            }
            var look = r.Look;
            var mesh = look.Resolve()!;
            var far = look.ResolveFar();
            var p = r.Placement;
            int vertices = mesh.Vertices.Length + (far?.Vertices.Length ?? (look.Detail == Rendering.Detail.Small ? mesh.Vertices.Length : 0));
            // Too big to share a batch: drawn on its own for good (it stays in the table as alone).
            if (mesh.Vertices.Length > MaxVertices / 4) continue;
            var key = (r.StaticGroup, r.Owner.Layer);
            if (!open.TryGetValue(key, out var batch) || batch.Members.Count > 0 && Vertices(batch, r.Detail) + vertices > MaxVertices)
            {
                batch = new Batch { Group = r.StaticGroup, Layer = r.Owner.Layer };
                batches.Add(batch);
                open[key] = batch;
            }
            var m = new Member
            {
                Renderer = r,
                Batch = batch,
                Parent = p.Parent,
                Tag = r.Owner.Tag,
                Layer = r.Owner.Layer,
                Look = look,
                LookVersion = r.Version,
                Color = r.Color,
                Mesh = mesh,
                MeshVersion = mesh.Version,
                Far = far,
                FarVersion = far?.Version ?? 0,
                PlacementVersion = p.Version,
                Position = p.Position,
                Rotation = p.Rotation,
                Scale = p.LossyScale,
                Vertices = vertices,
            };
            var (_, radius) = mesh.Bounds;
            Vector3 s = Vector3.Abs(look.MeshScale * m.Scale);
            // Small things are ordered and sized by how big they look.
            m.Radius = look.LookRadius(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            seen[r] = m;
            batch.Members.Add(m);
            batch.Dirty = true;
        }
        pending.Clear();
    }

    /// <summary>The biggest of the batch's three geometries (in vertices) if a member of this kind joined.</summary>
    static int Vertices(Batch batch, Detail detail)
    {
        int core = 0, small = 0;
        foreach (var m in batch.Members)
        {
            if (m.Look.Detail == Rendering.Detail.Small) small += Math.Max(m.Mesh.Vertices.Length, m.Far?.Vertices.Length ?? 0);
            else core += m.Mesh.Vertices.Length;
        }
        return detail == Rendering.Detail.Small ? small : core;
    }

    /// <summary>The same world matrix the renderer draws a renderer with.</summary>
    public static Matrix4x4 WorldMatrix(MeshRenderer r)
    {
        var pl = r.Placement;
        var look = r.Look;
        Matrix4x4 world = Matrix4x4.CreateScale(pl.LossyScale) * Matrix4x4.CreateFromQuaternion(pl.Rotation) * Matrix4x4.CreateTranslation(pl.Position);
        if (look.MeshScale != Vector3.One || look.MeshOffset != Vector3.Zero)
            world = Matrix4x4.CreateScale(look.MeshScale) * Matrix4x4.CreateTranslation(look.MeshOffset) * world;
        return world;
    }

    MeshData MeshOf(Member m, Kind kind) => kind switch
    {
        Kind.Full => m.Mesh,
        Kind.Far => m.Far ?? m.Mesh,
        _ => dots.Of(m.Far ?? m.Mesh),
    };

    void Rebuild(Batch batch)
    {
        batch.Members.RemoveAll(static m => !m.Live);
        core.Clear();
        small.Clear();
        foreach (var m in batch.Members) (m.Look.Detail == Rendering.Detail.Small ? small : core).Add(m);
        // Largest first, so "everything at least this big" is a prefix of the triangles. The box covers the full looks.
        small.Sort(static (a, b) => b.Radius.CompareTo(a.Radius));
        core.Sort(static (a, b) => b.Radius.CompareTo(a.Radius));
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Merge(batch.Core, core, Kind.Full, ref min, ref max);
        Merge(batch.Far, small, Kind.Far, ref min, ref max);
        Merge(batch.Dot, small, Kind.Dot, ref min, ref max);
        batch.Min = min;
        batch.Max = max;
        batch.LiveCount = batch.Members.Count;
        batch.Version++;
        batch.Dirty = false;
    }

    /// <summary>Which of a member's looks a geometry holds.</summary>
    enum Kind { Full, Far, Dot }

    /// <summary>The dot look of a mesh, made once (again when the mesh changes).</summary>
    public MeshData DotOf(MeshData mesh) => dots.Of(mesh);

    /// <summary>Meshes' faces that look up (their top faces), or the mesh itself when none does.</summary>
    sealed class DotLooks
    {
        readonly Dictionary<MeshData, MeshData> dots = new(ReferenceEqualityComparer.Instance);

        public void Clear() => dots.Clear();

        public MeshData Of(MeshData mesh)
        {
            if (dots.TryGetValue(mesh, out var dot) && dot.Version == mesh.Version) return dot;
            var verts = mesh.Vertices;
            var idx = mesh.Indices;
            var keep = new List<int>();
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
                Vector3 n = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
                float len = n.Length();
                if (len > 1e-12f && n.Y / len > 0.5f) { keep.Add(a); keep.Add(b); keep.Add(c); }
            }
            if (keep.Count == 0) dot = mesh;
            else
            {
                // Only the vertices the kept faces use: a software rasteriser shades every vertex in range.
                var normals = mesh.NormalsOrComputed();
                var colors = mesh.Colors is { } cs && cs.Length == verts.Length ? cs : null;
                var map = new Dictionary<int, int>();
                var v = new List<Vector3>();
                var nn = new List<Vector3>();
                var cc = new List<Rgba>();
                var ii = new int[keep.Count];
                for (int k = 0; k < keep.Count; k++)
                {
                    int old = keep[k];
                    if (!map.TryGetValue(old, out int now))
                    {
                        map[old] = now = v.Count;
                        v.Add(verts[old]);
                        nn.Add(normals[old]);
                        if (colors is not null) cc.Add(colors[old]);
                    }
                    ii[k] = now;
                }
                dot = new MeshData
                {
                    Vertices = v.ToArray(), Normals = nn.ToArray(), Colors = colors is null ? null : cc.ToArray(), Indices = ii,
                    Name = "dot " + mesh.Name, Version = mesh.Version,
                };
            }
            dots[mesh] = dot;
            return dot;
        }
    }

    void Merge(Geometry g, List<Member> members, Kind kind, ref Vector3 min, ref Vector3 max)
    {
        int nv = 0, ni = 0;
        foreach (var m in members)
        {
            var mesh = MeshOf(m, kind);
            nv += mesh.Vertices.Length;
            ni += mesh.Indices.Length;
        }
        if (g.Positions.Length < nv) { g.Positions = new Vector3[nv]; g.Normals = new Vector3[nv]; g.Colors = new Rgba[nv]; }
        if (g.Indices.Length < ni) g.Indices = new int[ni];
        if (g.MemberEnd.Length < members.Count)
        {
            g.MemberRadius = new float[members.Count];
            g.MemberEnd = new int[members.Count];
            g.MemberOwners = new SceneObject[members.Count];
            g.MemberRenderers = new MeshRenderer[members.Count];
            if (kind == Kind.Far) g.MemberItems = new DrawItem[members.Count];
        }
        Array.Clear(g.MemberOwners);
        Array.Clear(g.MemberRenderers);
        int v0 = 0, i0 = 0;
        for (int k = 0; k < members.Count; k++)
        {
            var m = members[k];
            var r = m.Renderer;
            var mesh = MeshOf(m, kind);
            Matrix4x4 world = WorldMatrix(r);
            Matrix4x4.Invert(world, out var inv);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
            var verts = mesh.Vertices;
            var normals = mesh.Normals is { } mn && mn.Length == verts.Length ? mn : mesh.NormalsOrComputed();
            var colors = mesh.Colors is { } cs && cs.Length == verts.Length ? cs : null;
            Rgba tint = m.Color;
            for (int i = 0; i < verts.Length; i++)
            {
                Vector3 p = Vector3.Transform(verts[i], world);
                g.Positions[v0 + i] = p;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                g.Normals[v0 + i] = MathUtil.SafeNormalize(Vector3.TransformNormal(normals[i], normalMatrix));
                Rgba c = colors is null ? tint : colors[i];
                if (colors is not null) c = new Rgba(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
                g.Colors[v0 + i] = c;
            }
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
                g.Indices[i0++] = v0 + a; g.Indices[i0++] = v0 + b; g.Indices[i0++] = v0 + c;
            }
            v0 += verts.Length;
            g.MemberRadius[k] = m.Radius;
            g.MemberEnd[k] = i0;
            g.MemberOwners[k] = r.Owner;
            g.MemberRenderers[k] = r;
            // A member leaves its block on any change but a settling by a hair: as merged is as drawn.
            if (kind == Kind.Far) DrawList.Fill(ref g.MemberItems[k], r, m.Mesh);
        }
        if (kind == Kind.Far) Array.Clear(g.MemberItems, members.Count, g.MemberItems.Length - members.Count);
        g.VertexCount = v0;
        g.IndexCount = i0;
        g.MemberCount = members.Count;
    }
}
