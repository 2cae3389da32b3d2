/*
 * Checks how the radar shows each tracked object with a pair of markers: one at the place where
 * the object stood, and one on the rim at the radar's range. Rig.Build sets up a small scene and
 * runs a frame, after which both marker lists are filled and share their indexes with the tracked
 * objects. The tests then move the player or remove objects, run more frames and read the markers'
 * layers, since switching between "map" and "invisible" is how a marker is shown or hidden.
 */
using System.Numerics;
using GulpCity.Game.MatchScreen;
using GulpCity.Game.Tests.Support;
using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.Tests.MatchScreen;

public class RadarTests
{
    const float Range = 50;
    static readonly int Map = Layers.NameToLayer("map"), Invisible = Layers.NameToLayer("invisible");

    /// <summary>
    /// Holds one radar scene. The player starts at (10, 1, 10), so an opponent's distance along x
    /// is its x minus 10. Disposing the rig disposes the game fixture it owns.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public GameFixture Game = null!;
        public Radar Radar = null!;
        public SceneObject Player = null!, MapCam = null!;
        public SceneObject[] Opponents = null!;

        public static Rig Build(params Vector3[] at)
        {
            var r = new Rig();
            r.Game = GameFixture.StartCustom(e =>
            {
                r.Player = e.CreateObject("Player");
                r.Player.Position = new Vector3(10, 1, 10);
                r.MapCam = e.CreateObject("MapCamera");
                r.Opponents = at.Select((p, i) => { var o = e.CreateObject("Ball" + (i + 1)); o.Position = p; return o; }).ToArray();
                var marker = e.CreateTemplate("Marker");
                marker.AddComponent<MeshRenderer>();
                // The radar's fields are filled inside the builder, before Build runs its frame,
                // so the markers can be made from them.
                r.Radar = e.CreateObject("Radar").AddComponent<Radar>();
                r.Radar.trackerObjs = r.Opponents;
                r.Radar.radarObj = marker;
                r.Radar.distance = Range;
                r.Radar.lerpTrans = e.CreateObject("Pivot").Placement;
                r.Radar.Player = r.Player;
                r.Radar.mapCam = r.MapCam;
            });
            r.Game.Frames(1);
            return r;
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    // opponent offset from the player along +x: inside, exactly at the range (counts as inside), beyond
    [InlineData(20f, true)]
    [InlineData(Range, true)]
    [InlineData(Range + 0.01f, false)]
    [InlineData(400f, false)]
    public void Marker_InsideTheRange_ShowsOnTheMap_BeyondIt_TheRimMarkerShowsAtTheRange(float offset, bool inside)
    {
        using var rig = Rig.Build(new Vector3(10 + offset, 1, 10));
        var marker = rig.Radar.radarObjects[0];
        var rim = rig.Radar.borderObjects[0];

        // The two layers are opposite by design: exactly one marker of the pair is on the map at a
        // time.
        Assert.Equal(inside ? Map : Invisible, marker.Layer);
        Assert.Equal(inside ? Invisible : Map, rim.Layer);
        Assert.Equal(rig.Player.Position, rig.MapCam.Position);
        Assert.Equal(rig.Player.Position, rig.Radar.lerpTrans.Position);
        if (!inside)
        {
            // For an offset of 400 the object is at x = 410, but its rim marker is held at 10 + 50
            // = 60.
            Assert.Equal(10 + Range, rim.Position.X, 3);
            Assert.Equal(Range, Vector3.Distance(rim.Position, rig.Player.Position), 3);
        }
        // Made once, facing down, named, where the tracked object stood.
        Assert.Equal("Radar Obj", marker.Name);
        Assert.Equal("Border Obj", rim.Name);
        Assert.Equal(-1, marker.Placement.Forward.Y, 4);
        Assert.Equal(10 + offset, marker.Position.X, 3);
    }

    [Fact]
    public void MarkersStayWhereTheyWereMade_TheRadarOnlySwitchesAndTurnsThem()
    {
        using var rig = Rig.Build(new Vector3(30, 1, 10));
        var marker = rig.Radar.radarObjects[0];
        // The opponent is now 490 from the player, yet the marker at x = 30 is only 20 away and
        // stays on the map, so distance is measured to the marker and not to the opponent.
        rig.Opponents[0].Position = new Vector3(500, 1, 10);
        rig.Game.Frames(2);
        Assert.Equal(30, marker.Position.X, 3);
        Assert.Equal(Map, marker.Layer);

        // The player drives away: now it is beyond the range.
        rig.Player.Position = new Vector3(-100, 1, 10);
        rig.Game.Frames(1);
        Assert.Equal(Invisible, marker.Layer);
        // From -100 the marker at 30 is 130 away, so the rim marker sits 50 along the same
        // direction, at x = -50.
        Assert.Equal(-100 + Range, rig.Radar.borderObjects[0].Position.X, 3);
    }

    [Fact]
    public void RemovedOpponent_IsSkipped_TheOthersGoOn()
    {
        using var rig = Rig.Build(new Vector3(200, 1, 10), new Vector3(300, 1, 10));
        // Each removal hits a different list and index: the tracked object of entry 0 and the rim
        // marker of entry 1. The empty error list below shows that neither gap stopped the update.
        rig.Game.Engine.Remove(rig.Opponents[0]);
        rig.Game.Engine.Remove(rig.Radar.borderObjects[1]);
        rig.Game.Frames(1);
        rig.Player.Position = new Vector3(400, 1, 10);
        rig.Game.Frames(2);

        Assert.Empty(rig.Game.Errors);
        // Opponent 1 is gone, opponent 2's rim marker is gone: neither entry is touched.
        Assert.Equal(Invisible, rig.Radar.radarObjects[0].Layer);
        Assert.Equal(Invisible, rig.Radar.radarObjects[1].Layer);
    }

    [Fact]
    public void ChangeEnemiesTwice_LeavesTheEarlierMarkersBehind_NoLongerUpdated()
    {
        using var rig = Rig.Build(new Vector3(20, 1, 10));
        // Taken before any call, so this marker belongs to the set made at start; index 0 of the
        // list holds a different one afterwards.
        var first = rig.Radar.radarObjects[0];
        rig.Radar.trackerObjs = [rig.Opponents[0], rig.Player];
        rig.Radar.changeEnemies();
        rig.Radar.changeEnemies();
        // Two tracked objects give two entries even after two calls, so each call replaces the
        // lists and doesn't add to them.
        Assert.Equal(2, rig.Radar.radarObjects.Count);
        Assert.Equal(2, rig.Radar.borderObjects.Count);
        // Two markers from the start, four from each call.
        Assert.Equal(10, rig.Game.Engine.Objects.Count(o => !o.IsRemoved && o.Name is "Radar Obj" or "Border Obj"));

        // Far away now: the current markers switch to the rim, the first call's marker is left as it was.
        rig.Player.Position = new Vector3(-500, 1, 10);
        rig.Game.Frames(1);
        Assert.True(SceneObject.Exists(first));
        Assert.Equal(Map, first.Layer);
        Assert.Equal(Invisible, rig.Radar.radarObjects[0].Layer);
    }
}
