/*
 * Runs the real Level1 scene to check its radar and its pedestrians. Started loads the level and
 * waits for the countdown to end; the tests then compare the radar markers with the opponents'
 * colours and camera layers, or watch people walk and let the player's ball swallow one. Unlike
 * the yard tests, contacts here come from the running game.
 */
using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Balls;
using GulpCity.Game.Match;
using GulpCity.Game.MatchScreen;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Physics;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.Cities;

public class CityLifeTests
{
    /// <summary>
    /// Fails if the match has not begun within 5 seconds, so later checks cannot run against a
    /// frozen countdown. The caller disposes the fixture.
    /// </summary>
    static GameFixture Started()
    {
        var fx = GameFixture.StartScene("Level1");
        fx.Engine.Settings.SetInt(StoredKeys.Ball, 1);
        Assert.True(fx.RunUntil(() => GamePlayScript.isGameStart, 5), "the countdown never ended");
        return fx;
    }

    [Fact]
    public void Radar_ShowsEachOpponentInItsColour_OnALayerOnlyTheMiniMapDraws()
    {
        using var fx = Started();
        fx.Frames(2);
        var radar = fx.Host.Find("Radar")!.Get<Radar>()!;
        Assert.Equal(4, radar.radarObjects.Count);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(Palette.Opponents[k], radar.radarObjects[k].Get<MeshRenderer>()!.Color);
            Assert.Equal(Palette.Opponents[k], radar.borderObjects[k].Get<MeshRenderer>()!.Color);
            // The map marker rides on its ball.
            Assert.Equal(radar.trackerObjs[k].Position, radar.radarObjects[k].Position);
        }
        int map = Layers.Mask(Layers.NameToLayer("map")), invisible = Layers.Mask(Layers.NameToLayer("invisible"));
        var main = fx.Engine.MainCamera!;
        // The mini-map camera is recognised by having a render target; Single fails if another
        // camera has one too.
        var mini = fx.Engine.Cameras.Single(c => c.Target is not null);
        // The main camera must share no bit with either layer, while the mini-map camera draws the
        // map layer and nothing else.
        Assert.Equal(0, main.CullingMask & (map | invisible));
        Assert.Equal(map, mini.CullingMask);
        Assert.True(mini.Enabled);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void People_WalkThePavements_AndAreSwallowedLikeOtherSmallThings()
    {
        using var fx = Started();
        var small = fx.Host.Find("SmallObjects")!;
        var people = Enumerable.Range(0, small.ChildCount).Select(small.GetChild).Where(o => o.Name == "Person").ToList();
        Assert.NotEmpty(people);
        Assert.All(people, p => Assert.Equal("smallobjects", p.Tag));
        var before = people.Select(p => p.Position).ToList();
        fx.Run(4);
        // Counts people displaced by more than 1 unit in the 4 seconds. More than half is enough,
        // so some may stand still or come back; with 21 people at least 11 must have moved.
        int moved = people.Where((p, i) => Vector3.Distance(p.Position, before[i]) > 1).Count();
        Assert.True(moved > people.Count / 2, $"{moved} of {people.Count} moved");
        // The pavement walkers keep to the walking band of the pavements.
        var walkways = fx.Host.Find("Walkways")!.Get<NavMesh>()!;
        foreach (var p in people.Where(p => p.Get<NavAgent>() is not null))
            Assert.True(walkways.SamplePosition(p.Position - new Vector3(0, CityLifeArt.PersonHeight / 2, 0), 0.05f, out _), $"{p.Position} is off the pavement");

        // The player's ball rolls into one.
        var victim = people.First(p => p.Get<NavAgent>() is not null);
        var player = fx.Host.Find("Player")!;
        // The total is static and may not start at 0, so only its increase is checked.
        float points = Ball.totalPlayerPoints;
        // Puts the ball right onto the walker; the next frames have to detect the contact, swallow
        // the person and complete the removal.
        player.Position = victim.Position with { Y = 0.5f };
        fx.Frames(3);
        Assert.True(victim.IsRemoved);
        Assert.True(Ball.totalPlayerPoints > points);
        Assert.Empty(fx.Errors);
    }
}
