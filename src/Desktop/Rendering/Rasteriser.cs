using System.Runtime.InteropServices;
using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the rasteriser at once. A software rasteriser (Mesa's llvmpipe) only starts
/// filling pixels when it is flushed, normally at the buffer swap, so the whole frame's pixels wait until every
/// draw call has been sent. Flushed after each big part, its threads fill one part while this thread sends the
/// next; on a GPU driver a flush is cheap and changes nothing.
/// </summary>
static partial class Rasteriser
{
    static bool failed;

    /// <summary>False leaves every pixel to the swap (for comparisons).</summary>
    public static bool EarlyHandOver { get; set; } = System.Environment.GetEnvironmentVariable("GULP_CITY_EARLY_FLUSH") != "0";

    /// <summary>
    /// While true, hand-overs wait for the end of the frame: a frame that redraws a few small parts is cheapest as
    /// one piece of work for the rasteriser, each flush waking all its threads.
    /// </summary>
    public static bool Held { get; set; }

    /// <summary>Sends raylib's pending batch, then flushes the GL queue.</summary>
    public static void HandOver()
    {
        if (!EarlyHandOver || failed || Held) return;
        Rlgl.DrawRenderBatchActive();
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No GL library under that name (not Linux): the swap flushes as before.
            failed = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
