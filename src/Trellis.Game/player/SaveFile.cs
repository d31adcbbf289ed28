using System.Runtime.InteropServices;
using System.Text;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The save file on disk. A save never leaves a truncated "ud.dat": the text goes to a temporary
/// file beside it, is flushed to the disk, renamed over the old file, and the folder is synced.
/// </summary>
public static class SaveFile
{
    public const string FileName = "ud.dat";
    /// <summary>Suffix of the file a save is written to before it replaces "ud.dat".</summary>
    public const string TempSuffix = ".tmp";
    /// <summary>Suffix of an unreadable save kept aside.</summary>
    public const string BadSuffix = ".bad";
    /// <summary>How many unreadable saves are kept: "ud.dat.bad" (newest), "ud.dat.bad.1", ….</summary>
    public const int BadKept = 3;

    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>"{folder}/ud.dat".</summary>
    public static string PathIn(string folder) => $"{folder}/{FileName}";

    public static string TempPathOf(string path) => path + TempSuffix;

    /// <summary>Replaces the file with <paramref name="text"/> (UTF-8, no byte-order mark) atomically.</summary>
    public static void WriteAtomic(string path, string text) =>
        WriteAtomic(path, TempPathOf(path), FolderOf(path), Utf8NoBom.GetBytes(text));

    /// <summary>The folder whose entry a replace changes (synced after it).</summary>
    public static string? FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path));

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> atomically, through
    /// <paramref name="temp"/> (<see cref="TempPathOf"/>) and syncing <paramref name="folder"/>
    /// (<see cref="FolderOf"/>): the paths are the caller's so that a save made again and again makes none.
    /// </summary>
    public static void WriteAtomic(string path, string temp, string? folder, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(folder);
    }

    /// <summary>Removes a temporary file a save interrupted by the end of the app left behind.</summary>
    public static void RemoveLeftoverTemp(string path)
    {
        var temp = TempPathOf(path);
        if (!File.Exists(temp)) return;
        if (TryDelete(temp)) Log.Info($"removed unfinished save {temp}");
    }

    /// <summary>Reads a file's text as a value, or null with the reason it cannot be.</summary>
    public delegate T? Parser<T>(string text, out string? why) where T : class;

    /// <summary>
    /// Reads a file written by <see cref="WriteAtomic"/> beside the record: null when it is missing.
    /// One that cannot be read or parsed is kept aside (<paramref name="keptAs"/> says where), logged
    /// with <paramref name="afterwards"/> (what the game does instead), and null returned with
    /// <paramref name="damaged"/> set.
    /// </summary>
    public static T? ReadBeside<T>(string? path, string name, Parser<T> parse, string afterwards, out bool damaged, out string? keptAs) where T : class
    {
        damaged = false;
        keptAs = null;
        if (path == null || !File.Exists(path)) return null;
        RemoveLeftoverTemp(path);
        string? why;
        try
        {
            if (parse(File.ReadAllText(path), out why) is { } read) return read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        damaged = true;
        keptAs = KeepAside(path);
        Log.Error($"unreadable {name} ({why}); kept aside as {keptAs ?? "(could not be moved)"}, {afterwards}");
        return null;
    }

    /// <summary>
    /// Moves an unreadable save aside as "ud.dat.bad", pushing older ones to ".bad.1" … and
    /// dropping the oldest. Returns where it went, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        var bad = path + BadSuffix;
        try
        {
            string Slot(int i) => i == 0 ? bad : $"{bad}.{i}";
            var oldest = Slot(BadKept - 1);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int i = BadKept - 2; i >= 0; i--)
                if (File.Exists(Slot(i))) File.Move(Slot(i), Slot(i + 1));
            File.Move(path, bad);
            SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
            return bad;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not keep the unreadable save {path} aside: {e.Message}");
            return null;
        }
    }

    static bool TryDelete(string p)
    {
        try { File.Delete(p); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not remove {p}: {e.Message}");
            return false;
        }
    }

    // The rename is only durable once the folder's entry is on the disk too.
    static void SyncFolder(string? dir)
    {
        if (string.IsNullOrEmpty(dir) || OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0);
            if (fd < 0) return;
            // Best effort: the record itself is already safe under its final name.
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
