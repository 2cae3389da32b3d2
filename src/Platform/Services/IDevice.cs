namespace GulpCity.Platform.Services;

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDevice
{
    NetworkReachability Reachability { get; }

    /// <summary>Opens an http, https or store (market) link in the system's browser; false when refused or it cannot be opened.</summary>
    bool OpenUrl(string url);

    /// <summary>The application's package name, e.g. "com.gulpcity.game".</summary>
    string PackageIdentifier { get; }

    DateTime FirstInstallTime { get; }
    DateTime LastUpdateTime { get; }
}
