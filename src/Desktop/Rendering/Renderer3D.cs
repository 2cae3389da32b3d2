using System.Diagnostics;
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Rendering;
using Raylib_cs;
using PCamera = GulpCity.Platform.Rendering.Camera;

namespace GulpCity.Desktop.Rendering;

/// <summary>
/// Draws the world in three phases, each with one job. <see cref="Gather"/>: once a frame, the draw list collects
/// what the scene shows and the merged blocks are brought up to date on the GPU. Then per view (the extra cameras'
/// pictures in <see cref="DrawTargets"/>, the main camera in <see cref="DrawMain"/>): the draw list prepares what
/// that camera sees, then it is drawn over a sky that fades into the fog at the horizon: the merged blocks, the
/// opaque runs (instanced) near to far, particles, then the transparent runs far to near without depth writes, and
/// shatter pieces.
/// </summary>
sealed class Renderer3D : IDisposable
{
    sealed class TargetTexture
    {
        public RenderTexture2D Texture;
        public long LastUsedFrame;
        /// <summary>When the picture was last drawn (a timestamp), or 0 before its first.</summary>
        public long DrawnAt;
    }

    /// <summary>Above this elevation (degrees) the sky has its overhead colour.</summary>
    const float SkyFadeDegrees = 40f;

    readonly Log log;
    readonly LitShader shader = new();
    readonly GpuMeshes meshes = new();
    readonly BatchMeshes batchMeshes = new();
    readonly DrawList list = new();
    readonly Dictionary<string, Texture2D> textures = new();
    readonly Dictionary<RenderTarget, TargetTexture> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTarget> staleTargets = new();
    readonly List<PCamera> targetCameras = new();
    Matrix4x4[] instances = new Matrix4x4[256];
    long frame;
    int triangles, instancedDraws, singleDraws;

    public Renderer3D(Log log)
    {
        this.log = log;
        if (!shader.Valid) log.Warning("The lighting shader did not compile; meshes are drawn unlit.");
        else if (!shader.CanInstance) log.Warning("The instanced shader did not compile; meshes are drawn one by one.");
        // Without the batch shader, merged blocks could not be drawn: everything is drawn on its own.
        list.Merge = shader.CanBatch;
    }

    /// <summary>For comparisons: merging and level of detail can be switched off.</summary>
    public DrawList List => list;

    /// <summary>The GPU copies of single meshes (the benchmark's plain drawing shares them).</summary>
    internal GpuMeshes Meshes => meshes;

    // The loop gathers a frame before the last one is shown, so the counts start over at the frame's first view.
    bool countsDue;

    void StartCounts()
    {
        if (!countsDue) return;
        countsDue = false;
        DrawnLastFrame = 0;
        TrianglesLastFrame = triangles;
        triangles = 0;
        CallsLastFrame = (instancedDraws, singleDraws);
        instancedDraws = singleDraws = 0;
    }

    /// <summary>Meshes drawn in the last frame, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>Triangles sent in the last frame, over all cameras.</summary>
    public int TrianglesLastFrame { get; private set; }

    /// <summary>Draw calls in the last frame: instanced groups and single meshes.</summary>
    public (int Instanced, int Single) CallsLastFrame { get; private set; }

    // ---------------------------------------------------------------- the phases

    /// <summary>Frames a new scene is given to draw what it needs before the last scene's meshes go.</summary>
    const int SceneSettleFrames = 90;
    int sceneGeneration = -1;
    long sceneFrame = -1;

    /// <summary>
    /// True once a frame, a little after a scene load, when the last scene's GPU copies have been let go (the host
    /// may then hand the freed memory back to the system).
    /// </summary>
    public bool ReleasedLastScene { get; private set; }

    /// <summary>Before anything is drawn: this frame's drawables, and the merged blocks on the GPU.</summary>
    public void Gather(Engine engine)
    {
        frame++;
        ReleasedLastScene = false;
        if (engine.Scenes.Generation != sceneGeneration) { sceneGeneration = engine.Scenes.Generation; sceneFrame = frame; }
        else if (sceneFrame >= 0 && frame - sceneFrame == SceneSettleFrames)
        {
            // Whatever the new scene has not drawn by now was the last scene's: it goes at once, not minutes later.
            meshes.EvictUnusedFor(SceneSettleFrames);
            ReleasedLastScene = true;
        }
        countsDue = true;
        meshes.EndFrame();
        list.Gather(engine);
        batchMeshes.Sync(list.Batches);
        // A still view's picture no view has shown for a while (the menu left for a match) goes.
        if (backdrop.Id != 0 && frame - backdropUsed > 120)
        {
            Raylib.UnloadRenderTexture(backdrop);
            backdrop = default;
        }
    }

