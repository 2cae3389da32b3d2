/*
 * Turns the WAV bytes that SoundSynth makes into raylib sounds and streams, and plays them. The
 * constructor opens the device and loads the effects up front, while a loop is made the first time
 * PlayMusic asks for it and then kept until Dispose. DeviceReady is settled once in the
 * constructor and gates the raylib calls that follow; volumes, pause and the current track are
 * recorded either way. Update has to run every frame, or the playing loop runs out of buffered
 * audio.
 */
using System.Runtime.InteropServices;
using GulpCity.Platform.Audio;
using Raylib_cs;

namespace GulpCity.Desktop.Audio;

/// <summary>
/// The game's sounds and background loops through raylib. Without a sound device the game runs silent: every call
/// still works and does nothing. Each sound has a few aliases so quick repeats overlap instead of cutting each other off.
/// </summary>
sealed unsafe class Sounds : IAudio, IDisposable
{
    /// <summary>
    /// Slots per effect: slot 0 is the main sound and 1 to 3 are its aliases. A fifth quick repeat
    /// takes slot 0 again and restarts it.
    /// </summary>
    const int Voices = 4;
    /// <summary>The loops sit under the effects.</summary>
    const float MusicLevel = 0.45f;

    readonly Dictionary<SoundName, (Sound Main, Sound[] Aliases)> sounds = new();
    /// <summary>
    /// The slot the next Play of a sound uses, running 0, 1, 2, 3, 0. It has the same keys as the
    /// sounds dictionary, so Play can index it without a check.
    /// </summary>
    readonly Dictionary<SoundName, int> next = new();
    // raylib streams a loop from its WAV bytes as it plays, so they stay pinned until the loop is unloaded.
    readonly Dictionary<TrackName, (Raylib_cs.Music Stream, GCHandle Bytes)> tracks = new();
    float master = 1f, music = 1f, effects = 1f;
    /// <summary>
    /// The track last asked for, not proof that one is heard: it is set without a device and when a
    /// stream fails to load. That is why its stream is looked up with TryGetValue.
    /// </summary>
    TrackName? playing;
    bool paused;

    public Sounds()
    {
        try
        {
            // Without a sound card the audio libraries write dozens of lines about every device they try.
            DeviceReady = Quietly(static () =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point counts as having no device, so the game
            // still starts.
            DeviceReady = false;
        }
        if (!DeviceReady) return;
        foreach (var name in Enum.GetValues<SoundName>())
        {
            Wave wave = Raylib.LoadWaveFromMemory(".wav", SoundSynth.Wav(name));
            Sound main = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave can go at once.
            Raylib.UnloadWave(wave);
            // A sound that fails to load stays out of both dictionaries, and Play falls back to
            // Click for it.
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
    public TrackName? Music => playing;

    public float MasterVolume
    {
        get => master;
        set
        {
            // Math.Clamp lets NaN through, so a non-finite value is turned into 0 first.
            master = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (DeviceReady) Raylib.SetMasterVolume(master);
        }
    }

    public float MusicVolume
    {
        get => music;
        set
        {
            music = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            // Only the current loop is adjusted here; another one gets its level when PlayMusic
            // starts it. With music at 0.5 the stream plays at 0.45 × 0.5 = 0.225.
            if (DeviceReady && playing is { } now && tracks.TryGetValue(now, out var t)) Raylib.SetMusicVolume(t.Stream, MusicLevel * music);
        }
    }

    public float EffectsVolume
    {
        get => effects;
        // Nothing is sent to raylib here: Play multiplies by this value, so voices already
        // sounding keep their level.
        set => effects = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            if (!DeviceReady) return;
            if (playing is { } now && tracks.TryGetValue(now, out var t))
            {
                if (paused) Raylib.PauseMusicStream(t.Stream);
                else Raylib.ResumeMusicStream(t.Stream);
            }
            // Which voices are sounding is not tracked, so all slots are paused or resumed; slot 0
            // covers the main sound.
            foreach (var (_, aliases) in sounds.Values)
                foreach (var voice in aliases)
                {
                    if (paused) Raylib.PauseSound(voice);
                    else Raylib.ResumeSound(voice);
                }
        }
    }

    public void Play(SoundName sound, float volume = 1f, float pitch = 1f)
    {
        // A sound asked for during a pause is dropped, not kept for later.
        if (!DeviceReady || paused) return;
        var key = sounds.ContainsKey(sound) ? sound : SoundName.Click;
        if (!sounds.TryGetValue(key, out var s)) return;
        int i = next[key];
        next[key] = (i + 1) % Voices;
        Sound voice = s.Aliases[i];
        // The request is clamped before scaling, so a volume of 3 with effects at 0.5 gives 0.5,
        // not 1.
        Raylib.SetSoundVolume(voice, Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f) * effects);
        Raylib.SetSoundPitch(voice, Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.25f, 4f));
        Raylib.PlaySound(voice);
    }

