using System.Runtime.InteropServices;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// Hands memory freed on the native side (the last scene's meshes and the rasteriser's buffers for them) back to the
/// system, so the program's size follows what it holds instead of its largest scene so far.
/// </summary>
static partial class FreedMemory
{
    public static void GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (DllNotFoundException) { }      // a C library without it (not glibc)
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
