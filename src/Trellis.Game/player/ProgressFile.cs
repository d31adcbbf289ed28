using System.Text.Json;
using System.Text.Json.Serialization;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// "progress.json" in the data folder: each level's solved and perfect marks and best time.
/// Written like the record (temporary file, flush, rename, folder sync); an unreadable file is
/// kept aside as "progress.json.bad" and a missing one is rebuilt from the level reached.
/// </summary>
public static class ProgressFile
{
    public const string FileName = "progress.json";
    public const int Version = 1;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>How reading went.</summary>
    public enum Outcome { Read, Missing, Damaged }

    /// <summary>The progress in <paramref name="path"/>; a fresh one when the file is missing or damaged (see <paramref name="outcome"/>).</summary>
    public static PlayerProgress Load(string? path, int maxLevel, out Outcome outcome, out string? keptAs)
    {
        var read = SaveFile.ReadBeside(path, FileName, (string text, out string? why) => Parse(text, maxLevel, out why),
            "progress rebuilt from the level reached", out var damaged, out keptAs);
        outcome = read != null ? Outcome.Read : damaged ? Outcome.Damaged : Outcome.Missing;
        return read ?? new PlayerProgress(maxLevel);
    }

    public static PlayerProgress? Parse(string json, int maxLevel, out string? why)
    {
        why = null;
        FileDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(json, ProgressJson.Default.FileDto);
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }
        if (dto?.levels == null)
        {
            why = "no \"levels\" list";
            return null;
        }
        var p = new PlayerProgress(maxLevel);
        foreach (var l in dto.levels)
        {
            // One odd entry (an edited file) is dropped, not the player's whole history.
            if (l == null || l.level < 1 || l.level > maxLevel)
            {
                Log.Error($"{FileName}: entry for level {l?.level} is outside 1 … {maxLevel}; dropped");
                continue;
            }
            var e = p[l.level];
            e.solved |= l.solved;
            e.perfect |= l.perfect && l.solved;
            if (l.bestTime is { } t && float.IsFinite(t) && t >= 0 && (e.bestTime is not { } b || t < b)) e.bestTime = t;
        }
        return p;
    }

    public static string Write(PlayerProgress progress)
    {
        var reuse = new Reused();
        reuse.Fill(progress);
        return JsonSerializer.Serialize(reuse.dto, ProgressJson.Default.FileDto);
    }

    /// <summary>The file's text into <paramref name="w"/> (to be indented, as <see cref="Write(PlayerProgress)"/>), flushed, with what <paramref name="reuse"/> kept from the last time.</summary>
    internal static void Write(PlayerProgress progress, Utf8JsonWriter w, Reused reuse)
    {
        reuse.Fill(progress);
        JsonSerializer.Serialize(w, reuse.dto, ProgressJson.Default.FileDto);
    }

    /// <summary>Writes the file atomically; the caller handles IO failures.</summary>
    public static void Save(string path, PlayerProgress progress) => SaveFile.WriteAtomic(path, Write(progress));

    /// <summary>The file's form, kept by a save from one write to the next.</summary>
    internal sealed class Reused
    {
        public readonly FileDto dto = new() { version = Version, levels = new() };
        readonly List<KeyValuePair<int, LevelProgress>> entries = new();
        readonly List<LevelDto> made = new();

        // The levels solved or timed, in number order.
        public void Fill(PlayerProgress progress)
        {
            var levels = dto.levels!;
            levels.Clear();
            progress.CopyEntries(entries);
            foreach (var (level, p) in entries)
            {
                if (!p.solved && p.bestTime == null) continue;
                if (levels.Count == made.Count) made.Add(new LevelDto());
                var l = made[levels.Count];
                l.level = level;
                l.solved = p.solved;
                l.perfect = p.perfect;
                l.bestTime = p.bestTime;
                levels.Add(l);
            }
        }
    }

    internal sealed class FileDto
    {
        public int version { get; set; }
        public List<LevelDto?>? levels { get; set; }
    }

    internal sealed class LevelDto
    {
        public int level { get; set; }
        public bool solved { get; set; }
        public bool perfect { get; set; }
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public float? bestTime { get; set; }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(ProgressFile.FileDto))]
internal sealed partial class ProgressJson : JsonSerializerContext { }
