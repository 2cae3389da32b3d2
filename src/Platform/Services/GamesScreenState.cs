namespace GulpCity.Platform.Services;

public enum GamesScreenState
{
    /// <summary>Asked for; the answer is on its way.</summary>
    Loading,
    Ready,
    /// <summary>The server cannot be reached; the client keeps trying while the screen is open.</summary>
    Offline,
    /// <summary>The server has no such board.</summary>
    Missing,
}
