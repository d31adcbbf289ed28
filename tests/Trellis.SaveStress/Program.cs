using System.Text;
using Trellis.Engine;
using Trellis.Game;

// Saves the player record through the game's own save path in a loop, each record one level
// higher than the last, until killed. Usage: Trellis.SaveStress <folder>
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Trellis.SaveStress <folder>");
    return 2;
}
var folder = args[0];
var host = new HeadlessHost();
host.Scene.Paths.PersistentDir = folder;
var root = new SceneObject("root").AddComponent<gameRoot>();

var path = SaveFile.PathIn(folder);
SaveFile.RemoveLeftoverTemp(path);
int lv = 0;
if (File.Exists(path))
{
    var old = UserDataJson.Read(CChangeStr.jje(File.ReadAllText(path, Encoding.UTF8)));
    if (old == null)
    {
        Console.Error.WriteLine("damaged save found at start");
        return 3;
    }
    lv = old.lv;
}

var hero = new NetLiving { userData = new UserData() };
hero.userData.initData();
root.HeroPlayer = hero;
Console.WriteLine("ready " + lv);
Console.Out.Flush();
while (true)
{
    lv++;
    hero.userData.lv = lv;
    hero.userData.lvNow = lv;
    hero.userData.ver = new string('v', lv % 500);
    root.SaveOnQuit();
}
