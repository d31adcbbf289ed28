using System.Text.Json;
using System.Text.Json.Serialization;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// What a display's OpenGL answered at the last start that opened a window there ("gl.json" in the
/// data folder). A later start on the same display takes it instead of asking the driver (which is
/// loaded for the window all the same, on a thread of its own): no throwaway context where the driver
/// cannot describe itself without one. The window's own context corrects the renderer name, and a
/// display that refuses the window forgets the answer.
/// </summary>
public sealed class GlAnswer
{
    public const string FileName = "gl.json";
    const int Version = 1;

    public int version { get; set; } = Version;
    /// <summary>Which display and driver the answer is for (see <see cref="X11"/>); another one is asked afresh.</summary>
    public string display { get; set; } = "";
    public bool multisample { get; set; }
    public string? renderer { get; set; }

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The kept answer, or null when there is none or it cannot be used (said in the log; the check is then made in full).</summary>
    public static GlAnswer? Read(string path)
    {
        var a = Read(path, out var problem);
        if (problem != null) Log.Info(problem);
        return a;
    }

    /// <summary>As <see cref="Read(string)"/>, with the line for the log in <paramref name="problem"/> instead (read before the log is open).</summary>
    public static GlAnswer? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(path)) return null;
            var a = JsonSerializer.Deserialize(File.ReadAllBytes(path), GlAnswerJson.Default.GlAnswer);
            if (a != null && a.version == Version && a.display.Length > 0) return a;
            problem = $"\"{path}\" is not an OpenGL answer this version keeps; the display is asked again";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"\"{path}\" cannot be read ({e.Message}); the display is asked again";
        }
        return null;
    }

    /// <summary>Writes the answer (through a temporary file, so a crash leaves the old one or none); a failure is logged and costs only the next start's time.</summary>
    public void Write(string path)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(tmp, JsonSerializer.SerializeToUtf8Bytes(this, GlAnswerJson.Default.GlAnswer));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"the OpenGL answer could not be kept in \"{path}\": {e.Message}");
        }
    }

    public static void Forget(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"\"{path}\" could not be removed: {e.Message}"); }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(GlAnswer))]
internal sealed partial class GlAnswerJson : JsonSerializerContext { }
