namespace GulpCity.Platform.Services;

/// <summary>
/// The ad SDK: top and medium-rectangle banners, interstitials and the one shared rewarded-video handle.
/// Events are raised on the engine's main loop, never from inside the call that started the work.
/// </summary>
public interface IAdSdk
{
    /// <summary>Starts the SDK; <paramref name="onComplete"/> runs on the main loop once it is ready.</summary>
    void Initialize(Action onComplete);

    /// <summary>A banner that appears by itself once it has loaded (unless hidden).</summary>
    BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    InterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The same handle on every call.</summary>
    RewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>The banners on screen now, so the interface can keep its information clear of them.</summary>
    IReadOnlyList<BannerPanel> VisibleBanners { get; }
}

/// <summary>Banner size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static AdSize Banner { get; } = new(320, 50);
    public static AdSize MediumRectangle { get; } = new(300, 250);
    public static AdSize LargeBanner { get; } = new(320, 100);
    public static AdSize Leaderboard { get; } = new(728, 90);
}

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum Gender { Unknown, Male, Female }

public enum AdFormat { Banner, Interstitial, RewardedVideo }

public abstract class BannerView
{
    protected BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public abstract void Load(AdRequest request);
    public abstract void Show();
    public abstract void Hide();
    public abstract void Destroy();

    protected void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    protected void RaiseClosed() => OnAdClosed?.Invoke();
    protected void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}

public abstract class InterstitialAd
{
    protected InterstitialAd(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public abstract void Load(AdRequest request);
    public abstract bool IsLoaded();
    public abstract void Show();
    public abstract void Destroy();

    protected void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    protected void RaiseOpening() => OnAdOpening?.Invoke();
    protected void RaiseClosed() => OnAdClosed?.Invoke();
    protected void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}

public abstract class RewardBasedVideoAd
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    /// <summary>Reward type and amount as configured for the ad unit.</summary>
    public event Action<string, double>? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public abstract void Load(AdRequest request, string adUnitId);
    public abstract bool IsLoaded();
    public abstract void Show();

    protected void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    protected void RaiseOpening() => OnAdOpening?.Invoke();
    protected void RaiseStarted() => OnAdStarted?.Invoke();
    protected void RaiseRewarded(string type, double amount) => OnAdRewarded?.Invoke(type, amount);
    protected void RaiseClosed() => OnAdClosed?.Invoke();
    protected void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}
