using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Services;

/// <summary>
/// The desktop as the game's device. Install and update times live in a small file in the data folder: the first
/// run's time is the install time, kept for good; the first run of a new build is the last update, and the build's
/// identity is kept beside it to tell the next new build.
/// </summary>
public sealed class LocalDevice : IDevice
{
    public const string InstallFileName = "install.json";

    readonly Log log;
    readonly List<string> openedUrls = new();

    /// <param name="appVersion">the build's identity; null: <see cref="BuildIdentity"/> of the running program</param>
    public LocalDevice(string dataDirectory, Log log, string? appVersion = null, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        AppVersion = appVersion ?? BuildIdentity();
        LoadInstallTimes(Path.Combine(Path.GetFullPath(dataDirectory), InstallFileName), (time ?? TimeProvider.System).GetUtcNow().UtcDateTime);
    }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public string PackageIdentifier { get; set; } = "com.gulpcity.game";

    public string AppVersion { get; }

    /// <summary>
    /// The running build: the module version ids of the program's own assemblies, which a deterministic build
    /// changes exactly when their code changes. Sixteen hex digits.
    /// </summary>
    public static string BuildIdentity() => buildIdentity.Value;

    // Taken once a process: our assemblies load as they are first used, and an identity that grew with them
    // would make one run look like two builds.
    static readonly Lazy<string> buildIdentity = new(ComputeBuildIdentity);

    static string ComputeBuildIdentity()
    {
        var ids = new List<string>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            string? name = a.GetName().Name;
            if (a.IsDynamic || name is null || !name.StartsWith("GulpCity", StringComparison.Ordinal)) continue;
            ids.Add(name + ":" + a.ManifestModule.ModuleVersionId.ToString("N"));
        }
        ids.Sort(StringComparer.Ordinal);
        byte[] hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("|", ids)));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    public DateTime FirstInstallTime { get; set; }

    public DateTime LastUpdateTime { get; set; }

    /// <summary>Only when true are links handed to the OS opener (the desktop sets it); tests just read <see cref="OpenedUrls"/>.</summary>
    public bool LaunchExternally { get; set; }

    /// <summary>The desktop's opener, given the address as its one argument: xdg-open on Linux, open on macOS.</summary>
    public string Opener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Every accepted link, after store links were rewritten, in the order asked.</summary>
    public IReadOnlyList<string> OpenedUrls => openedUrls;

    /// <summary>
    /// An address no program could open here, for the player to copy (the desktop shows it in a small dialog);
    /// null when there is none. <see cref="DismissUnopenedLink"/> closes it.
    /// </summary>
    public string? UnopenedLink { get; private set; }

    public void DismissUnopenedLink() => UnopenedLink = null;

    readonly ConcurrentQueue<(string Target, int ExitCode)> openerExits = new();

    public bool OpenUrl(string url)
    {
        string? target = SafeUrl.ToOpenable(url);
        if (target is null)
        {
            log.Warning("refused to open a link that is not http, https or a store page");
            return false;
        }
        openedUrls.Add(target);
        if (!LaunchExternally)
        {
            log.Info($"Link {target} asked for (links are not handed to an opener here).");
            return true;
        }
        return Launch(target);
    }

    /// <summary>Once a frame: hears how the openers started earlier ended, on the main loop.</summary>
    public void Update()
    {
        while (openerExits.TryDequeue(out var exit))
        {
            if (exit.ExitCode == 0) log.Info($"Opened {exit.Target} with {Opener}.");
            else CannotOpen(exit.Target, $"{Opener} ended with code {exit.ExitCode}");
        }
    }

    bool Launch(string target)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
            start = new ProcessStartInfo(target) { UseShellExecute = true };
        else
        {
            // The address is one argument, never part of a command line.
            start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(target);
        }
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                log.Info($"Opened {target}.");
                return true;
            }
            // Its answer comes when it ends, off the main loop; Update passes it on.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                int code;
                try { code = process.ExitCode; }
                catch (InvalidOperationException) { code = -1; }
                process.Dispose();
                openerExits.Enqueue((target, code));
            };
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            CannotOpen(target, e is Win32Exception ? $"{Opener} cannot be started here" : e.Message);
            return false;
        }
    }

    void CannotOpen(string target, string why)
    {
        log.Warning($"No program opened {target} ({why}); the address is shown to copy.");
        UnopenedLink = target;
    }

    void LoadInstallTimes(string path, DateTime now)
    {
        FirstInstallTime = LastUpdateTime = now;
        try
        {
            if (File.Exists(path))
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
                JsonElement root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"a {root.ValueKind}, not an object");
                // Each field stands on its own: one damaged field must not take the others with it.
                var bad = new List<string>();
                DateTime? first = ReadTime(root, "firstInstall", bad), last = ReadTime(root, "lastUpdate", bad);
                string? version = root.TryGetProperty("version", out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                if (version is null) bad.Add("version");
                // Installed no later than the last update we know of; an update we cannot place, or a build we cannot
                // compare, counts as this run's, as it would for a new build.
                FirstInstallTime = first ?? last ?? now;
                LastUpdateTime = last is { } known && version == AppVersion ? known : now;
                if (bad.Count > 0)
                    log.Warning($"install record {path}: {string.Join(", ", bad)} cannot be read; "
                        + (first is null && last is null ? "counting this run as a fresh install" : "keeping the rest"));
                else if (version == AppVersion) return;
            }
        }
        catch (JsonException e)
        {
            log.Warning($"install record {path} is unreadable ({e.Message}); counting this run as a fresh install");
            FirstInstallTime = LastUpdateTime = now;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"install record {path} cannot be read: {e.Message}");
            return;
        }
        Save(path);
    }

    static DateTime? ReadTime(JsonElement root, string name, List<string> bad)
    {
        if (root.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.String
            && DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime t))
            return t;
        bad.Add(name);
        return null;
    }

    void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("firstInstall", FirstInstallTime.ToString("O", CultureInfo.InvariantCulture));
                json.WriteString("lastUpdate", LastUpdateTime.ToString("O", CultureInfo.InvariantCulture));
                json.WriteString("version", AppVersion);
                json.WriteEndObject();
            }
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, buffer.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"install record {path} cannot be written: {e.Message}");
        }
    }
}
