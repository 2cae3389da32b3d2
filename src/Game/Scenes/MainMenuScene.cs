using System.Numerics;
using GulpCity.Game.Art;
using GulpCity.Game.Autoplay;
using GulpCity.Platform.Core;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Rendering;
using static GulpCity.Game.Scenes.UiKit;

namespace GulpCity.Game.Scenes;

/// <summary>The first scene: a title, the cash balance and a play button (the full menu comes later); it holds the ad and games services.</summary>
public static class MainMenuScene
{
    public static void Build(Engine engine)
    {
        GameContext.Engine = engine;

        // A skin turning on a sunny backdrop
        var cameraObject = engine.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Background = Rgba.Hex(0x8FD3F5);
        cameraObject.Placement.Position = new Vector3(0, 2.4f, -7.5f);
        cameraObject.Placement.LookAt(new Vector3(0, 1.9f, 0));
        engine.CreateObject("Sun").AddComponent<DirectionalLight>();
        // A lawn that runs into haze: its edges are lost in fog of the sky's horizon colour before they could show.
        engine.Environment.FogColor = Rgba.Hex(0xCFEAF7);
        engine.Environment.FogStart = 14;
        engine.Environment.FogEnd = 60;
        SceneKit.AddMesh(engine, "Floor", null, new MeshBuilder().Box(Vector3.Zero, new Vector3(240, 0.2f, 240), Palette.Grass).Build("menu floor"), new Vector3(0, -0.1f, 0));
        var skin = SceneKit.AddMesh(engine, "Skin", null, BallSkins.Skin(1), new Vector3(0, 1.1f, 0), 0, new Vector3(2.2f));
        // Skins wear their faces looking up (for the match camera above); here the face turns to the menu camera.
        skin.Placement.Rotation = SceneKit.Yaw(180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 55 * MathUtil.Deg2Rad);

        // Title, cash and play
        var canvas = AddCanvas(engine, "Canvas");
        AddLabel(canvas, "Title", "GULP CITY", 150, Top, new(0, -150), new(1400, 180), Palette.Accent, outline: true);
        AddLabel(canvas, "Subtitle", "Swallow the city, one hydrant at a time", 48, Top, new(0, -320), new(1400, 70), Palette.Text, outline: true);
        var cash = AddPanel(canvas, "Cash", TopRight, new(-40, -40), new(300, 96), Palette.PanelDark, 0.5f);
        AddImage(cash, "Coin", Sprite.IconOf("coin", Palette.Gold), Left, new(16, 0), new(64, 64));
        var cashText = AddLabel(cash, "Amount", "0", 52, Right, new(-24, 0), new(200, 90), Palette.Text, TextAlign.Right);
        var play = AddButton(canvas, "PlayButton", "Play", Bottom, new(0, 120), new(520, 150), Palette.AccentGreen, "play", 72);
        var loading = Hidden(AddDim(canvas, "Loading", new Rgba(0.06f, 0.08f, 0.13f, 0.94f)));
        AddLabel(loading, "Text", "Loading...", 64, Center, Vector2.Zero, new(600, 90), Palette.Text);

        var menu = engine.CreateObject("Menu").AddComponent<PlaceholderMenu>();
        menu.cashText = cashText;
        menu.loading = loading;
        Wire(play, menu, nameof(PlaceholderMenu.PlayGame));

        // The ad bridge and the ads orchestrator live here, before any ad is asked for, and stay across scenes
        Level1Scene.AddServices(engine);

        if (engine.Autoplay) menu.Owner.AddComponent<AutoplayBot>();
    }
}
