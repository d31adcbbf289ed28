using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// Routes raylib's own messages into our log, and guards the files raylib would write on its own
/// (its F12 screenshot lands in the working folder): only saves we asked for go through.
/// </summary>
public static unsafe class RaylibLog
{
    static bool installed;
    [ThreadStatic] static bool saveAllowed;

    /// <summary>Set by the host while raylib opens the window: called before the process ends on a refused window.</summary>
    public static Action? WindowRefused { get; set; }

    // GLFW's API_UNAVAILABLE, VERSION_UNAVAILABLE and FORMAT_UNAVAILABLE: while the window opens, no
    // context or frame buffer of the kind asked exists, and raylib crashes right after.
    static readonly string[] Refusals = ["GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65545 "];

    /// <summary>Set when raylib reported a fatal error; the host stops at the end of the frame.</summary>
    public static bool FatalReported { get; private set; }

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
        Raylib.SetSaveFileDataCallback(&OnSave);
    }

    /// <summary>Runs <paramref name="save"/> with raylib's file saving let through.</summary>
    public static bool AllowSave(Func<bool> save)
    {
        saveAllowed = true;
        try { return save(); }
        finally { saveAllowed = false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Format(text, args);
            var lvl = (TraceLogLevel)level;
            // raylib's information lines (GL, fonts, textures) stay below the console's default level.
            if (lvl >= TraceLogLevel.Error) Log.Error("raylib: " + message);
            // A missing sound device is said once in our own words.
            else if (lvl == TraceLogLevel.Warning && !message.StartsWith("AUDIO:", StringComparison.Ordinal)) Log.Warn("raylib: " + message);
            else Log.Info("raylib: " + message);
            // With a callback raylib no longer exits on a fatal error itself.
            if (lvl == TraceLogLevel.Fatal) FatalReported = true;
            // raylib goes on after GLFW failed and crashes in its first GL call: the display answered
            // our check a moment ago but not GLFW (gone, or too busy to take a connection).
            if (message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal)
                || (WindowRefused != null && Array.Exists(Refusals, r => message.StartsWith(r, StringComparison.Ordinal))))
            {
                WindowRefused?.Invoke();
                Log.Error($"{DesktopHost.NoWindow}: the display refused the window ({message})");
                Environment.Exit(1);
            }
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static CBool OnSave(sbyte* fileName, void* data, int dataSize)
    {
        try
        {
            var name = Marshal.PtrToStringUTF8((IntPtr)fileName) ?? "";
            if (!saveAllowed)
            {
                Log.Info($"raylib wanted to write \"{name}\"; not written");
                return false;
            }
            using var f = new FileStream(name, FileMode.Create, FileAccess.Write);
            f.Write(new ReadOnlySpan<byte>(data, Math.Max(0, dataSize)));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"could not write a file for raylib: {e.Message}");
            return false;
        }
    }

    static string Format(sbyte* text, sbyte* args)
    {
        var raw = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        if (args == null || !raw.Contains('%')) return raw;
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            int n = OperatingSystem.IsWindows() ? WinFormat(buffer, size, text, args) : LibcFormat(buffer, size, text, args);
            if (n < 0) return raw;
            return Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
        }
        catch (Exception)
        {
            return raw;
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    static extern int LibcFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    static extern int WinFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
