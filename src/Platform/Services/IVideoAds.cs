namespace GulpCity.Platform.Services;

/// <summary>The video-ad service: videos by placement name, shown with a result.</summary>
public interface IVideoAds
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether <paramref name="placementId"/> (null: the default placement) has a video to show now.</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Shows a video; <paramref name="callback"/> gets the result on the main loop, also when nothing could be shown.</summary>
    void Show(string? placementId = null, Action<ShowResult>? callback = null);
}
