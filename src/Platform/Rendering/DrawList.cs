using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>
/// What the renderer draws, worked out without a window, in two phases. <see cref="Gather"/>, once a frame: the
/// registered drawables of the scene that show (renderers not held by a merged block, particle bursts, shatter
/// pieces, the light), the merged blocks brought up to date. <see cref="Prepare"/>, per camera: what is in its view
/// and short of the fog's end at the level of detail its size on screen asks for, handed out as the merged blocks'
/// index ranges and as runs of look-alike items: opaque ones by look and near to far, transparent ones far to near.
/// </summary>
public sealed class DrawList
{
    /// <summary>An item of the view's drawing order, and whether it is drawn in its simple look.</summary>
    struct Entry
    {
        public int Item;
        public bool Far;
    }

    /// <summary>The one rule for what can share a draw: the same mesh, texture and lighting.</summary>
    readonly record struct Group(MeshData Mesh, TextureRef? Texture, bool Unlit, bool Far);

    DrawItem[] items = new DrawItem[512];
    int itemCount, gathered, lastGathered;
    Entry[] order = new Entry[512], transparentOrder = new Entry[512];
    long[] opaqueKeys = new long[512];
    float[] transparentKeys = new float[512];
    int opaqueCount, transparentCount;
    DrawRun[] runs = new DrawRun[128];
    int opaqueRuns, transparentRuns;
    BatchDraw[] batchDraws = new BatchDraw[64];
    int batchDrawCount;
    readonly Dictionary<Group, int> groups = new();
    readonly List<ParticleBurst> bursts = new();
    readonly List<ShatterEffect> shatters = new();
    Engine? lastEngine;
    long seenRemovals = -1;

    public StaticBatches Batches { get; } = new();
    /// <summary>Off: nothing is merged (for comparisons).</summary>
    public bool Merge { get; set; } = true;
    /// <summary>Off: everything is drawn in full (for comparisons).</summary>
    public bool Lod { get; set; } = true;

