/*
 * Checks that buildings and balls which hide the view turn see-through and later get back exactly
 * the material they had. The first group of tests builds a bare scene with a trigger volume and
 * moves that volume on and off tagged boxes; the second starts Level1 and moves an opponent onto
 * and off the line from the camera to the player. Each test places objects by hand and then runs
 * frames, because the look changes only as the engine steps. Materials are compared by reference
 * where they return, so an equal copy would not pass.
 */
using System.Numerics;
using GulpCity.Game.Presentation;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Presentation;

public class SeeThroughTests
{
    /// <summary>
    /// Far from the things under test, which all stand at z = 0, so the parked volume touches none
    /// of them.
    /// </summary>
    static readonly Vector3 Away = new(0, 0, 100);

    sealed class Rig : IDisposable
    {
        public GameFixture Game = null!;
        public SceneObject Volume = null!;
        public TansparentClass See = null!;
        /// <summary>
        /// One instance serves every covered building, so a swap can be recognised by reference;
        /// its white at alpha 0.3 also differs from the red and blue the tests use.
        /// </summary>
        public readonly Material Glass = new("glass") { Color = new Rgba(1, 1, 1, 0.3f), Transparent = true };

        public static Rig Build()
        {
            var r = new Rig();
            // The callback fills in Volume and See through the captured r, while Game is assigned
            // only once StartCustom returns; code inside the callback must therefore use e, not
            // r.Game.
            r.Game = GameFixture.StartCustom(e =>
            {
                r.Volume = e.CreateObject("SightLine");
                r.Volume.Position = Away;
                r.Volume.Placement.LocalScale = new Vector3(2, 2, 2);
                r.Volume.AddComponent<RigidBody>().IsKinematic = true;
                var box = r.Volume.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                box.Sees = TriggerSees.Static;
                r.See = r.Volume.AddComponent<TansparentClass>();
                r.See.changemats = r.Glass;
            });
            return r;
        }

        /// <summary>
        /// The thing gets a collider but no RigidBody, to suit a volume that sees static things.
        /// Its colour is set before the caller saves Material, so the saved one is the look to come
        /// back.
        /// </summary>
        public MeshRenderer Thing(string tag, float x, Rgba colour)
        {
            var o = Game.Engine.CreateObject(tag + x);
            o.Tag = tag;
            o.Position = new Vector3(x, 0, 0);
            o.AddComponent<BoxCollider>();
            var look = o.AddComponent<MeshRenderer>();
            look.Color = colour;
            return look;
        }

        /// <summary>
        /// Only the x extent varies: 8 wide at 0 takes in things at -2 and 2, while 2 wide at 3
        /// reaches the one at 2 and leaves the other. The frames afterwards let the contacts follow
        /// the move.
        /// </summary>
        public void Cover(float x, float width = 2)
        {
            Volume.Placement.LocalScale = new Vector3(width, 2, 2);
            Volume.Position = new Vector3(x, 0, 0);
            Game.Frames(2);
        }

        public void Leave() { Volume.Position = Away; Game.Frames(2); }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData("small_buildings", true)]
    [InlineData("medium_building", true)]
    [InlineData("large_buildings", true)]
    [InlineData("smallobjects", false)]
    [InlineData("car", false)]
    [InlineData("Tree", false)]
    public void Building_InsideTheVolume_IsSeeThrough_AndGetsExactlyItsOwnLookBack(string tag, bool seeThrough)
    {
        using var rig = Rig.Build();
        var look = rig.Thing(tag, 0, Rgba.Red);
        var own = look.Material;

        rig.Cover(0);
        Assert.Equal(seeThrough, look.Material == rig.Glass);
        Assert.Equal(seeThrough ? rig.Glass.Color : Rgba.Red, look.Color);

        rig.Leave();
        Assert.Same(own, look.Material);
        Assert.Equal(Rgba.Red, look.Color);
        Assert.False(look.Transparent);
    }

    [Fact]
    public void TwoBuildingsInsideAtOnce_EachGetsItsOwnLookBack()
    {
        using var rig = Rig.Build();
        var red = rig.Thing("small_buildings", -2, Rgba.Red);
        var blue = rig.Thing("large_buildings", 2, new Rgba(0, 0, 1));
        Material redOwn = red.Material, blueOwn = blue.Material;

        rig.Cover(0, width: 8);
        Assert.Same(rig.Glass, red.Material);
        Assert.Same(rig.Glass, blue.Material);
        // Either material may be held here, as the order of entry is left open. One field cannot
        // serve two buildings, which is why red and blue must each come back below.
        Assert.True(rig.See.currentMat == redOwn || rig.See.currentMat == blueOwn);

        // One leaves first, then the other.
        rig.Cover(3, width: 2);
        Assert.Same(redOwn, red.Material);
        Assert.Same(rig.Glass, blue.Material);
        rig.Leave();
        Assert.Same(blueOwn, blue.Material);
        Assert.Equal(new Rgba(0, 0, 1), blue.Color);
    }

