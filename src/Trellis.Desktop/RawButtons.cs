using System.Runtime.InteropServices;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// The left button's presses and releases as the X server reports them (XInput2 raw events on a
/// connection of our own). raylib keeps only the button's state at each poll, so a click pressed and
/// released between two frames (a touchpad's tap sends exactly that) leaves no trace there; these
/// counts bring it back. Linux with XInput 2.2 only; elsewhere, or when anything is missing, none.
/// </summary>
public sealed unsafe class RawButtons : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1, LeftButton = 1;

    // Opening, closing and asking for an extension come from X11, which loads libX11; these are the rest.
    static delegate* unmanaged[Cdecl]<IntPtr, int> xPending, xFlush;
    static delegate* unmanaged[Cdecl]<IntPtr, nuint> xDefaultRootWindow;
    static delegate* unmanaged[Cdecl]<IntPtr, byte*, int> xNextEvent, xGetEventData;
    static delegate* unmanaged[Cdecl]<IntPtr, byte*, void> xFreeEventData;
    static delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int> xiQueryVersion;
    static delegate* unmanaged[Cdecl]<IntPtr, nuint, byte*, int, int> xiSelectEvents;

    IntPtr display;
    readonly int opcode;
    readonly byte* ev = (byte*)NativeMemory.AllocZeroed(192); // an XEvent

    RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Listens on the display the window is on; null (said in the log) where it cannot.</summary>
    public static RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!Load()) { Log.Info("short clicks: no XInput 2 library, clicks shorter than a frame may be missed"); return null; }
        var d = X11.xOpenDisplay(null);
        if (d == IntPtr.Zero) return null;
        int op, first, error, major = 2, minor = 2;
        bool ok;
        fixed (byte* name = "XInputExtension\0"u8) ok = X11.xQueryExtension(d, name, &op, &first, &error) != 0;
        if (!ok || xiQueryVersion(d, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 2))
        {
            Log.Info("short clicks: the display has no XInput 2.2, clicks shorter than a frame may be missed");
            X11.xCloseDisplay(d);
            return null;
        }
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        byte* mask = stackalloc byte[16]; // XIEventMask: device id, mask length, mask
        *(int*)mask = XIAllMasterDevices;
        *(int*)(mask + 4) = 4;
        *(byte**)(mask + 8) = bits;
        // Raw events go to the root window of any client that asks, beside the window's own events.
        if (xiSelectEvents(d, xDefaultRootWindow(d), mask, 1) != 0) { X11.xCloseDisplay(d); return null; }
        xFlush(d);
        return new RawButtons(d, op);
    }

    static bool Load()
    {
        if (xiSelectEvents != null) return true;
        var x11 = X11.Library;
        if (x11 == IntPtr.Zero || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return false;
        IntPtr pending, flush, root, next, get, free, version, select;
        if (!NativeLibrary.TryGetExport(x11, "XPending", out pending) || !NativeLibrary.TryGetExport(x11, "XFlush", out flush)
            || !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out root) || !NativeLibrary.TryGetExport(x11, "XNextEvent", out next)
            || !NativeLibrary.TryGetExport(x11, "XGetEventData", out get) || !NativeLibrary.TryGetExport(x11, "XFreeEventData", out free)
            || !NativeLibrary.TryGetExport(xi, "XIQueryVersion", out version) || !NativeLibrary.TryGetExport(xi, "XISelectEvents", out select))
            return false;
        xPending = (delegate* unmanaged[Cdecl]<IntPtr, int>)pending;
        xFlush = (delegate* unmanaged[Cdecl]<IntPtr, int>)flush;
        xDefaultRootWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)root;
        xNextEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)next;
        xGetEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)get;
        xFreeEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)free;
        xiQueryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)version;
        xiSelectEvents = (delegate* unmanaged[Cdecl]<IntPtr, nuint, byte*, int, int>)select;
        return true;
    }

    /// <summary>The left button's presses and releases since the last call, anywhere on the display.</summary>
    public (int presses, int releases) Drain()
    {
        int presses = 0, releases = 0;
        if (display == IntPtr.Zero) return (0, 0);
        while (xPending(display) > 0)
        {
            xNextEvent(display, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48; XIRawEvent's detail at 56.
            if (*(int*)ev != GenericEvent || xGetEventData(display, ev) == 0) continue;
            int evtype = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            if (*(int*)(ev + 32) == opcode && data != null && *(int*)(data + 56) == LeftButton)
            {
                if (evtype == XI_RawButtonPress) presses++;
                else if (evtype == XI_RawButtonRelease) releases++;
            }
            xFreeEventData(display, ev);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        X11.xCloseDisplay(display);
        display = IntPtr.Zero;
        NativeMemory.Free(ev);
    }
}
