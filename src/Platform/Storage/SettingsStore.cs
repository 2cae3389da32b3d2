using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Storage;

/// <summary>
/// The player's settings: ints, floats and strings under case-sensitive keys, one type per key.
/// Writes land in memory at once. At the end of a frame a snapshot goes to a background writer, which writes the
/// whole file atomically (temp file, flushed to disk, renamed over the current one, folder synced): after
/// <see cref="SaveDelay"/> for ordinary changes, at once for keys that <see cref="SavesAtOnce"/> names (money, scores).
/// Beside the current file lie the previous generation (.prev) and, only after a crash mid-save, the unfinished one (.tmp).
/// A file that exists but cannot be read holds every save back (it may be the newest progress) until it can be read.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    /// <summary>Real seconds between the first unsaved change and its save, so a burst of writes is one save.</summary>
    public const double SaveDelay = 0.5;
    const double MaxRetryDelay = 8.0;

    readonly Lock gate = new();
    readonly Log log;
    readonly string directory, currentPath, previousPath, tempPath;
    readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);
    readonly SettingsWriter writer;

    // Versions count changes: memory is at `version`, the writer has been given `handedVersion`, the disk holds `savedVersion`.
    long version, handedVersion, savedVersion;
    // Read without the lock by the end-of-frame fast path; a stale read only delays the work by a frame.
    volatile bool attention;
    bool urgent, lastWriteFailed, problemReported, disposed;
    ulong nextGeneration = 1, baseGeneration;
    // The engine's real clock at the first end of frame that saw the unsaved change; NaN until then.
    double dirtySince = double.NaN;
    double retryDelay = SaveDelay;
    double heldRetryAt = double.NaN;
    // Files that exist but could not be read: while any is left, nothing is written.
    readonly List<string> unreadable = new();
    // Messages for the player, oldest first; the flag lets the end of a frame skip the lock when there are none.
    readonly Queue<string> problems = new();
    volatile bool hasProblem;

    public SettingsStore(string directory, Log log, string fileName = "settings.dat") : this(directory, log, fileName, new SettingsFiles()) { }

    internal SettingsStore(string directory, Log log, string fileName, SettingsFiles files)
    {
        Files = files;
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName || fileName is "." or "..")
            throw new ArgumentException("a plain file name, without folders", nameof(fileName));

        this.log = log;
        this.directory = Path.GetFullPath(directory);
        currentPath = Path.Combine(this.directory, fileName);
        previousPath = currentPath + ".prev";
        tempPath = currentPath + ".tmp";
        writer = new SettingsWriter(this.directory, currentPath, previousPath, tempPath, log, Files);

        try { Directory.CreateDirectory(this.directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing with settings in memory; every save will report why it cannot write.
            log.Warning($"settings folder {this.directory} cannot be created: {e.Message}");
            return;
        }
        lock (gate) Load();
    }

    /// <summary>
    /// Keys whose changes must not wait for the save delay: the snapshot is taken at the end of the frame that made
    /// them, and the engine does not finish that frame before the file is on disk.
    /// </summary>
    public Func<string, bool>? SavesAtOnce { get; set; }

    /// <summary>True while memory holds changes the file does not (also while the writer is still writing them).</summary>
    public bool IsDirty { get { lock (gate) return version != savedVersion; } }

    /// <summary>True while saves are held back or failing: the player's progress is not reaching the disk.</summary>
    public bool CannotSave { get { lock (gate) return unreadable.Count > 0 || lastWriteFailed; } }

    /// <summary>File access, replaceable by tests that need a read or a write to fail.</summary>
    internal SettingsFiles Files { get; }

    public int GetInt(string key, int absent = 0)
    {
        lock (gate) return Find(key, SettingKind.Int, out SettingValue v) ? v.Bits : absent;
    }

    public float GetFloat(string key, float absent = 0f)
    {
        lock (gate) return Find(key, SettingKind.Float, out SettingValue v) ? BitConverter.Int32BitsToSingle(v.Bits) : absent;
    }

    public string GetString(string key, string absent = "")
    {
        lock (gate) return Find(key, SettingKind.String, out SettingValue v) ? v.Text! : absent;
    }

    public void SetInt(string key, int value) => Set(key, SettingValue.OfInt(value));
    public void SetFloat(string key, float value) => Set(key, SettingValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, SettingValue.OfString(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    /// <summary>The keys held now, in no particular order.</summary>
    public List<string> Keys()
    {
        lock (gate) return new List<string>(values.Keys);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) Changed(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            Changed(null);
        }
    }

    /// <summary>
    /// Called once at the end of every frame with the engine's real (unscaled) clock, in seconds. Hands a snapshot to
    /// the writer once the oldest unsaved change is <see cref="SaveDelay"/> old, or at once for an urgent key; after a
    /// failed save it waits longer each time. Returns true when an urgent snapshot was handed over this frame.
    /// </summary>
    public bool EndOfFrame(double realSeconds)
    {
        // Unlocked read: the steady, clean state must cost nothing per frame.
        if (!attention) return false;
        lock (gate)
        {
            TakeWriterOutcome(realSeconds);
            if (unreadable.Count > 0)
            {
                if (double.IsNaN(heldRetryAt)) heldRetryAt = realSeconds + retryDelay;
                if (realSeconds >= heldRetryAt)
                {
                    retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
                    heldRetryAt = realSeconds + retryDelay;
                    RetryUnreadable();
                }
                UpdateAttention();
                return false;
            }
            if (version == handedVersion) { UpdateAttention(); return false; }
            if (double.IsNaN(dirtySince) || realSeconds < dirtySince) dirtySince = realSeconds;
            bool due = urgent && !lastWriteFailed ? true : realSeconds - dirtySince >= retryDelay;
            if (!due) return false;
            bool wasUrgent = urgent;
            HandOff();
            return wasUrgent;
        }
    }

    /// <summary>Blocks until every snapshot handed over so far has been written (or has failed).</summary>
    public void WaitForWrites()
    {
        writer.WaitIdle();
        lock (gate) TakeWriterOutcome(double.NaN);
    }

    /// <summary>Saves now if anything is unsaved (application pause and quit) and waits for it. Never throws on I/O trouble.</summary>
    public void Flush()
    {
        WaitForWrites();
        lock (gate)
        {
            if (version == savedVersion) return;
            if (!HandOff()) return;
        }
        WaitForWrites();
    }

    /// <summary>Writes the whole file now, dirty or not, and waits for it. A failure is logged and leaves the store dirty.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!HandOff()) return;
        }
        WaitForWrites();
    }

    /// <summary>Told when the newest save was damaged and the one before it was loaded instead.</summary>
    public const string RolledBack = "Your last change could not be read; progress was restored from the save before it.";

    /// <summary>
    /// The next thing to tell the player about, oldest first: progress restored from the save before the newest,
    /// or, once per spell of trouble, a file that cannot be read or saves that fail. Null when there is nothing new.
    /// </summary>
    public string? TakeProblem()
    {
        if (!hasProblem) return null;
        lock (gate)
        {
            problems.TryDequeue(out string? p);
            hasProblem = problems.Count > 0;
            return p;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Flush();
        writer.Dispose();
    }

    bool Find(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // A key read as another type than it holds answers "absent", as a phone engine's store does.
        return values.TryGetValue(key, out value) && value.Kind == kind;
    }

    void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Game code tends to re-set the same value every frame; that must not keep the disk busy.
            if (values.TryGetValue(key, out SettingValue old) && old.Kind == value.Kind && old.Bits == value.Bits
                && string.Equals(old.Text, value.Text, StringComparison.Ordinal))
                return;
            values[key] = value;
            Changed(key);
        }
    }

    void Changed(string? key)
    {
        if (version == handedVersion) dirtySince = double.NaN;
        version++;
        if (key is null || SavesAtOnce?.Invoke(key) == true) urgent = true;
        attention = true;
    }

    void UpdateAttention() =>
        attention = version != handedVersion || unreadable.Count > 0 || writer.HasWork || lastWriteFailed && version != savedVersion;

    /// <summary>Gives the writer a copy of memory as the next generation. False (and nothing written) while saves are held.</summary>
    bool HandOff()
    {
        if (unreadable.Count > 0)
        {
            log.Warning($"settings not saved: {unreadable[0]} exists but cannot be read, and may hold newer progress");
            return false;
        }
        var snapshot = new Dictionary<string, SettingValue>(values, StringComparer.Ordinal);
        writer.Enqueue(new SettingsWriter.Job(snapshot, nextGeneration++, version));
        handedVersion = version;
        urgent = false;
        dirtySince = double.NaN;
        attention = true;
        return true;
    }

    void TakeWriterOutcome(double realSeconds)
    {
        while (writer.TryTakeOutcome(out SettingsWriter.Outcome outcome))
        {
            if (outcome.Succeeded)
            {
                savedVersion = Math.Max(savedVersion, outcome.Version);
                if (lastWriteFailed) log.Info("settings: saving works again");
                lastWriteFailed = false;
                problemReported = false;
                retryDelay = SaveDelay;
            }
            else
            {
                lastWriteFailed = true;
                retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
                // Hand the same changes over again after the longer delay.
                if (handedVersion == outcome.Version) handedVersion = savedVersion;
                dirtySince = realSeconds;
                Report();
            }
        }
        UpdateAttention();
    }

    void Report()
    {
        if (problemReported) return;
        problemReported = true;
        Tell("Progress cannot be saved right now. The game keeps trying.");
    }

    void Tell(string message)
    {
        problems.Enqueue(message);
        hasProblem = true;
    }

    void Load()
    {
        Generation current = Read(currentPath), previous = Read(previousPath), temp = Read(tempPath);
        // The previous generation is older than a good current file by construction: kept aside, it need not hold saves back.
        if (current.State == FileState.Valid && previous.State == FileState.Unreadable
            && SettingsWriter.MoveAside(previousPath, ".unreadable", out string keptAs, out _))
        {
            log.Warning($"settings: {previousPath} cannot be read; kept as {keptAs}");
            previous = previous with { State = FileState.Missing };
        }
        foreach (Generation g in (ReadOnlySpan<Generation>)[current, previous, temp])
            if (g.State == FileState.Unreadable) unreadable.Add(g.Path);

        if (current.State == FileState.Damaged) MoveAside(currentPath, current.Fault);
        if (previous.State == FileState.Damaged) MoveAside(previousPath, previous.Fault);
        if (temp.State == FileState.Damaged)
        {
            // A half-written temp is what a crash mid-save leaves; the generation before it is intact.
            log.Info($"settings: discarding unfinished save {tempPath} ({temp.Fault})");
            TryDelete(tempPath);
        }

        // The newest valid generation wins; a complete temp can only be newer than the file it was about to replace.
        Generation best = Newest(current, previous, temp);

        if (unreadable.Count > 0)
        {
            // Run on what can be read, write nothing, and keep trying to read the rest.
            log.Warning($"settings: {string.Join(", ", unreadable)} cannot be read; running on "
                + (best.State == FileState.Valid ? best.Path : "empty settings") + " and saving nothing until it can be read");
            Report();
            attention = true;
        }

        if (best.State != FileState.Valid)
        {
            if (unreadable.Count == 0 && (current.State != FileState.Missing || previous.State != FileState.Missing || temp.State != FileState.Missing))
                log.Warning($"settings: no valid generation of {currentPath}; starting empty");
            return;
        }

        foreach (var pair in best.Values!) values.Add(pair.Key, pair.Value);
        baseGeneration = best.Number;
        nextGeneration = best.Number + 1;
        if (unreadable.Count > 0) return;

        if (best.Path == previousPath)
        {
            log.Warning($"settings: loaded the previous generation {previousPath}");
            // A damaged newest save held a change this run does not have; a missing one was set aside in an earlier run.
            if (current.State == FileState.Damaged) Tell(RolledBack);
        }
        if (best.Path == tempPath)
            FinishInterruptedSave(current.State == FileState.Valid);
        else if (temp.State == FileState.Valid)
            TryDelete(tempPath);
    }

    static Generation Newest(params ReadOnlySpan<Generation> generations)
    {
        Generation best = default;
        foreach (Generation g in generations)
            if (g.State == FileState.Valid && (best.State != FileState.Valid || g.Number > best.Number)) best = g;
        return best;
    }

    /// <summary>Reads the held-back files again; once all can be read, saving resumes from the newest progress there is.</summary>
    void RetryUnreadable()
    {
        for (int i = unreadable.Count - 1; i >= 0; i--)
        {
            Generation g = Read(unreadable[i], quiet: true);
            if (g.State == FileState.Unreadable) return;
        }
        unreadable.Clear();
        Generation current = Read(currentPath), previous = Read(previousPath), temp = Read(tempPath);
        if (current.State == FileState.Unreadable || previous.State == FileState.Unreadable || temp.State == FileState.Unreadable)
        {
            foreach (Generation g in (ReadOnlySpan<Generation>)[current, previous, temp])
                if (g.State == FileState.Unreadable) unreadable.Add(g.Path);
            return;
        }
        if (current.State == FileState.Damaged) MoveAside(currentPath, current.Fault);
        if (previous.State == FileState.Damaged) MoveAside(previousPath, previous.Fault);
        Generation best = Newest(current, previous, temp);
        if (current.State == FileState.Damaged && best.Path == previousPath) Tell(RolledBack);
        if (best.State == FileState.Valid && best.Number > baseGeneration)
        {
            // The file that could not be read holds progress this run never saw: it wins over this run's changes.
            log.Warning($"settings: {best.Path} can be read again and is newer than what this run started from; loading it");
            values.Clear();
            foreach (var pair in best.Values!) values.Add(pair.Key, pair.Value);
            baseGeneration = best.Number;
            handedVersion = savedVersion = ++version;
        }
        else
        {
            log.Info("settings: every file can be read again; saving resumes");
            version++;
            urgent = true;
        }
        if (best.State == FileState.Valid) nextGeneration = Math.Max(nextGeneration, best.Number + 1);
        problemReported = false;
        retryDelay = SaveDelay;
        heldRetryAt = double.NaN;
    }

    void FinishInterruptedSave(bool currentExists)
    {
        log.Info($"settings: completing the save interrupted at {tempPath}");
        try
        {
            if (currentExists) File.Replace(tempPath, currentPath, previousPath, ignoreMetadataErrors: true);
            else File.Move(tempPath, currentPath, overwrite: true);
            DirectorySync.Sync(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot complete the interrupted save: {e.Message}");
            version++;
            attention = true;
        }
    }

    Generation Read(string path, bool quiet = false)
    {
        // File.Exists is false for a directory in the way; that is a missing file, not damage.
        if (!File.Exists(path)) return new Generation(path, FileState.Missing, 0, null, "");
        byte[]? bytes;
        try { bytes = Files.ReadAll(path); }
        catch (FileNotFoundException) { return new Generation(path, FileState.Missing, 0, null, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) log.Warning($"settings file {path} cannot be read: {e.Message}");
            return new Generation(path, FileState.Unreadable, 0, null, e.Message);
        }
        // Never read whole: no settings file the game writes comes near the bound.
        if (bytes is null) return new Generation(path, FileState.Damaged, 0, null, $"larger than {SettingsFiles.MaxBytes / (1024 * 1024)} MiB");
        return SettingsFormat.TryDecode(bytes, out var decoded, out ulong number, out string fault)
            ? new Generation(path, FileState.Valid, number, decoded, "")
            : new Generation(path, FileState.Damaged, 0, null, fault);
    }

    /// <summary>Keeps a damaged file for a later look, under a name no earlier damaged file holds.</summary>
    void MoveAside(string path, string fault)
    {
        if (SettingsWriter.MoveAside(path, ".corrupt", out string target, out string? error))
            log.Warning($"settings file {path} is damaged ({fault}); kept as {target}");
        else
            log.Warning($"settings file {path} is damaged ({fault}) and cannot be moved aside: {error}");
    }

    void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot delete {path}: {e.Message}");
        }
    }

    enum FileState { Missing, Unreadable, Damaged, Valid }

    readonly record struct Generation(string Path, FileState State, ulong Number, Dictionary<string, SettingValue>? Values, string Fault);
}

/// <summary>How the store reads and creates its files; tests swap in failures a root-run test cannot cause for real.</summary>
internal class SettingsFiles
{
    /// <summary>The most a settings file may hold; the game's own are a few kilobytes.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>The whole file, or null when it is larger than <see cref="MaxBytes"/> (then it is not read).</summary>
    public Func<string, byte[]?> ReadAll { get; set; } = ReadAtMost;

    public static byte[]? ReadAtMost(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        if (stream.Length > MaxBytes) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        // Grown since the length was taken: not a file this store wrote.
        return stream.ReadByte() < 0 ? bytes : null;
    }

    public Func<string, Stream> CreateTemp { get; set; } =
        path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
}
