using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Trellis.Engine;
using Trellis.Levels;

namespace Trellis.Game;

/// <summary>
/// "daily.json" in the data folder: the days the daily garden was solved and how many endless levels
/// were. Written like the record
/// (temporary file, flush, rename); an unreadable file is kept aside as "daily.json.bad".
/// </summary>
public static class DailyFile
{
    public const string FileName = "daily.json";
    public const int Version = 1;
    const string DateFormat = "yyyy-MM-dd";

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>The record in <paramref name="path"/>; an empty one when missing, or damaged (then <paramref name="keptAs"/> names where it went).</summary>
    public static DailyRecord Load(string? path, out bool damaged, out string? keptAs) =>
        SaveFile.ReadBeside<DailyRecord>(path, FileName, Parse, "daily garden days start afresh", out damaged, out keptAs) ?? new DailyRecord();

    public static DailyRecord? Parse(string json, out string? why)
    {
        why = null;
        FileDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(json, DailyJson.Default.FileDto);
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }
        if (dto?.solved == null)
        {
            why = "no \"solved\" list";
            return null;
        }
        var record = new DailyRecord();
        record.SetEndless(dto.endless);
        foreach (var day in dto.solved)
        {
            // One odd entry (an edited file) is dropped, not the player's whole history.
            if (day != null && DateOnly.TryParseExact(day, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) record.Mark(d);
            else Log.Error($"{FileName}: '{day}' is not a date; dropped");
        }
        return record;
    }

    public static string Write(DailyRecord record) => JsonSerializer.Serialize(
        new FileDto { version = Version, endless = record.Endless, solved = record.Solved.Select(d => (string?)d.ToString(DateFormat, CultureInfo.InvariantCulture)).ToList() },
        DailyJson.Default.FileDto);

    /// <summary>Writes the file atomically; the caller handles IO failures.</summary>
    public static void Save(string path, DailyRecord record) => SaveFile.WriteAtomic(path, Write(record));

    internal sealed class FileDto
    {
        public int version { get; set; }
        public List<string?>? solved { get; set; }
        public int endless { get; set; }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(DailyFile.FileDto))]
internal sealed partial class DailyJson : JsonSerializerContext { }
