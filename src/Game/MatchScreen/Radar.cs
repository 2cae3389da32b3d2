using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using GulpCity.Platform.Core;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// A top-down mini-map around the player's ball: one map marker per tracked object, and a rim marker pinned to the
/// edge of the range for each one beyond it. The mini-map camera draws the "map" layer; no camera draws "invisible".
/// </summary>
public class Radar : Behaviour
{
    public SceneObject[] trackerObjs = [];
    public List<SceneObject> radarObjects = new();
    public List<SceneObject> borderObjects = new();
    public SceneObject radarObj = null!;
    public float distance;
    public Placement lerpTrans = null!;
    public SceneObject Player = null!;
    public SceneObject mapCam = null!;

    static readonly Quaternion FacingDown = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90 * MathUtil.Deg2Rad);

    int mapLayer = -1, invisibleLayer = -1;

    protected override void OnStart() => CreateRadarObjects();

    /// <summary>Markers for the tracked objects as they are now; those of an earlier call stay where they are.</summary>
    public void CreateRadarObjects()
    {
        radarObjects = new List<SceneObject>();
        borderObjects = new List<SceneObject>();
        if (!SceneObject.Exists(radarObj) || trackerObjs is null) return;
        foreach (var tracked in trackerObjs)
        {
            // A gap in the list still gets its markers, so marker i stays the one of tracked object i.
            Vector3 at = SceneObject.Exists(tracked) ? tracked.Position : Vector3.Zero;
            var marker = Copy(radarObj, at, FacingDown);
            marker.Name = "Radar Obj";
            radarObjects.Add(marker);
            var rim = Copy(radarObj, at, FacingDown);
            rim.Name = "Border Obj";
            borderObjects.Add(rim);
        }
    }

    /// <summary>For a scene event after <see cref="trackerObjs"/> has changed.</summary>
    [SuppressMessage("Naming", "IDE1006", Justification = "the game's own name")]
    public void changeEnemies() => CreateRadarObjects();

    protected override void OnFrame()
    {
        if (!SceneObject.Exists(Player)) return;
        if (mapLayer < 0)
        {
            mapLayer = Layers.NameToLayer("map");
            invisibleLayer = Layers.NameToLayer("invisible");
        }
        Vector3 centre = Player.Position;
        lerpTrans.Position = centre;
        if (SceneObject.Exists(mapCam)) mapCam.Position = centre;

        for (int i = 0; i < radarObjects.Count; i++)
        {
            var marker = radarObjects[i];
            var rim = i < borderObjects.Count ? borderObjects[i] : null;
            var tracked = trackerObjs is not null && i < trackerObjs.Length ? trackerObjs[i] : null;
            // Whatever is gone is skipped, never dereferenced.
            if (!SceneObject.Exists(marker) || !SceneObject.Exists(rim) || !SceneObject.Exists(tracked)) continue;

            float r = Vector3.Distance(marker.Position, centre);
            if (r <= distance)
            {
                marker.Layer = mapLayer;
                rim!.Layer = invisibleLayer;
                continue;
            }
            lerpTrans.LookAt(marker.Position);
            marker.Placement.LookAt(tracked!.Position);
            rim!.Placement.LookAt(tracked.Position);
            Vector3 toward = lerpTrans.Forward;
            rim.Position = centre + distance * toward;
            marker.Layer = invisibleLayer;
            rim.Layer = mapLayer;
        }
    }
}
