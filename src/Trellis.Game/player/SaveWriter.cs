using System.Buffers;
using System.Text.Json;

namespace Trellis.Game;

/// <summary>
/// Writes the player's files with buffers kept from one save to the next: the autosave comes in the
/// middle of play, and texts made as strings left tens of kilobytes for the collector on its frame.
/// The bytes are those of the text forms (the record's <see cref="UserDataJson.Write(UserData)"/>
/// scrambled, <see cref="ProgressFile.Write(PlayerProgress)"/>, <see cref="SettingsFile.Write(PlayerSettings)"/>),
/// each file replaced as <see cref="SaveFile.WriteAtomic(string, string)"/> does. The caller handles IO failures.
/// </summary>
public sealed class SaveWriter
{
    readonly ArrayBufferWriter<byte> text = new(4096), scrambled = new(4096);
    readonly Utf8JsonWriter record, indented;
    readonly ProgressFile.Reused progress = new();
    readonly SettingsFile.Dto settings = new();
    // Each file's temporary path and folder, worked out on its first save.
    readonly Dictionary<string, (string temp, string? folder)> paths = new();

    public SaveWriter()
    {
        record = new Utf8JsonWriter(text, UserDataJson.WriterOptions);
        // The serializer's own writer for an indented text takes these options (the default encoder included).
        indented = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = true });
    }

    /// <summary>Replaces "ud.dat" at <paramref name="path"/> with the record.</summary>
    public void Record(string path, UserData d)
    {
        UserDataJson.Write(d, Begin(record));
        scrambled.ResetWrittenCount();
        CChangeStr.Scramble(text.WrittenSpan, scrambled);
        Replace(path, scrambled.WrittenSpan);
    }

    /// <summary>Replaces "progress.json" at <paramref name="path"/>.</summary>
    public void Progress(string path, PlayerProgress p)
    {
        ProgressFile.Write(p, Begin(indented), progress);
        Replace(path, text.WrittenSpan);
    }

    /// <summary>Replaces "settings.json" at <paramref name="path"/>.</summary>
    public void Settings(string path, PlayerSettings s)
    {
        SettingsFile.Write(s, Begin(indented), settings);
        Replace(path, text.WrittenSpan);
    }

    Utf8JsonWriter Begin(Utf8JsonWriter w)
    {
        text.ResetWrittenCount();
        w.Reset(text);
        return w;
    }

    void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        if (!paths.TryGetValue(path, out var p))
        {
            // A save folder is set once; a few paths at most ever come by.
            if (paths.Count > 16) paths.Clear();
            paths[path] = p = (SaveFile.TempPathOf(path), SaveFile.FolderOf(path));
        }
        SaveFile.WriteAtomic(path, p.temp, p.folder, bytes);
    }
}
