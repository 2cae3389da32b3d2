/*
 * Keeps analytics reports and opened links in in-memory lists that a caller can read back.
 * LocalServices creates one object of each service, and its constructor sets only the device's
 * reachability. Update, Flush and Dispose do nothing, so a report is in the list as soon as Report
 * returns.
 */
using GulpCity.Platform.Diagnostics;
namespace GulpCity.Platform.Services;
// Placeholder until the real provider stand-ins are merged.
public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, object> Parameters);
public sealed class LocalAnalytics
{
    public List<AnalyticsEvent> Reported { get; } = new();
    public void Report(string name) => Reported.Add(new AnalyticsEvent(name, new Dictionary<string, object>()));
    /// <summary>
    /// Copies the dictionary, so later changes to the caller's own leave the recorded event alone;
    /// the values are shared, and null throws.
    /// </summary>
    public void Report(string name, IReadOnlyDictionary<string, object> parameters) => Reported.Add(new AnalyticsEvent(name, new Dictionary<string, object>(parameters)));
    public void Flush() { }
}
public sealed class LocalAdSdk { }
public sealed class LocalVideoAds { }
public sealed class LocalGamesServices { }
public sealed class LocalDevice
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public List<string> OpenedUrls { get; } = new();
    /// <summary>
    /// Launches nothing: the url is added in call order, repeats included, and the result is true
    /// even for an empty one.
    /// </summary>
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public string PackageIdentifier { get; set; } = "com.gulpcity.game";
    public DateTime FirstInstallTime { get; set; }
    public DateTime LastUpdateTime { get; set; }
}
public sealed class LocalServices : IDisposable
{
    /// <summary>
    /// Property initialisers run before this body, so Device already exists here.
    /// </summary>
    public LocalServices(string dir, Log log, bool reachable) { Device.Reachability = reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable; }
    public LocalAnalytics Analytics { get; } = new();
    public LocalAdSdk AdSdk { get; } = new();
    public LocalVideoAds VideoAds { get; } = new();
    public LocalGamesServices GamesServices { get; } = new();
    public LocalDevice Device { get; } = new();
    public bool OverlayActive => false;
    public void Update(double dt) { }
    public void Dispose() { }
}
