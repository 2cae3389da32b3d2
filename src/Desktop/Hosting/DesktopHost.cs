using System.Diagnostics;
using GulpCity.Desktop.Audio;
using GulpCity.Desktop.Input;
using GulpCity.Desktop.Interface;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;
using Image = Raylib_cs.Image;
using Raylib_cs;

namespace GulpCity.Desktop.Hosting;

/// <summary>The game in a raylib window: input in, one engine step, the world, the interface and the overlays out.</summary>
public static class DesktopHost
{
    public static int Run(DesktopOptions options)
    {
        // The folder first: a second copy on the same folder says so and leaves before it opens a window.
        DataFolder folder;
        try { folder = HostSetup.OpenDataFolder(options.Start.DataDirectory); }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (!HasDisplay())
        {
            folder.Dispose();
            Console.Error.WriteLine("No display: set DISPLAY or WAYLAND_DISPLAY, or run under xvfb-run.");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var sounds = new Sounds();
        // The game starts (settings, services, engine) on a worker while this thread opens the window: both take
        // a good part of the start and neither needs the other. Nothing else runs meanwhile.
        var start = options.Start with { GamesServer = BuildSettings.GamesServer(options, BuildSettings.LeaderboardUrl, out string? serverProblem) };
        var starting = Task.Run(() => HostSetup.Start(folder, start, GameBridge.Game(options), sounds));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Start.ScreenWidth, options.Start.ScreenHeight, "Gulp City");
        if (!Raylib.IsWindowReady())
        {
            Abandon(starting);
            sounds.Dispose();
            Console.Error.WriteLine("The window could not be opened (no usable OpenGL 3.3?).");
            return 1;
        }
        // The cap is kept by the loop's own pacer: raylib's wakes up late now and then under load.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
        SetIcon();
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        var display = new DesktopDisplay(options.Fullscreen, TargetFps());

        Engine? engine = null;
        try
        {
            var game = starting.GetAwaiter().GetResult();
            engine = game.Engine;
            // The window as it opened (a window manager or fullscreen may have chosen another size).
            engine.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            engine.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            engine.Display = display;
            // Links go to the desktop's opener; without one the player gets the address to copy.
            game.Services.Device.LaunchExternally = true;
            engine.Log.Info($"Gulp City: data folder {folder.Path}; {options}.");
            if (serverProblem is not null) engine.Log.Warning(serverProblem);
            engine.Log.Info(sounds.DeviceReady ? $"Audio: {sounds.Loaded} sounds." : "Audio: no sound device, the game runs silent.");
            // The player's stored window choices, unless the command line or GULP_CITY_FPS said otherwise.
            GameBridge.ApplyStoredDisplay(engine, options.SizeGiven, options.Fullscreen, capGiven: System.Environment.GetEnvironmentVariable("GULP_CITY_FPS") is { Length: > 0 });
            return new Session(engine, game.Services, options, display).Run();
        }
        catch (Exception e)
        {
            if (engine is not null) engine.Log.Error($"The game stopped: {e}");
            else Console.Error.WriteLine($"The game stopped: {e}");
            return 1;
        }
        finally
        {
            engine?.Dispose();
            sounds.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Waits for a start that is no longer wanted and closes what it opened (the engine owns the folder).</summary>
    static void Abandon(Task<StartedGame> starting)
    {
        try { starting.GetAwaiter().GetResult().Engine.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine($"The game stopped: {e.Message}"); }
    }

    /// <summary>The game's icon on the window, from the picture that ships beside the program.</summary>
    static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "gulp-city.png");
        if (!File.Exists(path)) return;
        Image icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>60, or GULP_CITY_FPS (0: as fast as it goes, for measuring).</summary>
    static int TargetFps() =>
        int.TryParse(System.Environment.GetEnvironmentVariable("GULP_CITY_FPS"), out int fps) && fps >= 0 ? fps : 60;

    static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>One run of the window loop with its drawing parts.</summary>
    sealed class Session(Engine engine, LocalServices services, DesktopOptions options, DesktopDisplay display)
    {
        readonly InputMapper input = new(engine.Log);
        bool focusSeen;
        volatile bool interrupted;

        public int Run()
        {
            string fontPath = System.Environment.GetEnvironmentVariable("GULP_CITY_FONT") is { Length: > 0 } f ? f : Fonts.DefaultPath;
            using var fonts = new Fonts(engine.Log, fontPath, Fonts.FallbackPath);
            using var world = new Renderer3D(engine.Log);
            var text = new TextPainter(fonts);
            using var ui = new UiRenderer(text, world);
            var overlays = new OverlayRenderer(text, GameBridge.Overlays(engine, services));

            var stats = new FrameStats(options.ReportFps);
            var observers = new List<IFrameObserver> { stats, frameRate };
            var probe = BenchProbe.FromEnvironment();
            if (probe is not null)
            {
                probe.Attach(engine, world, () => DrawFrame(world, ui, overlays, fonts, screenshot: null), GameBridge.Match);
                observers.Add(probe);
            }
            Console.CancelKeyPress += OnCancel;
            SubBufferPresent.Detect(engine.Log);
            try
            {
                engine.LoadInitialScene(options.Start.StartScene);
                long lastStep = 0;
                int cap = display.FrameCap;
                var pacer = new FramePacer(cap);
                // A frame drawn and handed to the rasteriser but not yet shown: the next frame's input and step run
                // while the rasteriser's threads fill it, then it is shown.
                FramePhases? filling = null;
                while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !interrupted)
                {
                    // The settings screen may change the cap at any frame.
                    if (display.FrameCap != cap) pacer = new FramePacer(cap = display.FrameCap);
                    long inputAt = Stopwatch.GetTimestamp();
                    Raylib.PollInputEvents();
                    ReadInput(overlays);

                    long stepAt = Stopwatch.GetTimestamp();
                    // The time since the last step, the pacer's wait included.
                    float dt = lastStep == 0 ? 1f / 60 : (float)((stepAt - lastStep) / (double)Stopwatch.Frequency);
                    lastStep = stepAt;
                    engine.Step(probe?.FixedStep ?? dt);
                    long stepDoneAt = Stopwatch.GetTimestamp();
                    // What the next frame shows is gathered before the last is shown: the wait for its pixels
                    // does this thread's share of the next.
                    Gather(world, ui, overlays);
                    long gatherTicks = Stopwatch.GetTimestamp() - stepDoneAt;

                    if (filling is { } previous && Show(previous, pacer, observers, stats, probe)) { filling = null; break; }

                    long drawAt = Stopwatch.GetTimestamp();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    DrawFrame(world, ui, overlays, fonts, screenshot: null, inLoop: true, gathered: true);
                    long drawBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (world.ReleasedLastScene) FreedMemory.GiveBack();
                    // The first frame is shown at once, so the start shows no later.
                    bool overlap = stats.Frames > 0 && Overlap(stats.Frames);
                    var drawn = new FramePhases(stats.Frames, inputAt, stepAt, stepDoneAt, drawAt, worldDrawnAt, Stopwatch.GetTimestamp(), 0, 0, 0, drawBytes, overlap, gatherTicks);
                    filling = drawn;
                    if (!overlap)
                    {
                        filling = null;
                        if (Show(drawn, pacer, observers, stats, probe)) break;
                    }
                }
                if (filling is { } last) Show(last, pacer, observers, stats, probe);
                stats.Report(engine.Log, world);
                if (options.Screenshot is { } path)
                {
                    // The last frame is drawn once more and read back before it is shown.
                    DrawFrame(world, ui, overlays, fonts, screenshot: path);
                    Raylib.EndDrawing();
                }
                return 0;
            }
            finally { Console.CancelKeyPress -= OnCancel; input.Dispose(); }
        }

        /// <summary>The window's keys, size, focus and pointer, into the engine.</summary>
        void ReadInput(OverlayRenderer overlays)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) GameBridge.ToggleFullscreen(engine);
            TrackPause();
            engine.Screen.Width = Raylib.GetScreenWidth();
            engine.Screen.Height = Raylib.GetScreenHeight();
            overlays.Layout(engine.Screen.Width, engine.Screen.Height);
            input.Map(engine.Input, engine.Screen.Height, overlays);
        }

        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            // Ctrl+C ends the loop so the settings are saved on the way out.
            e.Cancel = true;
            interrupted = true;
        }

        /// <summary>Minimised, or unfocused after having had the focus (a window manager-less X server never gives it).</summary>
        void TrackPause()
        {
            bool focused = Raylib.IsWindowFocused();
            focusSeen |= focused;
            background = Raylib.IsWindowMinimized() || (focusSeen && !focused);
            engine.SetApplicationPaused(background);
        }

        bool background;

        long worldDrawnAt;

        readonly StillFrames still = new();
        long lastInputAt;
        static readonly long RestAfterTicks = Stopwatch.Frequency * 2;

        /// <summary>Draws the frame, whole or only where it changed (see <see cref="StillFrames"/>).</summary>
        /// <param name="inLoop">False for a frame drawn outside the loop (the benchmark's, a screenshot's): drawn whole, then swapped.</param>
        /// <param name="gathered">True when <see cref="Gather"/> has already run for this frame.</param>
        void DrawFrame(Renderer3D world, UiRenderer ui, OverlayRenderer overlays, Fonts fonts, string? screenshot, bool inLoop = false, bool gathered = false)
        {
            if (!gathered) Gather(world, ui, overlays);
            // The extra cameras' pictures (the radar's) first: drawn after the main view, they cost more.
            world.DrawTargets(engine);
            bool focusMoved = background != wasBackground;
            wasBackground = background;
            var area = still.Plan(engine, world, ui, overlays, fonts, wholeSwap: !inLoop || screenshot is not null || display.ShowFrameRate, exposed: focusMoved);
            Raylib.BeginDrawing();
            if (area.Full)
            {
                world.DrawMain(engine);
                Rasteriser.HandOver();
                worldDrawnAt = Stopwatch.GetTimestamp();
                ui.DrawSurveyed();
                overlays.Draw(Raylib.GetMousePosition());
                if (display.ShowFrameRate) DrawFrameRate();
            }
            else
            {
                // Each changed part drawn as the whole frame would be, inside its scissor.
                Rasteriser.Held = true;
                foreach (var part in area.Rects)
                {
                    ScreenClip.BeginPart(part);
                    world.DrawMain(engine, part);
                    ui.DrawSurveyed(part);
                    overlays.Draw(Raylib.GetMousePosition());
                    ScreenClip.EndPart();
                }
                Rasteriser.Held = false;
                if (CheckParts) CompareWithWhole(world, ui, overlays, area);
                worldDrawnAt = Stopwatch.GetTimestamp();
            }
            ui.Shown();
            fonts.EndFrame();
            if (screenshot is not null) Save(screenshot);
            // The rest of the frame goes to the rasteriser now, to be filled while the next frame steps.
            else if (inLoop) Rasteriser.HandOver();
        }

        static readonly Platform.Rendering.ScreenRect[] Everywhere = [new(-1e30f, -1e30f, 1e30f, 1e30f)];

        /// <summary>What the scene and the interface show now, collected without drawing a pixel.</summary>
        void Gather(Renderer3D world, UiRenderer ui, OverlayRenderer overlays)
        {
            world.Gather(engine);
            // Only a still view can be redrawn in parts: elsewhere nothing needs the pieces' looks.
            ui.Survey(engine, interactive: !overlays.Modal, describe: SubBufferPresent.Available && Renderer3D.MainCamera(engine) is { StillBackdrop: true });
            // The world under the interface's opaque panels (the results, a dialog) or under an ad is not drawn to be
            // painted over.
            world.List.SetCovers(overlays.HidesScreen ? Everywhere : ui.Covers());
            world.PrepareMain(engine);
        }

        bool wasBackground;

        readonly FrameRateMeter frameRate = new();

        /// <summary>The frame rate in the bottom-left corner, coloured as it falls.</summary>
        void DrawFrameRate()
        {
            int fps = frameRate.Fps;
            var color = fps >= 30 ? Color.Lime : fps >= 15 ? Color.Orange : Color.Red;
            Raylib.DrawText(frameRate.Label, 10, Raylib.GetScreenHeight() - 30, 20, color);
        }

        /// <summary>GULP_CITY_CHECK_PARTS=1: every partly redrawn frame is drawn whole too and the two compared (slow; for development).</summary>
        static readonly bool CheckParts = System.Environment.GetEnvironmentVariable("GULP_CITY_CHECK_PARTS") == "1";

        unsafe void CompareWithWhole(Renderer3D world, UiRenderer ui, OverlayRenderer overlays, Rendering.DamageArea area)
        {
            Rlgl.DrawRenderBatchActive();
            Image parts = Raylib.LoadImageFromScreen();
            world.DrawMain(engine);
            ui.DrawSurveyed();
            overlays.Draw(Raylib.GetMousePosition());
            Rlgl.DrawRenderBatchActive();
            Image whole = Raylib.LoadImageFromScreen();
            int n = parts.Width * parts.Height, differ = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            var a = (uint*)parts.Data;
            var b = (uint*)whole.Data;
            for (int i = 0; i < n; i++)
            {
                if (a[i] == b[i]) continue;
                differ++;
                int x = i % parts.Width, y = i / parts.Width;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
            if (differ > 0) engine.Log.Warning($"Parts check: {differ} pixels differ from the whole frame, within ({x0},{y0})-({x1},{y1}); parts {string.Join(" ", area.Rects)}; pieces there:{ui.PiecesAt(new Rectangle(x0, y0, x1 - x0 + 1, y1 - y0 + 1))}.");
            else partsChecked++;
            if (partsChecked % 300 == 1 && differ == 0) engine.Log.Info($"Parts check: {partsChecked} partly redrawn frames matched the whole frame.");
            Raylib.UnloadImage(parts);
            Raylib.UnloadImage(whole);
        }

        int partsChecked;


        /// <summary>
        /// GULP_CITY_OVERLAP=0 shows each frame before the next one steps; =alternate takes turns every 30 frames, so
        /// a benchmark can set the two side by side in one run (for comparisons).
        /// </summary>
        static readonly string? OverlapMode = System.Environment.GetEnvironmentVariable("GULP_CITY_OVERLAP");

        static bool Overlap(long frame) => OverlapMode switch
        {
            "0" => false,
            "alternate" => frame / 30 % 2 == 0,
            _ => true,
        };

        /// <summary>
        /// Shows a drawn frame, waits for its slot and tells the observers. True when the loop should end (the
        /// benchmark is done, or the frames asked for on the command line are shown).
        /// </summary>
        bool Show(FramePhases drawn, FramePacer pacer, List<IFrameObserver> observers, FrameStats stats, BenchProbe? probe)
        {
            long presentAt = Stopwatch.GetTimestamp();
            Present();
            long paceAt = Stopwatch.GetTimestamp();
            // Out of sight, the game is paused: a few frames a second keep the window alive.
            pacer.Background = background;
            // A menu left alone redraws only the turning ball and a pulsing button: half the rate does.
            if (input.Active) lastInputAt = paceAt;
            pacer.Resting = still.ThroughSubBuffer && paceAt - lastInputAt > RestAfterTicks;
            pacer.Wait();
            var frame = drawn with { PresentAt = presentAt, PaceAt = paceAt, EndAt = Stopwatch.GetTimestamp() };
            foreach (var o in observers) o.FrameDone(in frame);
            return probe is { Finished: true } || (options.Frames is { } limit && stats.Frames >= limit);
        }

        /// <summary>
        /// In place of EndDrawing: a swap, or only the changed parts copied to the window. Input is read at the top
        /// of the loop, not here: the next frame's step comes between the drawing and this.
        /// </summary>
        void Present()
        {
            Rlgl.DrawRenderBatchActive();
            if (still.ThroughSubBuffer) SubBufferPresent.Present(still.ToShow, still.Area.Screen.Height);
            else Raylib.SwapScreenBuffer();
        }

        void Save(string path)
        {
            try
            {
                string full = Path.GetFullPath(path);
                if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
                Rlgl.DrawRenderBatchActive();
                Image img = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(img, full);
                Raylib.UnloadImage(img);
                if (ok) engine.Log.Info($"Screenshot saved to {full}.");
                else engine.Log.Error($"Screenshot could not be written to {full}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                engine.Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            }
        }
    }
}
