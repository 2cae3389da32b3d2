using System.Runtime.InteropServices;

namespace GulpCity.Platform.Storage;

/// <summary>
/// Makes a rename durable: on Linux the new directory entry is only safe once the folder itself is synced,
/// and .NET has no call for that. Best effort: a failure here loses durability, never data already on disk.
/// </summary>
internal static partial class DirectorySync
{
    // O_RDONLY | O_CLOEXEC (0x80000 on x64, x86 and Arm Linux alike), so no child process inherits the handle.
    const int ReadOnlyCloseOnExec = 0x80000;

    public static void Sync(string directory)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = Open(directory, ReadOnlyCloseOnExec);
            if (fd < 0) return;
            _ = FSync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
