namespace Trellis.Game;

/// <summary>
/// What the player is told about the save, in the game's language: why progress cannot be saved
/// (in plain words, with the folder), and what was kept of a damaged save.
/// </summary>
public static class SaveNotice
{
    /// <summary>The notice kind of a save that cannot be written; it stays until a save succeeds.</summary>
    public const string CannotSave = "save-failed";
    /// <summary>The notice kind of a damaged save found at start.</summary>
    public const string Damaged = "save-damaged";
    /// <summary>Seconds the damaged-save notice stays.</summary>
    public const float DamagedSeconds = 15f;

    static bool Zh => globalData.lang == "zh";

    /// <summary>Why a write into <paramref name="folder"/> failed, in plain words.</summary>
    public static string Reason(string folder, string savePath, Exception e)
    {
        for (var p = SafeFull(folder); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
            if (File.Exists(p)) return Zh ? $"{p} 是一个文件，不是文件夹" : $"{p} is a file, not a folder";
        if (Directory.Exists(savePath))
            return Zh ? $"存档的位置被一个名为 {SaveFile.FileName} 的文件夹占用" : $"a folder named {SaveFile.FileName} is where the save file should be";
        if (e is UnauthorizedAccessException)
            return Zh ? "没有写入该文件夹的权限" : "the folder may not be written to";
        int code = e.HResult & 0xFFFF;
        if (e is IOException && (code == 28 || code == 0x70 || code == 0x27))
            return Zh ? "磁盘已满" : "the disk is full";
        if (e is IOException && code == 30)
            return Zh ? "磁盘是只读的" : "the disk is read-only";
        return e.Message;
    }

    static string SafeFull(string p)
    {
        try { return Path.GetFullPath(p); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return p; }
    }

    public static string CannotSaveText(string folder, string reason) => Zh
        ? $"无法保存进度：{reason}。存档文件夹：{folder}。每次保存时游戏都会再试。"
        : $"Your progress cannot be saved: {reason}. Save folder: {folder}. Trellis tries again at every save.";

    /// <summary>A damaged save of which the record was salvaged.</summary>
    public static string SalvagedText(int level, string? keptAs) => (Zh
        ? $"存档已损坏；您到第 {level} 关的进度已保留。"
        : $"Your save was damaged; your progress to level {level} was kept.") + KeptAs(keptAs);

    /// <summary>A save of which nothing could be read.</summary>
    public static string LostText(string? why, string? keptAs) => (Zh
        ? $"存档已损坏，无法读取{(why != null ? $"（{why}）" : "")}；游戏从第 1 关重新开始。"
        : $"Your save was damaged and could not be read{(why != null ? $" ({why})" : "")}; the game starts again at level 1.") + KeptAs(keptAs);

    static string KeptAs(string? keptAs) => keptAs == null ? "" : Zh
        ? $"损坏的文件已另存为 {keptAs}。"
        : $" The damaged file is kept as {keptAs}.";
}
