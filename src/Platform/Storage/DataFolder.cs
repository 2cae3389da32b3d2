using Microsoft.Win32.SafeHandles;

namespace GulpCity.Platform.Storage;

/// <summary>
/// The folder the game keeps its files in, created if need be and locked for as long as this object lives, so that
/// a second copy of the game on the same folder cannot overwrite the first one's progress. The lock is the
/// operating system's (released when the process ends, however it ends), held on a small file in the folder.
/// Something at the lock file's name that cannot be opened is moved aside, as the settings files' obstacles are;
/// one that cannot be moved either (an immutable file) is locked as it is, read-only, and failing that the folder
/// itself is locked. Only a folder that takes no files at all runs unlocked: it takes no saves either.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "gulp-city.lock";
    public const string LogFileName = "gulp-city.log";

    readonly IDisposable? lockHandle;

    DataFolder(string path, IDisposable? lockHandle, string? lockProblem, IReadOnlyList<string> lockNotes)
    {
        Path = path;
        this.lockHandle = lockHandle;
        LockProblem = lockProblem;
        LockNotes = lockNotes;
    }

    public string Path { get; }

    public string LogPath => System.IO.Path.Combine(Path, LogFileName);

    /// <summary>Why the folder is not locked (it cannot be written to), or null when it is.</summary>
    public string? LockProblem { get; }

    /// <summary>What taking the lock had to do on the way (an obstacle moved aside, another kind of lock); for the log.</summary>
    public IReadOnlyList<string> LockNotes { get; }

    /// <summary>Creates (if needed) and locks the folder; throws <see cref="DataFolderException"/> with a clear message.</summary>
    public static DataFolder Open(string path) => Open(path, new LockFiles());

    internal static DataFolder Open(string path, LockFiles files)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path);
            if (File.Exists(full)) throw new DataFolderException($"The data folder {full} cannot be used: it is a file, not a folder.");
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
                                   && e is not DataFolderException)
        {
            throw new DataFolderException($"The data folder {path} cannot be created: {e.Message}", e);
        }

        string lockPath = System.IO.Path.Combine(full, LockFileName);
        var notes = new List<string>();
        Exception? failure = null;
        // A few rounds: another copy starting at the same moment may move the same obstacle first.
        for (int round = 0; round < 3; round++)
        {
            try
            {
                // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
                return new DataFolder(full, files.Open(lockPath, FileAccess.ReadWrite), null, notes);
            }
            catch (IOException e) when (IsLockConflict(e)) { throw AlreadyRunning(full, e); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }
            // A folder that takes no files takes no saves either, so two copies cannot overwrite each other.
            if (!files.TakesFiles(full))
                return new DataFolder(full, null, $"the data folder {full} cannot be locked ({failure.Message}); nothing can be saved there", notes);
            if (!File.Exists(lockPath) && !Directory.Exists(lockPath)) continue;
            if (!SettingsWriter.MoveAside(lockPath, ".aside", out string keptAs, out _))
            {
                if (File.Exists(lockPath) || Directory.Exists(lockPath)) break;
                continue;
            }
            notes.Add($"{lockPath} could not be opened ({failure.Message}); moved it to {keptAs} and locked a new one");
        }

        // Still there and immovable: an immutable file still takes a lock when opened for reading only.
        try
        {
            var stream = files.Open(lockPath, FileAccess.Read);
            notes.Add($"{lockPath} cannot be written or moved ({failure?.Message}); it is locked read-only");
            return new DataFolder(full, stream, null, notes);
        }
        catch (IOException e) when (IsLockConflict(e)) { throw AlreadyRunning(full, e); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        switch (FolderLock.TryTake(full, out SafeFileHandle? folderLock, out string? why))
        {
            case FolderLock.Result.Taken:
                notes.Add($"{lockPath} can be neither opened nor moved ({failure?.Message}); the folder itself is locked instead");
                return new DataFolder(full, folderLock, null, notes);
            case FolderLock.Result.Held:
                throw AlreadyRunning(full, null);
            default:
                return new DataFolder(full, null,
                    $"the data folder {full} cannot be locked ({failure?.Message}; {why}); another copy of the game could overwrite its progress", notes);
        }
    }

    static DataFolderException AlreadyRunning(string full, Exception? e) => new(
        $"Gulp City is already running with the data folder {full}. Close that copy first, or start this one with another --data-dir.", e);

    // EWOULDBLOCK from flock on Linux and macOS; a sharing or lock violation on Windows.
    static bool IsLockConflict(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33);

    public void Dispose() => lockHandle?.Dispose();
}

/// <summary>How the folder lock opens its file and asks whether the folder takes files; tests swap in what root cannot cause.</summary>
internal class LockFiles
{
    public Func<string, FileAccess, FileStream> Open { get; set; } =
        (path, access) => new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None, 1, FileOptions.None);

    public Func<string, bool> TakesFiles { get; set; } = FolderLock.TakesFiles;
}
