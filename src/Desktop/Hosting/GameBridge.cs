using GulpCity.Desktop.Interface;
using GulpCity.Platform.Core;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// The game registers its scenes here and resets its process-wide state here; the provider stand-ins show
/// their overlays through here. The engine sandbox rides along as "Sandbox".
/// </summary>
static class GameBridge
{
    public static SceneRegistry Scenes(GulpCity.Game.Autoplay.AutoplayStyle bot = default) => GulpCity.Game.GameSetup.Registry(bot).Add("Sandbox", GulpCity.Game.Scenes.SandboxScene.Build);

    public static void ResetState() => GulpCity.Game.GameSetup.ResetState();

    public static IOverlaySource Overlays(Engine engine, LocalServices services) => new ServicesOverlays(services, engine.Notice);
}
