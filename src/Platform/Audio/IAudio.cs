namespace GulpCity.Platform.Audio;

/// <summary>Global volume and named, procedurally made sounds. The desktop plays them; headless just records.</summary>
public interface IAudio
{
    /// <summary>0 silences everything, 1 is full volume.</summary>
    float MasterVolume { get; set; }
    void Play(string sound, float volume = 1f, float pitch = 1f);

    /// <summary>Loops a named background track, replacing the one playing; the same track again plays on undisturbed.</summary>
    void PlayMusic(string track);

    /// <summary>The track looping now, or null.</summary>
    string? Music { get; }

    /// <summary>While true nothing sounds: the loop holds its place and new sounds are dropped (the game is suspended).</summary>
    bool Paused { get; set; }
}
