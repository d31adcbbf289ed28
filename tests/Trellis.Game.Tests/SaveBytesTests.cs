/*
 * Compares what the save writers produce, byte for byte, with fixture files and with the
 * text-building forms of the same data. Records is the shared input: its order has to match the
 * lines of save-texts.txt, and the entry at index 21 is also the one behind ud.dat. The last test
 * sends records, progress and settings through one SaveWriter, so that leftovers in its buffers
 * would show. It also swaps CChangeStr.Key, a static that the scrambling uses, and has to put it
 * back.
 */
using System.Text;

namespace Trellis.Game.Tests;

/// <summary>
/// The writer's output for a range of records, against the bytes the first release wrote for the
/// same records (Fixtures/save-texts.txt, one JSON text a line; Fixtures/ud.dat, a whole file).
/// </summary>
public class SaveBytesTests
{
    /// <summary>
    /// Starts from the initData defaults, so each entry below names only what differs from a fresh
    /// record.
    /// </summary>
    static UserData Rec(Action<UserData> change)
    {
        var d = new UserData();
        d.initData();
        change(d);
        return d;
    }

    /// <summary>
    /// A fixed time keeps the expected text independent of the clock. Its 532 milliseconds are
    /// 5320000 ticks, so taking those off in the second record leaves a whole second, which is
    /// written without a fraction.
    /// </summary>
    static readonly DateTime Stamp = new(2020, 3, 5, 14, 22, 31, 532);

