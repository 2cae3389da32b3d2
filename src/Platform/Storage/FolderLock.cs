using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GulpCity.Platform.Storage;

/// <summary>The operating system's lock on the folder itself, and whether the folder can take a new file (Linux and macOS).</summary>
internal static partial class FolderLock
{
    public enum Result { Taken, Held, Unavailable }

    // O_RDONLY | O_CLOEXEC (0x80000 on Linux; macOS has 0x1000000), so no child process inherits the handle.
    static int ReadOnlyCloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    const int LockExclusive = 2, LockNonBlocking = 4, WriteAccess = 2;

    public static Result TryTake(string folder, out SafeFileHandle? handle, out string? why)
    {
        handle = null;
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) { why = "no folder lock on this system"; return Result.Unavailable; }
        try
        {
            int fd = OpenFolder(folder, ReadOnlyCloseOnExec);
            if (fd < 0) { why = $"the folder cannot be opened (error {Marshal.GetLastPInvokeError()})"; return Result.Unavailable; }
            var owned = new SafeFileHandle((nint)fd, ownsHandle: true);
            if (Flock(fd, LockExclusive | LockNonBlocking) == 0) { handle = owned; return Result.Taken; }
            int error = Marshal.GetLastPInvokeError();
            owned.Dispose();
            if (error is 11 or 35) return Result.Held;
            why = $"the folder cannot be locked (error {error})";
            return Result.Unavailable;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            why = e.Message;
            return Result.Unavailable;
        }
    }

    /// <summary>False for a read-only file system, a folder without write permission, or an immutable one.</summary>
    public static bool TakesFiles(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return true;
        try { return Access(folder, WriteAccess) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenFolder(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Access(string path, int mode);
}
