using GulpCity.Platform.Audio;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;

namespace GulpCity.Platform.Core;

/// <summary>
/// One running game world and its frame loop. The frame, in order: input sampled and routed to the interface;
/// clock; provider callbacks; first-run hooks of behaviours that became ready since the last frame; physics steps
/// (step hooks, world step, contact and trigger events); first-run hooks again (for what the steps enabled);
/// frame hooks; routines and delayed calls; after-frame hooks; removals, a requested scene load, and the settings
/// snapshot (an urgent one is on disk before the frame ends). While a full-screen ad is up none of that runs: the
/// game is in the background, as a phone's app is under an ad, and only the ad plays.
/// </summary>
public sealed partial class Engine : IDisposable
{
    readonly List<SceneObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<SceneObject> toRemove = new();
    readonly List<(SceneObject Obj, double Due)> delayedRemovals = new();
    readonly List<Camera> cameras = new();
    // Behaviours whose type declares a hook order, and those added mid-frame that wait for their place.
    readonly List<Behaviour> ordered = new(), misplaced = new();
    bool stepping;
    int building;
    double physicsAccumulator;
    bool behavioursDirty, disposed;

    /// <summary>
    /// An engine over <paramref name="options"/>' data folder running <paramref name="game"/>. A host hands over what it
    /// made already (the folder opened and locked, the log, the providers, the sound, the wall clock); the engine owns them
    /// from here and makes what is not given: the folder opened from the options, its log file, the local provider
    /// stand-ins, silence, the system's clock.
    /// </summary>
    /// <exception cref="DataFolderException">The data folder is a file, cannot be created, or another copy of the game holds it.</exception>
    public Engine(StartOptions options, SceneRegistry game, DataFolder? folder = null, IServices? services = null, Log? log = null,
        IAudio? audio = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(game);
        Time = time ?? TimeProvider.System;
        Folder = folder ?? DataFolder.Open(options.DataDirectory);
        try
        {
            DataDirectory = Folder.Path;
            Options = options;
            Log = log ?? new Log(Folder.LogPath, options.EchoLog);
            foreach (string note in Folder.LockNotes) Log.Warning(note);
            if (Folder.LockProblem is { } why) Log.Warning(why);
            Random = new GameRandom(options.Seed);
            Settings = new SettingsStore(DataDirectory, Log);
            Services = services ?? new LocalServices(DataDirectory, Log, time: Time);
        }
        catch
        {
            Folder.Dispose();
            throw;
        }
        Audio = audio ?? new SilentAudio();
        Screen = new Screen { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Display = new HeadlessDisplay(Screen);
        DelayedCalls = new DelayedCalls(Clock);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Scenes = new SceneManager(this, game);
        game.EngineStarted(this);
    }

    /// <summary>How this game was started.</summary>
    public StartOptions Options { get; }
    /// <summary>The wall clock, the one the providers read too: game code asks it for the date and time, never the system.</summary>
    public TimeProvider Time { get; }
    public DataFolder Folder { get; }
    public string DataDirectory { get; }
    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public GameRandom Random { get; }
    public Log Log { get; }
    public SettingsStore Settings { get; }
    public IServices Services { get; }
    /// <summary>A message from the engine to the player, such as progress that cannot be saved.</summary>
    public Notice Notice { get; } = new();
    public IAudio Audio { get; }
    public Screen Screen { get; }
    /// <summary>The window's settings; a window host puts its own here before the first scene loads.</summary>
    public IDisplay Display { get; set; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }
    public Rendering.Environment Environment { get; } = new();
    internal DelayedCalls DelayedCalls { get; }
    internal RoutineRunner Routines { get; } = new();

    public IReadOnlyList<SceneObject> Objects => objects;
    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>The renderers, particle bursts, shatter pieces and lights of the scene, listed as they come and go.</summary>
    public Drawables Drawables { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>The first active, enabled camera marked main.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsMain && c.Enabled && !c.IsRemoved && c.Owner.ActiveInHierarchy) return c;
            return null;
        }
    }

    // ---------------------------------------------------------------- application

    /// <summary>True while a full-screen ad holds the game in the background: no game frame runs and the sound is paused.</summary>
    public bool IsSuspended { get; private set; }

    bool Suspend(bool suspended)
    {
        if (IsSuspended == suspended) return suspended;
        IsSuspended = suspended;
        Audio.Paused = suspended;
        ApplyApplicationPause();
        return suspended;
    }

    bool hostPaused;

    /// <summary>
    /// Every frame the game sits suspended behind a full-screen ad, after the ad's own update: behaviours sleep then,
    /// so a registration that must act on the ad (the bot's player closing it) does it here.
    /// </summary>
    public event Action<Engine>? SuspendedFrame;

    /// <summary>The window lost focus or was minimised (true), or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
        hostPaused = paused;
        ApplyApplicationPause();
    }

    // The game hears one pause whether the window went away or an ad came up, as a phone's app does.
    void ApplyApplicationPause()
    {
        bool paused = hostPaused || IsSuspended;
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var b in behaviours.ToArray())
            if (b.IsActiveAndEnabled) SafeCall(b, x => x.CallApplicationPause(paused));
        if (paused) { Settings.Flush(); Services.Flush(); }
    }

    /// <summary>The game's own exit: the host closes after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Quitting: behaviours hear it, then the settings and the analytics are written.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var b in behaviours.ToArray())
            if (!b.IsRemoved && b.Owner.ActiveInHierarchy) SafeCall(b, static x => x.CallApplicationQuit());
        Settings.Dispose();
        Services.Dispose();
        Physics.Dispose();
        Log.Dispose();
        Folder.Dispose();
    }
}
