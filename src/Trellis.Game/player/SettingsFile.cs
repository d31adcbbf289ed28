using System.Text.Json;
using System.Text.Json.Serialization;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Settings beside the record that its fixed form has no room for: the music and sound volumes, the window.</summary>
public sealed class PlayerSettings
{
    /// <summary>0 (silent) to 1 (full).</summary>
    public float musicVolume = 1f;
    public float soundVolume = 1f;
    /// <summary>The window as it was left; null until the game has been closed once. The host reads and sets it.</summary>
    public WindowPlacement? window;

    public static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>
/// "settings.json" in the data folder, written like the record (temporary file, rename). A missing
/// file gives the defaults; an unreadable one is kept aside as "settings.json.bad" and the defaults used.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";
    public const int Version = 1;

    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    public static PlayerSettings Load(string? path) => Load(path, out _, out _);

    /// <summary>As <see cref="Load(string?)"/>, saying whether the file was damaged and where it was kept.</summary>
    public static PlayerSettings Load(string? path, out bool damaged, out string? keptAs) =>
        SaveFile.ReadBeside<PlayerSettings>(path, FileName, Parse, "default volumes used", out damaged, out keptAs) ?? new PlayerSettings();

    /// <summary>The settings in <paramref name="json"/>, or null with the reason; volumes out of range are clamped.</summary>
    public static PlayerSettings? Parse(string json, out string? why)
    {
        why = null;
        try
        {
            var dto = JsonSerializer.Deserialize(json, SettingsJson.Default.Dto);
            if (dto == null) { why = "empty"; return null; }
            return new PlayerSettings { musicVolume = PlayerSettings.Clamp(dto.musicVolume), soundVolume = PlayerSettings.Clamp(dto.soundVolume), window = dto.window };
        }
        catch (JsonException e)
        {
            why = e.Message;
            return null;
        }
    }

    public static string Write(PlayerSettings s) => JsonSerializer.Serialize(Fill(new Dto(), s), SettingsJson.Default.Dto);

    /// <summary>The file's text into <paramref name="w"/> (to be indented, as <see cref="Write(PlayerSettings)"/>), flushed, through <paramref name="reuse"/>.</summary>
    internal static void Write(PlayerSettings s, Utf8JsonWriter w, Dto reuse) => JsonSerializer.Serialize(w, Fill(reuse, s), SettingsJson.Default.Dto);

    static Dto Fill(Dto dto, PlayerSettings s)
    {
        dto.version = Version;
        dto.musicVolume = s.musicVolume;
        dto.soundVolume = s.soundVolume;
        dto.window = s.window;
        return dto;
    }

    /// <summary>
    /// The window placement kept in the file, read before the window opens; null when there is none
    /// or the file cannot be read (the game's own load reports that later).
    /// </summary>
    public static WindowPlacement? ReadWindow(string path)
    {
        try { return File.Exists(path) ? Parse(File.ReadAllText(path), out _)?.window : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes the file atomically; the caller handles IO failures.</summary>
    public static void Save(string path, PlayerSettings s) => SaveFile.WriteAtomic(path, Write(s));

    internal sealed class Dto
    {
        public int version { get; set; } = Version;
        public float musicVolume { get; set; } = 1f;
        public float soundVolume { get; set; } = 1f;
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public WindowPlacement? window { get; set; }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(SettingsFile.Dto))]
internal sealed partial class SettingsJson : JsonSerializerContext { }
