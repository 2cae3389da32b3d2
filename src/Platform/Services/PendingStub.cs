using GulpCity.Platform.Diagnostics;
namespace GulpCity.Platform.Services;
public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }
public sealed record AnalyticsEvent(string Name);
public sealed class LocalAnalytics { public List<AnalyticsEvent> Reported { get; } = new(); public void Flush() { } }
public sealed class LocalAdSdk { }
public sealed class LocalVideoAds { }
public sealed class LocalGamesServices { }
public sealed class LocalDevice { public NetworkReachability Reachability { get; set; } }
public sealed class LocalServices : IDisposable
{
    public LocalServices(string dir, Log log, bool reachable) { }
    public LocalAnalytics Analytics { get; } = new();
    public LocalAdSdk AdSdk { get; } = new();
    public LocalVideoAds VideoAds { get; } = new();
    public LocalGamesServices GamesServices { get; } = new();
    public LocalDevice Device { get; } = new();
    public bool OverlayActive => false;
    public void Update(double dt) { }
    public void Dispose() { }
}
