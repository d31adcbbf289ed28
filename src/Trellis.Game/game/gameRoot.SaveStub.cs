/*
 * Creates the player in memory: loadUser sets the record text, yields one frame, then createPlayer
 * builds a NetLiving and passes it to a new CGameMain.
 */
using System.Collections;
using Trellis.Engine;

namespace Trellis.Game;

// TEMPORARY: the save-file members this part calls, until the player's own land.

public class UserData { public int lv = 1; public int lvNow = 1; }

public class NetLiving
{
    public UserData? userData;
    /// <summary>
    /// userData is null until this runs, so createPlayer calls it before InitGame; the id is not
    /// used.
    /// </summary>
    public void InitNet(int _netid) => userData = new UserData();
}

public partial class gameRoot
{
    static gameRoot? _instance;
    public static gameRoot? inst { get => _instance; set => _instance = value; }
    public NetLiving? HeroPlayer;
    public string userDataText = "";
    public float saveTimeout;
    internal int autosaveChecks, focusSaves;

    IEnumerator loadUser()
    {
        userDataText = "{}";
        yield return null;
        createPlayer();
    }

    void createPlayer()
    {
        HeroPlayer = new NetLiving();
        HeroPlayer.InitNet(-1);
        sceneObject.AddComponent<CGameMain>().InitGame(HeroPlayer);
    }

    /// <summary>
    /// Counts the call and writes nothing.
    /// </summary>
    void CheckAutosave() => autosaveChecks++;
    void OnFocusLost() => focusSaves++;
}
