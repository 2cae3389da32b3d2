using GulpCity.Platform.Diagnostics;

namespace GulpCity.Platform.Storage;

/// <summary>
/// The player's settings: ints, floats and strings under case-sensitive keys, one type per key.
/// Writes land in memory at once; the file is written whole and atomically by <see cref="EndOfFrame"/>
/// (debounced), <see cref="Flush"/> (pause, quit) or <see cref="Save"/>. Beside the current file
/// lie the previous generation (.prev) and, only after a crash mid-save, the unfinished one (.tmp).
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
    ulong nextGeneration = 1;
    bool dirty;
    // The engine's real clock at the first end of frame that saw the unsaved change; NaN until then.
    double dirtySince = double.NaN;
    double retryDelay = SaveDelay;

    public SettingsStore(string directory, Log log, string fileName = "settings.dat")
    {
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

        try { Directory.CreateDirectory(this.directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep playing with settings in memory; every save will report why it cannot write.
            log.Warning($"settings folder {this.directory} cannot be created: {e.Message}");
            return;
        }
        Load();
    }

    /// <summary>True while memory holds changes the file does not.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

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

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            MarkDirty();
        }
    }

    /// <summary>
    /// Called once at the end of every frame with the engine's real (unscaled) clock, in seconds.
    /// Saves once the oldest unsaved change is <see cref="SaveDelay"/> old; after a failed save it waits longer each time.
    /// </summary>
    public void EndOfFrame(double realSeconds)
    {
        // Unlocked read: the steady, clean state must cost nothing per frame.
        if (!dirty) return;
        lock (gate)
        {
            if (!dirty) return;
            if (double.IsNaN(dirtySince) || realSeconds < dirtySince) dirtySince = realSeconds;
            if (realSeconds - dirtySince >= retryDelay) SaveLocked();
        }
    }

    /// <summary>Saves now if anything is unsaved (application pause and quit). Never throws on I/O trouble.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (dirty) SaveLocked();
        }
    }

    /// <summary>Writes the whole file now, dirty or not. A failure is logged and leaves the store dirty.</summary>
    public void Save()
    {
        lock (gate) SaveLocked();
    }

    public void Dispose() => Flush();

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
            MarkDirty();
        }
    }

    void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        dirtySince = double.NaN;
    }

    void SaveLocked()
    {
        byte[] bytes = SettingsFormat.Encode(values, nextGeneration);
        bool tempWritten = false;
        try
        {
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                tempWritten = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // Replace keeps the old file as .prev by a hard link, so there is never a moment without a current file.
            if (File.Exists(currentPath)) File.Replace(tempPath, currentPath, previousPath, ignoreMetadataErrors: true);
            else File.Move(tempPath, currentPath);
            tempWritten = false;
            DirectorySync.Sync(directory);

            nextGeneration++;
            dirty = false;
            dirtySince = double.NaN;
            retryDelay = SaveDelay;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings save failed: {currentPath}: {e.Message}");
            dirty = true;
            dirtySince = double.NaN;
            retryDelay = Math.Min(retryDelay * 2, MaxRetryDelay);
            if (tempWritten) TryDelete(tempPath);
        }
    }

    void Load()
    {
        Generation current = Read(currentPath), previous = Read(previousPath), temp = Read(tempPath);

        if (current.State == FileState.Damaged) MoveAside(currentPath, current.Fault);
        if (previous.State == FileState.Damaged) MoveAside(previousPath, previous.Fault);
        if (temp.State == FileState.Damaged)
        {
            // A half-written temp is what a crash mid-save leaves; the generation before it is intact.
            log.Info($"settings: discarding unfinished save {tempPath} ({temp.Fault})");
            TryDelete(tempPath);
        }

        // The newest valid generation wins; a complete temp can only be newer than the file it was about to replace.
        Generation best = default;
        foreach (Generation g in (ReadOnlySpan<Generation>)[current, previous, temp])
            if (g.State == FileState.Valid && (best.State != FileState.Valid || g.Number > best.Number)) best = g;

        if (best.State != FileState.Valid)
        {
            if (current.State != FileState.Missing || previous.State != FileState.Missing || temp.State != FileState.Missing)
                log.Warning($"settings: no valid generation of {currentPath}; starting empty");
            return;
        }

        foreach (var pair in best.Values!) values.Add(pair.Key, pair.Value);
        nextGeneration = best.Number + 1;

        if (best.Path == previousPath)
            log.Warning($"settings: loaded the previous generation {previousPath}");
        if (best.Path == tempPath)
            FinishInterruptedSave(current.State == FileState.Valid);
        else if (temp.State == FileState.Valid)
            TryDelete(tempPath);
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
            MarkDirty();
        }
    }

    Generation Read(string path)
    {
        // File.Exists is false for a directory in the way; that is a missing file, not damage.
        if (!File.Exists(path)) return new Generation(path, FileState.Missing, 0, null, "");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings file {path} cannot be read: {e.Message}");
            return new Generation(path, FileState.Unreadable, 0, null, e.Message);
        }
        return SettingsFormat.TryDecode(bytes, out var decoded, out ulong number, out string fault)
            ? new Generation(path, FileState.Valid, number, decoded, "")
            : new Generation(path, FileState.Damaged, 0, null, fault);
    }

    /// <summary>Keeps a damaged file for a later look, under a name no earlier damaged file holds.</summary>
    void MoveAside(string path, string fault)
    {
        string target = path + ".corrupt";
        for (int n = 1; ; n++)
        {
            try
            {
                if (!File.Exists(target) && !Directory.Exists(target))
                {
                    File.Move(path, target, overwrite: false);
                    log.Warning($"settings file {path} is damaged ({fault}); kept as {target}");
                    return;
                }
            }
            catch (IOException) when (File.Exists(target) && n < 1000)
            {
                // Someone took the name between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"settings file {path} is damaged ({fault}) and cannot be moved aside: {e.Message}");
                return;
            }
            target = n < 1000 ? $"{path}.corrupt.{n}" : $"{path}.corrupt.{DateTime.UtcNow:yyyyMMddHHmmssfff}.{n}";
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

    enum FileState { Missing, Unreadable, Damaged, Valid }

    readonly record struct Generation(string Path, FileState State, ulong Number, Dictionary<string, SettingValue>? Values, string Fault);
}
