using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trellis.Desktop;

/// <summary>
/// The few Xlib and GLX calls the host needs on Linux, loaded by hand so that a machine without
/// them gets a message instead of a crash: whether a window with an OpenGL 3.3 context can be had
/// (raylib itself crashes when it cannot).
/// </summary>
public static unsafe class X11
{
    static IntPtr libX11, libGL;
    internal static delegate* unmanaged[Cdecl]<byte*, IntPtr> xOpenDisplay;
    internal static delegate* unmanaged[Cdecl]<IntPtr, int> xCloseDisplay;
    static delegate* unmanaged[Cdecl]<IntPtr, int> xDefaultScreen;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int> xSync;
    static delegate* unmanaged[Cdecl]<void*, int> xFree;
    internal static delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int> xQueryExtension;
    static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr> xSetErrorHandler;
    static int errors;

    /// <summary>libX11 once loaded (the handle other X callers take further exports from); zero where it cannot be.</summary>
    internal static IntPtr Library => LoadX11() ? libX11 : IntPtr.Zero;

    static bool LoadX11()
    {
        if (libX11 != IntPtr.Zero) return true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(lib, "XDefaultScreen", out var screen) || !NativeLibrary.TryGetExport(lib, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(lib, "XFree", out var free) || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query)
            || !NativeLibrary.TryGetExport(lib, "XSetErrorHandler", out var handler))
            return false;
        xOpenDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)open;
        xCloseDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)close;
        xDefaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)screen;
        xSync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)sync;
        xFree = (delegate* unmanaged[Cdecl]<void*, int>)free;
        xQueryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)query;
        xSetErrorHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr>)handler;
        libX11 = lib;
        return true;
    }

    // Xlib's default handler ends the process on any protocol error; ours only counts them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int OnError(IntPtr display, IntPtr error)
    {
        errors++;
        return 0;
    }

    /// <summary>
    /// Null when an X display opens and offers an OpenGL 3.3 core context; otherwise why not, in a
    /// few words for the log. Only meaningful on Linux, where raylib's windows are X11 windows.
    /// With a <paramref name="known"/> answer for this display (see <see cref="DisplayKey"/>) only the
    /// quick part is asked (the display, GLX, libGL) and the rest taken from it.
    /// </summary>
    /// <param name="known">The kept answer, read when it is needed (after the driver began loading, with <paramref name="keepDriver"/>).</param>
    /// <param name="key">The display's key for a kept answer; null when the display could not be asked.</param>
    /// <param name="screen">The default screen's size in pixels (asked before any window opens), or null where it could not be had.</param>
    /// <param name="keepDriver">
    /// The OpenGL driver is loaded first, also for a kept answer, and when the answer is yes the
    /// display stays open with it until <see cref="CloseAsked"/>: the window's own connection then
    /// finds the driver's libraries loaded (15-20 ms of the window's opening under Mesa).
    /// </param>
    public static string? WhyNoWindow(Func<string, string?> env, out bool multisample, Func<GlAnswer?> known, out string? key, out (int Width, int Height)? screen, bool keepDriver = false)
    {
        multisample = false;
        key = null;
        screen = null;
        UsedKnown = false;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set"
                : "DISPLAY is not set; the game needs X11 (or Xwayland) and WAYLAND_DISPLAY alone is not enough";
        if (!LoadX11()) return "libX11.so.6 cannot be loaded";
        var name = Utf8(display);
        IntPtr dpy;
        fixed (byte* n = name) dpy = xOpenDisplay(n);
        if (dpy == IntPtr.Zero) return $"the display \"{display}\" cannot be opened";
        screen = ScreenSize(dpy);
        var previous = xSetErrorHandler(&OnError);
        string? why = null;
        try
        {
            why = WhyNoGlx(dpy);
            if (why != null) return why;
            if (keepDriver) LoadDriver(dpy);
            key = DisplayKey(dpy, display, env);
            if (known() is { } kept && kept.display == key)
            {
                multisample = kept.multisample;
                GlRenderer = kept.renderer;
                UsedKnown = true;
                return null;
            }
            return why = WhyNoGl(dpy, out multisample);
        }
        finally
        {
            xSync(dpy, 0);
            xSetErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)previous);
            if (keepDriver && why == null)
            {
                CloseAsked();
                asked = dpy;
            }
            else xCloseDisplay(dpy);
        }
    }

    static IntPtr asked;

    /// <summary>Closes the display a <see cref="WhyNoWindow"/> kept open with its driver (once the window is open); nothing when none is.</summary>
    public static void CloseAsked()
    {
        if (asked == IntPtr.Zero) return;
        xCloseDisplay(asked);
        asked = IntPtr.Zero;
    }

    // Mesa loads the driver for a display at its first GLX call that needs the screens; the answer itself is not needed.
    static void LoadDriver(IntPtr dpy)
    {
        if (!NativeLibrary.TryGetExport(libGL, "glXChooseFBConfig", out var choose)) return;
        int* attribs = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoublebuffer, 1, 0 };
        int count = 0;
        var configs = ((delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)choose)(dpy, xDefaultScreen(dpy), attribs, &count);
        if (configs != null) xFree(configs);
    }

    static (int Width, int Height)? ScreenSize(IntPtr dpy)
    {
        if (!NativeLibrary.TryGetExport(libX11, "XDisplayWidth", out var wp) || !NativeLibrary.TryGetExport(libX11, "XDisplayHeight", out var hp)) return null;
        int n = xDefaultScreen(dpy);
        return (((delegate* unmanaged[Cdecl]<IntPtr, int, int>)wp)(dpy, n), ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)hp)(dpy, n));
    }

    const int GlxRenderType = 0x8011, GlxRgbaBit = 1, GlxDrawableType = 0x8010, GlxWindowBit = 1, GlxDoublebuffer = 5;
    const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreBit = 1;

    const int GlxSampleBuffers = 100000, GlxSamples = 100001;

    /// <summary>True when the last <see cref="WhyNoWindow"/> took the driver's part from a kept answer.</summary>
    public static bool UsedKnown { get; private set; }

    // The quick part: no GLX call yet, so the driver is not loaded.
    static string? WhyNoGlx(IntPtr dpy)
    {
        int op, ev, er;
        fixed (byte* glx = Utf8("GLX"))
            if (xQueryExtension(dpy, glx, &op, &ev, &er) == 0) return "the display has no GLX (OpenGL) extension";
        if (libGL == IntPtr.Zero && !NativeLibrary.TryLoad("libGL.so.1", out libGL)) return "libGL.so.1 cannot be loaded";
        if (!NativeLibrary.TryGetExport(libGL, "glXChooseFBConfig", out _) || !NativeLibrary.TryGetExport(libGL, "glXGetProcAddressARB", out _)
            || !NativeLibrary.TryGetExport(libGL, "glXDestroyContext", out _))
            return "libGL.so.1 lacks GLX 1.3";
        return null;
    }

    // What picks the driver: the display and its server, and the variables Mesa and libglvnd read.
    static readonly string[] DriverVariables =
        ["LIBGL_ALWAYS_SOFTWARE", "GALLIUM_DRIVER", "MESA_LOADER_DRIVER_OVERRIDE", "MESA_GL_VERSION_OVERRIDE", "__GLX_VENDOR_LIBRARY_NAME", "DRI_PRIME", "__NV_PRIME_RENDER_OFFLOAD"];

    /// <summary>The display, its X server and the driver settings of the environment, as one line.</summary>
    static string DisplayKey(IntPtr dpy, string display, Func<string, string?> env)
    {
        var key = new System.Text.StringBuilder(display);
        if (NativeLibrary.TryGetExport(libX11, "XServerVendor", out var sv) && NativeLibrary.TryGetExport(libX11, "XVendorRelease", out var vr))
        {
            var vendor = ((delegate* unmanaged[Cdecl]<IntPtr, byte*>)sv)(dpy);
            key.Append(" | ").Append(vendor != null ? Marshal.PtrToStringUTF8((IntPtr)vendor) : "").Append(' ').Append(((delegate* unmanaged[Cdecl]<IntPtr, int>)vr)(dpy));
        }
        foreach (var v in DriverVariables)
            if (env(v) is { Length: > 0 } value) key.Append(" | ").Append(v).Append('=').Append(value);
        return key.ToString();
    }

    static string? WhyNoGl(IntPtr dpy, out bool multisample)
    {
        multisample = false;
        NativeLibrary.TryGetExport(libGL, "glXChooseFBConfig", out var choose);
        NativeLibrary.TryGetExport(libGL, "glXGetProcAddressARB", out var proc);
        NativeLibrary.TryGetExport(libGL, "glXDestroyContext", out var destroy);
        var chooseConfig = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)choose;
        var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)proc;
        var destroyContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)destroy;

        int* attribs = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoublebuffer, 1, 0 };
        int count = 0;
        var configs = chooseConfig(dpy, xDefaultScreen(dpy), attribs, &count);
        if (configs == null || count == 0) return "the display offers no OpenGL frame buffer for a window";
        try
        {
            IntPtr create;
            fixed (byte* n = Utf8("glXCreateContextAttribsARB")) create = getProc(n);
            if (create == IntPtr.Zero) return "the OpenGL driver cannot create versioned contexts (OpenGL 3.3 is needed)";
            var createContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create;
            int* ctxAttribs = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxContextCoreBit, 0 };
            var mesa = QueryMesa(dpy, getProc);
            if (mesa is { Core: { } core })
            {
                // Mesa says which core profile it offers: no throwaway context (its threads cost llvmpipe 5-7 ms).
                if (core.Major < 3 || (core.Major == 3 && core.Minor < 3)) return "the OpenGL driver offers no OpenGL 3.3 context";
            }
            else
            {
                errors = 0;
                var ctx = createContext(dpy, configs[0], IntPtr.Zero, 1, ctxAttribs);
                xSync(dpy, 0);
                if (ctx == IntPtr.Zero || errors > 0) return "the OpenGL driver offers no OpenGL 3.3 context";
                destroyContext(dpy, ctx);
            }
            GlRenderer = mesa?.Name ?? ReadRenderer(dpy, chooseConfig, createContext, destroyContext, ctxAttribs);
            // GLFW fails outright (and raylib crashes) when a multisampled window is asked and none exists.
            int* msaa = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoublebuffer, 1, GlxSampleBuffers, 1, GlxSamples, 4, 0 };
            int found = 0;
            var withSamples = chooseConfig(dpy, xDefaultScreen(dpy), msaa, &found);
            multisample = withSamples != null && found > 0;
            if (withSamples != null) xFree(withSamples);
            return null;
        }
        finally { xFree(configs); }
    }

    /// <summary>
    /// The OpenGL driver's renderer name ("llvmpipe (LLVM 15.0.7, 256 bits)"), read by the last
    /// <see cref="WhyNoWindow"/> from the driver (Mesa names it without a context; others through a throwaway one) or a kept answer,
    /// then from the window's own context once it is open; null where it could not be had.
    /// </summary>
    public static string? GlRenderer { get; set; }

    /// <summary>The current context's renderer name (the window's, once open); null without one.</summary>
    public static string? CurrentRenderer()
    {
        if (libGL == IntPtr.Zero && !NativeLibrary.TryLoad("libGL.so.1", out libGL)) return null;
        if (!NativeLibrary.TryGetExport(libGL, "glGetString", out var gs)) return null;
        var text = ((delegate* unmanaged[Cdecl]<int, byte*>)gs)(GlRendererName);
        return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
    }

    /// <summary>Whether a renderer name is a software rasteriser, on which multisampling costs the CPU four times the fill.</summary>
    public static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("lavapipe", StringComparison.OrdinalIgnoreCase));

    const int GlxRendererDeviceIdMesa = 0x8184, GlxRendererCoreProfileVersionMesa = 0x818A;

    // Mesa describes its renderer without a context (GLX_MESA_query_renderer): its name, and the
    // newest core profile it offers (null where it does not say). Null where the driver does not list the extension.
    static (string? Name, (int Major, int Minor)? Core)? QueryMesa(IntPtr dpy, delegate* unmanaged[Cdecl]<byte*, IntPtr> getProc)
    {
        // Asked only where the driver lists the extension: libglvnd hands out a stub for any name.
        if (!NativeLibrary.TryGetExport(libGL, "glXQueryExtensionsString", out var qe)) return null;
        var list = ((delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)qe)(dpy, xDefaultScreen(dpy));
        if (list == null || Marshal.PtrToStringUTF8((IntPtr)list)?.Split(' ').Contains("GLX_MESA_query_renderer") != true) return null;
        IntPtr s, i;
        fixed (byte* n = Utf8("glXQueryRendererStringMESA")) s = getProc(n);
        fixed (byte* n = Utf8("glXQueryRendererIntegerMESA")) i = getProc(n);
        errors = 0;
        string? name = null;
        if (s != IntPtr.Zero && ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, byte*>)s)(dpy, xDefaultScreen(dpy), 0, GlxRendererDeviceIdMesa) is var text && text != null)
            name = Marshal.PtrToStringUTF8((IntPtr)text);
        (int, int)? core = null;
        uint* version = stackalloc uint[3];
        if (i != IntPtr.Zero && ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, uint*, int>)i)(dpy, xDefaultScreen(dpy), 0, GlxRendererCoreProfileVersionMesa, version) != 0)
            core = ((int)version[0], (int)version[1]);
        xSync(dpy, 0);
        return errors > 0 ? null : (name, core);
    }

    const int GlxPbufferBit = 4, GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040, GlRendererName = 0x1F01;

    // A context made current on a 1×1 off-screen buffer answers glGetString before any window exists.
    static string? ReadRenderer(IntPtr dpy, delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*> chooseConfig,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr> createContext, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> destroyContext, int* ctxAttribs)
    {
        if (!NativeLibrary.TryGetExport(libGL, "glXCreatePbuffer", out var cp) || !NativeLibrary.TryGetExport(libGL, "glXDestroyPbuffer", out var dp)
            || !NativeLibrary.TryGetExport(libGL, "glXMakeContextCurrent", out var mc) || !NativeLibrary.TryGetExport(libGL, "glGetString", out var gs))
            return null;
        var createPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, nuint>)cp;
        var destroyPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, nuint, void>)dp;
        var makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, IntPtr, int>)mc;
        var getString = (delegate* unmanaged[Cdecl]<int, byte*>)gs;
        int* attribs = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxPbufferBit, 0 };
        int count = 0;
        var configs = chooseConfig(dpy, xDefaultScreen(dpy), attribs, &count);
        if (configs == null || count == 0) return null;
        try
        {
            int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            errors = 0;
            var pbuffer = createPbuffer(dpy, configs[0], size);
            xSync(dpy, 0);
            if (pbuffer == 0 || errors > 0) return null;
            var ctx = createContext(dpy, configs[0], IntPtr.Zero, 1, ctxAttribs);
            xSync(dpy, 0);
            string? name = null;
            if (ctx != IntPtr.Zero && errors == 0)
            {
                if (makeCurrent(dpy, pbuffer, pbuffer, ctx) != 0)
                {
                    var text = getString(GlRendererName);
                    if (text != null) name = Marshal.PtrToStringUTF8((IntPtr)text);
                    makeCurrent(dpy, 0, 0, IntPtr.Zero);
                }
                destroyContext(dpy, ctx);
            }
            destroyPbuffer(dpy, pbuffer);
            xSync(dpy, 0);
            return name;
        }
        finally { xFree(configs); }
    }
    /// <summary>An OpenGL function of the driver, through libGL's glXGetProcAddressARB; zero where there is none.</summary>
    public static IntPtr GlProc(string name)
    {
        if (libGL == IntPtr.Zero && !NativeLibrary.TryLoad("libGL.so.1", out libGL)) return IntPtr.Zero;
        if (!NativeLibrary.TryGetExport(libGL, "glXGetProcAddressARB", out var proc)) return IntPtr.Zero;
        fixed (byte* n = Utf8(name)) return ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)proc)(n);
    }

    static byte[] Utf8(string s)
    {
        var b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }
}
