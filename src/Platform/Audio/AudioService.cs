namespace GulpCity.Platform.Audio;

/// <summary>Global volume and named, procedurally made sounds. The desktop plays them; headless just records.</summary>
public interface IAudio
{
    /// <summary>0 silences everything, 1 is full volume.</summary>
    float MasterVolume { get; set; }
    void Play(string sound, float volume = 1f, float pitch = 1f);
}

public sealed class SilentAudio : IAudio
{
    float volume = 1f;
    public float MasterVolume { get => volume; set => volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    public int PlayCount { get; private set; }
    public string? LastSound { get; private set; }
    public void Play(string sound, float volume = 1f, float pitch = 1f) { PlayCount++; LastSound = sound; }
}
