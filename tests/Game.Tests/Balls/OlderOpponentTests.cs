using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Balls;

public class OlderOpponentTests
{
    static readonly string[] SmallTags = ["Flower", "Trashbin"];

    sealed class Rig : IDisposable
    {
        public GameFixture Game = null!;
        public SimpleAi Ai = null!;
        public SceneObject Ball = null!, Player = null!, Victim = null!, AllGroup = null!;
        public SphereCollider Collider = null!;
        public MeshRenderer Look = null!;
        public Label Points = null!;

        /// <summary>The ball at the origin, a victim at 2, a decoy light pole at 4, a flower at 10.</summary>
        public static Rig Build(string victimTag, float speed = 0)
        {
            var r = new Rig();
            r.Game = GameFixture.StartCustom(e =>
            {
                Scenery.ResetMatchState();
                var small = e.CreateObject("SmallObjects");
                r.AllGroup = e.CreateObject("Scenery");
                r.Victim = Scenery.Add(e, "victim", victimTag, new Vector3(2, 0, 0), SmallTags.Contains(victimTag) ? small : r.AllGroup);
                Scenery.Add(e, "decoy", "LightPole", new Vector3(4, 0, 0), r.AllGroup);
                Scenery.Add(e, "flower", "Flower", new Vector3(10, 0, 0), small);
                r.Player = e.CreateObject("Player");
                r.Player.Tag = "Player";
                r.Player.Placement.Position = new Vector3(0, 0, -40);
                r.Player.AddComponent<SphereCollider>();
                var blast = e.CreateTemplate("Blast");
                blast.AddComponent<ParticleBurst>();

                r.Ball = e.CreateObject("Old opponent");
                r.Ball.AddComponent<RigidBody>().UseGravity = false;
                r.Collider = r.Ball.AddComponent<SphereCollider>();
                r.Look = r.Ball.AddComponent<MeshRenderer>();
                r.Points = e.CreateObject("Points").AddComponent<Label>();
                r.Ai = r.Ball.AddComponent<SimpleAi>();
                r.Ai.speed = speed;
                r.Ai.SmallObjects = small;
                r.Ai.parentObj = r.AllGroup;
                r.Ai.playerpointsText = r.Points;
                r.Ai.AiballPower = e.CreateObject("Power").AddComponent<Label>();
                r.Ai.BlastParticles = blast;
            });
            r.Game.Frames(1);
            return r;
        }

        public void Touch(SceneObject other) => Ai.HandleContact(Scenery.Touching(other, Collider));
        public string? TargetName => Ai.target?.Owner.Name;
        public void Dispose() => Game.Dispose();
    }

    [Theory]
    // tag, power at contact, growth, gain, points label, next target
    [InlineData("Flower", 0.5f, 0.06f, 0.07f, "+ 1.06", "flower")]
    [InlineData("Trashbin", 0.5f, 0.06f, 0.07f, "+ 1.06", "flower")]
    [InlineData("GiveWay", 1.1f, 0.06f, 0.07f, "+ 1.06", "decoy")]
    [InlineData("LightPole", 1.2f, 0.06f, 0.07f, "+ 1.06", "decoy")]
    [InlineData("Street_Divider", 2f, 0.05f, 0.08f, "+ 1.05", "decoy")]
    [InlineData("Tree", 2.3f, 0.1f, 0.04f, "+ 1.1", "victim")]
    [InlineData("Fence", 2.2f, 0.05f, 0.04f, "+ 1.05", "victim")]
    [InlineData("small_buildings", 8f, 0.14f, 0.08f, "10.14", "victim")]
    [InlineData("medium_building", 11f, 0.16f, 0.07f, "10.16", "victim")]
    [InlineData("large_buildings", 20f, 0.13f, 0.07f, "10.13", "victim")]
    public void Swallow_AtThreshold_CarriesTheObjectAlong(string tag, float power, float growth, float gain, string pointsLabel, string nextTarget)
    {
        using var rig = Rig.Build(tag);
        rig.Ai.ballpower = power;

        rig.Touch(rig.Victim);

        Assert.Equal("Untagged", rig.Victim.Tag);
        Assert.Null(rig.Victim.Get<RigidBody>());
        Assert.False(rig.Victim.Get<Collider>()!.Enabled);
        Assert.Same(rig.Ball, rig.Victim.Parent);
        Assert.Equal(new Vector3(2, 0, 0), rig.Victim.Placement.Position);
        Assert.Equal(power + gain, rig.Ai.ballpower);
        Assert.Equal(pointsLabel, rig.Points.Text);
        Assert.Equal(new Vector3(1 + growth), rig.Ball.Placement.LocalScale);
        Assert.Equal(nextTarget, rig.TargetName);

        rig.Game.Frames(2);
        Assert.False(rig.Victim.IsRemoved);
    }