    /// <summary>Before BeginDrawing: the extra cameras' pictures, in their depth order.</summary>
    public void DrawTargets(Engine engine)
    {
        targetCameras.Clear();
        var cameras = engine.Cameras;
        for (int i = 0; i < cameras.Count; i++)   // indexed: an interface's enumerator would allocate every frame
        {
            var cam = cameras[i];
            if (cam.Target is not null && cam.Enabled && !cam.IsRemoved && cam.Owner.ActiveInHierarchy) targetCameras.Add(cam);
        }
        targetCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        long now = Stopwatch.GetTimestamp();
        foreach (var cam in targetCameras)
        {
            var tt = Target(cam.Target!);
            if (!Due(tt, cam.Target!.MaxRate, now)) continue;
            Raylib.BeginTextureMode(tt.Texture);
            DrawView(engine, cam, cam.Target!.Width, cam.Target.Height, covered: false);
            Raylib.EndTextureMode();
            tt.DrawnAt = now;
        }
        EvictTargets();
    }

    /// <summary>
    /// What the main camera sees, worked out ahead of its drawing; kept until another view is prepared, so a frame
    /// that draws the radar's picture works it out again.
    /// </summary>
    public void PrepareMain(Engine engine)
    {
        if (MainCamera(engine) is { } cam) list.PrepareOnce(cam, engine.Screen.Width, engine.Screen.Height, engine.Environment, Covered(cam));
    }

    /// <summary>
    /// Inside BeginDrawing: the main camera's view, or a plain background without one. With a <paramref name="part"/>
    /// (a still view, see <see cref="AddStillChanges"/>), only that part of the screen is drawn again; the caller
    /// has the scissor on it.
    /// </summary>
    public void DrawMain(Engine engine, PixelBox? part = null)
    {
        StartCounts();
        var cam = MainCamera(engine);
        clipPart = part;
        if (cam is null) Raylib.ClearBackground(RaylibSpace.Color(engine.Environment.FogColor.Scaled(0.35f)));
        else DrawView(engine, cam, engine.Screen.Width, engine.Screen.Height, Covered(cam));
        clipPart = null;
    }

    PixelBox? clipPart;

    /// <summary>
    /// Whether the screen's view leaves out what the interface's opaque panels hide. A still view does not: its kept
    /// picture of the blocks must hold what a closing panel uncovers.
    /// </summary>
    static bool Covered(PCamera cam) => cam.Target is null && !cam.StillBackdrop;

    /// <summary>One thing drawn over a still view's picture, as last drawn.</summary>
    readonly record struct StillThing(MeshRenderer Renderer, Matrix4x4 World, MeshData Mesh, Rgba Color, TextureRef? Texture, Rectangle Bounds);

    List<StillThing> stillNow = new(), stillShown = new();
    bool stillShownValid;

    /// <summary>
    /// When the main view is a still view whose kept picture is up to date and nothing in it bursts or shatters:
    /// adds where the things drawn over that picture changed since the last frame (where each was, where it is) and
    /// returns true. Otherwise false: the whole screen must be drawn. Called once a frame, before drawing.
    /// </summary>
    public bool AddStillChanges(Engine engine, DamageArea area)
    {
        var cam = MainCamera(engine);
        int width = engine.Screen.Width, height = engine.Screen.Height;
        stillNow.Clear();
        bool usable = cam is { StillBackdrop: true, Target: null } && list.Merge && backdrop.Id != 0
            && BackdropKeyOf(engine.Environment, cam, width, height) == backdropKey && list.Shatters.Count == 0 && !AnyBurstPlaying();
        if (usable)
        {
            list.PrepareOnce(cam!, width, height, engine.Environment);
            var screen = engine.Screen;
            for (int k = 0; k < list.DrawnCount && usable; k++)
            {
                ref readonly var it = ref list.InOrder(k);
                if (ScreenBounds(cam!, screen, it.Center, it.Radius) is not { } bounds) { usable = false; break; }
                var mesh = it.LookAt(list.IsFar(k));
                stillNow.Add(new StillThing(it.Renderer, it.World, mesh, it.Color, it.Texture, bounds));
            }
        }
        if (usable && stillShownValid)
        {
            int n = Math.Max(stillNow.Count, stillShown.Count);
            for (int i = 0; i < n; i++)
            {
                if (i < stillNow.Count && i < stillShown.Count && SameThing(stillNow[i], stillShown[i])) continue;
                // A thing wholly under an opaque panel (the turning ball behind the welcome dialog) changes nothing seen.
                if (i < stillShown.Count) area.AddUnlessCovered(stillShown[i].Bounds);
                if (i < stillNow.Count) area.AddUnlessCovered(stillNow[i].Bounds);
            }
        }
        (stillNow, stillShown) = (stillShown, stillNow);
        stillShownValid = usable;
        return usable;
    }

