/*
 * Drives NetLiving, the player entity, and its base Net in a headless PlayerWorld. NewPlayer
 * places save JSON on the world's root and calls InitNet, after which the tests read userData, the
 * scene objects and the mixers. The PlayerWorld has to come first, because its constructor sets
 * gameRoot.inst and the clock. The last test uses Net directly, and a small subclass of it, for
 * damage and collider setup.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class NetLivingTests
{
    /// <summary>
    /// The save text must be set before InitNet, since the expected values come out of it. Without
    /// json the player starts from defaults, such as the 100 diamonds checked below. Passing -1
    /// gives the first player in a world netid 1 and the second netid 2.
    /// </summary>
    static NetLiving NewPlayer(PlayerWorld w, string? json = null)
    {
        w.Root.userDataText = json ?? "";
        var p = new NetLiving();
        p.InitNet(-1);
        return p;
    }

    // Solving level k with r reached: max(r, k + 1), capped at the last level, never lower.
    [Theory]
    [InlineData(1, 1, 0, 2)]
    [InlineData(149, 149, 1, 150)]
    [InlineData(150, 150, 2, 150)]
    [InlineData(37, 37, 5, 38)]
    [InlineData(10, 3, 0, 10)]    // a solved level played again
    [InlineData(10, 9, 0, 10)]
    [InlineData(10, 1, 1, 10)]
    public void LvUpRaisesTheLevelReachedNeverLowersItAndResetsTheHints(int lvNow, int solved, int hints, int expected)
    {
        using var w = new PlayerWorld();
        // The stored lv of 3 is there to show that LvUp leaves it alone, while hintNum ends at 2
        // whether it began at 0, 1, 2 or 5.
        var p = NewPlayer(w, $"{{\"lvNow\":{lvNow},\"lv\":3,\"hintNum\":{hints}}}");
        p.LvUp(solved);
        Assert.Equal((expected, 2, 3), (p.userData.lvNow, p.userData.hintNum, p.userData.lv));
    }

    [Fact]
    public void HintUseSpendsOneAndRefreshesTheButton()
    {
        using var w = new PlayerWorld();
        var p = NewPlayer(w);
        int refreshed = 0;
        NetLiving.hintButtonChanged = () => refreshed++;
        // With 1 stored, the use must leave 0 and call the hook exactly once.
        p.userData.hintNum = 1;
        p.hintUse();
        Assert.Equal((0, 1), (p.userData.hintNum, refreshed));
    }

    [Fact]
    public void InitNetBuildsTheEntity()
    {
        using var w = new PlayerWorld();
        var sm = new SceneObject("sound").AddComponent<CSoundManager>();
        var mixers = Trellis.ContentBuilder.AudioContent.MakeMixers();
        (sm.mainMixer, sm.musicMixer, sm.soundMixer) = (mixers.main, mixers.music, mixers.sound);
        // The mixers are assigned before this first frame runs. The main volume is still not at 0
        // dB afterwards, so the check after NewPlayer shows that building the player opens it.
        w.Host.Step();
        bool opened() => sm.mainMixer.GetFloat("mainVol", out var db) && db == 0f;
        bool musicOn() => sm.musicMixer.GetFloat("musicVol", out var db) && db == 0f;
        Assert.False(opened());
        var a = NewPlayer(w);
        Assert.Equal((1, 0), (a.netid, a.nettype));
        Assert.Equal("player", a.ObjRoot!.name);
        Assert.Same(a.ObjRoot.transform, a.ObjPos!.transform.parent);
        Assert.Equal("npcPos", a.ObjPos.name);
        Assert.Same(a.ObjRoot.GetComponent<CPlayerSound>(), a.playerSound);
        Assert.True(opened());
        Assert.True(musicOn());
        Assert.False(a.gameing);

        // The first player has opened the main volume, so it is closed by hand before the second
        // is built. A save with setupSound 0 must then leave it closed.
        sm.SetSoundOn(false);
        var b = NewPlayer(w, "{\"setupSound\":0,\"setupMusic\":0}");
        Assert.Equal(2, b.netid);
        Assert.False(opened());
        Assert.False(musicOn());
    }

    /// <summary>
    /// The stored value is a day of the year: 10 February is 31 + 10 = 41 and replaces 40, 2
    /// January is day 2 and cannot lower 365, and 31 December of the leap year 2020 is 366.
    /// </summary>
    [Theory]
    [InlineData(40, 2021, 2, 10, 41)]
    [InlineData(365, 2021, 1, 2, 365)]
    [InlineData(0, 2020, 12, 31, 366)]
    public void LastDayOnlyRises(int stored, int y, int m, int d, int expected)
    {
        using var w = new PlayerWorld();
        // The world's clock reads ClockNow at each call, so the date has to be set before InitNet
        // runs.
        w.ClockNow = new DateTime(y, m, d, 9, 0, 0);
        var p = NewPlayer(w, $"{{\"lastDay\":{stored}}}");
        Assert.Equal(expected, p.userData.lastDay);
    }

    [Fact]
    public void DiamondsAndMoney()
    {
        using var w = new PlayerWorld();
        var p = NewPlayer(w);
        // Adding a negative amount returns 1 but leaves the 100 unchanged, whereas subtracting one
        // is refused with 0. Taking the exact balance is allowed.
        Assert.Equal(1, p.addDiamond(-5));
        Assert.Equal(100, p.userData.diamond);
        Assert.Equal(0, p.subDiamond(101));
        Assert.Equal(0, p.subDiamond(-1));
        Assert.Equal(1, p.subDiamond(100));
        Assert.Equal(0, p.userData.diamond);

        using var log = Log.Capture();
        // A zero amount is accepted whatever its exponent. The balance then goes from 1e4 to 1.5e4
        // and back to 1e4; taking 1e9 and adding -1 return 0 and leave it alone.
        Assert.Equal(1, p.addMoney(0, 7));
        Assert.Equal(1, p.addMoney(5, 3));
        Assert.Equal(0, p.subMoney(1, 9));
        Assert.Equal(1, p.subMoney(5, 3));
        Assert.Equal(0, p.addMoney(-1, 0));
        Assert.Equal(new[] { "获得1,4", "获得1.5,4", "获得1,4" }, log.Infos);
        Assert.Equal((1f, 4), (p.userData.moneyb, p.userData.moneye));
    }

    [Fact]
    public void BaseOperationsAndColliders()
    {
        using var w = new PlayerWorld();
        var n = new Net { nForce = 3 };
        n.InitNet(7);
        // This Net has no model or animator set up, and its animator getters answer with -999,
        // -999f and false.
        Assert.Equal((0, 3, -999, -999f, false), (n.netid, n.getAttackForce(), n.GetAnimatorInteger("x"), n.GetAnimatorFloat("x"), n.GetAnimatorBool("x")));
        n.ObjRoot = new SceneObject("e");
        using var log = Log.Capture();
        n.DoDamge(2.5f);
        // Gives the scene a frame to carry out the destruction before destroyed is read.
        w.Host.Step();
        Assert.True(n.isDead);
        Assert.True(n.ObjRoot.destroyed);
        Assert.Equal(new[] { "伤害了+2.5" }, log.Infos);

        var m = new ModelNet();
        m.Build();
        // The model and "part" carry a collider and "plain" does not, hence two. The model's own
        // collider comes first and is the default one; the child's object gets childLayer and the
        // damage tag.
        Assert.Equal(2, m.allColl.Length);
        Assert.Same(m.thisModel, m.defaultColl!.sceneObject);
        Assert.Equal(4, m.thisModel!.layer);
        var child = m.allColl[1].sceneObject;
        Assert.Equal((9, "living_can_damage"), (child.layer, child.tag));
    }

    sealed class ModelNet : Net
    {
        public void Build()
        {
            mainLayer = 4;
            childLayer = 9;
            thisModel = new SceneObject("model");
            thisModel.AddComponent<BoxCollider>();
            var c = new SceneObject("part");
            c.transform.SetParent(thisModel.transform, false);
            c.AddComponent<BoxCollider>();
            new SceneObject("plain").transform.SetParent(thisModel.transform, false);
            // Comes last because it works on the colliders and layers set up above.
            InitCollider();
        }
    }
}
