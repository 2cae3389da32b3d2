/*
 * Base for a rewarded video ad: a subclass supplies loading, the readiness check and showing, and
 * reports progress through the protected Raise methods, because an event can be invoked only from
 * the type that declares it. Handlers run synchronously, on the thread that calls the Raise
 * method.
 */
namespace GulpCity.Platform.Services;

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

    /// <summary>
    /// With no handler attached the event is null, and ?. makes the call do nothing.
    /// </summary>
    protected void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    protected void RaiseOpening() => OnAdOpening?.Invoke();
    protected void RaiseStarted() => OnAdStarted?.Invoke();
    protected void RaiseRewarded(string type, double amount) => OnAdRewarded?.Invoke(type, amount);
    protected void RaiseClosed() => OnAdClosed?.Invoke();
    protected void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}
