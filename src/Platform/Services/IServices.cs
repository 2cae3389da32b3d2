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

    /// <summary>Once per frame, with real seconds, before the behaviours' frame hooks: delivers the providers' callbacks.</summary>
    void Update(double realDeltaSeconds);

    /// <summary>Application pause: write what is buffered.</summary>
    void Flush();
}
