using GulpCity.Platform.Core;
using GulpCity.Platform.Scenes;

namespace GulpCity;

/// <summary>
/// The game registers its scenes here and resets its process-wide state here; the provider stand-ins show
/// their overlays through here. Until the game's scenes draw something, the scenes are the desktop's demo (Dev/).
/// </summary>
static class GameBridge
{
    public static SceneRegistry Scenes() => Dev.DemoScene.Registry();

    public static void ResetState() => GulpCity.Game.GameSetup.ResetState();

    public static IOverlaySource Overlays(Engine engine) => new ServicesOverlays(engine.Services);
}
