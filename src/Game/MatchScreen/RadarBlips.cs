using GulpCity.Platform.Core;
using GulpCity.Platform.Rendering;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// Keeps the radar's map markers on their tracked objects (the radar itself places them once), paints each pair of
/// markers in its opponent's colour, hides the markers of an opponent that is out of play, and runs the mini-map
/// camera only while the radar is on screen. Runs before the <see cref="Radar"/>, whichever was added first.
/// </summary>
[RunsBefore(typeof(Radar))]
public class RadarBlips : Behaviour
{
    public Radar radar = null!;
    public Camera mapCamera = null!;
    public Rgba[] colours = [];

    List<SceneObject>? painted;

    protected override void OnActivated() { if (mapCamera is not null) mapCamera.Enabled = true; }
    protected override void OnDeactivated() { if (mapCamera is not null) mapCamera.Enabled = false; }

    protected override void OnFrame()
    {
        var markers = radar.radarObjects;
        var rims = radar.borderObjects;
        var tracked = radar.trackerObjs;
        bool fresh = !ReferenceEquals(markers, painted);
        painted = markers;
        for (int i = 0; i < markers.Count; i++)
        {
            var marker = markers[i];
            var target = tracked is not null && i < tracked.Length ? tracked[i] : null;
            if (!SceneObject.Exists(marker) || !SceneObject.Exists(target)) continue;
            var rim = i < rims.Count && SceneObject.Exists(rims[i]) ? rims[i] : null;
            marker.Position = target!.Position;
            bool inPlay = target.ActiveInHierarchy;
            Show(marker, inPlay, fresh, i);
            if (rim is not null) Show(rim, inPlay, fresh, i);
        }
    }

    void Show(SceneObject o, bool visible, bool paint, int i)
    {
        var look = o.Get<MeshRenderer>();
        if (look is null) return;
        look.Visible = visible;
        if (paint && i < colours.Length) look.Color = colours[i];
    }
}