    public void PlayMusic(TrackName track)
    {
        // Asking for the current track again lets it run on instead of restarting it.
        if (track == playing) return;
        if (DeviceReady && playing is { } was && tracks.TryGetValue(was, out var old)) Raylib.StopMusicStream(old.Stream);
        playing = track;
        if (!DeviceReady) return;
        if (!tracks.TryGetValue(track, out var t))
        {
            byte[] wav = SoundSynth.TrackWav(track);
            var pin = GCHandle.Alloc(wav, GCHandleType.Pinned);
            Raylib_cs.Music stream;
            // The type string is needed only during the call, so fixed is enough for it; the WAV
            // bytes are read long after and need the lasting pin.
            fixed (byte* type = ".wav\0"u8) stream = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)pin.AddrOfPinnedObject(), wav.Length);
            if (!Raylib.IsMusicValid(stream))
            {
                pin.Free();
                return;
            }
            // The stream is a struct, so looping is set before the copy goes into the dictionary.
            stream.Looping = true;
            t = (stream, pin);
            tracks[track] = t;
        }
        Raylib.SetMusicVolume(t.Stream, MusicLevel * music);
        Raylib.PlayMusicStream(t.Stream);
        // A loop chosen during a pause is started and held, so that clearing Paused can resume it.
        if (paused) Raylib.PauseMusicStream(t.Stream);
    }

    /// <summary>Once a frame: feeds the playing loop to the device.</summary>
    public void Update()
    {
        if (DeviceReady && !paused && playing is { } now && tracks.TryGetValue(now, out var t)) Raylib.UpdateMusicStream(t.Stream);
    }

    /// <summary>
    /// The order matters: each stream goes before the bytes it reads from, aliases before the main
    /// sound whose samples they share, and the device last.
    /// </summary>
    public void Dispose()
    {
        if (!DeviceReady) return;
        foreach (var (stream, bytes) in tracks.Values)
        {
            Raylib.UnloadMusicStream(stream);
            bytes.Free();
        }
        tracks.Clear();
        foreach (var (main, aliases) in sounds.Values)
        {
            for (int i = 1; i < aliases.Length; i++) Raylib.UnloadSoundAlias(aliases[i]);
            Raylib.UnloadSound(main);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Runs <paramref name="work"/> with the process's output and error streams sent to /dev/null (Linux), then puts
    /// them back. The game writes nothing meanwhile; what the C libraries buffered is flushed into /dev/null first.
    /// </summary>
    static T Quietly<T>(Func<T> work)
    {
        if (!OperatingSystem.IsLinux()) return work();
        Console.Out.Flush();
        Console.Error.Flush();
        int savedOut = dup(1), savedErr = dup(2);
        int sink = open("/dev/null", 1 /* O_WRONLY */);
        // If any descriptor could not be had, those that were opened are closed and the work runs
        // with its output showing.
        if (savedOut < 0 || savedErr < 0 || sink < 0)
        {
            foreach (int fd in new[] { savedOut, savedErr, sink })
                if (fd >= 0) close(fd);
            return work();
        }
        dup2(sink, 1);
        dup2(sink, 2);
        // Descriptors 1 and 2 now refer to /dev/null themselves, so this extra one is not needed.
        close(sink);
        try { return work(); }
        finally
        {
            // A null stream flushes every C output stream. After the restore it would be too late:
            // the buffered lines would reach the real output.
            fflush(IntPtr.Zero);
            dup2(savedOut, 1);
            dup2(savedErr, 2);
            close(savedOut);
            close(savedErr);
        }
    }

    [DllImport("libc")] static extern int fflush(IntPtr stream);

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
}
