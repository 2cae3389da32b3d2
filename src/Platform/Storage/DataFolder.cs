namespace GulpCity.Platform.Storage;

/// <summary>
/// The folder the game keeps its files in, created if need be and locked for as long as this object lives, so that
/// a second copy of the game on the same folder cannot overwrite the first one's progress. The lock is the
/// operating system's (released when the process ends, however it ends), held on a small file in the folder.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "gulp-city.lock";
    public const string LogFileName = "gulp-city.log";

    readonly FileStream? lockFile;

    DataFolder(string path, FileStream? lockFile, string? lockProblem)
    {
        Path = path;
        this.lockFile = lockFile;
        LockProblem = lockProblem;
    }

    public string Path { get; }

    public string LogPath => System.IO.Path.Combine(Path, LogFileName);

    /// <summary>Creates (if needed) and locks the folder; throws <see cref="DataFolderException"/> with a clear message.</summary>
    public static DataFolder Open(string path)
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
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a sharing lock on Windows.
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolder(full, stream, null);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            throw new DataFolderException(
                $"Gulp City is already running with the data folder {full}. Close that copy first, or start this one with another --data-dir.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that does not even take the lock file takes no saves either, so two copies cannot overwrite each other.
            return new DataFolder(full, null, $"the data folder {full} cannot be locked ({e.Message}); nothing can be saved there");
        }
    }

    /// <summary>Why the folder is not locked (it cannot be written to), or null when it is.</summary>
    public string? LockProblem { get; }

    // EWOULDBLOCK from flock on Linux and macOS; a sharing or lock violation on Windows.
    static bool IsLockConflict(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33);

    public void Dispose() => lockFile?.Dispose();
}
