namespace GulpCity.Platform.Interface;

/// <summary>The interface's icons. The desktop draws each one in code; a test there checks that every name has its drawing.</summary>
public enum IconName
{
    Pause,
    Play,
    Home,
    Restart,
    Close,
    Star,
    StarOutline,
    Trophy,
    Coin,
    Video,
    MusicOn,
    MusicOff,
    Lock,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    Leaderboard,
    Cart,
    Skull,
    Check,
    Like,
    Shield,
    Chart,
    Gear,
}
