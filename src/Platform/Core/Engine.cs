using GulpCity.Platform.Audio;
using GulpCity.Platform.Diagnostics;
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
    int building;
    double physicsAccumulator;
    bool behavioursDirty, disposed;

    /// <exception cref="DataFolderException">The data folder is a file, cannot be created, or another copy of the game holds it.</exception>
    public Engine(EngineConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Folder = config.Folder ?? DataFolder.Open(config.DataDirectory);
        try
        {
            DataDirectory = Folder.Path;
            Config = config;
            Log = config.Log ?? new Log(Folder.LogPath, config.EchoLog);
            foreach (string note in Folder.LockNotes) Log.Warning(note);
            if (Folder.LockProblem is { } why) Log.Warning(why);
            Random = new GameRandom(config.Seed);
            Settings = new SettingsStore(DataDirectory, Log);
            Services = config.Services ?? new LocalServices(DataDirectory, Log);
        }
        catch
        {
            Folder.Dispose();
            throw;
        }
        Audio = config.Audio ?? new SilentAudio();
        Screen = new Screen { Width = config.ScreenWidth, Height = config.ScreenHeight };
        DelayedCalls = new DelayedCalls(Clock);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Scenes = new SceneManager(this, config.Scenes);
        config.Scenes.EngineStarted(this);
    }

    public EngineConfig Config { get; }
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
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }
    public Rendering.Environment Environment { get; } = new();
    public bool Autoplay => Config.Autoplay;
    internal DelayedCalls DelayedCalls { get; }
    internal RoutineRunner Routines { get; } = new();

    public IReadOnlyList<SceneObject> Objects => objects;
    public IReadOnlyList<Camera> Cameras => cameras;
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
