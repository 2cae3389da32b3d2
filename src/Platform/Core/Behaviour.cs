using System.Collections;
using System.Reflection;
using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Input;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Storage;

namespace GulpCity.Platform.Core;

/// <summary>
/// Game logic attached to a scene object. Hooks, in the order a frame calls them: OnStart (once, on the first frame
/// the behaviour is enabled; before the physics steps when it was ready at the frame's start), OnPhysicsStep (every
/// 0.02 s of scaled time) and contact/trigger events, OnStart for behaviours those steps enabled, OnFrame, routines and
/// delayed calls, OnAfterFrame. OnCreate runs when the object is first active; OnActivated and
/// OnDeactivated on every change of the behaviour's enabled state or its object's activity.
/// A disabled behaviour gets no step, frame or after-frame hooks; hiding its object stops its routines.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool createdHookRun, startedHookRun, activeHookState;
    internal HookSet hooks;
    // Made with the first routine: most behaviours never start one.
    List<Routine>? routines;

    protected Behaviour() { hooks = HookSet.For(GetType()); }

    public Clock Clock => Engine.Clock;
    public InputState Input => Engine.Input;
    public SettingsStore Settings => Engine.Settings;
    public Log Log => Engine.Log;
    public GameRandom Rng => Engine.Random;
    public SceneManager Scenes => Engine.Scenes;
    public Screen Screen => Engine.Screen;
    public SceneObject Object => Owner;

    public bool IsActiveAndEnabled => Enabled && !IsRemoved && Owner.ActiveInHierarchy;

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnRemoved() { }

    internal void CallCreate() => OnCreate();
    internal void CallStart() => OnStart();
    internal void CallActivated() => OnActivated();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallAfterFrame() => OnAfterFrame();
    internal void CallContactBegin(Contact contact) => OnContactBegin(contact);
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallRemoved() => OnRemoved();

    // ---- routines

    /// <summary>Starts a routine; its first step runs at once, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var r = new Routine(this, steps);
        if (!Owner.ActiveInHierarchy || IsRemoved)
        {
            Log.Warning($"Routine not started: '{Owner.Name}' is inactive.");
            r.Stop();
            return r;
        }
        (routines ??= new()).Add(r);
        Engine.Routines.Add(r);
        r.Advance(Engine.Clock);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) if (i < routines.Count) routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // ---- delayed calls, named by operation

    /// <summary>Calls the named operation of this behaviour after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string operation, float delay)
    {
        MethodInfo? m = FindOperation(GetType(), operation);
        if (m is null)
        {
            Log.Warning($"Delayed call '{operation}' not found on {GetType().Name}.");
            return;
        }
        Engine.DelayedCalls.Schedule(this, operation, m, delay);
    }

    /// <summary>
    /// Calls the named operation after <paramref name="delay"/> scaled seconds and then every <paramref name="repeatRate"/>
    /// seconds, until <see cref="CancelInvoke()"/>. Each call starts a timer of its own, so two of them call twice as often.
    /// </summary>
    public void InvokeRepeating(string operation, float delay, float repeatRate)
    {
        MethodInfo? m = FindOperation(GetType(), operation);
        if (m is null)
        {
            Log.Warning($"Repeating call '{operation}' not found on {GetType().Name}.");
            return;
        }
        if (!(repeatRate > 0))
        {
            Log.Warning($"Repeating call '{operation}' on {GetType().Name} needs a rate above 0; it is called once.");
            Engine.DelayedCalls.Schedule(this, operation, m, delay);
            return;
        }
        Engine.DelayedCalls.ScheduleRepeating(this, operation, m, delay, repeatRate);
    }

    public void CancelInvoke(string operation) => Engine.DelayedCalls.Cancel(this, operation);
    public void CancelInvoke() => Engine.DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string operation) => Engine.DelayedCalls.IsPending(this, operation);

    internal static MethodInfo? FindOperation(Type t, string name)
    {
        for (Type? x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            var m = x.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }

    // ---- conveniences used by game code

    public SceneObject Copy(SceneObject template, SceneObject? parent = null) => Engine.Copy(template, parent);
    public SceneObject Copy(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) => Engine.Copy(template, position, rotation);
    public void Remove(SceneObject? obj, float delay = 0f) { if (obj is not null) Engine.Remove(obj, delay); }
    public void KeepAlive() => Engine.Scenes.KeepAlive(Owner);
    public T? Get<T>() where T : class => Owner.Get<T>();

    protected internal override Component CloneForCopy()
    {
        var b = (Behaviour)base.CloneForCopy();
        b.createdHookRun = b.startedHookRun = b.activeHookState = false;
        b.routines = null;
        return b;
    }

    /// <summary>Remaps fields that point into the copied hierarchy, as an engine copy of a template does.</summary>
    protected internal override void AfterCopy(Func<object?, object?> remap)
    {
        var fields = CopiedFields.For(GetType());
        foreach (var f in fields.References) f.SetValue(this, remap(f.GetValue(this)));
        foreach (var f in fields.Arrays)
        {
            if (f.GetValue(this) is not Array arr) continue;
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++) copy.SetValue(remap(copy.GetValue(i)), i);
            f.SetValue(this, copy);
        }
    }
}

/// <summary>
/// The fields of a behaviour type (below <see cref="Behaviour"/>) that a copy remaps: those holding an object, a
/// component or a placement, and arrays of objects or components. Looked up once per type, not on every copy.
/// </summary>
internal sealed class CopiedFields
{
    public readonly FieldInfo[] References, Arrays;

    CopiedFields(FieldInfo[] references, FieldInfo[] arrays) { References = references; Arrays = arrays; }

    static readonly Dictionary<Type, CopiedFields> cache = new();

    public static CopiedFields For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var known)) return known;
            var references = new List<FieldInfo>();
            var arrays = new List<FieldInfo>();
            for (Type? x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
            {
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly) continue;
                    if (IsSceneType(f.FieldType) || f.FieldType == typeof(Placement)) references.Add(f);
                    else if (f.FieldType.IsArray && IsSceneType(f.FieldType.GetElementType()!)) arrays.Add(f);
                }
            }
            known = new CopiedFields(references.ToArray(), arrays.ToArray());
            cache[t] = known;
            return known;
        }
    }

    static bool IsSceneType(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
}

/// <summary>Which hooks a behaviour type overrides, so the loop skips the rest.</summary>
internal readonly struct HookSet
{
    public readonly bool Frame, PhysicsStep, AfterFrame;
    /// <summary>The types this one's hooks must follow and precede (<see cref="RunsAfterAttribute"/>, <see cref="RunsBeforeAttribute"/>).</summary>
    public readonly Type[] After, Before;

    HookSet(bool frame, bool step, bool after, Type[] runsAfter, Type[] runsBefore)
    {
        Frame = frame; PhysicsStep = step; AfterFrame = after; After = runsAfter; Before = runsBefore;
    }

    public bool Ordered => After.Length > 0 || Before.Length > 0;

    static readonly Dictionary<Type, HookSet> cache = new();

    public static HookSet For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new HookSet(Overrides(t, "OnFrame"), Overrides(t, "OnPhysicsStep"), Overrides(t, "OnAfterFrame"),
                t.GetCustomAttributes<RunsAfterAttribute>(true).Select(a => a.Other).ToArray(),
                t.GetCustomAttributes<RunsBeforeAttribute>(true).Select(a => a.Other).ToArray());
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Behaviour);
}
