/*
 * Runs the start-up on a hand-written save, with the clock fixed so the stamped login and logout
 * dates can be checked. The save must be in the folder before gameRoot is added, and HeroPlayer
 * appears only some frames later.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class SaveStartupTests
{
    [Fact]
    public void TheRealStartUpReadsTheSaveAndTheRootSavesOnFocusLossAndQuit()
    {
        using var content = TempContent.CopyOfRepoContent();
        using var w = new PlayerWorld();
        var host = content.Host();
        host.Scene.Paths.PersistentDir = w.Folder;
        host.Platform.LocalNow = new DateTime(2021, 6, 7, 8, 9, 10);
        w.WriteSave("{\"lv\":3,\"lvNow\":4,\"hintNum\":1}");
        var root = new SceneObject("gameRoot", host.Scene).AddComponent<gameRoot>();
        Assert.True(host.StepUntil(() => root.HeroPlayer != null, 600));
        Assert.Equal((3, 4, 1), (root.HeroPlayer!.userData.lv, root.HeroPlayer.userData.lvNow, root.HeroPlayer.userData.hintNum));
        Assert.Equal(new DateTime(2021, 6, 7), root.HeroPlayer.userData.loginTime.Date);

        // Passing the current lvNow of 4 raises it to 5 and hintNum from 1 to 2; losing focus then
        // writes both to the file.
        root.HeroPlayer.LvUp(root.HeroPlayer.userData.lvNow);
        host.SetFocus(false);
        var saved = UserDataJson.Read(w.ReadSave())!;
        Assert.Equal((5, 2), (saved.lvNow, saved.hintNum));
        Assert.Equal(new DateTime(2021, 6, 7), saved.logoutTime.Date);

        root.HeroPlayer.LvUp(root.HeroPlayer.userData.lvNow);
        root.SaveOnQuit();
        Assert.Equal(6, UserDataJson.Read(w.ReadSave())!.lvNow);
    }
}
