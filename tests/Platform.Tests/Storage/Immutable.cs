using System.ComponentModel;
using System.Diagnostics;

namespace GulpCity.Platform.Tests.Storage;

/// <summary>Marks a file or folder immutable, as chattr does, so that even root can neither write, move nor delete it.</summary>
static class Immutable
{
    /// <summary>False where the file system or the user's rights do not allow it (then nothing changed).</summary>
    public static bool Set(string path, bool on)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", path])
                { RedirectStandardError = true, UseShellExecute = false })!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Win32Exception) { return false; }
    }
}
