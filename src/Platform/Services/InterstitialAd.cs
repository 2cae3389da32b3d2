/*
 * Defines the contract of a full-screen ad that is loaded first and shown later. Subclasses do the
 * loading and showing, and report back through the protected Raise methods.
 */
namespace GulpCity.Platform.Services;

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

    /// <summary>
    /// C# lets only the declaring class invoke an event, so subclasses need these wrappers; with no
    /// subscriber they do nothing.
    /// </summary>
    protected void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    protected void RaiseOpening() => OnAdOpening?.Invoke();
    protected void RaiseClosed() => OnAdClosed?.Invoke();
    protected void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}
