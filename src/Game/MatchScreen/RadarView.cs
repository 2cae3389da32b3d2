using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Balls;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.SceneKit;
using static GulpCity.Game.Scenes.UiKit;

namespace GulpCity.Game.MatchScreen;

/// <summary>
/// The radar in the bottom-right corner of the match screen: a round mini-map drawn by an orthographic camera looking
/// straight down on the player's ball into a picture. The camera sees only the "map" layer: a disc, a turning
/// sweep, the player's dot in the middle and a marker in each opponent's colour. Tapping the radar stops and starts
/// the sweep.
/// </summary>
public static class RadarView
{
    /// <summary>World units from the player's ball to the rim.</summary>
    public const float Range = 60f;
    /// <summary>Side of the widget in canvas units (reference 1920 × 1080).</summary>
    public const float Side = 300f;
    const int Pixels = 320;
    const float View = Range * 1.12f;

    public static Radar Build(Engine engine, SceneObject screen, SceneObject player, SceneObject[] opponents, IReadOnlyList<Rgba> colours, Camera mainCamera)
    {
        // No camera but the mini-map's draws the map layer; none at all draws the invisible one.
        mainCamera.CullingMask &= ~Layers.Mask(Layers.Map, Layers.Invisible);
        int map = Layers.NameToLayer("map");

        // The marker both kinds of marker are copied from
        var template = engine.CreateTemplate("RadarMarker");
        template.Layer = map;
        template.Placement.LocalScale = new Vector3(14f);
        var look = template.AddComponent<MeshRenderer>();
        look.Mesh = PrimitiveMesh.Custom;
        look.CustomMesh = CityLifeArt.Marker;
        look.Unlit = true;

        // The camera rig rides on the ball; the lens looks down from above it, north up
        var rig = engine.CreateObject("MapCamera");
        rig.Placement.Position = player.Position;
        var lens = engine.CreateObject("Lens", rig);
        lens.Placement.LocalPosition = new Vector3(0, 100, 0);
        lens.Placement.LocalRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var camera = lens.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = View;
        camera.Near = 1;
        camera.Far = 200;
        camera.CullingMask = Layers.Mask(map);
        // A mini-map at 30 pictures a second reads as smoothly as at 60, for half the drawing.
        camera.Target = new RenderTarget(Pixels, Pixels) { MaxRate = 30 };
        camera.Background = Rgba.Clear;
        camera.FogEnabled = false;
        camera.Depth = -1;
        camera.Enabled = false;

        var disc = MapPiece(engine, rig, "Disc", CityLifeArt.MapDisc, new Vector3(0, -30, 0), new Vector3(2 * View * 0.985f, 1, 2 * View * 0.985f));
        var sweep = MapPiece(engine, rig, "Sweep", CityLifeArt.Sweep, new Vector3(0, -29, 0), new Vector3(2 * View * 0.985f, 1, 2 * View * 0.985f));
        var spin = sweep.AddComponent<rotation>();
        spin.yRotation = 3f;
        var me = MapPiece(engine, rig, "PlayerDot", CityLifeArt.Marker, Vector3.Zero, new Vector3(13f));
        me.Get<MeshRenderer>()!.Color = Rgba.White;
        _ = disc;

        // The widget: a frame, the camera's picture, and the radar's behaviours
        var widget = AddRect(screen, "Radar", BottomRight, new Vector2(-28, 28), new Vector2(Side, Side));
        var frame = widget.AddComponent<Image>();
        frame.Sprite = Sprite.Circle(new Rgba(0.05f, 0.08f, 0.12f, 0.55f));
        frame.RaycastTarget = true;
        AddImage(widget, "Map", Sprite.Solid(Rgba.White), Center, Vector2.Zero, new Vector2(Side - 12, Side - 12)).Texture = camera.Target;
        AddImage(widget, "Rim", new Sprite("ring", SpriteShape.Ring, new Rgba(1, 1, 1, 0.55f)), Center, Vector2.Zero, new Vector2(Side, Side));

        var pivot = engine.CreateObject("RadarPivot");
        var blips = widget.AddComponent<RadarBlips>();
        var radar = widget.AddComponent<Radar>();
        radar.trackerObjs = opponents;
        radar.radarObj = template;
        radar.distance = Range;
        radar.lerpTrans = pivot.Placement;
        radar.Player = player;
        radar.mapCam = rig;
        blips.radar = radar;
        blips.mapCamera = camera;
        blips.colours = [.. colours];

        // A tap stops the sweep, the next starts it again
        var button = widget.AddComponent<Button>();
        void Stop() { spin.clickOff(); button.Bind(nameof(rotation.clickOn), Start); }
        void Start() { spin.clickOn(); button.Bind(nameof(rotation.clickOff), Stop); }
        button.Bind(nameof(rotation.clickOff), Stop);
        return radar;
    }

    static SceneObject MapPiece(Engine engine, SceneObject rig, string name, MeshData mesh, Vector3 at, Vector3 scale)
    {
        var o = AddMesh(engine, name, rig, mesh, Vector3.Zero);
        o.Placement.LocalPosition = at;
        o.Placement.LocalScale = scale;
        o.Layer = Layers.NameToLayer("map");
        o.Get<MeshRenderer>()!.Unlit = true;
        return o;
    }
}
