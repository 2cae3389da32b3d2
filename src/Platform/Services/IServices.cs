namespace GulpCity.Platform.Services;

/// <summary>
/// The providers the engine runs with, as the game sees them: only their interfaces. A host builds them (the desktop
/// and the headless host build the local stand-ins) and hands them to the engine, which advances them once a frame.
/// </summary>
public interface IServices : IDisposable
{
    IAdSdk AdSdk { get; }
    IVideoAds VideoAds { get; }
    IGamesServices GamesServices { get; }
    IAnalytics Analytics { get; }
    IDevice Device { get; }

    /// <summary>The full-screen ad slot as a player sees it.</summary>
    IFullScreenAd FullScreenAd { get; }

    /// <summary>True while a provider's own screen (a full-screen ad, a games-services screen) covers the game: it takes the pointer and the back key.</summary>
    bool CoversGame { get; }

    /// <summary>
    /// True while a full-screen ad is on screen. On a phone the ad puts the game in the background, so the engine runs
    /// no game frame meanwhile; the providers' callbacks wait for the game to come back.
    /// </summary>
    bool SuspendsGame { get; }

    /// <summary>
    /// Once per frame, with real seconds, before the behaviours' frame hooks: delivers the providers' callbacks. While
    /// <see cref="SuspendsGame"/> holds it only plays the ad on screen.
    /// </summary>
    void Update(double realDeltaSeconds);

    /// <summary>Application pause: write what is buffered.</summary>
    void Flush();
}
