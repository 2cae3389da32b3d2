using System.Runtime.InteropServices;
using Raylib_cs;

namespace GulpCity.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the rasteriser at once. A software rasteriser (Mesa's llvmpipe) only starts
/// filling pixels when it is flushed, normally at the buffer swap, so the whole frame's pixels wait until every
/// draw call has been sent. Flushed after each big part, its threads fill one part while this thread sends the
/// next; on a GPU driver a flush is cheap and changes nothing.
/// </summary>
static unsafe partial class Rasteriser
{
    static bool failed;

    /// <summary>False leaves every pixel to the swap (for comparisons).</summary>
    public static bool EarlyHandOver { get; set; } = System.Environment.GetEnvironmentVariable("GULP_CITY_EARLY_FLUSH") != "0";

    /// <summary>Sends raylib's pending batch, then flushes the GL queue.</summary>
    public static void HandOver()
    {
        if (!EarlyHandOver || failed) return;
        Rlgl.DrawRenderBatchActive();
        try { glFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No GL library under that name (not Linux): the swap flushes as before.
            failed = true;
        }
    }

    /// <summary>Buffers of the shapes-and-text batch, used in turn (raylib's own has one; GULP_CITY_BATCH_BUFFERS=1 keeps it, for comparisons).</summary>
    static readonly int BatchBuffers =
        int.TryParse(System.Environment.GetEnvironmentVariable("GULP_CITY_BATCH_BUFFERS"), out int n) && n is >= 1 and <= 64 ? n : 16;

    static RenderBatch* batch;

    /// <summary>
    /// raylib refills one vertex buffer for every flush of its shapes-and-text batch. A buffer the rasteriser still
    /// reads is written only after the rasteriser has finished with it, so each flush of the interface waited for every
    /// pixel drawn before it. With buffers in turn, a refill finds one that was drawn from frames or flushes ago.
    /// </summary>
    public static void UseBuffersInTurn()
    {
        if (batch is not null || BatchBuffers == 1) return;
        batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, 8192);
        Rlgl.SetRenderBatchActive(batch);
    }

    /// <summary>Back to raylib's own batch, before the window closes.</summary>
    public static void ReleaseBuffers()
    {
        if (batch is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        batch = null;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
