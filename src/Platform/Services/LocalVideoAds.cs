using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Services;

/// <summary>
/// A working video-ad service without a network. After <see cref="Initialize"/> the placements
/// "video" (default) and "rewardedVideo" become ready once <see cref="ReadyDelaySeconds"/> of real time
/// have passed, while the device is reachable; a shown placement gets its next video after the same delay.
/// Results are delivered from <see cref="Update"/>.
/// </summary>
public sealed class LocalVideoAds : IVideoAds
{
    readonly IDevice device;
    readonly Log log;
    readonly bool ownsOverlays;
    readonly MainLoopQueue queue = new();
    // Per placement: the queue time from which it has a video; +infinity while one plays.
    readonly Dictionary<string, double> readyAt = new(StringComparer.Ordinal);
    readonly HashSet<string> steeredOff = new(StringComparer.Ordinal);
    readonly List<VideoShowRecord> shows = new();

    /// <param name="overlays">The shared full-screen slot; when null the service has its own and advances it in <see cref="Update"/>.</param>
    public LocalVideoAds(IDevice device, Log log, AdOverlayPresenter? overlays = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(log);
        this.device = device;
        this.log = log;
        ownsOverlays = overlays is null;
        Overlays = overlays ?? new AdOverlayPresenter();
    }

    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string? GameId { get; private set; }

    public double ReadyDelaySeconds { get; set; } = 0.5;
    public double VideoSeconds { get; set; } = 5;

    /// <summary>When set, the next show ends at once with this result, without an overlay; then it clears itself.</summary>
    public ShowResult? NextResult { get; set; }

    public AdOverlayPresenter Overlays { get; }
    public AdOverlay? ActiveOverlay => Overlays.Active;

    /// <summary>Every show asked for, in the order they ended.</summary>
    public IReadOnlyList<VideoShowRecord> Shows => shows;

    public void Initialize(string gameId, bool testMode)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        if (IsInitialized)
        {
            log.Warning("video ads: initialised twice; the second call is ignored");
            return;
        }
        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        double at = queue.Now + ReadyDelaySeconds;
        foreach (string placement in (ReadOnlySpan<string>)[VideoPlacements.Default, VideoPlacements.RewardedVideo])
            readyAt.TryAdd(placement, at);
    }

    public bool IsReady(string? placementId = null) =>
        IsInitialized && device.Reachability != NetworkReachability.NotReachable
        && readyAt.TryGetValue(placementId ?? VideoPlacements.Default, out double at) && queue.Now >= at
        && !steeredOff.Contains(placementId ?? VideoPlacements.Default);

    /// <summary>Steers a placement (also an unknown one) ready now, or never until steered back.</summary>
    public void SetReady(string? placementId, bool ready)
    {
        string placement = placementId ?? VideoPlacements.Default;
        if (ready)
        {
            steeredOff.Remove(placement);
            readyAt[placement] = queue.Now;
        }
        else steeredOff.Add(placement);
    }

    public void Show(string? placementId = null, Action<ShowResult>? callback = null)
    {
        string placement = placementId ?? VideoPlacements.Default;
        if (NextResult is ShowResult forced)
        {
            NextResult = null;
            if (forced != ShowResult.Failed && readyAt.ContainsKey(placement)) Reload(placement);
            End(placement, forced, callback);
            return;
        }
        if (!IsReady(placement))
        {
            End(placement, ShowResult.Failed, callback);
            return;
        }
        AdOverlayKind kind = placement == VideoPlacements.RewardedVideo ? AdOverlayKind.RewardedVideo : AdOverlayKind.Video;
        string title = kind == AdOverlayKind.RewardedVideo ? "Test video: rewarded" : "Test video";
        AdOverlay? overlay = Overlays.TryShow(kind, title, VideoSeconds, completed: null,
            dismissed: watched =>
            {
                Reload(placement);
                End(placement, watched ? ShowResult.Finished : ShowResult.Skipped, callback);
            },
            clicked: null);
        if (overlay is null)
        {
            End(placement, ShowResult.Failed, callback);
            return;
        }
        readyAt[placement] = double.PositiveInfinity;
    }

    public void Update(double realDeltaSeconds)
    {
        if (ownsOverlays) Overlays.Update(realDeltaSeconds);
        queue.RunPending(realDeltaSeconds);
    }

    void Reload(string placement) => readyAt[placement] = queue.Now + ReadyDelaySeconds;

    void End(string placement, ShowResult result, Action<ShowResult>? callback)
    {
        shows.Add(new VideoShowRecord(placement, result));
        if (callback is not null) queue.Post(() => callback(result));
    }
}