    /// <summary>
    /// An entry's index is its line in the fixture, counted from 0. Inserting or moving one shifts
    /// the lines after it and also the record that index 21 picks, so new entries belong at the end
    /// together with a new fixture line.
    /// </summary>
    public static readonly UserData[] Records =
    [
        Rec(_ => { }),
        Rec(d => { d.loginTime = Stamp; d.logoutTime = Stamp.AddTicks(-5320000); d.lastDay = 65; }),
        Rec(d => { d.loginTime = DateTime.MaxValue; d.logoutTime = new DateTime(2021, 1, 1).AddTicks(1234567); }),
        Rec(d => { d.loginTime = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local); d.logoutTime = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc); }),
        Rec(d => d.moneyb = 10000f),
        Rec(d => d.moneyb = 1.5f),
        Rec(d => d.moneyb = 1e20f),
        Rec(d => d.moneyb = -2f),
        Rec(d => d.moneyb = 0.1f),
        Rec(d => d.moneyb = float.MaxValue),
        Rec(d => d.moneyb = float.Epsilon),
        Rec(d => d.moneyb = -0f),
        Rec(d => d.moneyb = 123456789f),
        Rec(d => d.moneyb = 1.0000001f),
        Rec(d => d.moneyb = float.NaN),
        Rec(d => d.moneyb = float.PositiveInfinity),
        Rec(d => d.moneyb = float.NegativeInfinity),
        Rec(d => { d.moneye = int.MinValue; d.diamond = int.MaxValue; d.lastDay = -1; d.lv = 0; d.lvNow = 150; d.hintNum = -3; }),
        Rec(d => { d.setupSound = 0; d.setupMusic = 2; d.setupVibrate = -1; }),
        Rec(d => d.ver = null),
        Rec(d => d.ver = ""),
        Rec(d => d.ver = "q\"\\/\n\t\u0001 é ÿ ~"),
        Rec(d => d.ver = "\b\f\r\u001f\u007f\u0080\u009f\u00a0\u00ad"),
        Rec(d => d.ver = "<>&'+`="),
        Rec(d => d.ver = "\u4e2d\u6587 \u2028\u2029 \ud83c\udf31"),
    ];

    static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    [Fact]
    public void TheWriterWritesTheFirstReleasesBytes()
    {
        // Splitting at the final newline gives one empty piece more, so 25 records need 26 pieces.
        // The fixture needs bare \n line ends, since a \r would stay on each piece and break the
        // comparison.
        var want = File.ReadAllText(FixturePath("save-texts.txt"), Encoding.UTF8).Split('\n');
        Assert.Equal(Records.Length + 1, want.Length);   // a final newline
        for (int i = 0; i < Records.Length; i++)
            Assert.True(want[i] == UserDataJson.Write(Records[i]), $"record {i}: {UserDataJson.Write(Records[i])}\n  want {want[i]}");
        // The whole file, scrambled, as a save writes it.
        var path = Path.Combine(Path.GetTempPath(), "trellis-bytes-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Record 21 has quotes, a backslash, control characters and letters above ASCII in its
            // version, so the escaping and the scrambling are both exercised in one file.
            SaveFile.WriteAtomic(path, CChangeStr.jja(UserDataJson.Write(Records[21])));
            Assert.Equal(File.ReadAllBytes(FixturePath("ud.dat")), File.ReadAllBytes(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void EveryFixtureRecordReadsBackToWhatWasWritten()
    {
        foreach (var d in Records)
        {
            var text = UserDataJson.Write(d);
            var back = UserDataJson.Read(text);
            Assert.NotNull(back);
            // The texts are compared instead of the objects, which works for NaN as well, a value
            // that is not equal to itself under ==.
            Assert.Equal(text, UserDataJson.Write(back));
        }
    }

    /// <summary>
    /// Builds progress with levels 1 to solved credited in order, every third one perfect. The
    /// optional change can then set entries directly to states that crediting does not give.
    /// </summary>
    static PlayerProgress Progress(int solved, Action<PlayerProgress>? more = null)
    {
        var p = new PlayerProgress(150);
        for (int k = 1; k <= solved; k++) p.Credit(k, k * 7.3f, k % 3 == 0, k);
        more?.Invoke(p);
        return p;
    }

    [Fact]
    public void A_save_through_the_kept_buffers_writes_the_bytes_of_the_text_forms()
    {
        var dir = Directory.CreateTempSubdirectory("trellis-bytes-").FullName;
        try
        {
            // One writer serves the whole test on purpose: a buffer that kept something from an
            // earlier, longer save would spoil a later one.
            var writer = new SaveWriter();
            var record = SaveFile.PathIn(dir);
            var utf8 = new UTF8Encoding(false);
            // Every fixture record, with the shipped key and with one that sets the high bit of
            // every byte (two-byte characters in the file where the shipped key makes one).
            foreach (var key in new byte[] { CChangeStr.DefaultKey, 0xA5 })
            {
                CChangeStr.Key = key;
                try
                {
                    for (int i = 0; i < Records.Length; i++)
                    {
                        writer.Record(record, Records[i]);
                        // The expected bytes are built under the same key, so this compares two
                        // ways of writing and not a stored file.
                        Assert.True(utf8.GetBytes(CChangeStr.jja(UserDataJson.Write(Records[i]))).AsSpan().SequenceEqual(File.ReadAllBytes(record)), $"key {key:x2}, record {i}");
                    }
                }
                finally { CChangeStr.Key = CChangeStr.DefaultKey; }
            }
            // With the shipped key restored by the finally, the buffered path must also match the
            // fixture file itself.
            writer.Record(record, Records[21]);
            Assert.Equal(File.ReadAllBytes(FixturePath("ud.dat")), File.ReadAllBytes(record));

            // Long before short: a shorter file must not keep the tail of a longer one.
            var progress = ProgressFile.PathIn(dir);
            PlayerProgress[] progresses =
            [
                Progress(150), Progress(0), Progress(2),
                Progress(4, p => { p[9].bestTime = 3.25f; p[10].perfect = true; p[120].solved = true; }), // timed unsolved, an empty entry, out of order
                Progress(1, p => p[1].bestTime = 1e-7f),
            ];
            foreach (var p in progresses)
            {
                writer.Progress(progress, p);
                Assert.Equal(ProgressFile.Write(p), File.ReadAllText(progress));
            }

            var settings = SettingsFile.PathIn(dir);
            // NaN and infinity have no JSON number form and 1/3 has no short one. The writer has
            // to settle these exactly as SettingsFile.Write does.
            PlayerSettings[] settingses =
            [
                new() { window = new() { x = -1200, y = 40, width = 1920, height = 1080, fullscreen = true } },
                new(),
                new() { musicVolume = 0f, soundVolume = 1f / 3f },
                new() { musicVolume = float.NaN, soundVolume = float.PositiveInfinity },
            ];
            foreach (var s in settingses)
            {
                writer.Settings(settings, s);
                Assert.Equal(SettingsFile.Write(s), File.ReadAllText(settings));
            }
            Assert.False(Directory.EnumerateFiles(dir, "*" + SaveFile.TempSuffix).Any());
        }
        finally { Directory.Delete(dir, true); }
    }
}
