using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GulpCity.Platform.Diagnostics;

namespace GulpCity.Desktop.Input;

/// <summary>
/// Decides, from the X server's own left-button presses and releases and raylib's per-frame view, whether a click
/// went by that raylib never reported: it only compares button states between polls, so a press and release that
/// arrive in one poll (a quick touchpad tap) leave no trace there.
/// </summary>
struct LostClickTracker
{
    bool pressPending, raylibSaw, raylibPressedNow;

    /// <summary>
    /// One frame: whether raylib reported a press this frame, the raw events drained this frame in order
    /// (true = press), and whether the pointer is over our window. True when a whole click went by unseen.
    /// </summary>
    public bool Frame(bool raylibPressed, ReadOnlySpan<bool> rawEvents, bool pointerInside)
    {
        // Our connection is drained after raylib's poll, so a press may show in raylib one frame after we saw it.
        raylibPressedNow = raylibPressed;
        if (pressPending && raylibPressed) raylibSaw = true;
        bool lost = false;
        foreach (bool press in rawEvents)
        {
            if (press) { pressPending = true; raylibSaw = raylibPressedNow; continue; }
            lost |= pressPending && !raylibSaw;
            pressPending = false;
        }
        return lost && pointerInside;
    }
}

/// <summary>
/// A second X connection that listens to the server's raw left-button events (any number of clients may select
/// those on the root window) so that clicks raylib loses still count. Fails soft: without X11, libXi or
/// XInput 2.1 it logs one line and the mapper works from raylib alone.
/// </summary>
sealed unsafe class X11Taps : IDisposable
{
    const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    const int GenericEvent = 35, XIAllMasterDevices = 1, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    const int MaxRawPerFrame = 16;
    const nuint XA_CARDINAL = 6;

    IntPtr display;
    readonly nuint root, pidAtom;
    nuint window;
    readonly int xiOpcode;
    readonly byte* xevent;
    readonly bool[] leftButton = new bool[256];
    readonly bool[] raw = new bool[MaxRawPerFrame];
    LostClickTracker tracker;
    static bool xError;

    X11Taps(IntPtr display, nuint root, nuint pidAtom, int xiOpcode)
    {
        this.display = display;
        this.root = root;
        this.pidAtom = pidAtom;
        this.xiOpcode = xiOpcode;
        xevent = (byte*)NativeMemory.AllocZeroed(256);
        // Raw events carry the device's button numbers; the pointer mapping says which one acts as the left button.
        byte* map = stackalloc byte[256];
        int n = XGetPointerMapping(display, map, 256);
        if (n <= 0) leftButton[1] = true;
        for (int i = 0; i < n && i < 255; i++) leftButton[i + 1] = map[i] == 1;
    }

    /// <summary>Null (after one log line) when the server's button events cannot be had.</summary>
    public static X11Taps? TryOpen(Log? log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? why = null;
        try { why = Open(out var taps); if (taps is not null) return taps; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            why = e.GetType().Name;
        }
        log?.Info($"Input: quick taps that press and release within one frame are not seen ({why}); clicks work as before.");
        return null;
    }

    static string? Open(out X11Taps? taps)
    {
        taps = null;
        if (!NativeLibrary.TryLoad(LibX11, out _)) return "no libX11";
        if (!NativeLibrary.TryLoad(LibXi, out _)) return "no libXi";
        IntPtr d = XOpenDisplay(null);
        if (d == IntPtr.Zero) return "no X display";
        var previous = XSetErrorHandler(&OnXError);
        xError = false;
        try
        {
            int opcode, ev, err, major = 2, minor = 2;
            byte* name = stackalloc byte[16];
            "XInputExtension"u8.CopyTo(new Span<byte>(name, 15));
            name[15] = 0;
            if (XQueryExtension(d, name, &opcode, &ev, &err) == 0) { XCloseDisplay(d); return "no XInput extension"; }
            // XInput2 events travel as generic events; a server without those never delivers them.
            byte* ge = stackalloc byte[24];
            "Generic Event Extension"u8.CopyTo(new Span<byte>(ge, 23));
            ge[23] = 0;
            int geOpcode;
            if (XQueryExtension(d, ge, &geOpcode, &ev, &err) == 0) { XCloseDisplay(d); return "no generic events"; }
            // Announcing 2.2 gets raw events even while another client holds a grab.
            if (XIQueryVersion(d, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return "XInput2 too old";
            }
            nuint root = XDefaultRootWindow(d);
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = mask };
            XISelectEvents(d, root, &em, 1);
            XSync(d, 0);
            if (xError) { XCloseDisplay(d); return "raw events refused"; }
            byte* pidName = stackalloc byte[12];
            "_NET_WM_PID"u8.CopyTo(new Span<byte>(pidName, 11));
            pidName[11] = 0;
            nuint pidAtom = XInternAtom(d, pidName, 0);
            if (pidAtom == 0 || xError) { XCloseDisplay(d); return "no window ids"; }
            taps = new X11Taps(d, root, pidAtom, opcode);
            return null;
        }
        finally { XSetErrorHandler(previous); }
    }

