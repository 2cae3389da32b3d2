/*
 * Turns the engine's objects into raylib draw calls, one view at a time. RenderTargets must run
 * first in a frame: it advances the frame counter, gathers the drawables into reused lists and
 * draws the cameras that have a render target. RenderMain then draws the main view from the same
 * gathered items and ends the frame for the mesh cache. For each view DrawWorld culls the items,
 * sorts indices to them, sets the shader's scene values and draws opaque groups, particles,
 * transparent meshes and shatter pieces in that order. The baseline methods are a separate path:
 * one captures visible meshes, the other draws them without grouping.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Rendering;
using Raylib_cs;
using PCamera = GulpCity.Platform.Rendering.Camera;

namespace GulpCity;

/// <summary>
/// Draws the world: every visible mesh of an active object whose layer the camera sees, opaque near-to-far,
/// then transparent far-to-near without depth writes; particles and shatter pieces; extra cameras into
/// render textures first. Objects outside the view or wholly inside the fog are skipped.
/// </summary>
sealed class Renderer3D : IDisposable
{
    /// <summary>
    /// What a draw needs from one MeshRenderer, worked out once by Add and read by every camera
    /// pass. It is a struct in a reused array and is handled by ref, which avoids allocating and
    /// copying.
    /// </summary>
    struct Item
    {
        public GpuMesh Mesh;
        public Matrix4x4 World;
        /// <summary>
        /// Center and Radius form a bounding sphere in the engine's world space, not raylib's; the
        /// culling tests use it.
        /// </summary>
        public Vector3 Center;
        public float Radius;
        public int LayerBit;
        public Color Color;
        public Texture2D Texture;
        public bool Transparent, Unlit;
    }

    sealed class TargetTexture
    {
        public RenderTexture2D Texture;
        /// <summary>
        /// Value of the renderer's frame counter when the texture was last drawn to or fetched;
        /// EvictTargets measures age from it.
        /// </summary>
        public long LastUsedFrame;
    }

    readonly Log log;
    readonly LitShader shader = new();
    readonly GpuMeshes meshes = new();
    readonly Dictionary<string, Texture2D> textures = new();
    /// <summary>
    /// Keyed by object identity, so two targets of equal size still get a texture each.
    /// </summary>
    readonly Dictionary<RenderTarget, TargetTexture> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTarget> staleTargets = new();
    readonly List<ParticleBurst> bursts = new();
    readonly List<ShatterEffect> shatters = new();
    readonly List<PCamera> targetCameras = new();
    Item[] items = new Item[512];
    int itemCount;
    /// <summary>
    /// Indices into items, each array paired with the key array that sorts it. All four have the
    /// same length, and EnsureOrder grows them together.
    /// </summary>
    int[] opaque = new int[512], transparent = new int[512];
    long[] opaqueKeys = new long[512];
    float[] transparentKeys = new float[512];
    /// <summary>
    /// Group number for each mesh, texture id and unlit flag, rebuilt for every view.
    /// </summary>
    readonly Dictionary<(GpuMesh, uint, bool), int> groups = new();
    Matrix4x4[] instances = new Matrix4x4[256];
    Rgba lightColor = Rgba.White;
    long frame;

    public Renderer3D(Log log)
    {
        this.log = log;
        if (!shader.Valid) log.Warning("The lighting shader did not compile; meshes are drawn unlit.");
        else if (!shader.CanInstance) log.Warning("The instanced shader did not compile; meshes are drawn one by one.");
    }

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Draw calls in the last frame: instanced groups and single meshes.</summary>
    public (int Instanced, int Single) CallsLastFrame { get; private set; }

    /// <summary>Called before BeginDrawing: collects this frame's drawables and renders the extra cameras' pictures.</summary>
    public void RenderTargets(Engine engine)
    {
        frame++;
        DrawnLastFrame = 0;
        // Copied before the counters are cleared, so this describes the finished frame, while
        // DrawnLastFrame restarts at zero and grows as this frame's views are drawn.
        CallsLastFrame = (instancedDraws, singleDraws);
        instancedDraws = singleDraws = 0;
        Gather(engine);
        targetCameras.Clear();
        var cameras = engine.Cameras;
        for (int i = 0; i < cameras.Count; i++)   // indexed: an interface's enumerator would allocate every frame
        {
            var cam = cameras[i];
            if (cam.Target is not null && cam.Enabled && !cam.IsRemoved && cam.Owner.ActiveInHierarchy) targetCameras.Add(cam);
        }
        // Lower depth draws first. The sort is not stable, so cameras of equal depth have no
        // guaranteed order.
        targetCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var cam in targetCameras)
        {
            var tt = Target(cam.Target!);
            Raylib.BeginTextureMode(tt.Texture);
            Raylib.ClearBackground(RaylibSpace.Color(cam.Background));
            DrawWorld(engine, cam, cam.Target!.Width, cam.Target.Height);
            Raylib.EndTextureMode();
        }
        // Runs after the drawing, when the targets used in this frame already carry its number.
        EvictTargets();
    }

    /// <summary>Inside BeginDrawing: clears with the main camera's background and draws its view.</summary>
    public void RenderMain(Engine engine)
    {
        var cam = engine.MainCamera ?? FirstScreenCamera(engine);
        if (cam is null)
        {
            Raylib.ClearBackground(RaylibSpace.Color(engine.Environment.FogColor.Scaled(0.35f)));
        }
        else
        {
            Raylib.ClearBackground(RaylibSpace.Color(cam.Background));
            DrawWorld(engine, cam, engine.Screen.Width, engine.Screen.Height);
        }
        // Called even when there is no camera, so the mesh cache sees the end of every frame.
        meshes.EndFrame();
    }

    /// <summary>The picture of an extra camera once it has drawn one, for interface images (draw with a negative source height).</summary>
    public bool TryGetTarget(RenderTarget target, out Texture2D texture)
    {
        texture = default;
        if (!targets.TryGetValue(target, out var tt)) return false;
        // Fetching counts as use: a picture that is still being shown is kept even after its
        // camera stops drawing.
        tt.LastUsedFrame = frame;
        texture = tt.Texture.Texture;
        return texture.Id != 0;
    }

    /// <summary>
    /// Takes the first match in the engine's order; Depth plays no part.
    /// </summary>
    static PCamera? FirstScreenCamera(Engine engine)
    {
        var cameras = engine.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { Target: null, Enabled: true, IsRemoved: false } c && c.Owner.ActiveInHierarchy) return c;
        return null;
    }

    TargetTexture Target(RenderTarget target)
    {
        // A new or resized target gets a new texture, with the entry object reused. Unloading the
        // old one makes earlier copies from TryGetTarget stale, so callers should fetch the
        // texture each frame and not keep it.
        if (!targets.TryGetValue(target, out var tt) || tt.Texture.Texture.Width != target.Width || tt.Texture.Texture.Height != target.Height)
        {
            if (tt is not null) Raylib.UnloadRenderTexture(tt.Texture);
            tt ??= new TargetTexture();
            tt.Texture = Raylib.LoadRenderTexture(target.Width, target.Height);
            Raylib.SetTextureFilter(tt.Texture.Texture, TextureFilter.Bilinear);
            targets[target] = tt;
        }
        tt.LastUsedFrame = frame;
        return tt;
    }

    void EvictTargets()
    {
        // Checks on every 120th frame and drops what has been idle for more than 300. A target
        // last used at frame 100 survives frame 360 (idle 260) and goes at 480 (idle 380). Stale
        // keys are collected first so that the dictionary does not change while it is enumerated.
        if (frame % 120 != 0) return;
        foreach (var (rt, tt) in targets)
            if (frame - tt.LastUsedFrame > 300) staleTargets.Add(rt);
        foreach (var rt in staleTargets) { Raylib.UnloadRenderTexture(targets[rt].Texture); targets.Remove(rt); }
        staleTargets.Clear();
    }

    // ---------------------------------------------------------------- gathering

    void Gather(Engine engine)
    {
        // Only the count is reset; slots beyond it still hold old items and must not be read.
        itemCount = 0;
        bursts.Clear();
        shatters.Clear();
        lightColor = Rgba.White;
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
                        Add(r);
                        break;
                    case ParticleBurst p when p.Enabled && !p.InInterface && p.Playing:
                        bursts.Add(p);
                        break;
                    case ShatterEffect s when s.Enabled:
                        shatters.Add(s);
                        break;
                    // The first enabled light found gives its colour, white if there is none. The
                    // direction comes from the environment instead.
                    case DirectionalLight l when l.Enabled && !lightFound:
                        lightColor = l.Color;
                        lightFound = true;
                        break;
                }
            }
        }
    }

    void Add(MeshRenderer r)
    {
        // A custom mesh wins over the primitive kind; kind Custom without a mesh gives null and
        // draws nothing, as do fewer than three indices, which make no triangle.
        var data = r.CustomMesh ?? (r.Mesh == PrimitiveMesh.Custom ? null : Primitives.Get(r.Mesh));
        if (data is null || data.Indices.Length < 3) return;
        var pl = r.Placement;
        Vector3 scale = pl.LossyScale;
        // System.Numerics multiplies row vectors, so the leftmost matrix applies first: scale,
        // then rotate, then move.
        Matrix4x4 world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(pl.Rotation) * Matrix4x4.CreateTranslation(pl.Position);
        Vector3 meshScale = r.MeshScale;
        // The mesh's own scale and offset go in front, so the object's placement acts on them too.
        // With mesh scale 2, offset 1 and object scale 3, a vertex at y = 1 goes to 2, then 3,
        // then 9.
        if (meshScale != Vector3.One || r.MeshOffset != Vector3.Zero)
            world = Matrix4x4.CreateScale(meshScale) * Matrix4x4.CreateTranslation(r.MeshOffset) * world;
        var gpu = meshes.Get(data);
        Vector3 s = Vector3.Abs(meshScale * scale);

        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        // Take the ref only after the resize, or the writes would land in the discarded array.
        // Every field must be assigned below because the slot may hold an item from an earlier
        // frame.
        ref var it = ref items[itemCount++];
        it.Mesh = gpu;
        it.World = world;
        it.Center = Vector3.Transform(gpu.Center, world);
        // The largest axis scale keeps the sphere around the whole mesh, and absolute values allow
        // for mirrored axes: radius 1 with scale (1, -4, 2) gives 4.
        it.Radius = gpu.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        // Layers wrap at 32, so layer 33 shares the bit of layer 1.
        it.LayerBit = 1 << (r.Owner.Layer & 31);
        it.Color = RaylibSpace.Color(r.Color);
        it.Texture = r.Texture is { } t ? TextureFor(t) : shader.WhiteTexture;
        // A colour with alpha below 0.999 forces the sorted transparent path even if the renderer
        // is not flagged transparent.
        it.Transparent = r.Transparent || r.Color.A < 0.999f;
        it.Unlit = r.Unlit;
    }

    /// <summary>
    /// Cached by name until Dispose: references with the same name share the first one's picture,
    /// so a name must stand for one picture.
    /// </summary>
    unsafe Texture2D TextureFor(TextureRef t)
    {
        if (textures.TryGetValue(t.Name, out var tex)) return tex;
        // Larger pictures are cropped to 4096, not scaled, because Pixel is asked only for
        // coordinates inside the clamped size.
        int w = Math.Clamp(t.Width, 1, 4096), h = Math.Clamp(t.Height, 1, 4096);
        var pixels = new Color[w * h];
        try
        {
            // Row 0 of the picture is its top; the engine counts y from the bottom, as on screen.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    pixels[(h - 1 - y) * w + x] = RaylibSpace.Color(t.Pixel(x, y));
        }
        catch (Exception e)
        {
            log.Error($"Texture '{t.Name}' could not be generated: {e.Message}");
            // The magenta picture is cached like any other, so a failing generator is run and
            // logged once, not every frame.
            Array.Fill(pixels, new Color(255, 0, 255, 255));
        }
        // Pinned so the array cannot move while raylib reads it. The pixels stay managed memory,
        // so the image must not go to UnloadImage, which would free them.
        fixed (Color* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        textures[t.Name] = tex;
        return tex;
    }

    // ---------------------------------------------------------------- one camera

    void DrawWorld(Engine engine, PCamera cam, int width, int height)
    {
        var env = engine.Environment;
        // Keeps near above zero and far beyond near, without which the projection would be
        // invalid.
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.01f, cam.Far);
        bool fog = cam.FogEnabled && env.FogEnd > 0;
        float fogEnd = MathF.Max(env.FogStart + 0.001f, env.FogEnd);
        float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        Matrix4x4 view = cam.ViewMatrix();
        Vector3 eye = cam.Placement.Position;
        int mask = cam.CullingMask;

        // Frustum planes in view space, as unit normals through the eye.
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad), tanX = tanY * aspect;
        // Scales the side-plane tests to true distances. At a 90 degree view and aspect 1, tanX is
        // 1 and invX about 0.707: a sphere of radius 1 at x = 5, z = 3 lies 1.41 outside and is
        // skipped, while at x = 4 it lies 0.71 outside and stays.
        float invX = 1f / MathF.Sqrt(1 + tanX * tanX), invY = 1f / MathF.Sqrt(1 + tanY * tanY);
        float halfH = cam.OrthographicSize, halfW = halfH * aspect;
        // Pixels covered by one unit at distance 1. With height 720 and a 90 degree view this is
        // 360, so radius 0.5 at distance 400 spans 0.45 pixels, under the 0.6 limit below, and is
        // skipped.
        float pixelsPerUnitAtOne = height * 0.5f / tanY;

        int nOpaque = 0, nTransparent = 0;
        EnsureOrder();
        groups.Clear();
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if ((mask & it.LayerBit) == 0) continue;
            Vector3 v = Vector3.Transform(it.Center, view);
            float r = it.Radius;
            // Depth grows along positive Z in this view space; an item goes only when its whole
            // sphere is before near or past far.
            if (v.Z + r < near || v.Z - r > far) continue;
            if (cam.Orthographic)
            {
                if (MathF.Abs(v.X) - r > halfW || MathF.Abs(v.Y) - r > halfH) continue;
            }
            else
            {
                // The absolute values let one test serve both left and right, and one both top and
                // bottom.
                if ((MathF.Abs(v.X) - v.Z * tanX) * invX > r || (MathF.Abs(v.Y) - v.Z * tanY) * invY > r) continue;
            }
            // Straight-line distance to the eye, the measure the shader uses for fog, so the skip
            // below drops only items that would be entirely fog colour.
            float dist = v.Length();
            if (fog && dist - r > fogEnd) continue;
            // Things smaller than a pixel cost a draw and show nothing (the zoomed-out late game sees the whole city).
            if (!cam.Orthographic && v.Z > near && r * pixelsPerUnitAtOne < v.Z * 0.6f) continue;
            // Array.Sort is ascending, so the negated distance puts the farthest transparent item
            // first.
            if (it.Transparent) { transparent[nTransparent] = i; transparentKeys[nTransparent++] = -dist; }
            else { opaque[nOpaque] = i; opaqueKeys[nOpaque++] = DistanceBits(dist); }
        }
        // Near to far; then the same mesh and material side by side (one instanced draw), groups in the
        // order of their nearest member and near to far within each, so depth tests still reject early.
        Array.Sort(opaqueKeys, opaque, 0, nOpaque);
        // Groups are numbered as they first appear from near to far: meshes A, B, A get 0, 1, 0,
        // and the second sort makes them A, A, B.
        for (int k = 0; k < nOpaque; k++)
        {
            ref var it = ref items[opaque[k]];
            var key = (it.Mesh, it.Texture.Id, it.Unlit);
            if (!groups.TryGetValue(key, out int g)) groups[key] = g = groups.Count;
            // Group in the upper 32 bits, distance in the lower. DistanceBits is never negative,
            // so it cannot disturb the group bits.
            opaqueKeys[k] = ((long)g << 32) | opaqueKeys[k];
        }
        Array.Sort(opaqueKeys, opaque, 0, nOpaque);
        Array.Sort(transparentKeys, transparent, 0, nTransparent);

        shader.SetScene(env.LightDirection, lightColor, env.Ambient, eye, env.FogColor, env.FogStart, fogEnd, fog);
        // Must precede BeginMode3D, which builds its projection from these planes.
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(RaylibSpace.Camera(cam));

        DrawOpaque(nOpaque);
        DrawParticles(mask);

        if (nTransparent > 0 || shatters.Count > 0)
        {
            // Particle cubes wait in raylib's batch, whereas meshes draw at once. Flushing here
            // draws the cubes while depth writes are still on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < nTransparent; i++) DrawSingle(ref items[transparent[i]]);
            DrawShatters(mask, env);
            // Flushes the shatter triangles before depth writes return; otherwise they would be
            // drawn later and write depth.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        DrawnLastFrame += nOpaque + nTransparent;
    }

    /// <summary>Non-negative floats order like their bit patterns.</summary>
    static long DistanceBits(float d) => (uint)BitConverter.SingleToInt32Bits(MathF.Max(0, d));

    /// <summary>
    /// Tests one length for all four arrays, so they must stay equally long. For 1100 items and
    /// length 512 the new length is max(1100, 1024) = 1100.
    /// </summary>
    void EnsureOrder()
    {
        if (opaque.Length >= itemCount) return;
        int n = Math.Max(itemCount, opaque.Length * 2);
        Array.Resize(ref opaque, n); Array.Resize(ref transparent, n);
        Array.Resize(ref opaqueKeys, n); Array.Resize(ref transparentKeys, n);
    }

    /// <summary>
    /// Counts for the frame in progress; the next RenderTargets moves them to CallsLastFrame.
    /// </summary>
    int instancedDraws, singleDraws;

    /// <summary>
    /// Relies on the grouped sort, which leaves each group as one unbroken run. Runs of three or
    /// more are instanced, shorter ones drawn singly: runs of 1, 4 and 2 make one instanced draw
    /// and three singles.
    /// </summary>
    void DrawOpaque(int n)
    {
        for (int start = 0; start < n;)
        {
            long group = opaqueKeys[start] >> 32;
            int end = start + 1;
            while (end < n && opaqueKeys[end] >> 32 == group) end++;
            if (end - start >= 3 && shader.CanInstance) DrawInstanced(start, end);
            else for (int i = start; i < end; i++) DrawSingle(ref items[opaque[i]]);
            start = end;
        }
    }

    void DrawInstanced(int start, int end)
    {
        int count = end - start;
        // Grows but does not shrink, so it may be longer than the group; only the first count
        // entries are valid.
        if (instances.Length < count) instances = new Matrix4x4[Math.Max(count, instances.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            ref var it = ref items[opaque[start + i]];
            Matrix4x4 m = RaylibSpace.Model(it.World);
            // The projective row carries the colour; the shader puts 0, 0, 0, 1 back.
            m.M41 = it.Color.R / 255f; m.M42 = it.Color.G / 255f; m.M43 = it.Color.B / 255f; m.M44 = it.Color.A / 255f;
            instances[i] = m;
        }
        // Any member could stand for the group, since mesh, texture and unlit flag are the same
        // throughout.
        ref var first = ref items[opaque[start]];
        var program = shader.Instanced;
        // White because the tint travels in each matrix; an item's colour here would be multiplied
        // in a second time.
        program.SetSurface(Color.White, first.Texture);
        program.SetUnlit(first.Unlit);
        var parts = first.Mesh.Parts;
        for (int p = 0; p < parts.Length; p++) Raylib.DrawMeshInstanced(parts[p], program.Material, instances, count);
        // Adds one per group, however many parts the mesh has.
        instancedDraws++;
    }

    /// <summary>
    /// Draws one item with its colour in the material, for small opaque groups and for transparent
    /// items, whose far-to-near order rules out grouping.
    /// </summary>
    void DrawSingle(ref Item it)
    {
        var program = shader.Plain;
        program.SetSurface(it.Color, it.Texture);
        program.SetUnlit(it.Unlit);
        Matrix4x4 m = RaylibSpace.Model(it.World);
        var parts = it.Mesh.Parts;
        for (int p = 0; p < parts.Length; p++) Raylib.DrawMesh(parts[p], program.Material, m);
        singleDraws++;
    }

    void DrawParticles(int mask)
    {
        foreach (var b in bursts)
        {
            if ((mask & (1 << (b.Owner.Layer & 31))) == 0) continue;
            // A burst without a positive lifetime counts as finished, so it shows its end colour
            // and smallest size.
            float t = b.Lifetime > 0 ? Math.Clamp(b.Age / b.Lifetime, 0f, 1f) : 1f;
            var color = RaylibSpace.Color(Rgba.Lerp(b.Color, b.Color2, t));
            // Shrinks to 30 percent over the lifetime: size 2 is 1.3 at half time.
            float size = MathF.Max(0.01f, b.Size * (1f - 0.7f * t));
            Vector3 origin = b.Placement.Position;
            // Positions are offsets from the placement's position; its rotation and scale are not
            // applied.
            foreach (var p in b.Positions)
                Raylib.DrawCube(RaylibSpace.Point(origin + p), size, size, size, color);
        }
    }

    void DrawShatters(int mask, Platform.Rendering.Environment env)
    {
        Vector3 toLight = -MathUtil.SafeNormalize(env.LightDirection);
        foreach (var s in shatters)
        {
            if ((mask & (1 << (s.Owner.Layer & 31))) == 0) continue;
            float alpha = s.Alpha;
            if (alpha <= 0) continue;
            // Uses the shortest of the three lists, with three corners to a piece: 10 centres, 10
            // turns and 28 corners give 9 pieces.
            int n = Math.Min(s.Centers.Length, Math.Min(s.Turns.Length, s.Corners.Length / 3));
            for (int i = 0; i < n; i++)
            {
                Quaternion q = s.Turns[i];
                Vector3 c = s.Centers[i];
                // Corners are offsets from the piece's centre, turned about it before being added.
                Vector3 a = c + Vector3.Transform(s.Corners[i * 3], q);
                Vector3 b = c + Vector3.Transform(s.Corners[i * 3 + 1], q);
                Vector3 d = c + Vector3.Transform(s.Corners[i * 3 + 2], q);
                // Light each piece by its face, either side (pieces tumble).
                float lit = MathF.Abs(Vector3.Dot(MathUtil.SafeNormalize(Vector3.Cross(b - a, d - a)), toLight));
                // Same ambient blend as the mesh shader: ambient 0.4 and lit 0.5 give 0.7.
                float k = env.Ambient + (1 - env.Ambient) * lit;
                var color = RaylibSpace.Color(s.Color.Scaled(k), alpha);
                Vector3 ra = RaylibSpace.Point(a), rb = RaylibSpace.Point(b), rd = RaylibSpace.Point(d);
                Raylib.DrawTriangle3D(ra, rb, rd, color);
                // The reversed winding shows the back, which face culling would otherwise hide as
                // the piece turns.
                Raylib.DrawTriangle3D(ra, rd, rb, color);
            }
        }
    }

    // ---------------------------------------------------------------- plain baseline (benchmark only)

    readonly List<(GpuMesh Mesh, Matrix4x4 Model, Color Color)> baseline = new();
    /// <summary>
    /// This view state and the list above are filled by CaptureBaseline, which must run before
    /// DrawBaseline.
    /// </summary>
    Camera3D baselineCamera;
    float baselineNear, baselineFar;
    Material baselineMaterial;
    bool baselineMaterialLoaded;

    /// <summary>Keeps the main camera's visible meshes (in the view, short of the fog's end, any size) for <see cref="DrawBaseline"/>.</summary>
    public int CaptureBaseline(Engine engine)
    {
        baseline.Clear();
        var cam = engine.MainCamera ?? FirstScreenCamera(engine);
        if (cam is null) return 0;
        // Refills the shared item list, replacing what the last frame gathered.
        Gather(engine);
        var env = engine.Environment;
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.01f, cam.Far);
        bool fog = cam.FogEnabled && env.FogEnd > 0;
        float fogEnd = MathF.Max(env.FogStart + 0.001f, env.FogEnd);
        int width = engine.Screen.Width, height = engine.Screen.Height;
        float aspect = (float)Math.Max(1, width) / Math.Max(1, height);
        Matrix4x4 view = cam.ViewMatrix();
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad), tanX = tanY * aspect;
        float invX = 1f / MathF.Sqrt(1 + tanX * tanX), invY = 1f / MathF.Sqrt(1 + tanY * tanY);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if ((cam.CullingMask & it.LayerBit) == 0) continue;
            Vector3 v = Vector3.Transform(it.Center, view);
            float r = it.Radius;
            if (v.Z + r < near || v.Z - r > far) continue;
            if ((MathF.Abs(v.X) - v.Z * tanX) * invX > r || (MathF.Abs(v.Y) - v.Z * tanY) * invY > r) continue;
            if (fog && v.Length() - r > fogEnd) continue;
            // Stored already converted to raylib space, so that work is not part of the drawing.
            baseline.Add((it.Mesh, RaylibSpace.Model(it.World), it.Color));
        }
        baselineCamera = RaylibSpace.Camera(cam);
        baselineNear = near;
        baselineFar = far;
        // Loaded on the first capture and reused by later ones.
        if (!baselineMaterialLoaded) { baselineMaterial = Raylib.LoadMaterialDefault(); baselineMaterialLoaded = true; }
        return baseline.Count;
    }

    /// <summary>One frame of the captured meshes, one DrawMesh each with raylib's default shader.</summary>
    public unsafe void DrawBaseline()
    {
        // The frame is opened here but not ended, so the caller has to call EndDrawing.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Rlgl.SetClipPlanes(baselineNear, baselineFar);
        Raylib.BeginMode3D(baselineCamera);
        foreach (var (mesh, model, color) in baseline)
        {
            baselineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            foreach (var part in mesh.Parts) Raylib.DrawMesh(part, baselineMaterial, model);
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Must run while the raylib window is still open, since it frees GPU objects. The textures
    /// dictionary holds only pictures made by TextureFor, so raylib's white texture is not unloaded
    /// with them.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var tt in targets.Values) Raylib.UnloadRenderTexture(tt.Texture);
        targets.Clear();
        shader.Dispose();
    }
}
