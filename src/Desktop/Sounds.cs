/*
 * Fills a table of playable sounds in the constructor and plays them by name, rotating through the
 * voices of each. Everything hangs on DeviceReady, which is set once at construction: while it is
 * false the table stays empty and later calls leave raylib alone. Dispose unloads the voices
 * before it closes the device.
 */
using GulpCity.Platform.Audio;
using Raylib_cs;

namespace GulpCity;

/// <summary>
/// The game's sounds through raylib. Without a sound device the game runs silent: every call still works
/// and does nothing. Each sound has a few aliases so quick repeats overlap instead of cutting each other off.
/// </summary>
sealed class Sounds : IAudio, IDisposable
{
    /// <summary>
    /// Slot 0 is the main sound and slots 1 to 3 are its aliases, so a fifth quick play takes slot
    /// 0 again.
    /// </summary>
    const int Voices = 4;

    readonly Dictionary<string, (Sound Main, Sound[] Aliases)> sounds = new();
    readonly Dictionary<string, int> next = new();
    float master = 1f;

    public Sounds()
    {
        try
        {
            Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point counts as no device, so the game still
            // starts.
            DeviceReady = false;
        }
        if (!DeviceReady) return;
        foreach (string name in SoundSynth.Names)
        {
            Wave wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Wav(name));
            Sound main = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            // A skipped name gets no entry, so Play treats it as unknown and falls back to
            // "click".
            if (!Raylib.IsSoundValid(main)) continue;
            var aliases = new Sound[Voices];
            aliases[0] = main;
            for (int i = 1; i < Voices; i++) aliases[i] = Raylib.LoadSoundAlias(main);
            sounds[name] = (main, aliases);
            next[name] = 0;
        }
        Raylib.SetMasterVolume(master);
    }

    public bool DeviceReady { get; }
    public int Loaded => sounds.Count;

    public float MasterVolume
    {
        get => master;
        set
        {
            // NaN and infinities become 0 first, because Clamp would let NaN through.
            master = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (DeviceReady) Raylib.SetMasterVolume(master);
        }
    }

    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        if (!DeviceReady) return;
        string key = sounds.ContainsKey(sound) ? sound : "click";
        if (!sounds.TryGetValue(key, out var s)) return;
        int i = next[key];
        next[key] = (i + 1) % Voices;
        Sound voice = s.Aliases[i];
        Raylib.SetSoundVolume(voice, Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f));
        Raylib.SetSoundPitch(voice, Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.25f, 4f));
        Raylib.PlaySound(voice);
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        foreach (var (main, aliases) in sounds.Values)
        {
            // Aliases share the main sound's samples, so they go first; slot 0 is the main sound
            // itself.
            for (int i = 1; i < aliases.Length; i++) Raylib.UnloadSoundAlias(aliases[i]);
            Raylib.UnloadSound(main);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
