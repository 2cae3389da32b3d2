using System.Numerics;
using System.Text;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;
using GulpCity.Platform.Scenes;
using GulpCity.Platform.Services;
using GulpCity.Platform.Storage;

namespace GulpCity.Platform.Hosting;

/// <summary>
/// The game without a window: a constant frame time, no device, the simulation on one thread, so a run repeats exactly.
/// It starts the way the desktop does (<see cref="HostSetup"/>); a data folder that cannot be used, or that another
/// copy of the game holds, fails the start with a <see cref="DataFolderException"/> saying so.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Seconds per frame; every frame advances exactly this much.</summary>
    public const double FrameTime = 1.0 / 60.0;

    HeadlessHost(StartOptions options, SceneRegistry game, TimeProvider? time)
    {
        ArgumentNullException.ThrowIfNull(options);
        (Engine, Services) = HostSetup.Start(HostSetup.OpenDataFolder(options.DataDirectory), options, game, time: time);
        try { Engine.LoadInitialScene(options.StartScene); }
        catch
        {
            Engine.Dispose();
            throw;
        }
    }

    /// <exception cref="DataFolderException">The data folder is a file, cannot be created, or another copy of the game holds it.</exception>
    /// <param name="time">the wall clock (a test's manual one); the system's when null</param>
    public static HeadlessHost Start(StartOptions options, SceneRegistry game, TimeProvider? time = null) => new(options, game, time);

    public Engine Engine { get; }
    /// <summary>The local stand-ins the engine runs with, for tests to steer and read.</summary>
    public LocalServices Services { get; }
    public SettingsStore Settings => Engine.Settings;
    public string LoadedScene => Engine.Scenes.ActiveSceneName;
    public IReadOnlyList<AnalyticsEvent> Analytics => Services.Analytics.Reported;
    public LocalAdSdk Ads => Services.AdSdk;
    public LocalVideoAds VideoAds => Services.VideoAds;
    /// <summary>The local games stand-in; a game started with a games server has none (see <see cref="Games"/>).</summary>
    public LocalGamesServices GamesServices => Services.LocalGames ?? throw new InvalidOperationException("this game runs with a games server");
    public IGamesClient Games => Services.GamesServices;
    public LocalDevice Device => Services.Device;
    public double Time => Engine.Clock.Time;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(FrameTime);
    }

    /// <summary>Runs frames for this many seconds of real (unscaled) frame time.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameTime);
        Step(Math.Max(0, frames));
    }

    /// <summary>Steps until the condition holds (checked after every frame) or the time runs out; says whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        if (condition()) return true;
        int frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Any object by name, active or not.</summary>
    public SceneObject? Find(string name) => Engine.Find(name);

    /// <summary>Presses the active, interactable button bound to an operation.</summary>
    public void Press(string operation)
    {
        var buttons = new List<Button>();
        Engine.FindAll(buttons, includeInactive: true);
        foreach (var b in buttons)
            if (b.Operation == operation && b.IsUsable) { b.Click(); return; }
        var sb = new StringBuilder($"No active, interactable button is bound to '{operation}'. Buttons: ");
        foreach (var b in buttons)
            sb.Append($"{b.Operation ?? "(unbound)"} [{b.Owner.Name}{(b.Owner.ActiveInHierarchy ? "" : ", hidden")}{(b.Interactable ? "" : ", not interactable")}]; ");
        throw new InvalidOperationException(sb.ToString());
    }

    /// <summary>Types into the text input bound to an operation and ends the edit.</summary>
    public void Type(string operation, string text)
    {
        var inputs = new List<TextInput>();
        Engine.FindAll(inputs, includeInactive: false);
        foreach (var t in inputs)
            if (t.Operation == operation)
            {
                t.Text = "";
                t.Type(text);
                t.Submit();
                return;
            }
        throw new InvalidOperationException($"No active text input is bound to '{operation}'.");
    }

    /// <summary>Plugs a simulated gamepad in (or pulls it out).</summary>
    public void ConnectPad(bool connected = true) => Engine.Input.Pad.SetConnected(connected);

    /// <summary>One press of a pad button, seen by the next frame.</summary>
    public void TapPad(PadButton button)
    {
        Engine.Input.Pad.SetConnected(true);
        Engine.Input.Pad.TapButton(button);
    }

    /// <summary>Holds the pad's left stick (y up; 0, 0 lets go).</summary>
    public void HoldStick(float x, float y) => Engine.Input.Pad.SetStick(new Vector2(x, y));

    /// <summary>Holds the joystick at a deflection (0, 0 lets go).</summary>
    public void SetJoystick(float h, float v)
    {
        Engine.Input.StickOverride = h == 0 && v == 0 ? null : new Vector2(h, v);
        Joystick.HVal = Math.Clamp(h, -1, 1);
        Joystick.Vval = Math.Clamp(v, -1, 1);
    }

    public void Dispose() => Engine.Dispose();
}
