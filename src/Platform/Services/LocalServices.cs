using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Services;

/// <summary>
/// All desktop stand-ins over one data folder, sharing one full-screen ad slot. The device's reachability is the one
/// place the network state lives. The games services are the local stand-in, or the client of a real games server
/// when one is given. The engine calls <see cref="Update"/> once per frame with real seconds.
/// </summary>
public sealed class LocalServices : IServices
{
    /// <summary>Real seconds between automatic analytics flushes, so a crash loses little.</summary>
    public const double AnalyticsFlushInterval = 30;

    double sinceFlush;
    bool disposed;

    public LocalServices(string dataDirectory, Log log, NetworkReachability reachability = NetworkReachability.ViaLocalAreaNetwork,
        TimeProvider? time = null, int seed = 1, RemoteGamesOptions? gamesServer = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        DataDirectory = Path.GetFullPath(dataDirectory);
        Device = new LocalDevice(DataDirectory, log, time: time) { Reachability = reachability };
        Analytics = new LocalAnalytics(DataDirectory, log, time);
        Overlays = new AdOverlayPresenter();
        AdSdk = new LocalAdSdk(Device, log, Overlays, seed);
        VideoAds = new LocalVideoAds(Device, log, Overlays);
        GamesServices = gamesServer is null
            ? new LocalGamesServices(DataDirectory, log, time)
            : new RemoteGamesServices(gamesServer, DataDirectory, log, Device, time);
        FullScreenAd = new OverlaySlot(Overlays);
    }

    public string DataDirectory { get; }
    public LocalDevice Device { get; }
    public LocalAnalytics Analytics { get; }
    public AdOverlayPresenter Overlays { get; }
    public LocalAdSdk AdSdk { get; }
    public LocalVideoAds VideoAds { get; }
    public IGamesClient GamesServices { get; }

    /// <summary>The local games stand-in, for tests and tools that steer it; null while a games server is used.</summary>
    public LocalGamesServices? LocalGames => GamesServices as LocalGamesServices;
    public IFullScreenAd FullScreenAd { get; }

    IAdSdk IServices.AdSdk => AdSdk;
    IVideoAds IServices.VideoAds => VideoAds;
    IGamesServices IServices.GamesServices => GamesServices;
    IAnalytics IServices.Analytics => Analytics;
    IDevice IServices.Device => Device;

    public bool CoversGame => Overlays.IsBusy || GamesServices.IsScreenOpen || Device.UnopenedLink is not null;

    public bool SuspendsGame => Overlays.IsBusy;

    public void Update(double realDeltaSeconds)
    {
        if (disposed) return;
        bool suspended = SuspendsGame;
        Overlays.Update(realDeltaSeconds);
        // The game is in the background: what the ad fires (reward, closed) reaches it once it is back.
        if (suspended) return;
        Device.Update();
        AdSdk.Update(realDeltaSeconds);
        VideoAds.Update(realDeltaSeconds);
        GamesServices.Update(realDeltaSeconds);
        if (realDeltaSeconds > 0 && double.IsFinite(realDeltaSeconds)) sinceFlush += realDeltaSeconds;
        if (sinceFlush >= AnalyticsFlushInterval)
        {
            sinceFlush = 0;
            Analytics.Flush();
        }
    }

    public void Flush()
    {
        sinceFlush = 0;
        Analytics.Flush();
        GamesServices.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Analytics.Flush();
        GamesServices.Dispose();
    }

    sealed class OverlaySlot(AdOverlayPresenter overlays) : IFullScreenAd
    {
        public bool IsShowing => overlays.Active is not null;
        public bool HasEnded => overlays.Active is { IsComplete: true };
        public bool CanClose => overlays.Active is { CanClose: true };
        public bool PressClose() => overlays.CloseOverlay();
    }
}
