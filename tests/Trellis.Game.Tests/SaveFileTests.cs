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
        Assert.False(File.Exists(w.SavePath));

        var hero = w.Root.HeroPlayer!;
        Assert.Equal(w.ClockNow, hero.userData.loginTime);
        w.ClockNow = new DateTime(2020, 3, 5, 14, 22, 31);
        w.Root.OnFocusLost();
        var saved = w.ReadSave();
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
        w.Host.Run(130);
        w.Root.OnFocusLost();
        w.Root.SaveOnQuit();
        Assert.False(File.Exists(w.SavePath));
        Assert.Equal(0f, w.Root.saveTimeout);
    }

    [Theory]
    [InlineData(5f, 120f)]     // first autosave just after second 120
    [InlineData(200f, 200f)]   // at once in the first frame after the player exists
    public void AutosaveTiming(float playerAt, float firstSaveAt)
    {
        using var w = new PlayerWorld(frameTime: 0.05f);
        w.Host.Run(playerAt);
        w.LoadUser();
        Assert.True(w.Host.StepUntil(() => File.Exists(w.SavePath), maxFrames: 5000));
        Assert.InRange(w.Root.saveTimeout, firstSaveAt, firstSaveAt + 0.2f);
        var first = w.Root.saveTimeout;

        // The next one 120 seconds after that save, not before.
        File.Delete(w.SavePath);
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
        w.Drive.autosave = false;
        w.LoadUser();
        w.Host.Run(1f);
        w.Root.OnFocusLost();
        var t1 = w.Root.saveTimeout;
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
        w.Root.HeroPlayer!.LvUp(w.Root.HeroPlayer.userData.lvNow);
        w.Root.SaveOnQuit();
        Assert.Equal(2, UserDataJson.Read(w.ReadSave())!.lvNow);
    }

    [Fact]
    public void VersionCharactersBeyondOneByteAreSavedAsQuestionMarks()
    {
        using var w = new PlayerWorld();
        w.LoadUser();
        w.Root.HeroPlayer!.userData.ver = "v\u4e2d1";
        w.Root.OnFocusLost();
        Assert.Equal("v?1", UserDataJson.Read(w.ReadSave())!.ver);
    }

    [Theory]
    [InlineData("garbage that is not json")]
    [InlineData("{\"lv\":3,\"lvNow\"")]     // truncated
    [InlineData("{\"lv\":\"3\"}")]          // wrong kind
    public void AnUnreadableSaveIsKeptAsideAndAFreshRecordStarts(string json)
    {
        using var w = new PlayerWorld();
        w.WriteSave(json);
        var original = File.ReadAllBytes(w.SavePath);
        using var log = Log.Capture();
        w.LoadUser();
        Assert.Contains("InitNetLinging for repair", log.Infos);
        Assert.Equal(1, w.Root.HeroPlayer!.userData.lvNow);
        var bad = w.SavePath + ".bad";
        Assert.Equal(original, File.ReadAllBytes(bad));
        Assert.Contains(log.Errors, l => l.Contains(bad));
        Assert.False(File.Exists(w.SavePath));
    }

    [Fact]
    public void ASaveWrittenWithAnotherKeyIsKeptAsideTooAndOnlyTheNewestFewAreKept()
    {
        using var w = new PlayerWorld();
        var valid = "{\"lv\":5,\"lvNow\":5}";
        for (int i = 1; i <= 4; i++)
        {
            CChangeStr.Key = (byte)(0x10 + i);
            try { w.WriteSave(valid.Replace("5", i.ToString())); }
            finally { CChangeStr.Key = CChangeStr.DefaultKey; }
            w.LoadUser();
        }
        var kept = Directory.GetFiles(w.Folder, "ud.dat.bad*").Select(p => Path.GetFileName(p)!).Order().ToArray();
        Assert.Equal(new[] { "ud.dat.bad", "ud.dat.bad.1", "ud.dat.bad.2" }, kept);
        // Newest first: the fourth damaged file, then the third, then the second.
        string Plain(string name, int key)
        {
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
        File.WriteAllBytes(w.SavePath, []);
        using var log = Log.Capture();
        w.LoadUser();
        Assert.Equal("", w.Root.userDataText);
        Assert.Contains("InitNetLinging for repair", log.Infos);
        Assert.Equal(100, w.Root.HeroPlayer!.userData.diamond);
    }

    [Fact]
    public void ALeftoverTemporaryFileIsRemovedAtStartAndTheSaveBesideItKept()
    {
        using var w = new PlayerWorld();
        w.WriteSave("{\"lv\":7,\"lvNow\":8}");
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
        w.Root.HeroPlayer!.userData.lvNow = 99;
        using var log = Log.Capture();
        w.Root.OnFocusLost();
        Assert.Contains(log.Errors, l => l.StartsWith("save failed"));
        Assert.Equal(before, File.ReadAllBytes(w.SavePath));
    }
}

public class SaveFolderTests
{
    [Fact]
    public void WithoutAPersistentFolderNothingIsReadOrWrittenAnywhere()
    {
        using var w = new PlayerWorld();
        w.Host.Scene.Paths.PersistentDir = "";
        using var log = Log.Capture();
        w.LoadUser();
        Assert.Equal(SaveFormatTests.Fresh, w.Root.userDataText);
        w.Root.OnFocusLost();
        Assert.Contains(log.Infos, l => l.Contains("not saved"));
        Assert.Null(w.Root.SavePath);
    }
}
