/*
 * Builds a real engine on an empty scene and gives tests short ways to place boxes and balls,
 * drive them and record what they hit. A test creates its objects, adds drivers or logs, and then
 * advances time, which moves only when it asks for frames. Game code runs through two behaviours:
 * one sets a body's velocity on each physics step, the other writes down contacts and triggers in
 * the order they arrive. Disposal ends the engine and removes its data directory.
 */
using System.Numerics;
using GulpCity.Platform.Core;
using GulpCity.Platform.Hosting;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Scenes;

namespace GulpCity.Platform.Tests.Physics;

/// <summary>A tiny engine for physics tests: objects built by hand, stepped in 1/60 s frames.</summary>
public sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// A fresh name for each instance keeps tests that run side by side out of each other's data.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "gc-phys-" + Guid.NewGuid().ToString("N"));
    public readonly Engine Engine;

    public PhysicsScene(bool gravity = false)
    {
        Engine = new Engine(new StartOptions { DataDirectory = dir }, new SceneRegistry().Add("t", _ => { }));
        Engine.LoadInitialScene();
        // Without gravity a body placed in mid-air stays there, so tests need a floor only when
        // they ask for gravity.
        if (!gravity) Engine.Physics.Gravity = Vector3.Zero;
    }

    public PhysicsWorld Physics => Engine.Physics;

    public void Frames(int n) { for (int i = 0; i < n; i++) Engine.Step(1.0 / 60.0); }
    /// <summary>
    /// Rounds to whole frames: 0.2 s gives 12, and less than half a frame gives none.
    /// </summary>
    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>
    /// A collider without a body is static; a caller that wants it to move adds a RigidBody itself.
    /// </summary>
    public SceneObject Box(string name, Vector3 position, Vector3 size, SceneObject? parent = null)
    {
        var o = Engine.CreateObject(name, parent);
        o.Placement.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false)
    {
        var o = Engine.CreateObject(name);
        o.Placement.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.FreezeRotation = true;
        rb.Continuous = true;
        return o;
    }

    /// <summary>Sets the body's velocity every physics step, as game code drives the balls.</summary>
    public Driver Drive(SceneObject o, Func<int, Vector3> velocity)
    {
        var d = o.AddComponent<Driver>();
        d.Velocity = velocity;
        return d;
    }

    /// <summary>
    /// Attach the log before running frames, since it holds only what arrives after it was added.
    /// Asking again returns the same log.
    /// </summary>
    public static EventLog Log(SceneObject o) => o.Get<EventLog>() ?? o.AddComponent<EventLog>();

    public void Dispose()
    {
        // The engine goes first, so that it is finished with the directory before the delete. A
        // directory that is missing or still in use raises an IOException, which must not fail the
        // test.
        Engine.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public sealed class Driver : Behaviour
{
    public Func<int, Vector3> Velocity = _ => Vector3.Zero;
    public int StepIndex;

    protected override void OnPhysicsStep()
    {
        var rb = Get<RigidBody>();
        // The index passed to the function starts at 0 and advances only on steps where a body is
        // present.
        if (rb is not null) rb.Velocity = Velocity(StepIndex++);
    }
}

/// <summary>Records the contact and trigger events its object receives.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<Contact> Contacts = new();
    public readonly List<(Collider Other, bool Enter)> Triggers = new();
    public Action<Contact>? OnContact;

    public IEnumerable<string> ContactNames => Contacts.Select(c => c.Other.Name);

    protected override void OnContactBegin(Contact contact)
    {
        // Stored before the callback runs, so a callback that reads the list already finds this
        // contact in it.
        Contacts.Add(contact);
        OnContact?.Invoke(contact);
    }

    protected override void OnTriggerEnter(Collider other) => Triggers.Add((other, true));
    protected override void OnTriggerExit(Collider other) => Triggers.Add((other, false));
}
