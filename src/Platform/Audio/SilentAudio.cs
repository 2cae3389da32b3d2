namespace GulpCity.Platform.Audio;

public sealed class SilentAudio : IAudio
{
    float volume = 1f;
    public float MasterVolume { get => volume; set => volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    public int PlayCount { get; private set; }
    public string? LastSound { get; private set; }
    public string? Music { get; private set; }
    public bool Paused { get; set; }
    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        if (Paused) return;
        PlayCount++;
        LastSound = sound;
    }
    public void PlayMusic(string track) => Music = track;
}