    static bool SameThing(in StillThing a, in StillThing b) =>
        a.Renderer == b.Renderer && a.World == b.World && a.Mesh == b.Mesh && a.Color == b.Color && a.Texture == b.Texture;

    bool AnyBurstPlaying()
    {
        var bursts = list.Bursts;
        for (int i = 0; i < bursts.Count; i++) if (!bursts[i].Positions.IsEmpty) return true;
        return false;
    }

    /// <summary>Top-left pixels around a sphere as the camera shows it, or null when part of it is behind the near plane.</summary>
    internal static Rectangle? ScreenBounds(PCamera cam, Screen screen, Vector3 centre, float radius)
    {
        Vector3 v = Vector3.Transform(centre, cam.ViewMatrix());
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        if (ScreenRect.OfSphere(v, radius, cam.Near, cam.Orthographic, tanY, cam.OrthographicSize, screen.Width, screen.Height) is not { } r) return null;
        return new Rectangle(r.Left, r.Top, r.Width, r.Height);
    }

    /// <summary>The 3D part of a frame alone, as shown (benchmarks: the same content as the plain baseline).</summary>
    public void DrawWorldFrame(Engine engine)
    {
        Gather(engine);
        DrawTargets(engine);
        Raylib.BeginDrawing();
        DrawMain(engine);
    }

