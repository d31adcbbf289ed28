/*
 * Follows the player's record, ud.dat, through first start, loading, autosave, focus loss,
 * quitting, repair of damaged contents and folders that cannot take a save. A test sets up a
 * PlayerWorld, prepares the file, folder or language, and only then calls LoadUser, because
 * loading is when these are looked at. OnFocusLost is the usual way to force a save afterwards.
 * Log.Capture must be started before the call whose lines are checked, and PlayerNotices.For gives
 * what the player is told.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class SaveFileTests
{
    [Fact]
    public void FirstRunStartsFreshAndTheFirstSaveWritesTheRecord()
    {
        using var w = new PlayerWorld();
        using var log = Log.Capture();
        w.LoadUser();
        Assert.Equal(SaveFormatTests.Fresh, w.Root.userDataText);
        Assert.Contains("存档文件不存在", log.Infos);
        Assert.Contains("InitNetLinging  - " + DateTime.MinValue.ToString(), log.Infos);
        // Loading alone writes no record; the file first appears with the save below.
        Assert.False(File.Exists(w.SavePath));

        var hero = w.Root.HeroPlayer!;
        Assert.Equal(w.ClockNow, hero.userData.loginTime);
        w.ClockNow = new DateTime(2020, 3, 5, 14, 22, 31);
        w.Root.OnFocusLost();
        var saved = w.ReadSave();
        // Only three members differ from a fresh record. The login keeps the world's starting
        // clock with its 532 milliseconds, the logout is the whole second set above, and lastDay
        // is the day of the year: 31 + 29 + 5 = 65 for 5 March 2020.
        Assert.Equal(SaveFormatTests.Fresh
            .Replace("\"loginTime\":\"0001-01-01T00:00:00\"", "\"loginTime\":\"2020-03-05T14:22:31.532\"")
            .Replace("\"logoutTime\":\"0001-01-01T00:00:00\"", "\"logoutTime\":\"2020-03-05T14:22:31\"")
            .Replace("\"lastDay\":0", "\"lastDay\":65"), saved);
        Assert.Empty(Directory.GetFiles(w.Folder, "*.tmp"));
    }

    [Fact]
    public void AStoredRecordIsReadBackAndItsProgressKept()
    {
        using var w = new PlayerWorld();
        // The members are out of order and some are missing. The stored 0 hints must stay 0, and
        // the missing setupVibrate reads as 0.
        w.WriteSave("{\"lvNow\":42,\"lv\":40,\"hintNum\":0,\"loginTime\":\"2019-01-02T03:04:05\",\"setupSound\":1}");
        using var log = Log.Capture();
        w.LoadUser();
        var d = w.Root.HeroPlayer!.userData;
        Assert.Equal((42, 40, 0, 0), (d.lvNow, d.lv, d.hintNum, d.setupVibrate));
        Assert.Contains("InitNetLinging  - " + new DateTime(2019, 1, 2, 3, 4, 5).ToString(), log.Infos);
        // This world has no board content; only the save's own lines matter here.
        Assert.DoesNotContain(log.Errors, e => e.Contains("ud.dat") || e.Contains("save") || e.Contains("存档") || e.Contains("stored level"));
    }

    [Fact]
    public void NothingIsSavedBeforeThePlayerExists()
    {
        using var w = new PlayerWorld();
        // 130 seconds is past the first autosave at 120, so the missing player is the only thing
        // that holds the save back.
        w.Host.Run(130);
        w.Root.OnFocusLost();
        w.Root.SaveOnQuit();
        Assert.False(File.Exists(w.SavePath));
        // saveTimeout holds the time of the last save, so it stays 0 when none was made.
        Assert.Equal(0f, w.Root.saveTimeout);
    }

    [Theory]
    [InlineData(5f, 120f)]     // first autosave just after second 120
    [InlineData(200f, 200f)]   // at once in the first frame after the player exists
    public void AutosaveTiming(float playerAt, float firstSaveAt)
    {
        // A save is due once more than 120 seconds have passed since saveTimeout, which starts at
        // 0. A player loaded at 5 therefore waits until 120, and one loaded at 200 is overdue and
        // saved at once. Frames of 0.05 seconds make the allowed 0.2 four frames wide.
        using var w = new PlayerWorld(frameTime: 0.05f);
        w.Host.Run(playerAt);
        w.LoadUser();
        Assert.True(w.Host.StepUntil(() => File.Exists(w.SavePath), maxFrames: 5000));
        Assert.InRange(w.Root.saveTimeout, firstSaveAt, firstSaveAt + 0.2f);
        var first = w.Root.saveTimeout;

        // The next one 120 seconds after that save, not before.
        File.Delete(w.SavePath);
        // 119.5 seconds and then one more bracket the 120-second mark. Deleting the file first
        // makes its return proof of a new save.
        w.Host.Run(119.5f);
        Assert.False(File.Exists(w.SavePath));
        w.Host.Run(1f);
        Assert.True(File.Exists(w.SavePath));
        Assert.InRange(w.Root.saveTimeout, first + 120f, first + 120.2f);
    }

    [Fact]
    public void FocusLossSavesEachTimeAndRestartsTheInterval()
    {
        using var w = new PlayerWorld();
        // With autosave off, only the focus loss can move saveTimeout.
        w.Drive.autosave = false;
        w.LoadUser();
        w.Host.Run(1f);
        w.Root.OnFocusLost();
        var t1 = w.Root.saveTimeout;
        // The two clocks are moved separately: ClockNow is what gets stamped as logoutTime, while
        // Host.Run advances the time that saveTimeout is taken from.
        w.ClockNow = w.ClockNow.AddSeconds(0.5);
        w.Host.Run(0.5f);
        w.Root.HeroPlayer!.userData.lvNow = 9;
        w.Root.OnFocusLost();
        Assert.True(w.Root.saveTimeout > t1);
        var back = UserDataJson.Read(w.ReadSave())!;
        Assert.Equal((9, w.ClockNow), (back.lvNow, back.logoutTime));
    }

    [Fact]
    public void QuittingSavesTheLatestProgress()
    {
        using var w = new PlayerWorld();
        w.LoadUser();
        // LvUp is given the level just finished; for a fresh player that is 1, so the saved level
        // reached is 2.
        w.Root.HeroPlayer!.LvUp(w.Root.HeroPlayer.userData.lvNow);
        w.Root.SaveOnQuit();
        Assert.Equal(2, UserDataJson.Read(w.ReadSave())!.lvNow);
    }

    [Fact]
    public void VersionCharactersBeyondOneByteAreSavedAsQuestionMarks()
    {
        using var w = new PlayerWorld();
        w.LoadUser();
        // U+4E2D does not fit in one byte, so it is lost in the save and comes back as a question
        // mark; the characters around it survive.
        w.Root.HeroPlayer!.userData.ver = "v\u4e2d1";
        w.Root.OnFocusLost();
        Assert.Equal("v?1", UserDataJson.Read(w.ReadSave())!.ver);
    }

    // file text → level reached afterwards, hints, and what the player is told ("" nothing).
    [Theory]
    [InlineData("{\"lvNow\":\"37\",\"lv\":36,\"hintNum\":1}", 36, 1, "your progress to level 36 was kept")]
    [InlineData("{\"lvNow\":37,\"lv\":37,\"diamond\":2.5,\"moneyb\":1e39}", 37, 2, "your progress to level 37 was kept")]
    [InlineData("{\"ver\":\"0.1\",\"lv\":9,\"lvNow\":9,\"hintNum\":0,\"setupSo", 9, 0, "your progress to level 9 was kept")]
    [InlineData("garbage that is not json", 1, 2, "could not be read")]
    [InlineData("[37]", 1, 2, "could not be read")]
    [InlineData("{'lvNow':37}", 1, 2, "could not be read")]
    [InlineData("", 1, 2, "could not be read")]
    public void ADamagedSaveIsSalvagedKeptAsideAndThePlayerTold(string json, int lvNow, int hints, string told)
    {
        // Members are salvaged one by one. In the first row lvNow is a string and unusable, so lv
        // gives 36. In the third the text breaks off inside a name, yet the members before it
        // count. Where nothing can be salvaged, the player starts at level 1 with the default 2
        // hints, which also stand in when only hintNum is missing.
        using var w = new PlayerWorld();
        globalData.lang = "en"; // in this world\'s scene only
        w.WriteSave(json);
        // Read before loading, because loading moves the file away.
        var original = File.ReadAllBytes(w.SavePath);
        using var log = Log.Capture();
        w.LoadUser();
        var d = w.Root.HeroPlayer!.userData;
        Assert.Equal((lvNow, hints), (d.lvNow, d.hintNum));
        var bad = w.SavePath + ".bad";
        Assert.Equal(original, File.ReadAllBytes(bad));
        // Nothing takes the record's place until the next save, so the damaged bytes exist only
        // under the .bad name.
        Assert.False(File.Exists(w.SavePath));
        var notice = Assert.Single(PlayerNotices.For(w.Root).Texts);
        Assert.Contains(told, notice);
        Assert.Contains("kept as " + bad, notice);
        Assert.Contains(log.Errors, l => l.Contains(bad));
        // Each problem is logged once (the loader's line), not again by the player.
        foreach (var problem in UserDataJson.Salvage(json).Problems)
            Assert.Single(log.Errors, l => l.Contains(problem));
        // It goes by itself; the record is saved whole at the next save.
        w.Host.Run(SaveNotice.DamagedSeconds + 1);
        Assert.Empty(PlayerNotices.For(w.Root).Texts);
        w.Root.OnFocusLost();
        Assert.Equal(lvNow, UserDataJson.Read(w.ReadSave())!.lvNow);
    }

    [Fact]
    public void TheDamagedSaveNoticeIsInChineseForChinesePlayers()
    {
        using var w = new PlayerWorld();
        globalData.lang = "zh"; // in this world\'s scene only
        // Here lv is the unusable member and lvNow still counts, so level 12 is kept.
        w.WriteSave("{\"lvNow\":12,\"lv\":\"x\"}");
        w.LoadUser();
        Assert.StartsWith("存档已损坏；您到第 12 关的进度已保留。", Assert.Single(PlayerNotices.For(w.Root).Texts));
    }

    [Fact]
    public void ASaveThatMayNotBeReadIsKeptAsideBeforeAnythingReplacesIt()
    {
        using var w = new PlayerWorld();
        globalData.lang = "en"; // in this world\'s scene only
        w.WriteSave("{\"lvNow\":40}");
        // Using variables are disposed in reverse order, so the file is unlocked before the world
        // that owns the folder goes.
        using var locked = Unwritable.Make(w.SavePath, unreadable: true);
        if (locked == null) return;   // root reads any file
        w.LoadUser();
        // Even without its contents being read, the file must be moved out of the way, or the next
        // save would replace the level 40 in it.
        Assert.True(File.Exists(w.SavePath + ".bad"));
        Assert.Contains("could not be read (it may not be read)", Assert.Single(PlayerNotices.For(w.Root).Texts));
    }

    // Values the game cannot show are brought into range and logged; the file is not damaged.
    [Theory]
    [InlineData("\"hintNum\":2000000000", 99)]
    [InlineData("\"hintNum\":-3", 0)]
    public void HintsAreClampedToWhatTheBadgeShows(string member, int hints)
    {
        using var w = new PlayerWorld();
        // Each member is judged alone: setupSound 1 is in range and stays, while 2 and -1 become
        // 0. Hints end up between 0 and 99.
        w.WriteSave("{\"lvNow\":4,\"lv\":4,\"setupSound\":1,\"setupMusic\":2,\"setupVibrate\":-1," + member + "}");
        using var log = Log.Capture();
        w.LoadUser();
        var d = w.Root.HeroPlayer!.userData;
        Assert.Equal((hints, 1, 0, 0), (d.hintNum, d.setupSound, d.setupMusic, d.setupVibrate));
        Assert.Contains(log.Errors, l => l.StartsWith("stored hintNum"));
        Assert.Contains(log.Errors, l => l.StartsWith("stored setupMusic 2"));
        Assert.False(File.Exists(w.SavePath + ".bad"));
        Assert.Empty(PlayerNotices.For(w.Root).Texts);
    }

    [Fact]
    public void ASaveWrittenWithAnotherKeyIsKeptAsideTooAndOnlyTheNewestFewAreKept()
    {
        using var w = new PlayerWorld();
        var valid = "{\"lv\":5,\"lvNow\":5}";
        for (int i = 1; i <= 4; i++)
        {
            // The files are written with keys 0x11 to 0x14. The finally restores the shipped key
            // before LoadUser, so the load sees text it cannot make sense of.
            CChangeStr.Key = (byte)(0x10 + i);
            try { w.WriteSave(valid.Replace("5", i.ToString())); }
            finally { CChangeStr.Key = CChangeStr.DefaultKey; }
            w.LoadUser();
        }
        // Each new .bad pushes the older ones to .1 and .2. Four damaged files therefore leave
        // three, and the first is gone.
        var kept = Directory.GetFiles(w.Folder, "ud.dat.bad*").Select(p => Path.GetFileName(p)!).Order().ToArray();
        Assert.Equal(new[] { "ud.dat.bad", "ud.dat.bad.1", "ud.dat.bad.2" }, kept);
        // Newest first: the fourth damaged file, then the third, then the second.
        string Plain(string name, int key)
        {
            // A kept file can only be read with the key it was written with, so the key also tells
            // which round it came from: 0x14 is the fourth, 0x12 the second.
            CChangeStr.Key = (byte)key;
            try { return CChangeStr.jje(File.ReadAllText(Path.Combine(w.Folder, name))); }
            finally { CChangeStr.Key = CChangeStr.DefaultKey; }
        }
        Assert.Equal("{\"lv\":4,\"lvNow\":4}", Plain("ud.dat.bad", 0x14));
        Assert.Equal("{\"lv\":2,\"lvNow\":2}", Plain("ud.dat.bad.2", 0x12));
    }

    [Fact]
    public void AnEmptyFileReadsAsEmptyTextAndIsRepaired()
    {
        using var w = new PlayerWorld();
        // A file of zero bytes does exist, so it must take the repair path and not the first-run
        // one.
        File.WriteAllBytes(w.SavePath, []);
        using var log = Log.Capture();
        w.LoadUser();
        Assert.Equal("", w.Root.userDataText);
        Assert.Contains("InitNetLinging for repair", log.Infos);
        // The repair ends in the default record, which has 100 diamonds.
        Assert.Equal(100, w.Root.HeroPlayer!.userData.diamond);
    }

    [Fact]
    public void ALeftoverTemporaryFileIsRemovedAtStartAndTheSaveBesideItKept()
    {
        using var w = new PlayerWorld();
        w.WriteSave("{\"lv\":7,\"lvNow\":8}");
        // What a save interrupted before its last step leaves behind. It may be incomplete, so it
        // is thrown away and ud.dat stays the one that counts.
        File.WriteAllText(w.SavePath + ".tmp", "half a sa");
        w.LoadUser();
        Assert.False(File.Exists(w.SavePath + ".tmp"));
        Assert.Equal(8, w.Root.HeroPlayer!.userData.lvNow);
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(151, 151, 150, 150)]
    [InlineData(-5, 2147483647, 1, 150)]
    [InlineData(150, 1, 150, 1)]
    public void StoredLevelsOutsideTheTableAreClamped(int lv, int lvNow, int wantLv, int wantLvNow)
    {
        // Both levels are clamped to 1 to 150 separately: -5 and 2147483647 become 1 and 150. No
        // order between them is enforced, so 150 with 1 stays as it is.
        using var w = new PlayerWorld();
        w.WriteSave($"{{\"lv\":{lv},\"lvNow\":{lvNow}}}");
        w.LoadUser();
        var d = w.Root.HeroPlayer!.userData;
        Assert.Equal((wantLv, wantLvNow), (d.lv, d.lvNow));
    }

    [Fact]
    public void AFailingWriteIsLoggedAndLeavesTheOldSave()
    {
        using var w = new PlayerWorld();
        w.LoadUser();
        w.Root.OnFocusLost();
        var before = File.ReadAllBytes(w.SavePath);
        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(w.SavePath + ".tmp");
        // A changed level makes the new record differ from the old one, so equal bytes afterwards
        // prove that the old save was left alone.
        w.Root.HeroPlayer!.userData.lvNow = 99;
        using var log = Log.Capture();
        w.Root.OnFocusLost();
        Assert.Contains(log.Errors, l => l.StartsWith("save failed"));
        Assert.Equal(before, File.ReadAllBytes(w.SavePath));
    }
}

/// <summary>
/// Puts the save folder into states where a save fails or has to prepare the folder first, and
/// checks what the player reads and whether saving recovers.
/// </summary>
public class SaveFolderTests
{
    // How the folder is broken → the words the player reads. Each case plays on, keeps trying at
    // every save, and the message goes once a save succeeds.
    [Theory]
    [InlineData("under a file", "is a file, not a folder")]
    [InlineData("ud.dat a folder", "a folder named ud.dat is where the save file should be")]
    [InlineData("read-only", "the folder may not be written to")]
    public void ASaveFolderThatCannotTakeTheSaveIsShownUntilASaveSucceeds(string how, string reason)
    {
        using var w = new PlayerWorld();
        globalData.lang = "en"; // in this world\'s scene only
        // Follows the folder in use, since one case moves it away from the world's own.
        var folder = w.Folder;
        Action mend;
        Unwritable? locked = null;
        switch (how)
        {
            case "under a file":
                File.WriteAllText(Path.Combine(w.Folder, "file"), "x");
                // A path below an ordinary file can never become a folder, so creating it fails
                // until the file is deleted.
                folder = Path.Combine(w.Folder, "file", "data");
                w.Host.Scene.Paths.PersistentDir = folder;
                mend = () => File.Delete(Path.Combine(w.Folder, "file"));
                break;
            case "ud.dat a folder":
                // The inner folder keeps the one named ud.dat from being empty, so it cannot be
                // removed or replaced as an empty one.
                Directory.CreateDirectory(Path.Combine(w.SavePath, "inside"));
                mend = () => Directory.Delete(w.SavePath, true);
                break;
            default:
                // The record is written before the folder is locked. Reading still works then,
                // which is why level 6 is expected after loading.
                w.WriteSave("{\"lvNow\":6,\"lv\":6}");
                locked = Unwritable.Make(w.Folder);
                if (locked == null) return;   // no way to lock a folder here
                // The finally disposes the lock a second time after a passing run, so
                // Unwritable.Dispose has to allow two calls.
                mend = () => locked.Dispose();
                break;
        }
        try
        {
            using var log = Log.Capture();
            w.LoadUser();
            // The filter empties the list in the other cases, so this only checks that a folder
            // named ud.dat is not taken for a missing file.
            Assert.DoesNotContain("存档文件不存在", log.Infos.Where(_ => how == "ud.dat a folder"));
            var notices = PlayerNotices.For(w.Root);
            // Asserts a single notice on each call, so a repeated failure must not stack a second
            // message.
            string Shown() => Assert.Single(notices.Texts);
            Assert.StartsWith("Your progress cannot be saved: ", Shown());
            Assert.Contains(reason, Shown());
            Assert.Contains("Save folder: " + folder + ".", Shown());
            if (how == "read-only") Assert.Equal(6, w.Root.HeroPlayer!.userData.lvNow);

            w.Root.HeroPlayer!.LvUp(w.Root.HeroPlayer.userData.lvNow);
            w.Root.OnFocusLost();
            Assert.True(w.Root.SaveFailing);
            Assert.Contains(log.Errors, l => l.StartsWith("save failed"));
            Assert.Contains(reason, Shown());

            // Mending the folder alone changes nothing on screen; the notice and SaveFailing go
            // with the next save that succeeds.
            mend();
            w.Root.OnFocusLost();
            Assert.False(w.Root.SaveFailing);
            Assert.Empty(notices.Texts);
            // The path is built from folder and not from w.SavePath because of the moved case.
            // There the save also has to create the folder, as mending only removed the file in
            // its way.
            Assert.Equal(w.Root.HeroPlayer!.userData.lvNow, UserDataJson.Read(CChangeStr.jje(File.ReadAllText(SaveFile.PathIn(folder))))!.lvNow);
        }
        finally
        {
            locked?.Dispose();
        }
    }

    [Fact]
    public void TheCannotSaveMessageIsInChineseForChinesePlayers()
    {
        using var w = new PlayerWorld();
        globalData.lang = "zh"; // in this world\'s scene only
        Directory.CreateDirectory(w.SavePath);
        w.LoadUser();
        Assert.Equal($"无法保存进度：存档的位置被一个名为 ud.dat 的文件夹占用。存档文件夹：{w.Folder}。每次保存时游戏都会再试。",
            Assert.Single(PlayerNotices.For(w.Root).Texts));
    }

    [Fact]
    public void AMissingSaveFolderIsMadeAtStartAndTheProbeRemoved()
    {
        using var w = new PlayerWorld();
        var folder = Path.Combine(w.Folder, "new", "data");
        w.Host.Scene.Paths.PersistentDir = folder;
        w.LoadUser();
        Assert.True(Directory.Exists(folder));
        // The folder must be empty: the trial file used to test writing is gone again, and no
        // record has been saved yet.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
        Assert.Empty(PlayerNotices.For(w.Root).Texts);
    }

    [Fact]
    public void WithoutAPersistentFolderNothingIsReadOrWrittenAnywhere()
    {
        using var w = new PlayerWorld();
        // An empty path means there is nowhere to save, unlike a missing folder, which would be
        // created. SavePath is then null, and a save only logs that nothing was saved.
        w.Host.Scene.Paths.PersistentDir = "";
        using var log = Log.Capture();
        w.LoadUser();
        Assert.Equal(SaveFormatTests.Fresh, w.Root.userDataText);
        w.Root.OnFocusLost();
        Assert.Contains(log.Infos, l => l.Contains("not saved"));
        Assert.Null(w.Root.SavePath);
    }
}
