using System.Text;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>
/// A headless scene with the root on an inactive object (so only the save part runs), a driver
/// that calls the autosave check every frame, and a temporary persistent folder.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly gameRoot Root;
    public readonly Driver Drive;
    public readonly string Folder;
    public DateTime ClockNow = new(2020, 3, 5, 14, 22, 31, 532);

    public PlayerWorld(float frameTime = 0.05f)
    {
        Folder = Path.Combine(Path.GetTempPath(), "trellis-player-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Host = new HeadlessHost { FrameTime = frameTime };
        Host.Scene.Paths.PersistentDir = Folder;
        var rootObj = new SceneObject("root");
        rootObj.SetActive(false);
        Root = rootObj.AddComponent<gameRoot>();
        gameRoot.inst = Root;
        Drive = new SceneObject("driver").AddComponent<Driver>();
        Drive.root = Root;
        GameClock.Now = () => ClockNow;
    }

    public string SavePath => Path.Combine(Folder, "ud.dat");

    /// <summary>Runs the root's reading task to its end: the player exists afterwards.</summary>
    public void LoadUser()
    {
        Drive.StartTask(Root.loadUser());
        Host.Step();
        Assert.NotNull(Root.HeroPlayer);
    }

    public void WriteSave(string json, bool scramble = true) =>
        File.WriteAllText(SavePath, scramble ? CChangeStr.jja(json) : json, new UTF8Encoding(false));

    public string ReadSave() => CChangeStr.jje(File.ReadAllText(SavePath, Encoding.UTF8));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    public sealed class Driver : Component
    {
        public gameRoot? root;
        public bool autosave = true;
        protected override void OnFrame() { if (autosave) root?.CheckAutosave(); }
    }
}