    /// <summary>
    /// Drains this frame's raw events (never blocks) and says whether a click raylib missed landed on our window,
    /// with its top-left pixel. <paramref name="raylibPressed"/>: raylib reported a left press this frame.
    /// </summary>
    public bool TakeTap(bool raylibPressed, out Vector2 at)
    {
        at = default;
        if (display == IntPtr.Zero) return false;
        int count = 0;
        while (XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            var cookie = (XGenericEventCookie*)xevent;
            if (cookie->Type != GenericEvent || cookie->Extension != xiOpcode) continue;
            if (XGetEventData(display, cookie) == 0) continue;
            var rawEvent = (XIRawEvent*)cookie->Data;
            if ((cookie->EvType == XI_RawButtonPress || cookie->EvType == XI_RawButtonRelease)
                && rawEvent->Detail is > 0 and < 256 && leftButton[rawEvent->Detail] && count < MaxRawPerFrame)
                raw[count++] = cookie->EvType == XI_RawButtonPress;
            XFreeEventData(display, cookie);
        }
        if (count == 0) return tracker.Frame(raylibPressed, default, false);
        bool inside = PointerOverWindow(out at);
        return tracker.Frame(raylibPressed, raw.AsSpan(0, count), inside);
    }

    /// <summary>
    /// Whether the window under the pointer is ours, with the pointer's pixel in it. raylib's handle is not the X
    /// window, so ours is the first window found under the pointer that carries this process's id (GLFW sets it).
    /// </summary>
    bool PointerOverWindow(out Vector2 at)
    {
        at = default;
        var previous = XSetErrorHandler(&OnXError);
        xError = false;
        try
        {
            nuint w = root;
            for (int depth = 0; depth < 16; depth++)
            {
                nuint r, child;
                int rx, ry, wx, wy;
                uint mask;
                if (XQueryPointer(display, w, &r, &child, &rx, &ry, &wx, &wy, &mask) == 0 || xError) return false;
                // The deepest window under the pointer is the one the click went to.
                if (child != 0) { w = child; continue; }
                if (w == root) return false;
                if (window == 0 && OwnedByThisProcess(w)) window = w;
                at = new Vector2(wx, wy);
                return w == window;
            }
            return false;
        }
        finally { XSetErrorHandler(previous); }
    }

    bool OwnedByThisProcess(nuint w)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(display, w, pidAtom, 0, 1, 0, XA_CARDINAL, &type, &format, &items, &after, &data) != 0 || xError)
            return false;
        // Format-32 properties come back as one C long per item.
        bool ours = data != null && format == 32 && items == 1 && *(long*)data == Environment.ProcessId;
        if (data != null) XFree(data);
        return ours;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnXError(IntPtr display, IntPtr error) { xError = true; return 0; }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        NativeMemory.Free(xevent);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport(LibX11)] static extern IntPtr XOpenDisplay(byte* name);
    [DllImport(LibX11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(LibX11)] static extern int XQueryExtension(IntPtr display, byte* name, int* opcode, int* ev, int* error);
    [DllImport(LibX11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(LibX11)] static extern int XSync(IntPtr display, int discard);
    [DllImport(LibX11)] static extern int XPending(IntPtr display);
    [DllImport(LibX11)] static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(LibX11)] static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(LibX11)] static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(LibX11)]
    static extern int XQueryPointer(IntPtr display, nuint w, nuint* root, nuint* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [DllImport(LibX11)]
    static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [DllImport(LibX11)] static extern nuint XInternAtom(IntPtr display, byte* name, int onlyIfExists);
    [DllImport(LibX11)] static extern int XFree(void* data);
    [DllImport(LibX11)]
    static extern int XGetWindowProperty(IntPtr display, nuint w, nuint property, nint offset, nint length, int delete, nuint reqType,
        nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** data);
    [DllImport(LibXi)] static extern int XIQueryVersion(IntPtr display, int* major, int* minor);
    [DllImport(LibXi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
