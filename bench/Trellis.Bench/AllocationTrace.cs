using System.Diagnostics.Tracing;

namespace Trellis.Bench;

/// <summary>
/// Names the types allocated while a piece of code runs, from the runtime's allocation samples
/// (one sample about every 100 KB): where the bytes of a frame go.
/// </summary>
sealed class AllocationTrace : EventListener
{
    readonly Dictionary<string, long> byType = new();
    bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
    }

    /// <summary>Samples while <paramref name="frame"/> runs <paramref name="frames"/> times; adds to the counts.</summary>
    public void Run(int frames, Action frame)
    {
        on = true;
        for (int i = 0; i < frames; i++) frame();
        on = false;
    }

    /// <summary>Prints the counts so far and starts afresh.</summary>
    public void Report(string what)
    {
        Console.WriteLine($"{what}: allocation samples by type");
        lock (byType)
        {
            foreach (var (t, n) in byType.OrderByDescending(p => p.Value).Take(15)) Console.WriteLine($"  {n,6}  {t}");
            byType.Clear();
        }
    }
}