    /// <summary>This frame's gathered items (before any view).</summary>
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, gathered);
    public IReadOnlyList<ParticleBurst> Bursts => bursts;
    public IReadOnlyList<ShatterEffect> Shatters => shatters;
    public Rgba LightColor { get; private set; } = Rgba.White;
    /// <summary>True when a batch was rebuilt in the last gathering.</summary>
    public bool BatchesRebuilt { get; private set; }
    /// <summary>Counts the gatherings that rebuilt a batch: a picture of the blocks is stale once it moves on.</summary>
    public int BatchGeneration { get; private set; }

    /// <summary>The last view's merged blocks.</summary>
    public ReadOnlySpan<BatchDraw> BatchDraws => batchDraws.AsSpan(0, batchDrawCount);
    /// <summary>The last view's opaque runs, near to far.</summary>
    public ReadOnlySpan<DrawRun> OpaqueRuns => runs.AsSpan(0, opaqueRuns);
    /// <summary>The last view's transparent runs, far to near.</summary>
    public ReadOnlySpan<DrawRun> TransparentRuns => runs.AsSpan(opaqueRuns, transparentRuns);
    /// <summary>The k-th item of the last view's drawing order (runs name stretches of it).</summary>
    public ref readonly DrawItem InOrder(int k) => ref items[order[k].Item];

    /// <summary>Whether the k-th thing in drawing order is drawn with its simple far look.</summary>
    public bool IsFar(int k) => order[k].Far;
    /// <summary>Items the last view draws one by one or instanced (merged blocks aside).</summary>
    public int DrawnCount => opaqueCount + transparentCount;

    /// <summary>View depth of the near and far planes of the last <see cref="Prepare"/>: the far one ends where the fog does.</summary>
    public float Near { get; private set; }
    public float Far { get; private set; }

    // ---------------------------------------------------------------- gather, once a frame

    public void Gather(Engine engine)
    {
        if (!ReferenceEquals(engine, lastEngine)) { Batches.Clear(); lastEngine = engine; seenRemovals = -1; }
        var drawables = engine.Drawables;
        // Something left the scene: the batches let go of what they hold of it.
        bool removals = drawables.Removals != seenRemovals;
        seenRemovals = drawables.Removals;
        itemCount = 0;
        bursts.Clear();
        shatters.Clear();
        LightColor = Rgba.White;
        var lights = drawables.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i] is { Enabled: true } l && l.Owner.ActiveInHierarchy) { LightColor = l.Color; break; }
        var renderers = drawables.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Most of the city is merged: its blocks look after it (and check it for changes) without a walk here.
            if (Merge && Batches.IsMerged(r)) continue;
            if (!Shows(r)) continue;
            if (Merge) Batches.Offer(r);
            Add(r);
        }
        var allBursts = drawables.Bursts;
        for (int i = 0; i < allBursts.Count; i++)
            if (allBursts[i] is { Enabled: true, InInterface: false, Playing: true } p && p.Owner.ActiveInHierarchy) bursts.Add(p);
        var allShatters = drawables.Shatters;
        for (int i = 0; i < allShatters.Count; i++)
            if (allShatters[i] is { Enabled: true } s && s.Owner.ActiveInHierarchy) shatters.Add(s);

        BatchesRebuilt = Merge && Batches.Update(removals);
        if (BatchesRebuilt) BatchGeneration++;
        // Whatever just left a batch was skipped above: it is drawn on its own from this very frame.
        var left = Batches.Left;
        for (int i = 0; i < left.Count; i++)
            if (Shows(left[i])) Add(left[i]);
        // A renderer taken in by a batch just now is still listed singly for this frame: drop it.
        if (BatchesRebuilt)
        {
            int n = 0;
            for (int i = 0; i < itemCount; i++)
                if (!Batches.IsMerged(items[i].Renderer)) items[n++] = items[i];
            itemCount = n;
        }
        // Items past the end would keep a gone scene's renderers alive.
        if (lastGathered > itemCount) Array.Clear(items, itemCount, lastGathered - itemCount);
        gathered = lastGathered = itemCount;
        gathers++;
    }

    static bool Shows(MeshRenderer r) => r.Enabled && r.Visible && !r.IsRemoved && !r.Owner.IsRemoved && r.Owner.ActiveInHierarchy;

    void Add(MeshRenderer r)
    {
        if (r.Look.Resolve() is not { } data) return;
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        Fill(ref items[itemCount++], r, data);
    }

    internal static void Fill(ref DrawItem it, MeshRenderer r, MeshData data)
    {
        var look = r.Look;
        Matrix4x4 world = StaticBatches.WorldMatrix(r);
        Vector3 s = Vector3.Abs(look.MeshScale * r.Placement.LossyScale);
        var (center, radius) = data.Bounds;
        it.Renderer = r;
        it.Mesh = data;
        it.FarMesh = look.ResolveFar();
        it.World = world;
        it.Center = Vector3.Transform(center, world);
        it.Radius = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        it.LookRadius = look.LookRadius(it.Radius);
        it.LayerBit = 1 << (r.Owner.Layer & 31);
        it.Color = r.Color;
        it.Texture = look.Texture;
        it.Transparent = r.Transparent || r.Color.A < 0.999f;
        it.Unlit = look.Unlit;
        it.Detail = look.Detail;
    }

    // ---------------------------------------------------------------- prepare, per view

    ScreenRect[] covers = new ScreenRect[8];
    int coverCount, coversVersion;

    /// <summary>
    /// Where the interface paints the screen opaquely this frame (top-left pixels). A screen's view prepared with
    /// them leaves out what lies wholly under one: the panel over it would hide it anyway.
    /// </summary>
    public void SetCovers(ReadOnlySpan<ScreenRect> now)
    {
        if (now.SequenceEqual(covers.AsSpan(0, coverCount))) return;
        if (now.Length > covers.Length) covers = new ScreenRect[Math.Max(now.Length, covers.Length * 2)];
        now.CopyTo(covers);
        coverCount = now.Length;
        coversVersion++;
    }

    /// <summary>This view's covers (the screen's, or none).</summary>
    ReadOnlySpan<ScreenRect> CoversOf(in View v) => v.Covered ? covers.AsSpan(0, coverCount) : default;

    static bool UnderCover(ReadOnlySpan<ScreenRect> covers, ScreenRect? r)
    {
        if (r is not { } box) return false;
        foreach (var c in covers) if (c.Contains(box)) return true;
        return false;
    }

    // The view last prepared, so that asking for it again before the next gather costs nothing.
    View preparedView;
    int gathers, preparedAt = -1;
    bool preparedMerge, preparedLod;

    /// <summary>The view of one camera on a picture of the given size.</summary>
    /// <param name="covered">The view is the screen's: what lies wholly under one of the <see cref="SetCovers">covers</see> is left out.</param>
    public void Prepare(Camera cam, int width, int height, Environment env, bool covered = false) =>
        Prepare(new View(cam, width, height, env, covered && coverCount > 0, coversVersion));

    /// <summary>
    /// As <see cref="Prepare(Camera, int, int, Environment, bool)"/>, with nothing to do when the same view (camera,
    /// size, fog, covers) is the one last prepared since the last gather, with the same merging and level of detail.
    /// </summary>
    public void PrepareOnce(Camera cam, int width, int height, Environment env, bool covered = false)
    {
        var v = new View(cam, width, height, env, covered && coverCount > 0, coversVersion);
        if (preparedAt == gathers && preparedMerge == Merge && preparedLod == Lod && v.Same(in preparedView)) return;
        Prepare(in v);
    }

    void Prepare(in View v)
    {
        preparedView = v;
        preparedAt = gathers;
        preparedMerge = Merge;
        preparedLod = Lod;
        Near = v.Near;
        Far = v.Far;
        itemCount = gathered;
        PrepareBatches(in v);
        EnsureOrder();
        int nOpaque = 0, nTransparent = 0;
        var under = CoversOf(in v);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if ((v.Mask & it.LayerBit) == 0) continue;
            if (!v.Sees(it.Center, it.Radius, out float depth, out var at)) continue;
            if (!under.IsEmpty && UnderCover(under, v.Sphere(at, it.Radius))) continue;
            var level = Lod ? LevelOfDetail.Choose(it.Detail, v.RadiusPixels(it.LookRadius, depth)) : DrawLevel.Full;
            if (level == DrawLevel.None) continue;
            var entry = new Entry { Item = i, Far = level == DrawLevel.Far && it.FarMesh is not null };
            if (it.Transparent)
            {
                transparentOrder[nTransparent] = entry;
                transparentKeys[nTransparent++] = -depth;
            }
            else
            {
                order[nOpaque] = entry;
                opaqueKeys[nOpaque++] = DistanceBits(depth);
            }
        }
        // Near to far; then the same look side by side (one instanced draw), groups in the order of their nearest
        // member and near to far within each, so depth tests still reject early.
        Array.Sort(opaqueKeys, order, 0, nOpaque);
        groups.Clear();
        for (int k = 0; k < nOpaque; k++)
        {
            var key = GroupOf(order[k]);
            if (!groups.TryGetValue(key, out int g)) groups[key] = g = groups.Count;
            opaqueKeys[k] = ((long)g << 32) | opaqueKeys[k];
        }
        Array.Sort(opaqueKeys, order, 0, nOpaque);
        // Far to near: neighbours that look alike (the balls' shadows) still share a draw, which keeps their order.
        Array.Sort(transparentKeys, transparentOrder, 0, nTransparent);
        Array.Copy(transparentOrder, 0, order, nOpaque, nTransparent);
        opaqueCount = nOpaque;
        transparentCount = nTransparent;
        int n = 0;
        AddRuns(0, nOpaque, ref n);
        opaqueRuns = n;
        AddRuns(nOpaque, nOpaque + nTransparent, ref n);
        transparentRuns = n - opaqueRuns;
    }

    Group GroupOf(Entry e)
    {
        ref readonly var it = ref items[e.Item];
        return new Group(it.LookAt(e.Far), it.Texture, it.Unlit, e.Far);
    }

    void AddRuns(int from, int to, ref int n)
    {
        for (int start = from; start < to;)
        {
            var group = GroupOf(order[start]);
            int end = start + 1;
            while (end < to && GroupOf(order[end]) == group) end++;
            if (n == runs.Length) Array.Resize(ref runs, n * 2);
            runs[n++] = new DrawRun(group.Mesh, group.Texture, group.Unlit, group.Far, start, end - start);
            start = end;
        }
    }

    void PrepareBatches(in View v)
    {
        int n = 0;
        batchDrawCount = 0;
        if (!Merge) return;
        var under = CoversOf(in v);
        var batches = Batches.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if ((v.Mask & (1 << (batch.Layer & 31))) == 0 || batch.LiveCount == 0) continue;
            Vector3 center = (batch.Min + batch.Max) * 0.5f;
            float radius = Vector3.Distance(batch.Max, center);
            if (!v.Sees(center, radius, out _, out _)) continue;
            float nearest = v.NearestDepth(batch.Min, batch.Max);
            if (v.Fog && nearest > v.FogEnd) continue;
            // Wholly under a panel: the block and every member drawn alone (all inside its box) are hidden.
            if (!under.IsEmpty && UnderCover(under, v.Box(batch.Min, batch.Max))) continue;
            var far = batch.Far;
            // Every member is at least as far as the box's nearest point: none gets less detail than alone.
            // The members big enough there to need their full look (a prefix: largest first) are drawn one by one,
            // each culled and sized on its own; the rest share the merged far look.
            float perPixel = v.UnitsPerPixel(nearest);
            int alone = Lod ? far.MembersAtLeast(LevelOfDetail.FullFromPixels * perPixel) : far.MemberCount;
            if (itemCount + alone > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, itemCount + alone));
            far.MemberItems.AsSpan(0, alone).CopyTo(items.AsSpan(itemCount));
            itemCount += alone;
            IndexRange farRange = default, dotRange = default;
            if (alone < far.MemberCount)
            {
                int dots = Lod ? Math.Max(alone, far.MembersAtLeast(LevelOfDetail.DotBelowPixels * perPixel)) : far.MemberCount;
                int drop = Math.Max(dots, far.MembersAtLeast(LevelOfDetail.SmallDropBelowPixels * perPixel));
                int farStart = far.IndexEnd(alone), dotStart = batch.Dot.IndexEnd(dots);
                farRange = new IndexRange(farStart, far.IndexEnd(dots) - farStart);
                dotRange = new IndexRange(dotStart, batch.Dot.IndexEnd(drop) - dotStart);
            }
            if (batch.Core.IndexCount == 0 && farRange.Count <= 0 && dotRange.Count <= 0) continue;
            if (n == batchDraws.Length) Array.Resize(ref batchDraws, n * 2);
            batchDraws[n++] = new BatchDraw(batch, new IndexRange(0, batch.Core.IndexCount), farRange, dotRange);
        }
        batchDrawCount = n;
    }

    /// <summary>
    /// Every renderer the camera has in view short of the fog's end, of any size and merged or not, as single
    /// items (the plain-drawing benchmark draws exactly these).
    /// </summary>
    public void CollectVisible(Engine engine, Camera cam, int width, int height, List<DrawItem> into)
    {
        into.Clear();
        var v = new View(cam, width, height, engine.Environment);
        var renderers = engine.Drawables.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Shows(r) || r.Look.Resolve() is not { } data) continue;
            var it = new DrawItem();
            Fill(ref it, r, data);
            if ((v.Mask & it.LayerBit) == 0 || !v.Sees(it.Center, it.Radius, out _, out _)) continue;
            into.Add(it);
        }
    }

    /// <summary>Non-negative floats order like their bit patterns.</summary>
    static long DistanceBits(float d) => (uint)BitConverter.SingleToInt32Bits(MathF.Max(0, d));

    void EnsureOrder()
    {
        if (opaqueKeys.Length >= itemCount) return;
        int n = Math.Max(itemCount, opaqueKeys.Length * 2);
        Array.Resize(ref order, n); Array.Resize(ref transparentOrder, n);
        Array.Resize(ref opaqueKeys, n); Array.Resize(ref transparentKeys, n);
    }

    /// <summary>A camera's frustum, fog and pixel scale.</summary>
    readonly struct View
    {
        public readonly Matrix4x4 ViewMatrix;
        public readonly float Near, Far, FogEnd, TanX, TanY, InvX, InvY, HalfW, HalfH, PixelsPerUnit, Width, Height;
        public readonly bool Ortho, Fog, Covered;
        public readonly int Mask, CoversVersion;

        public View(Camera cam, int width, int height, Environment env, bool covered = false, int coversVersion = 0)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
            Covered = covered;
            CoversVersion = covered ? coversVersion : 0;
            Near = MathF.Max(0.01f, cam.Near);
            Far = MathF.Max(Near + 0.01f, cam.Far);
            Fog = cam.FogEnabled && env.FogEnd > 0;
            FogEnd = MathF.Max(env.FogStart + 0.001f, env.FogEnd);
            // Past the fog's end there is nothing to see: drawing ends there.
            if (Fog) Far = MathF.Max(Near + 0.01f, MathF.Min(Far, FogEnd));
            float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
            ViewMatrix = cam.ViewMatrix();
            Ortho = cam.Orthographic;
            Mask = cam.CullingMask;
            TanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
            TanX = TanY * aspect;
            InvX = 1f / MathF.Sqrt(1 + TanX * TanX);
            InvY = 1f / MathF.Sqrt(1 + TanY * TanY);
            HalfH = cam.OrthographicSize;
            HalfW = HalfH * aspect;
            PixelsPerUnit = Ortho ? Math.Max(1, height) * 0.5f / MathF.Max(1e-3f, HalfH) : LevelOfDetail.PixelsPerUnitAtOne(cam.FieldOfView, Math.Max(1, height));
        }

        /// <summary>Every field alike: the same frustum, fog, mask and pixel scale.</summary>
        public bool Same(in View o) =>
            ViewMatrix == o.ViewMatrix && Near == o.Near && Far == o.Far && FogEnd == o.FogEnd && TanX == o.TanX && TanY == o.TanY
            && InvX == o.InvX && InvY == o.InvY && HalfW == o.HalfW && HalfH == o.HalfH && PixelsPerUnit == o.PixelsPerUnit
            && Ortho == o.Ortho && Fog == o.Fog && Mask == o.Mask && Width == o.Width && Height == o.Height
            && Covered == o.Covered && CoversVersion == o.CoversVersion;

        /// <summary>
        /// In the frustum and short of the far plane; <paramref name="depth"/> is the centre's view depth,
        /// <paramref name="at"/> the centre in view space.
        /// </summary>
        public bool Sees(Vector3 center, float r, out float depth, out Vector3 at)
        {
            Vector3 v = at = Vector3.Transform(center, ViewMatrix);
            depth = v.Z;
            if (v.Z + r < Near || v.Z - r > Far) return false;
            if (Ortho) return MathF.Abs(v.X) - r <= HalfW && MathF.Abs(v.Y) - r <= HalfH;
            return (MathF.Abs(v.X) - v.Z * TanX) * InvX <= r && (MathF.Abs(v.Y) - v.Z * TanY) * InvY <= r;
        }

        public float RadiusPixels(float radius, float depth) =>
            Ortho ? radius * PixelsPerUnit : radius * PixelsPerUnit / MathF.Max(depth, Near);

        /// <summary>Where a sphere (its centre in view space) shows on the screen, or null when it reaches the near plane.</summary>
        public ScreenRect? Sphere(Vector3 at, float r) => ScreenRect.OfSphere(at, r, Near, Ortho, TanY, HalfH, Width, Height);

        /// <summary>Where a world box shows on the screen, or null when it reaches the near plane.</summary>
        public ScreenRect? Box(Vector3 min, Vector3 max)
        {
            Span<Vector3> corners = stackalloc Vector3[8];
            for (int c = 0; c < 8; c++)
                corners[c] = Vector3.Transform(new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z), ViewMatrix);
            return ScreenRect.OfCorners(corners, Near, Ortho, TanY, HalfH, Width, Height);
        }

        /// <summary>World units one pixel spans at this depth.</summary>
        public float UnitsPerPixel(float depth) => Ortho ? 1f / PixelsPerUnit : MathF.Max(depth, Near) / PixelsPerUnit;

        /// <summary>The smallest view depth of a world box's corners.</summary>
        public float NearestDepth(Vector3 min, Vector3 max)
        {
            float best = float.MaxValue;
            for (int c = 0; c < 8; c++)
            {
                Vector3 p = new((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                best = MathF.Min(best, Vector3.Transform(p, ViewMatrix).Z);
            }
            return best;
        }
    }
}
