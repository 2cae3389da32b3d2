/*
 * Holds a banner's fixed settings and its events, and leaves loading, showing, hiding and
 * destroying to a subclass. The subclass reports back through the protected Raise methods, because
 * C# lets only the declaring class invoke an event.
 */
namespace GulpCity.Platform.Services;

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

    /// <summary>
    /// With no subscribers the event is null, and the raise does nothing.
    /// </summary>
    protected void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    protected void RaiseClosed() => OnAdClosed?.Invoke();
    protected void RaiseLeavingApplication() => OnAdLeavingApplication?.Invoke();
}
