using GulpCity.Platform.Diagnostics;
using GulpCity.Platform.Services;

namespace GulpCity.Platform.Tests.Services;

sealed class StubDevice : IDevice
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public bool OpenUrl(string url) => false;
    public string PackageIdentifier => "com.gulpcity.test";
    public DateTime FirstInstallTime => DateTime.UnixEpoch;
    public DateTime LastUpdateTime => DateTime.UnixEpoch;
}

/// <summary>A wall clock that only moves when told to.</summary>
sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A fresh data folder (one level below a private root) and a quiet log, removed afterwards.</summary>
public abstract class DataFolderTest : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "gulp-services-" + Guid.NewGuid().ToString("N"));

    protected readonly Log Log = new(echoToStderr: false);

    protected string Dir => Path.Combine(root, "data");

    protected string[] Warnings => Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>Closes what the test opened before its folder is removed.</summary>
    protected virtual void Cleanup() { }

    public void Dispose()
    {
        Cleanup();
        Log.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        GC.SuppressFinalize(this);
    }
}
