/*
 * Makes no sound: levels, track and pause state are only stored, and accepted plays are recorded
 * for reading back.
 */
namespace GulpCity.Platform.Audio;

public sealed class SilentAudio : IAudio
{
    float volume = 1f;
    /// <summary>
    /// Math.Clamp lets NaN through, so non-finite input becomes 0 first: 1.7 is stored as 1, NaN as
    /// 0.
    /// </summary>
    public float MasterVolume { get => volume; set => volume = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    float music = 1f, effects = 1f;
    public float MusicVolume { get => music; set => music = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    public float EffectsVolume { get => effects; set => effects = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    public int PlayCount { get; private set; }
    public SoundName? LastSound { get; private set; }
    public TrackName? Music { get; private set; }
    public bool Paused { get; set; }
    public void Play(SoundName sound, float volume = 1f, float pitch = 1f)
    {
        // A play while paused leaves the count and last sound unchanged.
        if (Paused) return;
        PlayCount++;
        LastSound = sound;
    }
    public void PlayMusic(TrackName track) => Music = track;
    public void Update() { }
}
