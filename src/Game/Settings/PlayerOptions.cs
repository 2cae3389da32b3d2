using System.Globalization;
using GulpCity.Game.Match;
using GulpCity.Platform.Core;
using GulpCity.Platform.Input;
using GulpCity.Platform.Storage;

namespace GulpCity.Game.Settings;

/// <summary>
/// The settings screen's choices, kept in the settings store beside the game's own keys (so they share its crash
/// safety) under keys of their own, all starting "Options.". The game's music switch ("Music") keeps its meaning:
/// the music slider at 0 is the switch off, any other level the switch on, and the switch turned back on brings the
/// last level back.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>int 1 to 100: the music's level while the game's switch is on.</summary>
    public const string MusicVolumeKey = "Options.MusicVolume";
    /// <summary>int 0 to 100: the sound effects' level.</summary>
    public const string SoundVolumeKey = "Options.SoundVolume";
    /// <summary>int: 1 for fullscreen.</summary>
    public const string FullscreenKey = "Options.Fullscreen";
    /// <summary>string: the window's size as "WIDTHxHEIGHT", one of <see cref="WindowSizes"/>.</summary>
    public const string WindowSizeKey = "Options.WindowSize";
    /// <summary>int: frames per second at most, 60 or 120, or 0 for no cap.</summary>
    public const string FrameCapKey = "Options.FrameCap";
    /// <summary>int: 1 shows the frame rate in a corner.</summary>
    public const string ShowFrameRateKey = "Options.ShowFrameRate";

    /// <summary>string: the key's name for an action ("Options.Key.SteerUp" = "W").</summary>
    public static string KeyOf(InputAction action) => "Options.Key." + action;

    public static readonly (int Width, int Height)[] WindowSizes = [(960, 540), (1280, 720), (1600, 900), (1920, 1080)];
    public static readonly int[] FrameCaps = [60, 120, 0];
    public const int DefaultFrameCap = 60;

    /// <summary>The options of the running game (one engine at a time); set up with the engine.</summary>
    public static PlayerOptions? Current { get; private set; }

    readonly Engine engine;

    PlayerOptions(Engine engine) { this.engine = engine; }

    SettingsStore Store => engine.Settings;

    /// <summary>Reads the stored choices into the engine's audio and keys; the window's own wait for the host (<see cref="ApplyDisplay"/>).</summary>
    public static PlayerOptions Attach(Engine engine)
    {
        var options = new PlayerOptions(engine);
        Current = options;
        options.ApplyAudio();
        options.LoadBindings();
        return options;
    }

    internal static void ResetStatics() => Current = null;

    // ------------------------------------------------------------------ sound

    /// <summary>What the music slider shows: 0 while the game's switch is off, else the chosen level.</summary>
    public int MusicVolume => Store.GetInt(StoredKeys.Music) == 1 ? MusicLevel : 0;

    int MusicLevel => Math.Clamp(Store.GetInt(MusicVolumeKey, 100), 1, 100);

    public int SoundVolume => Math.Clamp(Store.GetInt(SoundVolumeKey, 100), 0, 100);

    /// <summary>
    /// How the scene turns the game's own switch, so its controls follow (the menu presses its sound buttons). Without
    /// one the switch is set as the match does it: "Music" stored, the global volume 1 or 0.
    /// </summary>
    public Action<bool>? MusicSwitch { get; set; }

    public void SetMusicVolume(int level)
    {
        level = Math.Clamp(level, 0, 100);
        bool on = Store.GetInt(StoredKeys.Music) == 1;
        if (level == 0)
        {
            if (on) TurnSwitch(false);
        }
        else
        {
            Store.SetInt(MusicVolumeKey, level);
            if (!on) TurnSwitch(true);
        }
        ApplyAudio();
    }

    public void SetSoundVolume(int level)
    {
        Store.SetInt(SoundVolumeKey, Math.Clamp(level, 0, 100));
        ApplyAudio();
    }

    void TurnSwitch(bool on)
    {
        if (MusicSwitch is { } turn) turn(on);
        else
        {
            Store.SetInt(StoredKeys.Music, on ? 1 : 0);
            engine.Audio.MasterVolume = on ? 1f : 0f;
        }
    }

    void ApplyAudio()
    {
        engine.Audio.MusicVolume = MusicLevel / 100f;
        engine.Audio.EffectsVolume = SoundVolume / 100f;
    }

    // ------------------------------------------------------------------ the window

    public bool Fullscreen => Store.GetInt(FullscreenKey) == 1;

    public (int Width, int Height) WindowSize =>
        TryParseSize(Store.GetString(WindowSizeKey), out var size) ? size : WindowSizes[1];

    public int FrameCap => Store.GetInt(FrameCapKey, DefaultFrameCap) is var cap && Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap;

    public bool ShowFrameRate => Store.GetInt(ShowFrameRateKey) == 1;

    public void SetFullscreen(bool on)
    {
        Store.SetInt(FullscreenKey, on ? 1 : 0);
        engine.Display.Fullscreen = on;
    }

    public void SetWindowSize(int width, int height)
    {
        Store.SetString(WindowSizeKey, SizeText(width, height));
        if (engine.Display.Fullscreen) SetFullscreen(false);
        engine.Display.Resize(width, height);
    }

    public void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) cap = DefaultFrameCap;
        Store.SetInt(FrameCapKey, cap);
        engine.Display.FrameCap = cap;
    }

    public void SetShowFrameRate(bool on)
    {
        Store.SetInt(ShowFrameRateKey, on ? 1 : 0);
        engine.Display.ShowFrameRate = on;
    }

    /// <summary>
    /// The stored window choices onto the host's window, at its start. What the command line asked for wins: a size
    /// given there keeps its size, and fullscreen given there stays fullscreen.
    /// </summary>
    public void ApplyDisplay(bool sizeGiven, bool fullscreenGiven)
    {
        var display = engine.Display;
        if (!sizeGiven && Store.HasKey(WindowSizeKey))
        {
            var (w, h) = WindowSize;
            display.Resize(w, h);
        }
        if (!fullscreenGiven && Fullscreen) display.Fullscreen = true;
        if (Store.HasKey(FrameCapKey)) display.FrameCap = FrameCap;
        display.ShowFrameRate = ShowFrameRate;
    }

    public static string SizeText(int width, int height) => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}");

    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        int x = text.IndexOf('x');
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        foreach (var s in WindowSizes)
            if (s == (w, h)) { size = s; return true; }
        return false;
    }

    // ------------------------------------------------------------------ keys

    public KeyBindings Bindings => engine.Input.Bindings;

    /// <summary>Puts a key on an action and stores it; a refusal leaves everything as it was.</summary>
    public bool TryBind(InputAction action, Key key, out string refusal)
    {
        if (!Bindings.TryBind(action, key, out refusal)) return false;
        Store.SetString(KeyOf(action), key.ToString());
        return true;
    }

    public void ResetKeys()
    {
        Bindings.ResetToDefaults();
        foreach (var action in KeyBindings.Actions) Store.SetString(KeyOf(action), Bindings[action].ToString());
    }

    void LoadBindings()
    {
        Bindings.ResetToDefaults();
        var keys = new Key[KeyBindings.Actions.Count];
        for (int i = 0; i < keys.Length; i++)
        {
            var action = KeyBindings.Actions[i];
            string stored = Store.GetString(KeyOf(action));
            keys[i] = stored.Length > 0 && Enum.TryParse(stored, ignoreCase: false, out Key key) && Enum.IsDefined(key) ? key : KeyBindings.DefaultOf(action);
        }
        // All together, so two keys stored swapped load as they were saved; a damaged set keeps the defaults.
        if (!Bindings.TryReplaceAll(keys, out string why))
            engine.Log.Warning($"The stored keys are not used ({why}); the default keys apply.");
    }
}
