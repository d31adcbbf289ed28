using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// ALSA prints its own errors straight to stderr (a dozen lines on a machine without a sound card,
/// before raylib says the device failed). The handler here sends them to the log file instead, at
/// debug level: a variadic call's arguments cannot be read, so each arrives as a bare format
/// ("cannot find card '%s'") and says nothing the "no audio device" warning after them does not.
/// </summary>
public static unsafe class AlsaLog
{
    static bool installed;

    /// <summary>Installs the handler where libasound can be loaded; does nothing elsewhere.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // The handler's C type is variadic; the fixed arguments arrive the same way, and the
        // format's arguments are not read.
        var r = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnError);
        if (r != 0) Log.Debug($"ALSA error handler not installed ({r})");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var f = Marshal.PtrToStringUTF8((IntPtr)function) ?? "";
            var text = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
            Log.Debug($"ALSA: {f}: {text}" + (err != 0 ? $" ({Marshal.PtrToStringUTF8((IntPtr)StrError(err))})" : ""));
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_strerror")]
    static extern sbyte* StrError(int err);
}
