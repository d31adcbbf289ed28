using System.Globalization;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// Writes log lines to a file, flushed line by line; past <see cref="MaxBytes"/> the file moves to
/// "NAME.1" (replacing the older one) and a fresh file starts, so the log stays small.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly string path;
    StreamWriter? writer;
    bool failed;

    public FileLogSink(string path, long maxBytes = 256 * 1024)
    {
        this.path = path;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }
    public string FilePath => path;

    public void Write(in LogLine line)
    {
        if (failed) return;
        try
        {
            if (writer == null) Open();
            else if (writer.BaseStream.Length > MaxBytes) Rotate();
            writer!.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture));
            writer.WriteLine(line.ToString());
            writer.Flush();
        }
        catch (Exception e)
        {
            // The log must never take the game down; say so once on stderr and stop writing.
            failed = true;
            Console.Error.WriteLine($"E log file {path} cannot be written: {e.Message}");
        }
    }

    void Open()
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(path) && new FileInfo(path).Length > MaxBytes) MoveAside();
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
    }

    void Rotate()
    {
        writer?.Dispose();
        writer = null;
        MoveAside();
        Open();
    }

    void MoveAside() => File.Move(path, path + ".1", overwrite: true);

    public void Dispose() { writer?.Dispose(); writer = null; }
}
