using System.Globalization;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Interface;

namespace GulpCity.Game.Settings;

/// <summary>
/// The settings dialog's behaviour: every control changes its option at once (stored and applied), and the screen
/// shows what is stored, so a change made elsewhere (the menu's music switch) shows here too. A key button waits for
/// the next key; a key that is taken or kept by the interface is refused with the reason and nothing changes.
/// </summary>
public class SettingsScreen : Behaviour
{
    public SettingsPanel ui = null!;

    InputAction? choosing;
    bool wired;
    int shownMusic = -1;

    public bool IsOpen => Owner.ActiveInHierarchy;
    public InputAction? Choosing => choosing;
    public string Message => ui.Message.Text;

    static PlayerOptions Options => PlayerOptions.Current ?? throw new InvalidOperationException("The player's options are not set up.");

    /// <summary>Binds the controls (once; the dialog is built hidden, so this is not left to its first showing).</summary>
    public void Wire()
    {
        if (wired) return;
        wired = true;
        ui.Music.Bind("SetMusicVolume", v => { Options.SetMusicVolume(Level(v)); Refresh(); });
        ui.Sound.Bind("SetSoundVolume", v => { Options.SetSoundVolume(Level(v)); Refresh(); });
        ui.Fullscreen.Bind(nameof(ToggleFullscreen), ToggleFullscreen);
        ui.WindowSize.Bind(nameof(NextWindowSize), NextWindowSize);
        ui.FrameCap.Bind(nameof(NextFrameCap), NextFrameCap);
        ui.ShowFrameRate.Bind(nameof(ToggleFrameRate), ToggleFrameRate);
        foreach (var (action, button) in ui.Keys) button.Bind("ChooseKey", () => ChooseKey(action));
        ui.Reset.Bind(nameof(ResetKeys), ResetKeys);
        ui.Close.Bind(nameof(Close), Close);
    }

    static int Level(float v) => (int)MathF.Round(v * 100);

    /// <summary>Opens the dialog (the menu's gear, the pause dialog's gear).</summary>
    public void Open()
    {
        Owner.SetActive(true);
        ui.Message.Text = "";
        Refresh();
    }

    public void Close()
    {
        StopChoosing();
        Owner.SetActive(false);
    }

    protected override void OnDeactivated() => StopChoosing();

    protected override void OnFrame()
    {
        // The music switch may change under the dialog (the menu's sound button): show what is stored.
        if (choosing is null && Options.MusicVolume != shownMusic) Refresh();
    }

    public void ToggleFullscreen() { Options.SetFullscreen(!Options.Fullscreen); Refresh(); }

    public void NextWindowSize()
    {
        var sizes = PlayerOptions.WindowSizes;
        int i = Array.IndexOf(sizes, Options.WindowSize);
        var (w, h) = sizes[(i + 1) % sizes.Length];
        Options.SetWindowSize(w, h);
        Refresh();
    }

    public void NextFrameCap()
    {
        var caps = PlayerOptions.FrameCaps;
        Options.SetFrameCap(caps[(Array.IndexOf(caps, Options.FrameCap) + 1) % caps.Length]);
        Refresh();
    }

    public void ToggleFrameRate() { Options.SetShowFrameRate(!Options.ShowFrameRate); Refresh(); }

    /// <summary>The next key pressed goes to <paramref name="action"/>; pressing the same button again keeps the old key.</summary>
    public void ChooseKey(InputAction action)
    {
        if (choosing == action) { StopChoosing(); ui.Message.Text = ""; Refresh(); return; }
        choosing = action;
        Engine.Ui.CaptureNextKey(key => TakeKey(action, key));
        ui.Message.Text = $"Press a key for {KeyBindings.ActionName(action)} (click again to keep {KeyBindings.KeyName(Options.Bindings[action])}).";
        Refresh();
    }

    /// <summary>A key chosen for an action (from the keyboard, or from a test).</summary>
    public void TakeKey(InputAction action, Key key)
    {
        choosing = null;
        ui.Message.Text = Options.TryBind(action, key, out string refusal)
            ? $"{KeyBindings.ActionName(action)}: {KeyBindings.KeyName(key)}."
            : refusal;
        Refresh();
    }

    public void ResetKeys()
    {
        StopChoosing();
        Options.ResetKeys();
        ui.Message.Text = "Keys back to their defaults.";
        Refresh();
    }

    void StopChoosing()
    {
        if (choosing is null) return;
        choosing = null;
        Engine.Ui.CancelKeyCapture();
    }

    void Refresh()
    {
        var o = Options;
        shownMusic = o.MusicVolume;
        ui.Music.Show(o.MusicVolume / 100f);
        ui.Sound.Show(o.SoundVolume / 100f);
        SetText(ui.MusicValue, Number(o.MusicVolume));
        SetText(ui.SoundValue, Number(o.SoundVolume));
        SetCaption(ui.Fullscreen, o.Fullscreen ? "On" : "Off");
        var (w, h) = o.WindowSize;
        SetCaption(ui.WindowSize, string.Create(CultureInfo.InvariantCulture, $"{w} × {h}"));
        SetCaption(ui.FrameCap, o.FrameCap == 0 ? "Off" : Number(o.FrameCap));
        SetCaption(ui.ShowFrameRate, o.ShowFrameRate ? "On" : "Off");
        foreach (var (action, button) in ui.Keys)
            SetCaption(button, choosing == action ? "…" : KeyBindings.KeyName(o.Bindings[action]));
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    static void SetText(Label label, string text)
    {
        if (label.Text != text) label.Text = text;
    }

    static void SetCaption(Button button, string text)
    {
        if (button.Owner.FindChild("Caption")?.Get<Label>() is { } caption) SetText(caption, text);
    }
}
