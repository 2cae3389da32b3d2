using System.Runtime.InteropServices;
using GulpCity.Desktop.Rendering;
using GulpCity.Platform.Diagnostics;
using Raylib_cs;

namespace GulpCity.Desktop.Hosting;

/// <summary>
/// Shows only the rectangles of the back buffer that changed (GLX's copy-sub-buffer, offered by Mesa), instead of
/// swapping the whole picture. The back buffer is left as it is, so the next frame need only redraw what changes
/// again. Where the extension is missing (another driver, Wayland), nothing here is used and frames swap as before.
/// </summary>
static unsafe partial class SubBufferPresent
{
    static IntPtr display;
    static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;

    public static bool Available { get; private set; }

    /// <summary>After the window is open: finds the extension on the window's GL context.</summary>
    public static void Detect(Log log)
    {
        Available = false;
        if (!OperatingSystem.IsLinux() || System.Environment.GetEnvironmentVariable("GULP_CITY_PARTIAL") == "0") return;
        // Pixels per window unit other than one (high density screens) would need every rectangle scaled.
        if (Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight()) return;
        try
        {
            display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == IntPtr.Zero) return;
            string extensions = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, 0)) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return;
            IntPtr f = glXGetProcAddressARB("glXCopySubBufferMESA"u8);
            if (f == IntPtr.Zero) return;
            copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)f;
            Available = true;
            log.Debug("Frames show only what changed where the picture is still (GLX_MESA_copy_sub_buffer).");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a GLX window: frames swap as before.
        }
    }

    /// <summary>In place of the swap: what was drawn goes out, only the given rectangles are shown.</summary>
    /// <param name="screenHeight">The height the frame was drawn at.</param>
    public static void Present(List<PixelBox> rects, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        IntPtr drawable = glXGetCurrentDrawable();
        foreach (var r in rects)
            // GLX counts rows from the bottom.
            copySubBuffer(display, drawable, r.X, screenHeight - r.Bottom, r.Width, r.Height);
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetProcAddressARB(ReadOnlySpan<byte> name);
}