    [Theory]
    [InlineData("GiveWay", 1.1f)]
    [InlineData("LightPole", 1.2f)]
    [InlineData("PicnicTable", 2f)]
    [InlineData("car", 2.3f)]
    [InlineData("Fence", 2.2f)]
    [InlineData("small_buildings", 8f)]
    [InlineData("medium_building", 11f)]
    [InlineData("large_buildings", 20f)]
    public void Swallow_JustBelowThreshold_Bounces(string tag, float threshold)
    {
        using var rig = Rig.Build(tag);
        rig.Ai.ballpower = threshold - 0.01f;

        rig.Touch(rig.Victim);

        Scenery.AssertUntouched(rig.Victim, tag, rig.AllGroup);
        Assert.Equal(threshold - 0.01f, rig.Ai.ballpower);
    }

    [Fact]
    public void StrongerPlayer_BlinksItOffForSixSeconds_AndTheCarriedObjectsVanish()
    {
        using var rig = Rig.Build("Flower");
        rig.Touch(rig.Victim);
        GulpCity.Game.Balls.Ball.ballpower = 3f;

        rig.Touch(rig.Player);

        Assert.True(rig.Ai.inActive);
        Assert.False(rig.Ai.Enabled);
        Assert.Equal(0, rig.Ai.speed);
        Assert.False(rig.Look.Visible);
        var log = rig.Game.Engine.Log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Total Childs : 1", log);
        Assert.Contains("i :0", log);
        rig.Game.Frames(1);
        Assert.True(rig.Victim.IsRemoved);
        rig.Game.Run(0.25);
        Assert.True(rig.Look.Visible);

        rig.Game.Run(5.6);
        Assert.False(rig.Ai.Enabled);
        rig.Game.Run(0.3);
        Assert.True(rig.Ai.Enabled);
        Assert.False(rig.Ai.inActive);
        Assert.False(rig.Ai.blinking);
        Assert.Equal(SimpleAi.RespawnSpeed, rig.Ai.speed);
    }

    [Fact]
    public void PlayerNotStronger_NothingHappens()
    {
        using var rig = Rig.Build("Flower");
        GulpCity.Game.Balls.Ball.ballpower = 1f;

        rig.Touch(rig.Player);

        Assert.False(rig.Ai.inActive);
        Assert.True(rig.Ai.Enabled);
        Assert.DoesNotContain(rig.Game.Engine.Log.Entries, e => e.Message.StartsWith("Total Childs", StringComparison.Ordinal));
    }

    [Fact]
    public void Steering_SetsOnlyTheVelocity_InPhysicsSteps()
    {
        using var rig = Rig.Build("Flower", speed: 3);
        Quaternion facing = rig.Ball.Placement.Rotation;
        rig.Game.Frames(1);

        Assert.Equal("victim", rig.TargetName);
        Assert.Equal(new Vector3(3, 0, 0), rig.Ball.Get<RigidBody>()!.Velocity);
        Assert.Equal(facing, rig.Ball.Placement.Rotation);
    }
}
