namespace GulpCity.Platform.Audio;

/// <summary>The game's sounds. The desktop makes each one in code; a test there checks that every name has its sound.</summary>
public enum SoundName
{
    Pop,
    Click,
    Coin,
    Blast,
    Countdown,
    Go,
    Kill,
    Lose,
    Win,
    /// <summary>A dull knock: something too big to swallow yet.</summary>
    Bump,
}
