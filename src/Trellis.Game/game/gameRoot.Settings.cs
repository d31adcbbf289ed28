using Trellis.Engine;

namespace Trellis.Game;

// The volumes: read with the player, written with every save and when the settings panel closes.
public partial class gameRoot
{
    /// <summary>Full path of "settings.json"; null without a persistent data folder.</summary>
    public string? SettingsPath => SaveFolder is { } dir ? PathsIn(dir).settings : null;

    void LoadSettings(NetLiving hero)
    {
        hero.settings = SettingsFile.Load(SettingsPath, out var damaged, out var keptAs);
        if (damaged) startNotices.Add(Language.GetLang(SettingsDamagedText, Path.GetFileName(keptAs ?? SettingsFile.FileName + SaveFile.BadSuffix)));
        CSoundManager.Instance?.SetMusicVolume(hero.settings.musicVolume);
        CSoundManager.Instance?.SetSoundVolume(hero.settings.soundVolume);
    }

    public const int SettingsDamagedText = 1010;

    /// <summary>Writes "settings.json" now; a failure is logged and the next save tries again.</summary>
    public void SaveSettings()
    {
        if (HeroPlayer == null || SettingsPath is not { } path) return;
        try
        {
            Directory.CreateDirectory(SaveFolder!);
            saves.Settings(path, HeroPlayer.settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"save failed, {path}: {e.Message}");
        }
    }
}