    /// <summary>The camera the screen shows: the main one, else the first enabled one drawing to the screen.</summary>
    public static PCamera? MainCamera(Engine engine)
    {
        if (engine.MainCamera is { } main) return main;
        var cameras = engine.Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i] is { Target: null, Enabled: true, IsRemoved: false } c && c.Owner.ActiveInHierarchy) return c;
        return null;
    }

    /// <summary>The picture of an extra camera once it has drawn one, for interface images (draw with a negative source height).</summary>
    public bool TryGetTarget(RenderTarget target, out Texture2D texture)
    {
        texture = default;
        if (!targets.TryGetValue(target, out var tt)) return false;
        tt.LastUsedFrame = frame;
        texture = tt.Texture.Texture;
        return texture.Id != 0;
    }

    /// <summary>
    /// Whether a picture kept to a rate is due. A little early counts, so at 60 frames a second a rate of 30 draws
    /// every other frame however the frames jitter.
    /// </summary>
    internal static bool Due(long drawnAt, float maxRate, long now, long frequency)
    {
        if (drawnAt == 0 || !(maxRate > 0)) return true;
        return now - drawnAt >= frequency * 0.85 / maxRate;
    }

    static bool Due(TargetTexture tt, float maxRate, long now) => Due(tt.DrawnAt, maxRate, now, Stopwatch.Frequency);

    TargetTexture Target(RenderTarget target)
    {
        if (!targets.TryGetValue(target, out var tt) || tt.Texture.Texture.Width != target.Width || tt.Texture.Texture.Height != target.Height)
        {
            if (tt is not null) Raylib.UnloadRenderTexture(tt.Texture);
            tt ??= new TargetTexture();
            tt.Texture = Raylib.LoadRenderTexture(target.Width, target.Height);
            tt.DrawnAt = 0;
            Raylib.SetTextureFilter(tt.Texture.Texture, TextureFilter.Bilinear);
            targets[target] = tt;
        }
        tt.LastUsedFrame = frame;
        return tt;
    }

    void EvictTargets()
    {
        if (frame % 120 != 0) return;
        foreach (var (rt, tt) in targets)
            if (frame - tt.LastUsedFrame > 300) staleTargets.Add(rt);
        foreach (var rt in staleTargets) { Raylib.UnloadRenderTexture(targets[rt].Texture); targets.Remove(rt); }
        staleTargets.Clear();
    }

    unsafe Texture2D TextureFor(TextureRef t)
    {
        if (textures.TryGetValue(t.Name, out var tex)) return tex;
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
            Array.Fill(pixels, new Color(255, 0, 255, 255));
        }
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

    // ---------------------------------------------------------------- one view

    /// <summary>Prepares what the camera sees, then draws it.</summary>
    void DrawView(Engine engine, PCamera cam, int width, int height, bool covered)
    {
        StartCounts();
        var env = engine.Environment;
        list.PrepareOnce(cam, width, height, env, covered);
        bool fog = cam.FogEnabled && env.FogEnd > 0;
        float fogEnd = MathF.Max(env.FogStart + 0.001f, env.FogEnd);
        int mask = cam.CullingMask;
        shader.SetScene(env.LightDirection, list.LightColor, env.Ambient, cam.Placement.Position, cam.Placement.Forward, env.FogColor, env.FogStart, fogEnd, fog);
        Rlgl.SetClipPlanes(list.Near, list.Far);
        bool still = cam.StillBackdrop && cam.Target is null && list.Merge;
        // A part of a still view has the sky and the merged blocks from the kept picture; a whole frame draws them.
        bool fromPicture = still && clipPart is not null;
        if (fromPicture) DrawPicturePart(width, height);
        else
        {
            if (still) KeepPicture(env, cam, width, height);
            DrawSky(env, cam, width, height);
        }
        Raylib.BeginMode3D(RaylibSpace.Camera(cam));

        // The merged blocks first: their buildings hide much of what comes after.
        if (!fromPicture) DrawBatches();
        Rasteriser.HandOver();
        // Over a still picture the depth buffer keeps the picture's depth, so a part of the screen can be redrawn
        // without copying it again: the things drawn over it (the menu's one turning ball) are tested against it
        // but write none.
        if (still) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
        DrawRuns(list.OpaqueRuns);
        if (still) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }
        Rasteriser.HandOver();
        DrawParticles(mask);

        var transparent = list.TransparentRuns;
        if (transparent.Length > 0 || list.Shatters.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            DrawRuns(transparent);
            DrawShatters(mask, env);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        DrawnLastFrame += list.DrawnCount + list.BatchDraws.Length;
    }

    /// <summary>What a still view's picture was drawn from: it is kept while all of this stays the same.</summary>
    readonly record struct BackdropKey(Vector3 Position, Quaternion Rotation, float FieldOfView, int Width, int Height, int Batches,
        Rgba Background, Rgba Fog, Rgba? SkyTop, float FogStart, float FogEnd, Vector3 Light, float Ambient, Rgba LightColor, int Mask);

    BackdropKey BackdropKeyOf(Platform.Rendering.Environment env, PCamera cam, int width, int height) =>
        new(cam.Placement.Position, cam.Placement.Rotation, cam.FieldOfView, width, height, list.BatchGeneration,
            cam.Background, env.FogColor, env.SkyTop, env.FogStart, env.FogEnd, env.LightDirection, env.Ambient, list.LightColor, cam.CullingMask);

    RenderTexture2D backdrop;
    BackdropKey backdropKey;
    long backdropUsed;

    BackdropKey? pictureWanted;

    /// <summary>
    /// A still view's picture of the sky and the merged blocks, for the frames that redraw only parts of the screen.
    /// It is made once what it shows has held for a frame: the first frame (the game's start, a new window size)
    /// shows without waiting for it, and a view that keeps changing makes none.
    /// </summary>
    void KeepPicture(Platform.Rendering.Environment env, PCamera cam, int width, int height)
    {
        var key = BackdropKeyOf(env, cam, width, height);
        backdropUsed = frame;
        if (backdrop.Id != 0 && key == backdropKey) return;
        if (pictureWanted != key)
        {
            pictureWanted = key;
            return;
        }
        if (backdrop.Id != 0 && (backdrop.Texture.Width != width || backdrop.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(backdrop);
            backdrop = default;
        }
        if (backdrop.Id == 0) backdrop = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(backdrop);
        DrawSky(env, cam, width, height);
        Raylib.BeginMode3D(RaylibSpace.Camera(cam));
        DrawBatches();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        backdropKey = key;
    }

    /// <summary>
    /// The picture's colour in the part being redrawn, drawn as a square over the screen inside the part's scissor,
    /// pixel for pixel and unblended. The depth there is still the picture's (what is drawn over it writes none, see
    /// DrawView). A copy (a framebuffer blit) would make llvmpipe finish all the frame's parts so far before it,
    /// waking every thread of it once more for each part, and costs tens of milliseconds the first time.
    /// </summary>
    void DrawPicturePart(int width, int height)
    {
        backdropUsed = frame;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(backdrop.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The background: with fog, a sky from its overhead colour down to the fog's at the horizon (the ground ends in
    /// fog, so the world's edge melts into it); otherwise the camera's flat colour.
    /// </summary>
    static void DrawSky(Platform.Rendering.Environment env, PCamera cam, int width, int height)
    {
        if (cam.Orthographic || !cam.FogEnabled || env.FogEnd <= 0)
        {
            Raylib.ClearBackground(RaylibSpace.Color(cam.Background));
            return;
        }
        Rgba horizon = env.FogColor, top = env.SkyTop ?? cam.Background;
        Raylib.ClearBackground(RaylibSpace.Color(horizon));
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float pitch = MathF.Asin(Math.Clamp(cam.Placement.Forward.Y, -1f, 1f));
        // Screen row (from the top) of the rays at an elevation, for a camera that does not roll.
        float Row(float elevationDeg)
        {
            float a = elevationDeg * MathUtil.Deg2Rad - pitch;
            if (a >= 1.55f) return float.NegativeInfinity;
            if (a <= -1.55f) return float.PositiveInfinity;
            return (1f - MathF.Tan(a) / tanY) * 0.5f * height;
        }
        float y0 = Row(0), y1 = Row(SkyFadeDegrees);
        if (y0 <= 0) return;
        Rgba At(float y) => y >= y0 ? horizon : y <= y1 ? top : Rgba.Lerp(top, horizon, (y - y1) / MathF.Max(1e-3f, y0 - y1));
        float from = Math.Clamp(y1, 0, height), to = Math.Clamp(y0, 0, height);
        if (from > 0) Raylib.DrawRectangle(0, 0, width, (int)MathF.Ceiling(from), RaylibSpace.Color(top));
        if (to > from)
            Raylib.DrawRectangleGradientV(0, (int)from, width, (int)MathF.Ceiling(to - from), RaylibSpace.Color(At(from)), RaylibSpace.Color(At(to)));
    }

    /// <summary>Each run of look-alike items: one instanced draw when it is long enough, else one draw each.</summary>
    void DrawRuns(ReadOnlySpan<DrawRun> runs)
    {
        foreach (var run in runs)
        {
            var gpu = meshes.Get(run.Mesh);
            var texture = TextureOf(run.Texture);
            if (run.Count >= 3 && shader.CanInstance) DrawInstanced(run, gpu, texture);
            else
                for (int k = run.Start; k < run.Start + run.Count; k++) DrawSingle(in list.InOrder(k), run.Unlit, gpu, texture);
        }
    }

    void DrawInstanced(in DrawRun run, GpuMesh gpu, Texture2D texture)
    {
        int count = run.Count;
        if (instances.Length < count) instances = new Matrix4x4[Math.Max(count, instances.Length * 2)];
        for (int i = 0; i < count; i++)
        {
            ref readonly var it = ref list.InOrder(run.Start + i);
            Matrix4x4 m = RaylibSpace.Model(it.World);
            // The projective row carries the colour; the shader puts 0, 0, 0, 1 back.
            var c = RaylibSpace.Color(it.Color);
            m.M41 = c.R / 255f; m.M42 = c.G / 255f; m.M43 = c.B / 255f; m.M44 = c.A / 255f;
            instances[i] = m;
        }
        var program = shader.For(instanced: true, textured: texture.Id != shader.WhiteTexture.Id, gpu.Flat);
        program.SetSurface(Color.White, texture);
        program.SetUnlit(run.Unlit);
        var parts = gpu.Parts;
        for (int p = 0; p < parts.Length; p++) { Raylib.DrawMeshInstanced(parts[p], program.Material, instances, count); triangles += parts[p].TriangleCount * count; }
        instancedDraws++;
    }

    void DrawSingle(in DrawItem it, bool unlit, GpuMesh gpu, Texture2D texture)
    {
        var program = shader.For(instanced: false, textured: texture.Id != shader.WhiteTexture.Id, gpu.Flat);
        program.SetSurface(RaylibSpace.Color(it.Color), texture);
        program.SetUnlit(unlit);
        Matrix4x4 m = RaylibSpace.Model(it.World);
        var parts = gpu.Parts;
        for (int p = 0; p < parts.Length; p++) { Raylib.DrawMesh(parts[p], program.Material, m); triangles += parts[p].TriangleCount; }
        singleDraws++;
    }

    Texture2D TextureOf(TextureRef? t) => t is null ? shader.WhiteTexture : TextureFor(t);

    /// <summary>Merged blocks: the core whole and the ranges of the far and dot looks the draw list chose.</summary>
    unsafe void DrawBatches()
    {
        var draws = list.BatchDraws;
        if (draws.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // The flat blocks through the flat shader, then any others through the smooth one.
        if (DrawBatchPass(draws, shader.BatchFlat, mvp, flat: true)) DrawBatchPass(draws, shader.Batch, mvp, flat: false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Draws the blocks' meshes that are flat (or not); true when some were left for the other pass.</summary>
    bool DrawBatchPass(ReadOnlySpan<BatchDraw> draws, LitShader.Program program, Matrix4x4 mvp, bool flat)
    {
        Rlgl.EnableShader(program.Shader.Id);
        Rlgl.SetUniformMatrix(program.Mvp, mvp);
        bool left = false;
        foreach (ref readonly var d in draws)
        {
            var gpu = batchMeshes.Of(d.Batch);
            left |= !DrawRange(gpu.Core, d.Core, gpu.CoreFlat == flat);
            left |= !DrawRange(gpu.Far, d.Far, gpu.FarFlat == flat);
            left |= !DrawRange(gpu.Dot, d.Dot, gpu.DotFlat == flat);
        }
        return left;
    }

    /// <summary>False when the range has triangles but belongs to the other pass.</summary>
    unsafe bool DrawRange(Mesh mesh, IndexRange range, bool thisPass)
    {
        if (range.Count <= 0 || mesh.VaoId == 0) return true;
        if (!thisPass) return false;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(range.Start, range.Count, null);
        triangles += range.Count / 3;
        instancedDraws++;
        return true;
    }

    void DrawParticles(int mask)
    {
        var bursts = list.Bursts;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if ((mask & (1 << (b.Owner.Layer & 31))) == 0) continue;
            float t = b.Lifetime > 0 ? Math.Clamp(b.Age / b.Lifetime, 0f, 1f) : 1f;
            var color = RaylibSpace.Color(Rgba.Lerp(b.Color, b.Color2, t));
            float size = MathF.Max(0.01f, b.Size * (1f - 0.7f * t));
            Vector3 origin = b.Placement.Position;
            foreach (var p in b.Positions)
                Raylib.DrawCube(RaylibSpace.Point(origin + p), size, size, size, color);
        }
    }

    void DrawShatters(int mask, Platform.Rendering.Environment env)
    {
        Vector3 toLight = -MathUtil.SafeNormalize(env.LightDirection);
        var shatters = list.Shatters;
        for (int si = 0; si < shatters.Count; si++)
        {
            var s = shatters[si];
            if ((mask & (1 << (s.Owner.Layer & 31))) == 0) continue;
            float alpha = s.Alpha;
            if (alpha <= 0) continue;
            int n = Math.Min(s.Centers.Length, Math.Min(s.Turns.Length, s.Corners.Length / 3));
            for (int i = 0; i < n; i++)
            {
                Quaternion q = s.Turns[i];
                Vector3 c = s.Centers[i];
                Vector3 a = c + Vector3.Transform(s.Corners[i * 3], q);
                Vector3 b = c + Vector3.Transform(s.Corners[i * 3 + 1], q);
                Vector3 d = c + Vector3.Transform(s.Corners[i * 3 + 2], q);
                // Light each piece by its face, either side (pieces tumble).
                float lit = MathF.Abs(Vector3.Dot(MathUtil.SafeNormalize(Vector3.Cross(b - a, d - a)), toLight));
                float k = env.Ambient + (1 - env.Ambient) * lit;
                var color = RaylibSpace.Color(s.Color.Scaled(k), alpha);
                Vector3 ra = RaylibSpace.Point(a), rb = RaylibSpace.Point(b), rd = RaylibSpace.Point(d);
                Raylib.DrawTriangle3D(ra, rb, rd, color);
                Raylib.DrawTriangle3D(ra, rd, rb, color);
            }
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        batchMeshes.Dispose();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var tt in targets.Values) Raylib.UnloadRenderTexture(tt.Texture);
        targets.Clear();
        if (backdrop.Id != 0) Raylib.UnloadRenderTexture(backdrop);
        shader.Dispose();
    }
}
