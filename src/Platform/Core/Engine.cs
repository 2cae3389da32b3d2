using System.Numerics;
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

public sealed class EngineConfig
{
    /// <summary>The data folder; the engine opens (and locks) it unless <see cref="Folder"/> is given.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>The data folder already opened and locked by the host; the engine owns it from here.</summary>
    public DataFolder? Folder { get; init; }
    /// <summary>The providers; the local stand-ins over the data folder when null. The engine owns them.</summary>
    public IServices? Services { get; init; }
    /// <summary>The diagnostic log; the data folder's log file when null. The engine owns it.</summary>
    public Log? Log { get; init; }
    public int Seed { get; init; } = 1;
    public required SceneRegistry Scenes { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public IAudio? Audio { get; init; }
    public bool EchoLog { get; init; } = true;
    /// <summary>A bot steers the player (demo, end-to-end checks, benchmarks).</summary>
    public bool Autoplay { get; init; }
}

/// <summary>
/// One running game world and its frame loop. The frame, in order: input sampled and routed to the interface;
/// clock; provider callbacks; first-run hooks of behaviours that became ready since the last frame; physics steps
/// (step hooks, world step, contact and trigger events); first-run hooks again (for what the steps enabled);
/// frame hooks; routines and delayed calls; after-frame hooks; removals, a requested scene load, and the settings
/// snapshot (an urgent one is on disk before the frame ends).
/// </summary>
public sealed class Engine : IDisposable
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

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { SceneGeneration = Scenes.Generation };
        objects.Add(o);
        if (parent is not null) o.Placement.SetParent(parent.Placement, keepWorld: false);
        if (building == 0) RunCreation(o);
        return o;
    }

    /// <summary>An object that is never live itself; <see cref="Copy(SceneObject, SceneObject?)"/> makes live copies.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var o = CreateObject(name);
        o.IsTemplate = true;
        return o;
    }

    /// <summary>Copies a template (or any object) under a parent, keeping its local placement.</summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null)
    {
        var copy = CopyHierarchy(template, parent);
        return copy;
    }

    /// <summary>Copies a template at a world position and rotation.</summary>
    public SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation)
    {
        building++;
        SceneObject copy;
        try
        {
            copy = CopyHierarchyNoHooks(template, null);
            copy.Placement.SetPositionAndRotation(position, rotation);
        }
        finally { building--; }
        if (building == 0) RunCreationTree(copy);
        return copy;
    }

    SceneObject CopyHierarchy(SceneObject template, SceneObject? parent)
    {
        building++;
        SceneObject copy;
        try { copy = CopyHierarchyNoHooks(template, parent); }
        finally { building--; }
        if (building == 0) RunCreationTree(copy);
        return copy;
    }

    SceneObject CopyHierarchyNoHooks(SceneObject template, SceneObject? parent)
    {
        if (!SceneObject.Exists(template)) throw new InvalidOperationException("Cannot copy an object that no longer exists.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copied = new List<Component>();
        var root = CloneRec(template, parent, map, copied);
        root.IsTemplate = false;
        object? Remap(object? x) => x is not null && map.TryGetValue(x, out var y) ? y : x;
        foreach (var c in copied) c.AfterCopy(Remap);
        return root;
    }

    SceneObject CloneRec(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<Component> copied)
    {
        var o = new SceneObject(this, src.Name) { Tag = src.Tag, Layer = src.Layer, SceneGeneration = Scenes.Generation };
        o.SetActiveSilently(src.ActiveSelf);
        o.IsTemplate = src.IsTemplate;
        objects.Add(o);
        map[src] = o;
        map[src.Placement] = o.Placement;
        if (parent is not null) o.Placement.SetParent(parent.Placement, keepWorld: false);
        o.Placement.LocalPosition = src.Placement.LocalPosition;
        o.Placement.LocalRotation = src.Placement.LocalRotation;
        o.Placement.LocalScale = src.Placement.LocalScale;
        foreach (var c in src.components)
        {
            if (c.IsRemoved) continue;
            var clone = c.CloneForCopy();
            clone.Owner = o;
            o.components.Add(clone);
            map[c] = clone;
            copied.Add(clone);
            OnComponentAdded(o, clone);
        }
        for (int i = 0; i < src.ChildCount; i++) CloneRec(src.GetChild(i), o, map, copied);
        return o;
    }

    /// <summary>Removes an object (and its children) at the end of this frame, or after a delay in scaled seconds.</summary>
    public void Remove(SceneObject obj, float delay = 0f)
    {
        if (!SceneObject.Exists(obj)) return;
        if (delay > 0) { delayedRemovals.Add((obj, Clock.Time + delay)); return; }
        if (obj.PendingRemoval) return;
        obj.PendingRemoval = true;
        toRemove.Add(obj);
    }

    /// <summary>Removes a component now: a removed body leaves its colliders as static ones.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        var o = c.Owner;
        if (c is Behaviour b)
        {
            if (b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
            b.StopAllRoutines();
            SafeCall(b, static x => x.CallRemoved());
            behavioursDirty = true;
        }
        c.IsRemoved = true;
        o.components.Remove(c);
        Physics.OnComponentRemoved(c);
        if (c is Canvas cv) Ui.Unregister(cv);
        if (c is Camera cam) cameras.Remove(cam);
    }

    /// <summary>Any object by name, active or not (null when none).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.IsRemoved && o.Name == name) return o;
        return null;
    }

    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsRemoved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.Get<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsRemoved || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (c is T t && !c.IsRemoved) into.Add(t);
        }
    }

    // ---------------------------------------------------------------- hooks from objects

    internal void OnComponentAdded(SceneObject o, Component c)
    {
        switch (c)
        {
            case Behaviour b:
                behaviours.Add(b);
                pendingStart.Add(b);
                if (building == 0 && o.Created && o.ActiveInHierarchy) CreateBehaviour(b);
                break;
            case Canvas cv: Ui.Register(cv); break;
            case Camera cam: cameras.Add(cam); break;
        }
        Physics.OnComponentAdded(c);
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (c is Behaviour b)
        {
            if (!b.Owner.ActiveInHierarchy || !b.createdHookRun) return;
            if (enabled && !b.activeHookState) { b.activeHookState = true; SafeCall(b, static x => x.CallActivated()); }
            else if (!enabled && b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
            if (enabled && !b.startedHookRun && !pendingStart.Contains(b)) pendingStart.Add(b);
        }
        else Physics.OnEnabledChanged(c);
    }

    internal void OnActivityChanged(SceneObject o, bool active)
    {
        if (building > 0) return;
        ApplyActivity(o, active);
    }

    void ApplyActivity(SceneObject o, bool active)
    {
        // Only objects whose own flag is on change with their parent.
        if (!o.ActiveSelf && active) return;
        if (active)
        {
            if (!o.Created) RunCreation(o);
            else
                foreach (var c in o.components.ToArray())
                    if (c is Behaviour b && b.Enabled && !b.activeHookState && !b.IsRemoved)
                    {
                        b.activeHookState = true;
                        SafeCall(b, static x => x.CallActivated());
                    }
        }
        else
        {
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b)
                {
                    b.StopAllRoutines();
                    if (b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
                }
        }
        Physics.OnActivityChanged(o, active);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) ApplyActivity(child, active);
        }
    }

    internal void OnHierarchyChanged(SceneObject o) => Physics.OnHierarchyChanged(o);

    void RunCreationTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        RunCreation(root);
        for (int i = 0; i < root.ChildCount; i++) RunCreationTree(root.GetChild(i));
    }

    void RunCreation(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.Created = true;
        foreach (var c in o.components.ToArray())
            if (c is Behaviour b && !b.IsRemoved) CreateBehaviour(b);
    }

    void CreateBehaviour(Behaviour b)
    {
        if (!b.createdHookRun)
        {
            b.createdHookRun = true;
            SafeCall(b, static x => x.CallCreate());
        }
        if (b.Enabled && !b.activeHookState && !b.IsRemoved && b.Owner.ActiveInHierarchy)
        {
            b.activeHookState = true;
            SafeCall(b, static x => x.CallActivated());
        }
    }

    void SafeCall(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.Owner.Name}' failed: {e}"); }
    }

    // ---------------------------------------------------------------- scenes

    internal void BuildScene(Action<Engine> build)
    {
        int firstNew = objects.Count;
        building++;
        try { build(this); }
        catch (Exception e) { Log.Error($"Scene build failed: {e}"); }
        finally { building--; }
        // Creation hooks run once the whole scene exists, so references the scene wires are in place.
        for (int i = firstNew; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.IsRemoved && !o.Created && o.ActiveInHierarchy) RunCreation(o);
        }
    }

    internal void ClearSceneObjects()
    {
        var roots = new List<SceneObject>();
        foreach (var o in objects)
            if (!o.IsRemoved && o.Parent is null && !o.KeepAlive) roots.Add(o);
        foreach (var r in roots) RemoveNow(r);
        delayedRemovals.RemoveAll(d => d.Obj.IsRemoved);
        CompactLists();
        physicsAccumulator = 0;
    }

    /// <summary>Loads the first scene (or a named one) right away; hosts call this once at start.</summary>
    public void LoadInitialScene(string? name = null)
    {
        int index = name is null ? 0 : Scenes.Registry.IndexOf(name);
        if (index < 0)
        {
            Log.Warning($"Unknown scene '{name}'; starting with '{Scenes.Registry.NameAt(0)}'.");
            index = 0;
        }
        Scenes.LoadNow(index);
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Step(double realDelta)
    {
        Input.Sample();
        // A full-screen ad or a games-services screen takes the pointer and the back key.
        Ui.Blocked = Services.CoversGame;
        Ui.Process();
        Clock.BeginFrame(realDelta);
        Services.Update(Clock.UnscaledDeltaTime);
        Notice.Update(Clock.UnscaledDeltaTime);

        RunStarts();
        if (Clock.TimeScale > 0)
        {
            physicsAccumulator += Clock.DeltaTime;
            int guard = 0;
            while (physicsAccumulator >= Clock.FixedStep - 1e-6 && guard++ < 8)
            {
                physicsAccumulator -= Clock.FixedStep;
                Clock.EnterPhysics();
                try
                {
                    int n = behaviours.Count;
                    for (int i = 0; i < n; i++)
                    {
                        var b = behaviours[i];
                        if (b.hooks.PhysicsStep && b.startedHookRun && b.IsActiveAndEnabled) SafeCall(b, static x => x.CallPhysicsStep());
                    }
                    Physics.Step(Clock.FixedStep);
                }
                finally { Clock.LeavePhysics(); }
            }
            if (guard >= 8) physicsAccumulator = 0;
        }

        RunStarts();
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.hooks.Frame && b.startedHookRun && b.IsActiveAndEnabled) SafeCall(b, static x => x.CallFrame());
            }
        }
        Routines.Run(Clock);
        DelayedCalls.Run();
        {
            int n = behaviours.Count;
            for (int i = 0; i < n; i++)
            {
                var b = behaviours[i];
                if (b.hooks.AfterFrame && b.startedHookRun && b.IsActiveAndEnabled) SafeCall(b, static x => x.CallAfterFrame());
            }
        }
        EndOfFrame();
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsRemoved || b.startedHookRun) { pendingStart.RemoveAt(i--); continue; }
            if (!b.IsActiveAndEnabled || !b.createdHookRun) continue;
            b.startedHookRun = true;
            pendingStart.RemoveAt(i--);
            SafeCall(b, static x => x.CallStart());
        }
    }

    void EndOfFrame()
    {
        if (delayedRemovals.Count > 0)
        {
            for (int i = delayedRemovals.Count - 1; i >= 0; i--)
                if (delayedRemovals[i].Due <= Clock.Time || delayedRemovals[i].Obj.IsRemoved)
                {
                    var o = delayedRemovals[i].Obj;
                    delayedRemovals.RemoveAt(i);
                    Remove(o);
                }
        }
        if (toRemove.Count > 0)
        {
            for (int i = 0; i < toRemove.Count; i++) RemoveNow(toRemove[i]);
            toRemove.Clear();
            CompactLists();
        }
        else if (behavioursDirty) CompactLists();
        if (Scenes.TakeRequest(out int index)) Scenes.LoadNow(index);
        // Money and scores shown this frame are on disk before the frame ends; anything else is written behind.
        if (Settings.EndOfFrame(Clock.UnscaledTime)) Settings.WaitForWrites();
        // One message at a time: a second waits until the first has been read.
        if (Notice.Text is null && Settings.TakeProblem() is { } problem) Notice.Show(problem);
    }

    void RemoveNow(SceneObject o)
    {
        if (o.IsRemoved) return;
        for (int i = o.ChildCount - 1; i >= 0; i--) RemoveNow(o.GetChild(i));
        bool wasActive = o.ActiveInHierarchy;
        foreach (var c in o.components)
        {
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
                if (wasActive && b.activeHookState) { b.activeHookState = false; SafeCall(b, static x => x.CallDeactivated()); }
                if (b.createdHookRun) SafeCall(b, static x => x.CallRemoved());
            }
        }
        foreach (var c in o.components)
        {
            c.IsRemoved = true;
            Physics.OnComponentRemoved(c);
            if (c is Canvas cv) Ui.Unregister(cv);
            if (c is Camera cam) cameras.Remove(cam);
        }
        o.Placement.Parent?.RemoveChildLink(o.Placement);
        o.Placement.ClearParentLink();
        o.MarkRemoved();
        behavioursDirty = true;
    }

    void CompactLists()
    {
        behaviours.RemoveAll(static b => b.IsRemoved);
        objects.RemoveAll(static o => o.IsRemoved);
        DelayedCalls.CancelForRemoved();
        behavioursDirty = false;
    }

    // ---------------------------------------------------------------- events from physics

    // Indexed loops and direct calls: contacts fire every step and must not allocate.
    internal void DispatchContactBegin(SceneObject target, Contact contact)
    {
        if (target.IsRemoved) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { b.CallContactBegin(contact); }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{target.Name}' failed: {e}"); }
        }
    }

    internal void DispatchTrigger(SceneObject target, Collider other, bool enter)
    {
        if (target.IsRemoved) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.CallTriggerEnter(other);
                else b.CallTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{target.Name}' failed: {e}"); }
        }
    }

    // ---------------------------------------------------------------- application

    /// <summary>The window lost focus or was minimised (true), or came back (false).</summary>
    public void SetApplicationPaused(bool paused)
    {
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
