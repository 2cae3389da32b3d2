using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Platform.Rendering;

/// <summary>
/// What the renderer draws, worked out without a window: once per frame the drawables of the active scene (renderers
/// not held by a static batch, particle bursts, shatter pieces, the light), then per camera what is in its view and
/// short of the fog's end, at the level of detail its size on screen asks for: the batches, opaque things by mesh and
/// near to far, transparent things far to near.
/// </summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[512];
    int itemCount;
    int[] opaque = new int[512], transparent = new int[512];
    bool[] opaqueFar = new bool[512], transparentFar = new bool[512];
    long[] opaqueKeys = new long[512];
    float[] transparentKeys = new float[512];
    BatchDraw[] batchDraws = new BatchDraw[64];
    readonly Dictionary<(MeshData, TextureRef?, bool), int> groups = new();
    readonly List<ParticleBurst> bursts = new();
    readonly List<ShatterEffect> shatters = new();
    Engine? lastEngine;

    public StaticBatches Batches { get; } = new();
    /// <summary>Off: nothing is merged (for comparisons).</summary>
    public bool Merge { get; set; } = true;
    /// <summary>Off: everything is drawn in full (for comparisons).</summary>
    public bool Lod { get; set; } = true;

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, itemCount);
    public ref DrawItem Item(int i) => ref items[i];
    public IReadOnlyList<ParticleBurst> Bursts => bursts;
    public IReadOnlyList<ShatterEffect> Shatters => shatters;
    public Rgba LightColor { get; private set; } = Rgba.White;
    /// <summary>True when a batch was rebuilt in the last gathering.</summary>
    public bool BatchesRebuilt { get; private set; }

    public int OpaqueCount { get; private set; }
    public int TransparentCount { get; private set; }
    public int BatchDrawCount { get; private set; }
    public int Opaque(int k) => opaque[k];
    public bool OpaqueIsFar(int k) => opaqueFar[k];
    /// <summary>The mesh group of the k-th opaque item: equal neighbours can share one instanced draw.</summary>
    public int OpaqueGroup(int k) => (int)(opaqueKeys[k] >> 32);
    public int Transparent(int k) => transparent[k];
    public bool TransparentIsFar(int k) => transparentFar[k];
    public ref BatchDraw BatchDrawAt(int k) => ref batchDraws[k];

    /// <summary>View depth of the near and far planes of the last <see cref="Cull"/>: the far one ends where the fog does.</summary>
    public float Near { get; private set; }
    public float Far { get; private set; }

    // ---------------------------------------------------------------- the frame

    public void Gather(Engine engine)
    {
        if (!ReferenceEquals(engine, lastEngine)) { Batches.Clear(); lastEngine = engine; }
        itemCount = 0;
        bursts.Clear();
        shatters.Clear();
        LightColor = Rgba.White;
        bool lightFound = false;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoved || !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer r when r.Enabled && r.Visible && !r.IsRemoved:
                        if (Merge)
                        {
                            if (StaticBatches.IsMerged(r)) break;
                            Batches.Offer(r);
                        }
                        Add(r);
                        break;
                    case ParticleBurst p when p.Enabled && !p.InInterface && p.Playing:
                        bursts.Add(p);
                        break;
                    case ShatterEffect s when s.Enabled:
                        shatters.Add(s);
                        break;
                    case DirectionalLight l when l.Enabled && !lightFound:
                        LightColor = l.Color;
                        lightFound = true;
                        break;
                }
            }
        }
        BatchesRebuilt = Merge && Batches.Update();
        // Whatever just left a batch was skipped above: it is drawn on its own from this very frame.
        var left = Batches.Left;
        for (int i = 0; i < left.Count; i++)
        {
            var r = left[i];
            if (!r.IsRemoved && r.Enabled && r.Visible && !r.Owner.IsRemoved && r.Owner.ActiveInHierarchy) Add(r);
        }
        // A renderer taken in by a batch just now is still listed singly for this frame: drop it.
        if (BatchesRebuilt)
        {
            int n = 0;
            for (int i = 0; i < itemCount; i++)
                if (!StaticBatches.IsMerged(items[i].Renderer)) items[n++] = items[i];
            itemCount = n;
        }
        gathered = itemCount;
    }

    void Add(MeshRenderer r)
    {
        var data = r.CustomMesh ?? (r.Mesh == PrimitiveMesh.Custom ? null : Primitives.Get(r.Mesh));
        if (data is null || data.Indices.Length < 3) return;
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[itemCount++];
        Fill(ref it, r, data);
    }

    static void Fill(ref DrawItem it, MeshRenderer r, MeshData data)
    {
        Matrix4x4 world = StaticBatches.WorldMatrix(r);
        Vector3 s = Vector3.Abs(r.MeshScale * r.Placement.LossyScale);
        var (center, radius) = data.Bounds;
        it.Renderer = r;
        it.Mesh = data;
        it.FarMesh = r.Detail == Detail.Small ? r.FarMesh : null;
        it.World = world;
        it.Center = Vector3.Transform(center, world);
        it.Radius = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        it.LookRadius = r.Detail == Detail.Small ? it.Radius * r.LookScale : it.Radius;
        it.LayerBit = 1 << (r.Owner.Layer & 31);
        it.Color = r.Color;
        it.Texture = r.Texture;
        it.Transparent = r.Transparent || r.Color.A < 0.999f;
        it.Unlit = r.Unlit;
        it.Detail = r.Detail;
    }

    // ---------------------------------------------------------------- one camera

    /// <summary>The view of one camera on a picture of the given size.</summary>
    public void Cull(Camera cam, int width, int height, Environment env)
    {
        var v = new View(cam, width, height, env);
        Near = v.Near;
        Far = v.Far;
        itemCount = gathered;
        CullBatches(in v);
        EnsureOrder();
        groups.Clear();
        int nOpaque = 0, nTransparent = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if ((v.Mask & it.LayerBit) == 0) continue;
            if (!v.Sees(it.Center, it.Radius, out float depth)) continue;
            var level = Lod ? LevelOfDetail.Choose(it.Detail, v.RadiusPixels(it.LookRadius, depth)) : DrawLevel.Full;
            if (level == DrawLevel.None) continue;
            bool far = level == DrawLevel.Far && it.FarMesh is not null;
            // A far look rides in the item number's complement, so it follows the item through the sorts.
            int entry = far ? ~i : i;
            if (it.Transparent)
            {
                transparent[nTransparent] = entry;
                transparentKeys[nTransparent++] = -depth;
            }
            else
            {
                opaque[nOpaque] = entry;
                opaqueKeys[nOpaque++] = DistanceBits(depth);
            }
        }
        // Near to far; then the same mesh and material side by side (one instanced draw), groups in the order of
        // their nearest member and near to far within each, so depth tests still reject early.
        Array.Sort(opaqueKeys, opaque, 0, nOpaque);
        for (int k = 0; k < nOpaque; k++)
        {
            int e = opaque[k];
            ref var it = ref items[e < 0 ? ~e : e];
            var key = (e < 0 ? it.FarMesh! : it.Mesh, it.Texture, it.Unlit);
            if (!groups.TryGetValue(key, out int g)) groups[key] = g = groups.Count;
            opaqueKeys[k] = ((long)g << 32) | opaqueKeys[k];
        }
        Array.Sort(opaqueKeys, opaque, 0, nOpaque);
        Array.Sort(transparentKeys, transparent, 0, nTransparent);
        for (int k = 0; k < nOpaque; k++) { opaqueFar[k] = opaque[k] < 0; if (opaque[k] < 0) opaque[k] = ~opaque[k]; }
        for (int k = 0; k < nTransparent; k++) { transparentFar[k] = transparent[k] < 0; if (transparent[k] < 0) transparent[k] = ~transparent[k]; }
        OpaqueCount = nOpaque;
        TransparentCount = nTransparent;
    }

    int gathered;

    void CullBatches(in View v)
    {
        int n = 0;
        BatchDrawCount = 0;
        if (!Merge) return;
        var batches = Batches.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if ((v.Mask & (1 << (batch.Layer & 31))) == 0 || batch.LiveCount == 0) continue;
            Vector3 center = (batch.Min + batch.Max) * 0.5f;
            float radius = Vector3.Distance(batch.Max, center);
            if (!v.Sees(center, radius, out _)) continue;
            float nearest = v.NearestDepth(batch.Min, batch.Max);
            if (v.Fog && nearest > v.FogEnd) continue;
            var d = new BatchDraw { Batch = batch };
            var far = batch.Far;
            // Every member is at least as far as the box's nearest point: none gets less detail than alone.
            // The members big enough there to need their full look (a prefix: largest first) are drawn one by one,
            // each culled and sized on its own; the rest share the merged far look.
            float perPixel = v.UnitsPerPixel(nearest);
            int alone = Lod ? far.MembersAtLeast(LevelOfDetail.FullFromPixels * perPixel) : far.MemberCount;
            for (int k = 0; k < alone; k++)
            {
                var r = far.MemberRenderers[k]!;
                if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
                Fill(ref items[itemCount++], r, r.CustomMesh ?? Primitives.Get(r.Mesh));
            }
            if (alone < far.MemberCount)
            {
                int dots = Lod ? Math.Max(alone, far.MembersAtLeast(LevelOfDetail.DotBelowPixels * perPixel)) : far.MemberCount;
                int drop = Math.Max(dots, far.MembersAtLeast(LevelOfDetail.SmallDropBelowPixels * perPixel));
                d.FarStart = far.IndexEnd(alone);
                d.FarCount = far.IndexEnd(dots) - d.FarStart;
                d.DotStart = batch.Dot.IndexEnd(dots);
                d.DotCount = batch.Dot.IndexEnd(drop) - d.DotStart;
            }
            if (batch.Core.IndexCount == 0 && d.FarCount <= 0 && d.DotCount <= 0) continue;
            if (n == batchDraws.Length) Array.Resize(ref batchDraws, n * 2);
            batchDraws[n++] = d;
        }
        BatchDrawCount = n;
    }

    /// <summary>
    /// Every renderer the camera has in view short of the fog's end, of any size and merged or not, as single
    /// items (the plain-drawing benchmark draws exactly these).
    /// </summary>
    public void CollectVisible(Engine engine, Camera cam, int width, int height, List<DrawItem> into)
    {
        into.Clear();
        var v = new View(cam, width, height, engine.Environment);
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoved || !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (c is not MeshRenderer { Enabled: true, Visible: true, IsRemoved: false } r) continue;
                var data = r.CustomMesh ?? (r.Mesh == PrimitiveMesh.Custom ? null : Primitives.Get(r.Mesh));
                if (data is null || data.Indices.Length < 3) continue;
                var it = new DrawItem();
                Fill(ref it, r, data);
                if ((v.Mask & it.LayerBit) == 0 || !v.Sees(it.Center, it.Radius, out _)) continue;
                into.Add(it);
            }
        }
    }

    /// <summary>Non-negative floats order like their bit patterns.</summary>
    static long DistanceBits(float d) => (uint)BitConverter.SingleToInt32Bits(MathF.Max(0, d));

    void EnsureOrder()
    {
        if (opaque.Length >= itemCount) return;
        int n = Math.Max(itemCount, opaque.Length * 2);
        Array.Resize(ref opaque, n); Array.Resize(ref transparent, n);
        Array.Resize(ref opaqueFar, n); Array.Resize(ref transparentFar, n);
        Array.Resize(ref opaqueKeys, n); Array.Resize(ref transparentKeys, n);
    }

    /// <summary>A camera's frustum, fog and pixel scale.</summary>
    readonly struct View
    {
        public readonly Matrix4x4 ViewMatrix;
        public readonly float Near, Far, FogEnd, TanX, TanY, InvX, InvY, HalfW, HalfH, PixelsPerUnit;
        public readonly bool Ortho, Fog;
        public readonly int Mask;

        public View(Camera cam, int width, int height, Environment env)
        {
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

        /// <summary>In the frustum and short of the far plane; <paramref name="depth"/> is the centre's view depth.</summary>
        public bool Sees(Vector3 center, float r, out float depth)
        {
            Vector3 v = Vector3.Transform(center, ViewMatrix);
            depth = v.Z;
            if (v.Z + r < Near || v.Z - r > Far) return false;
            if (Ortho) return MathF.Abs(v.X) - r <= HalfW && MathF.Abs(v.Y) - r <= HalfH;
            return (MathF.Abs(v.X) - v.Z * TanX) * InvX <= r && (MathF.Abs(v.Y) - v.Z * TanY) * InvY <= r;
        }

        public float RadiusPixels(float radius, float depth) =>
            Ortho ? radius * PixelsPerUnit : radius * PixelsPerUnit / MathF.Max(depth, Near);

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
