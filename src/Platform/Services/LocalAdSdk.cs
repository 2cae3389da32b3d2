/*
 * Simulates an ad network with nested ad classes that share the outer class's load routine, event
 * queue and overlay slot. A load goes through BeginLoad, which queues a Finish step that updates
 * the ad's LoadSlot and reports success or failure. Showing a full-screen ad then asks the overlay
 * presenter for the slot, and the overlay's callbacks queue further events. Banners need no
 * overlay: their state feeds one list of visible panels. Nothing is delivered unless the host
 * keeps calling Update.
 */
using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Services;

/// <summary>
/// A working ad SDK without a network: loads answer after <see cref="LoadDelaySeconds"/> of real time,
/// fill when the device is reachable and <see cref="FillRate"/> (or <see cref="WillFill"/>) says so,
/// and full-screen ads play as countdown overlays. Every event is delivered from <see cref="Update"/>.
/// </summary>
public sealed class LocalAdSdk : IAdSdk
{
    public const string NetworkErrorMessage = "Network Error";
    public const string NoFillMessage = "No fill";

    readonly IDevice device;
    readonly Log log;
    readonly bool ownsOverlays;
    readonly Random random;
    readonly MainLoopQueue queue = new();
    readonly List<AdLoadRecord> loads = new();
    readonly List<AdFormat> shown = new();
    readonly List<LocalBanner> banners = new();
    /// <summary>
    /// Refilled in place and handed out as VisibleBanners, so a caller holding it sees later
    /// changes and must not show, hide or destroy a banner while enumerating it.
    /// </summary>
    readonly List<BannerPanel> visibleBanners = new();
    readonly LocalRewardBasedVideo rewardBasedVideo;

    /// <param name="overlays">The shared full-screen slot; when null the SDK has its own and advances it in <see cref="Update"/>.</param>
    public LocalAdSdk(IDevice device, Log log, AdOverlayPresenter? overlays = null, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(log);
        this.device = device;
        this.log = log;
        // A shared presenter must be advanced by its owner; advancing it here as well would run
        // its countdown twice per frame.
        ownsOverlays = overlays is null;
        Overlays = overlays ?? new AdOverlayPresenter();
        // The same seed gives the same sequence of draws, so a run with the same loads gets the
        // same fills.
        random = new Random(seed);
        rewardBasedVideo = new LocalRewardBasedVideo(this);
    }

    public bool IsInitialized { get; private set; }

    public double LoadDelaySeconds { get; set; } = 0.5;

    /// <summary>Chance that a reachable load fills, from 0 to 1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>When set, decides each fill instead of <see cref="FillRate"/>.</summary>
    public Func<AdFormat, bool>? WillFill { get; set; }

    /// <summary>
    /// Read when an ad is shown, so a change leaves the countdown already on screen alone.
    /// </summary>
    public double InterstitialSeconds { get; set; } = 3;
    public double RewardedSeconds { get; set; } = 5;
    public string RewardType { get; set; } = "coins";
    public double RewardAmount { get; set; } = 1;

    public AdOverlayPresenter Overlays { get; }
    public AdOverlay? ActiveOverlay => Overlays.Active;

    public IReadOnlyList<BannerPanel> VisibleBanners => visibleBanners;

    /// <summary>Every load asked for, in order, with its request.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => loads;

    /// <summary>Every full-screen ad that went on screen, in order.</summary>
    public IReadOnlyList<AdFormat> Shown => shown;