    [Fact]
    public void BuildingSwallowedWhileInside_IsLeftAlone()
    {
        using var rig = Rig.Build();
        var look = rig.Thing("medium_building", 0, Rgba.Red);
        rig.Cover(0);
        Assert.Same(rig.Glass, look.Material);

        // What a swallow does: untagged at once, out of every contact, gone at the end of the frame.
        look.Owner.Tag = "Untagged";
        look.Owner.Get<BoxCollider>()!.Enabled = false;
        rig.Game.Engine.Remove(look.Owner);
        rig.Leave();

        // With the tag gone the building keeps the glass: leaving the volume must neither restore
        // its look nor raise an error.
        Assert.Same(rig.Glass, look.Material);
        Assert.Empty(rig.Game.Errors);
        // The volume goes on working for the next building.
        var next = rig.Thing("small_buildings", 10, Rgba.Red);
        var own = next.Material;
        rig.Cover(10);
        rig.Leave();
        Assert.Same(own, next.Material);
    }
}

public class SeeThroughBallsTests
{
    static StartedMatch Started()
    {
        var g = GameFixture.StartScene("Level1");
        Assert.True(g.RunUntil(() => GulpCity.Game.Match.GamePlayScript.isGameStart, 5), "the countdown never ended");
        return new StartedMatch(g);
    }

    /// <summary>
    /// Each property looks its object up again on every read, and disposing the record ends the
    /// whole game.
    /// </summary>
    sealed record StartedMatch(GameFixture Game) : IDisposable
    {
        public SceneObject Camera => Game.Engine.MainCamera!.Owner;
        public SceneObject Player => Game.Host.Find("Player")!;
        public SceneObject Opponent => Game.Host.Find("Ball1")!;
        public SeeThroughBalls See => Game.Host.Find("SightLine")!.Get<SeeThroughBalls>()!;
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void AnOpponentBetweenTheCameraAndTheBall_GoesFaintInItsOwnColour_AndComesBackWhenItLeaves()
    {
        using var m = Started();
        var look = m.Opponent.Get<MeshRenderer>()!;
        var own = look.Material;
        var body = m.Opponent.Get<RigidBody>()!;
        // Kinematic, so that physics does not carry the ball away from where the test puts it.
        body.IsKinematic = true;

        m.Opponent.Position = Vector3.Lerp(m.Camera.Position, m.Player.Position, 0.6f);
        m.Game.Frames(1);
        Assert.True(m.See.IsSeeThrough(m.Opponent));
        Assert.True(look.Material.Transparent);
        // Reading both alphas here also shows that the ball's own material was not faded in place;
        // a separate one is worn meanwhile.
        Assert.True(look.Material.Color.A < own.Color.A);
        Assert.Equal((own.Color.R, own.Color.G, own.Color.B), (look.Material.Color.R, look.Material.Color.G, look.Material.Color.B));

        m.Opponent.Position = m.Player.Position + new Vector3(40, 0, 40);
        m.Game.Frames(1);
        Assert.False(m.See.IsSeeThrough(m.Opponent));
        Assert.Same(own, look.Material);
    }

    [Fact]
    public void AnOpponentBesideTheLine_KeepsItsLook()
    {
        using var m = Started();
        var look = m.Opponent.Get<MeshRenderer>()!;
        var own = look.Material;
        m.Opponent.Get<RigidBody>()!.IsKinematic = true;
        // The cross product with the up axis is level and at right angles to the line of sight;
        // normalised and multiplied by 8, it puts the ball exactly 8 units off the line. It needs
        // a camera that is not straight above the player, or the product would be zero.
        var across = Vector3.Normalize(Vector3.Cross(m.Player.Position - m.Camera.Position, Vector3.UnitY));
        m.Opponent.Position = Vector3.Lerp(m.Camera.Position, m.Player.Position, 0.6f) + across * 8;
        m.Game.Frames(1);
        Assert.Same(own, look.Material);
    }
}
