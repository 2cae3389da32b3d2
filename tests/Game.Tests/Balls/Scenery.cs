using System.Numerics;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;

namespace GulpCity.Game.Tests.Balls;

/// <summary>Swallowable scenery and fabricated contacts (physics delivers real ones once it is merged).</summary>
static class Scenery
{
    public static SceneObject Add(Engine e, string name, string tag, Vector3 position, SceneObject? group = null)
    {
        var o = e.CreateObject(name, group);
        o.Tag = tag;
        o.Placement.Position = position;
        var body = o.AddComponent<RigidBody>();
        body.Mass = 0.2f;
        // Scenery stays put, so distances in these yards do not depend on whether physics is merged.
        body.UseGravity = false;
        o.AddComponent<BoxCollider>();
        return o;
    }

    public static Contact Touching(SceneObject other, Collider self) => new()
    {
        Other = other,
        OtherCollider = other.Get<Collider>() ?? self,
        OtherBody = other.Get<RigidBody>(),
        ThisCollider = self,
    };

    /// <summary>Taken out of play by a swallow: untagged, no body, no live collider, no parent.</summary>
    public static void AssertSwallowed(SceneObject o)
    {
        Assert.Equal("Untagged", o.Tag);
        Assert.Null(o.Get<RigidBody>());
        Assert.False(o.Get<Collider>()!.Enabled);
        Assert.Null(o.Parent);
    }

    public static void AssertUntouched(SceneObject o, string tag, SceneObject group)
    {
        Assert.Equal(tag, o.Tag);
        Assert.NotNull(o.Get<RigidBody>());
        Assert.True(o.Get<Collider>()!.Enabled);
        Assert.Same(group, o.Parent);
    }

    public static void ResetMatchState()
    {
        GamePlayScript.instance = null!;
        GamePlayScript.isGameStart = true;
        GamePlayScript.isGameComplete = false;
        GamePlayScript.firstname = "Ivory";
        GamePlayScript.secondname = "Desta";
        GamePlayScript.thirdname = "Efe";
        GamePlayScript.fourthname = "Udo";
    }
}