    public RewardBasedVideoAd RewardBasedVideo => rewardBasedVideo;

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        queue.Post(() =>
        {
            // Set before the callback, so code run by onComplete already sees the SDK as
            // initialized.
            IsInitialized = true;
            onComplete();
        });
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new LocalBanner(this, adUnitId, size, position);
        banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId);

    /// <summary>The player clicked a banner: the ad "leaves the application" and, back again, closes.</summary>
    public bool ClickBanner(BannerPanel panel)
    {
        // Matched by reference, so two banners of equal size and position are not confused. A
        // hidden or destroyed banner gives false and raises nothing.
        LocalBanner? banner = banners.Find(b => ReferenceEquals(b.Panel, panel));
        if (banner is null || !banner.IsVisible) return false;
        banner.Clicked();
        return true;
    }

    /// <summary>Once per frame with real seconds: advances loads and the overlay (when owned), then delivers events.</summary>
    public void Update(double realDeltaSeconds)
    {
        // The overlay goes first, so events its callbacks post are already queued when the queue
        // runs.
        if (ownsOverlays) Overlays.Update(realDeltaSeconds);
        queue.RunPending(realDeltaSeconds);
    }

    bool Reachable => device.Reachability != NetworkReachability.NotReachable;

    /// <summary>
    /// NextDouble is at least 0 and below 1, so a rate of 1 always fills and 0 never does; at 0.25
    /// a draw of 0.2 fills and 0.3 does not. WillFill, when set, uses up no draw.
    /// </summary>
    bool Fills(AdFormat format) => WillFill is { } decide ? decide(format) : random.NextDouble() < FillRate;

    void BeginLoad(LoadSlot slot, AdFormat format, string adUnitId, AdRequest request, Action loaded, Action<string> failed)
    {
        // Null arguments throw before the record is added or the ticket moves, so a load already
        // in flight is undisturbed.
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(adUnitId);
        loads.Add(new AdLoadRecord(format, adUnitId, request));
        // A newer load of the same ad object supersedes the one in flight.
        int ticket = ++slot.Ticket;
        slot.Loading = true;

        void Finish(string? error)
        {
            // With two loads in a row the slot's ticket is 2, so the first Finish, holding 1,
            // returns without raising anything; only the second reports.
            if (slot.Destroyed || slot.Ticket != ticket) return;
            slot.Loading = false;
            if (error is null)
            {
                // Set before the callback, so the rebuilt banner list includes this ad and a
                // handler may call Show at once. A failure does not touch Loaded: an ad from an
                // earlier load can still be shown.
                slot.Loaded = true;
                loaded();
            }
            else failed(error);
        }

        if (!Reachable)
        {
            // Being offline skips the load delay but still goes through the queue, so the failure
            // handler does not run inside Load.
            queue.Post(() => Finish(NetworkErrorMessage));
            return;
        }
        // Reachability and fill are both decided when the delay ends, so a connection lost during
        // the wait gives the network error, and a FillRate changed meanwhile counts.
        queue.PostAfter(LoadDelaySeconds, () => Finish(!Reachable ? NetworkErrorMessage : Fills(format) ? null : NoFillMessage));
    }

    void RefreshVisibleBanners()
    {
        visibleBanners.Clear();
        foreach (LocalBanner b in banners)
            if (b.IsVisible) visibleBanners.Add(b.Panel);
    }

    /// <summary>
    /// One per ad object, captured by the closures of its loads. Ticket numbers the newest load,
    /// and Destroyed, once set, is not cleared.
    /// </summary>
    sealed class LoadSlot
    {
        public int Ticket;
        public bool Loading, Loaded, Destroyed;
    }

    sealed class LocalBanner(LocalAdSdk sdk, string adUnitId, AdSize size, AdPosition position)
        : BannerView(adUnitId, size, position)
    {
        readonly LoadSlot slot = new();
        bool hidden;

        public BannerPanel Panel { get; } = new(size, position);

        /// <summary>
        /// Hiding a banner before its load ends holds: the loaded event still comes, but the panel
        /// stays off the list until Show.
        /// </summary>
        public bool IsVisible => slot.Loaded && !hidden && !slot.Destroyed;

        public override void Load(AdRequest request)
        {
            if (slot.Destroyed) return;
            sdk.BeginLoad(slot, AdFormat.Banner, AdUnitId, request,
                () =>
                {
                    sdk.RefreshVisibleBanners();
                    RaiseLoaded();
                },
                RaiseFailedToLoad);
        }

        public override void Show()
        {
            if (slot.Destroyed) return;
            hidden = false;
            sdk.RefreshVisibleBanners();
        }

        public override void Hide()
        {
            if (slot.Destroyed) return;
            hidden = true;
            sdk.RefreshVisibleBanners();
        }

        public override void Destroy()
        {
            if (slot.Destroyed) return;
            slot.Destroyed = true;
            // Drops the SDK's reference to the banner; a load still in flight finds Destroyed set
            // and ends without an event.
            sdk.banners.Remove(this);
            sdk.RefreshVisibleBanners();
        }

        public void Clicked()
        {
            // Each post checks Destroyed when it runs, so a handler that destroys the banner on
            // leaving also stops the closed event.
            sdk.queue.Post(() => { if (!slot.Destroyed) RaiseLeavingApplication(); });
            sdk.queue.Post(() => { if (!slot.Destroyed) RaiseClosed(); });
        }
    }

    sealed class LocalInterstitial(LocalAdSdk sdk, string adUnitId) : InterstitialAd(adUnitId)
    {
        readonly LoadSlot slot = new();
        AdOverlay? overlay;

        public override void Load(AdRequest request)
        {
            if (slot.Destroyed) return;
            sdk.BeginLoad(slot, AdFormat.Interstitial, AdUnitId, request, RaiseLoaded, RaiseFailedToLoad);
        }

        public override bool IsLoaded() => slot.Loaded && !slot.Destroyed;

        public override void Show()
        {
            if (!IsLoaded())
            {
                sdk.log.Warning("ads: interstitial shown before it loaded; ignored");
                return;
            }
            overlay = sdk.Overlays.TryShow(AdOverlayKind.Interstitial, "Test ad: interstitial", sdk.InterstitialSeconds,
                completed: null,
                dismissed: _ => Post(RaiseClosed),
                clicked: () => Post(RaiseLeavingApplication));
            if (overlay is null)
            {
                sdk.log.Warning("ads: another ad is on screen; interstitial not shown");
                return;
            }
            // Used up only once the overlay has been obtained: when another ad holds the slot,
            // this one stays loaded and Show can be tried again. After a showing, a new Load is
            // needed.
            slot.Loaded = false;
            sdk.shown.Add(AdFormat.Interstitial);
            Post(RaiseOpening);
        }

        public override void Destroy()
        {
            if (slot.Destroyed) return;
            slot.Destroyed = true;
            // Takes the ad off the screen if its overlay is up; events still queued are dropped by
            // the check in Post.
            if (overlay is not null) sdk.Overlays.Withdraw(overlay);
        }

        /// <summary>
        /// Destroyed is checked at delivery, not when posting, so destroying the ad also silences
        /// events queued earlier.
        /// </summary>
        void Post(Action raise) => sdk.queue.Post(() => { if (!slot.Destroyed) raise(); });
    }

    /// <summary>
    /// The SDK creates one instance and returns it on every access. It has no Destroy, so its
    /// events are posted without the interstitial's check.
    /// </summary>
    sealed class LocalRewardBasedVideo(LocalAdSdk sdk) : RewardBasedVideoAd
    {
        readonly LoadSlot slot = new();

        public override void Load(AdRequest request, string adUnitId) =>
            sdk.BeginLoad(slot, AdFormat.RewardedVideo, adUnitId, request, RaiseLoaded, RaiseFailedToLoad);

        public override bool IsLoaded() => slot.Loaded;

        public override void Show()
        {
            if (!slot.Loaded)
            {
                sdk.log.Warning("ads: rewarded video shown before it loaded; ignored");
                return;
            }
            // Read now: the reward is the one configured when the video was shown.
            string type = sdk.RewardType;
            double amount = sdk.RewardAmount;
            AdOverlay? overlay = sdk.Overlays.TryShow(AdOverlayKind.RewardedVideo, "Test ad: rewarded video", sdk.RewardedSeconds,
                completed: () => sdk.queue.Post(() => RaiseRewarded(type, amount)),
                dismissed: _ => sdk.queue.Post(RaiseClosed),
                clicked: () => sdk.queue.Post(RaiseLeavingApplication));
            if (overlay is null)
            {
                sdk.log.Warning("ads: another ad is on screen; rewarded video not shown");
                return;
            }
            slot.Loaded = false;
            sdk.shown.Add(AdFormat.RewardedVideo);
            // Queued so that handlers run after Show has returned, with opening posted ahead of
            // started.
            sdk.queue.Post(RaiseOpening);
            sdk.queue.Post(RaiseStarted);
        }
    }
}
