namespace Trellis.Engine;

public enum LogLevel { Debug, Info, Warn, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => Level switch { LogLevel.Error => "E ", LogLevel.Warn => "W ", LogLevel.Debug => "D ", _ => "I " } + Text;
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>
/// The engine's log. Lines go to every registered sink; tests capture the lines written on their
/// own thread, exactly, with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    static readonly List<(ILogSink sink, LogLevel minimum)> sinks = new();
    static readonly object gate = new();
    [ThreadStatic] static List<LogCapture>? captures;

    /// <summary>Lowest level that reaches the sinks (captures see every line).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a sink that sees lines from <paramref name="minimum"/> up (and from <see cref="MinimumLevel"/>).</summary>
    public static void AddSink(ILogSink sink, LogLevel minimum = LogLevel.Debug) { lock (gate) sinks.Add((sink, minimum)); }
    public static void RemoveSink(ILogSink sink) { lock (gate) sinks.RemoveAll(s => s.sink == sink); }

    /// <summary>Whether a line of <paramref name="level"/> would go anywhere: a line built every frame is built only then.</summary>
    public static bool Wants(LogLevel level) => level >= MinimumLevel || captures is { Count: > 0 };

    /// <summary>Detail for developers; reaches the sinks only with the minimum level at debug.</summary>
    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warn, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (captures != null)
            foreach (var c in captures) c.Add(line);
        if (level < MinimumLevel) return;
        lock (gate)
            foreach (var (sink, minimum) in sinks)
                if (level >= minimum) sink.Write(line);
    }

    /// <summary>Starts capturing this thread's lines until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        (captures ??= new()).Add(c);
        return c;
    }

    internal static void EndCapture(LogCapture c) => captures?.Remove(c);
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> lines = new();
    public IReadOnlyList<LogLine> Lines => lines;
    public IEnumerable<string> Errors => lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Infos => lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);
    internal void Add(in LogLine l) => lines.Add(l);
    public void Clear() => lines.Clear();
    public void Dispose() => Log.EndCapture(this);
}

/// <summary>Writes lines to a text writer (stderr for the game).</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogLine line) => writer.WriteLine(line.ToString());
}
