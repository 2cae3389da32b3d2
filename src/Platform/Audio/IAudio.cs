namespace GulpCity.Platform.Audio;

/// <summary>Global volume and named, procedurally made sounds. The desktop plays them; headless just records.</summary>
public interface IAudio
{
    /// <summary>0 silences everything, 1 is full volume.</summary>
    float MasterVolume { get; set; }

    /// <summary>The player's level for the background loops, under the master volume: 0 to 1. A sound without levels ignores it.</summary>
    float MusicVolume { get => 1f; set { } }

    /// <summary>The player's level for the sound effects, under the master volume: 0 to 1. A sound without levels ignores it.</summary>
    float EffectsVolume { get => 1f; set { } }
    void Play(SoundName sound, float volume = 1f, float pitch = 1f);

    /// <summary>Loops a named background track, replacing the one playing; the same track again plays on undisturbed.</summary>
    void PlayMusic(TrackName track);

    /// <summary>The track looping now, or null.</summary>
    TrackName? Music { get; }

    /// <summary>While true nothing sounds: the loop holds its place and new sounds are dropped (the game is suspended).</summary>
    bool Paused { get; set; }

    /// <summary>Once a frame, at its end: keeps the background track streaming.</summary>
    void Update();
}
