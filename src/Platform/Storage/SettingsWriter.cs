using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Storage;

/// <summary>
/// The settings store's background writer: one thread that writes snapshots in the order they were handed over
/// (a snapshot still waiting is replaced by a newer one, which holds everything it held). Every write is the whole
/// file: temp file, flushed to disk, renamed over the current file with the old one kept as .prev, folder synced.
/// Something in the way of those names is cleared first where that is safe: a stale temp file is deleted, a folder
/// is moved aside, and a .prev that cannot be replaced leaves the save without a backup rather than failing it.
/// </summary>
internal sealed class SettingsWriter : IDisposable
{
    public readonly record struct Job(Dictionary<string, SettingValue> Values, ulong Generation, long Version);

    public readonly record struct Outcome(long Version, bool Succeeded);

    readonly string directory, currentPath, previousPath, tempPath;
    readonly Log log;
    readonly SettingsFiles files;
    readonly object gate = new();
    readonly Queue<Outcome> outcomes = new();
    Job? waiting;
    bool writing, stopping;
    Thread? thread;

    public SettingsWriter(string directory, string currentPath, string previousPath, string tempPath, Log log, SettingsFiles files)
    {
        this.directory = directory;
        this.currentPath = currentPath;
        this.previousPath = previousPath;
        this.tempPath = tempPath;
        this.log = log;
        this.files = files;
    }

    /// <summary>A job waiting or being written, or an outcome not yet taken.</summary>
    public bool HasWork
    {
        get { lock (gate) return waiting is not null || writing || outcomes.Count > 0; }
    }

    public void Enqueue(Job job)
    {
        lock (gate)
        {
            if (stopping) return;
            waiting = job;
            if (thread is null)
            {
                // Started on first use: most stores in tests never save.
                thread = new Thread(Loop) { IsBackground = true, Name = "settings writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    public bool TryTakeOutcome(out Outcome outcome)
    {
        lock (gate) return outcomes.TryDequeue(out outcome);
    }

    public void WaitIdle()
    {
        lock (gate)
        {
            while (waiting is not null || writing) Monitor.Wait(gate);
        }
    }

    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            while (waiting is not null || writing) Monitor.Wait(gate);
            stopping = true;
            t = thread;
            Monitor.PulseAll(gate);
        }
        t?.Join();
    }

    void Loop()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (waiting is null && !stopping) Monitor.Wait(gate);
                if (waiting is null) return;
                job = waiting.Value;
                waiting = null;
                writing = true;
            }
            bool ok = Write(job);
            lock (gate)
            {
                writing = false;
                outcomes.Enqueue(new Outcome(job.Version, ok));
                Monitor.PulseAll(gate);
            }
        }
    }

    bool Write(Job job)
    {
        bool tempWritten = false;
        try
        {
            byte[] bytes = SettingsFormat.Encode(job.Values, job.Generation);
            // A file over the bound would be set aside as damaged at the next start: keep the last one that loads.
            if (bytes.Length > SettingsFiles.MaxBytes)
                throw new IOException($"the settings take {bytes.Length} bytes, more than the {SettingsFiles.MaxBytes} a settings file may hold");
            ClearTheWay();
            using (Stream stream = files.CreateTemp(tempPath))
            {
                tempWritten = true;
                stream.Write(bytes);
                if (stream is FileStream fs) fs.Flush(flushToDisk: true);
                else stream.Flush();
            }
            // Replace keeps the old file as .prev by a hard link, so there is never a moment without a current file.
            if (File.Exists(currentPath) && FreePrevious()) File.Replace(tempPath, currentPath, previousPath, ignoreMetadataErrors: true);
            else File.Move(tempPath, currentPath, overwrite: true);
            tempWritten = false;
            DirectorySync.Sync(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings save failed: {currentPath}: {e.Message}");
        }
        catch (Exception e)
        {
            // The writer thread must outlive any surprise; the store retries as for a failed write.
            log.Error($"settings save failed: {currentPath}: {e}");
        }
        if (tempWritten) TryDelete(tempPath);
        return false;
    }

    /// <summary>A stale temp file goes; a folder where a file belongs is moved aside.</summary>
    void ClearTheWay()
    {
        if (Directory.Exists(tempPath)) SetAside(tempPath);
        else if (File.Exists(tempPath)) File.Delete(tempPath);
        if (Directory.Exists(currentPath)) SetAside(currentPath);
        if (Directory.Exists(previousPath)) SetAside(previousPath);
    }

    /// <summary>Makes room for the new .prev; false when the old one can be neither deleted nor moved (an immutable file).</summary>
    bool FreePrevious()
    {
        if (!File.Exists(previousPath)) return true;
        try
        {
            File.Delete(previousPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (MoveAside(previousPath, ".aside", out string target, out _))
            {
                log.Warning($"settings: {previousPath} cannot be deleted ({e.Message}); kept as {target}");
                return true;
            }
            log.Warning($"settings: {previousPath} can be neither deleted nor moved ({e.Message}); saving without a previous generation");
            return false;
        }
    }

    void SetAside(string path)
    {
        if (MoveAside(path, ".aside", out string target, out string? error))
            log.Warning($"settings: {path} was in the way of saving; moved to {target}");
        else
            throw new IOException($"{path} is in the way of saving and cannot be moved: {error}");
    }

    /// <summary>Renames a file or folder to path + suffix (then .1, .2, …), never over an existing name.</summary>
    public static bool MoveAside(string path, string suffix, out string target, out string? error)
    {
        target = path + suffix;
        error = null;
        for (int n = 1; ; n++)
        {
            try
            {
                if (!File.Exists(target) && !Directory.Exists(target))
                {
                    if (Directory.Exists(path)) Directory.Move(path, target);
                    else File.Move(path, target, overwrite: false);
                    return true;
                }
            }
            catch (IOException) when ((File.Exists(target) || Directory.Exists(target)) && n < 1000)
            {
                // Someone took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
                return false;
            }
            target = n < 1000 ? $"{path}{suffix}.{n}" : $"{path}{suffix}.{DateTime.UtcNow:yyyyMMddHHmmssfff}.{n}";
        }
    }

    void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot delete {path}: {e.Message}");
        }
    }
}
