using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Balls;

/// <summary>
/// An AI ball in a small yard: its two scenery groups, its labels, a burst template and the player's ball. The ball is
/// an opponent (<see cref="Ai"/>) or the older single-match AI (<see cref="Older"/>).
/// </summary>
sealed class OpponentRig : IDisposable
{
    public GameFixture Game = null!;
    public AiBall Driver = null!;
    public OpponentBall Ai => (OpponentBall)Driver;
    public SimpleAi Older => (SimpleAi)Driver;
    /// <summary>The ball's look, when built with one.</summary>
    public MeshRenderer Look = null!;
    public SceneObject Ball = null!, SmallGroup = null!, AllGroup = null!, PlayerBall = null!, Burst = null!;
    public RigidBody Body = null!;
    public SphereCollider Collider = null!;
    public Label Points = null!, Power = null!, KillFeed = null!;
    readonly Dictionary<string, SceneObject> named = new();

    public SceneObject this[string name] => named[name];

    public readonly record struct Prop(string Name, string Tag, float X, bool Small);

    public static OpponentRig Build(Func<AiBall> make, float speed, params Prop[] props) => Build(make, speed, props, null);

    /// <param name="before">runs at the start of the scene build, after the host reset the game's statics</param>
    /// <param name="withLook">gives the ball a mesh renderer (the older AI blinks it)</param>
    public static OpponentRig Build(Func<AiBall> make, float speed, Prop[] props, Action? before = null, bool withLook = false)
    {
        var r = new OpponentRig();
        r.Game = GameFixture.StartCustom(e =>
        {
            Scenery.ResetMatchState();
            before?.Invoke();
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            r.Points = e.CreateObject("AiPoints", canvas).AddComponent<Label>();
            r.Power = e.CreateObject("AiPower", canvas).AddComponent<Label>();
            r.KillFeed = e.CreateObject("KillFeed", canvas).AddComponent<Label>();
            r.Burst = e.CreateTemplate("Blast");
            r.Burst.AddComponent<ParticleBurst>();

            r.SmallGroup = e.CreateObject("SmallObjects");
            r.AllGroup = e.CreateObject("Scenery");
            foreach (var p in props)
                r.named[p.Name] = Scenery.Add(e, p.Name, p.Tag, new Vector3(p.X, 0, 0), p.Small ? r.SmallGroup : r.AllGroup);

            r.PlayerBall = e.CreateObject("Player");
            r.PlayerBall.Tag = "Player";
            r.PlayerBall.Placement.Position = new Vector3(0, 0, -40);
            r.PlayerBall.AddComponent<SphereCollider>();

            r.Ball = e.CreateObject("Opponent");
            r.Body = r.Ball.AddComponent<RigidBody>();
            r.Body.UseGravity = false;
            r.Collider = r.Ball.AddComponent<SphereCollider>();
            if (withLook) r.Look = r.Ball.AddComponent<MeshRenderer>();
            var ai = (AiBall)r.Ball.Add(make());
            ai.speed = speed;
            ai.playerpointsText = r.Points;
            ai.AiballPower = r.Power;
            if (ai is OpponentBall opponent) opponent.killText = r.KillFeed;
            ai.SmallObjects = r.SmallGroup;
            ai.parentObj = r.AllGroup;
            ai.BlastParticles = r.Burst;
            r.Driver = ai;
        });
        r.Game.Frames(1);
        return r;
    }

    public void Touch(SceneObject other)
    {
        var contact = Scenery.Touching(other, Collider);
        if (Driver is SimpleAi older) older.HandleContact(contact);
        else Ai.HandleContact(contact);
    }
    public void TouchPlayer() => Touch(PlayerBall);

    public string? TargetName => Driver.target?.Owner.Name;

    public void Dispose() => Game.Dispose();
}

/// <summary>An opponent whose calls into the match controller are counted instead.</summary>
sealed class CountingOpponent : OpponentBall
{
    public sealed class Counts { public int Respawns, PlayerKills, Score = -1; }

    public readonly Counts Calls;

    public CountingOpponent() : this(new Counts()) { }

    CountingOpponent(Counts c) : base(new OpponentSlot(
        Name: () => "Probe",
        Respawn: () => c.Respawns++,
        KillFeedDelay: 1.5f,
        SetScore: s => c.Score = s)
    { KillPlayer = () => c.PlayerKills++ })
    {
        Calls = c;
    }
}
