/*
 * Pins the text format of the player's save record and how its reader treats damage.
 * UserDataJson.Write turns a UserData into one line of JSON, CChangeStr.jja scrambles that text
 * and jje restores it, and the file holds the result as UTF-8. Reading has two doors: Read hands
 * back the record alone, while Salvage also reports Damaged, Empty, Problems, Missing and
 * MembersRead. The rule to keep in mind is that a member missing from a whole record stays at
 * zero, but in a damaged record it takes the new player's value.
 */
using System.Text;

namespace Trellis.Game.Tests;

public class SaveFormatTests
{
    /// <summary>
    /// Member order, the ".0" on moneyb and the missing fraction on the times are part of the
    /// format, because the test compares the whole string.
    /// </summary>
    public const string Fresh = "{\"ver\":\"0.1\",\"loginTime\":\"0001-01-01T00:00:00\",\"logoutTime\":\"0001-01-01T00:00:00\",\"moneyb\":1.0,\"moneye\":4,\"diamond\":100,\"lastDay\":0,\"lv\":1,\"lvNow\":1,\"hintNum\":2,\"setupSound\":1,\"setupMusic\":1,\"setupVibrate\":1}";

    /// <summary>
    /// The values in Fresh are those present after initData has run, so tests that expect a new
    /// player's values start here.
    /// </summary>
    static UserData FreshRecord() { var d = new UserData(); d.initData(); return d; }

    [Fact]
    public void FreshRecordTextIsExactAndSurvivesScrambling()
    {
        var text = UserDataJson.Write(FreshRecord());
        Assert.Equal(Fresh, text);
        var scrambled = CChangeStr.jja(text);
        Assert.NotEqual(text, scrambled);
        Assert.Equal(text, CChangeStr.jje(scrambled));
        // And through the bytes of the file: UTF-8 without a byte-order mark.
        var bytes = new UTF8Encoding(false).GetBytes(scrambled);
        // A first byte of 0xEF would begin a byte-order mark (EF BB BF) or a character from U+F000
        // to U+FFFF, so the first scrambled character must lie outside that range.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(text, CChangeStr.jje(Encoding.UTF8.GetString(bytes)));
    }

    [Theory]
    [InlineData(10000f, "10000.0")]
    [InlineData(1.5f, "1.5")]
    [InlineData(1f, "1.0")]
    [InlineData(-2f, "-2.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(float.NaN, "\"NaN\"")]
    public void MoneybIsTheShortestRoundTripText(float value, string expected)
    {
        var d = FreshRecord();
        d.moneyb = value;
        var text = UserDataJson.Write(d);
        // The comma closes the number, so "1.0" cannot match the start of a longer one. NaN goes
        // out as a quoted string because JSON has no such number, and the last assertion holds for
        // it since xUnit compares floats with Equals, where NaN equals NaN.
        Assert.Contains("\"moneyb\":" + expected + ",", text);
        var back = UserDataJson.Read(text);
        Assert.NotNull(back);
        Assert.Equal(value, back.moneyb);
    }

    [Theory]
    [InlineData(532, "2020-03-05T14:22:31.532")]
    [InlineData(0, "2020-03-05T14:22:31")]
    public void TimesHaveATrimmedFraction(int ms, string expected)
    {
        var t = new DateTime(2020, 3, 5, 14, 22, 31, ms);
        var d = FreshRecord();
        d.logoutTime = t;
        var text = UserDataJson.Write(d);
        Assert.Contains("\"logoutTime\":\"" + expected + "\"", text);
        Assert.Equal(t, UserDataJson.Read(text)!.logoutTime);
        // Seven digits of fraction, trailing zeros dropped.
        Assert.Equal("2020-03-05T14:22:31.1234567", UserDataJson.DateText(t.AddTicks(1234567 - ms * 10000L)));
    }

    [Fact]
    public void MembersAreReadByNameInAnyOrderMissingOnesZeroExtraOnesDropped()
    {
        var text = "{ \"lvNow\": 12, \"extra\": {\"a\":[1,2,{\"b\":null}],\"c\":true}, \"lv\":11,\"ver\":null,"
                 + "\"moneyb\":25,\"hintNum\":-1, \"unknown\": \"x\" }";
        var d = UserDataJson.Read(text);
        Assert.NotNull(d);
        // A whole number is accepted for the float moneyb: 25 reads as 25f. The nested "extra"
        // value has to be skipped to its matching brace, or "lv" after it would be lost.
        Assert.Equal((12, 11, -1, 25f), (d.lvNow, d.lv, d.hintNum, d.moneyb));
        // Null is a legal value for ver, so the record still counts as whole; a null lv is damage,
        // as the salvage cases show.
        Assert.Null(d.ver);
        Assert.Equal((0, 0, 0, 0), (d.setupVibrate, d.setupSound, d.diamond, d.moneye));
        Assert.Equal(DateTime.MinValue, d.loginTime);
        var again = UserDataJson.Write(d);
        Assert.DoesNotContain("extra", again);
        Assert.StartsWith("{\"ver\":null,\"loginTime\":\"0001-01-01T00:00:00\"", again);
    }

    // text → what survives (lv, lvNow, hintNum, setupSound, diamond), and the member the problems name.
    [Theory]
    [InlineData("{\"lv\":\"3\",\"lvNow\":12}", 1, 12, 2, 1, 100, "\"lv\" is a string")]
    [InlineData("{\"lv\":40,\"lvNow\":\"12\",\"hintNum\":1}", 40, 40, 1, 1, 100, "\"lvNow\" is a string")]   // reached falls back to played
    [InlineData("{\"lvNow\":12,\"diamond\":2.5}", 1, 12, 2, 1, 100, "\"diamond\" is not a whole number; 100 used")]
    [InlineData("{\"lvNow\":12,\"lv\":99999999999}", 1, 12, 2, 1, 100, "\"lv\" is out of range")]
    [InlineData("{\"lvNow\":-99999999999,\"lv\":7}", 7, 7, 2, 1, 100, "\"lvNow\" is out of range")]
    [InlineData("{\"lvNow\":12,\"lv\":null,\"setupSound\":0}", 1, 12, 2, 0, 100, "\"lv\" is null")]
    [InlineData("{\"lvNow\":12,\"hintNum\":[1,[2]],\"setupSound\":0}", 1, 12, 2, 0, 100, "\"hintNum\" is a list")]
    [InlineData("{\"lvNow\":12,\"hintNum\":{\"a\":{}},\"diamond\":5}", 1, 12, 2, 1, 5, "\"hintNum\" is an object")]
    [InlineData("{\"lvNow\":12,\"setupMusic\":true}", 1, 12, 2, 1, 100, "\"setupMusic\" is a true/false value")]
    [InlineData("{\"ver\":\"0.1\",\"lvNow\":37,\"hintNum\":0,\"setupSou", 1, 37, 0, 1, 100, "\"setupSound\" lost; 1 used")]   // truncated
    [InlineData("{\"lvNow\":12,\"lv\":3,}", 3, 12, 2, 1, 100, "breaks off")]
    [InlineData("{\"lvNow\":12,\"lv\":3} trailing", 3, 12, 2, 1, 100, "text after the record")]
    [InlineData("{\"lv\":5,\"lvNow\":01}", 5, 5, 2, 1, 100, "\"lvNow\" lost")]
    public void ADamagedRecordKeepsEveryMemberThatCanBeRead(string text, int lv, int lvNow, int hints, int sound, int diamond, string problem)
    {
        var r = UserDataJson.Salvage(text);
        Assert.True(r.Damaged);
        Assert.NotNull(r.Record);
        var d = r.Record;
        // In the first case lv is a string and falls to 1, lvNow keeps its 12, and the absent
        // hintNum, setupSound and diamond become 2, 1 and 100. With lv 40 and an unreadable lvNow,
        // lvNow becomes 40 rather than 1, so the player keeps the levels up to the one played.
        Assert.Equal((lv, lvNow, hints, sound, diamond), (d.lv, d.lvNow, d.hintNum, d.setupSound, d.diamond));
        Assert.Contains(r.Problems, p => p.Contains(problem));
        Assert.True(r.MembersRead > 0);
    }

    [Theory]
    [InlineData("{\"moneyb\":1e39}", "\"moneyb\" is out of range")]
    [InlineData("{\"moneyb\":\"1\"}", "\"moneyb\" is a string")]
    [InlineData("{\"loginTime\":\"yesterday\",\"lv\":2}", "\"loginTime\" is not a date")]
    [InlineData("{\"ver\":5,\"lv\":2}", "\"ver\" is a number")]
    public void BadMembersOfOtherKindsTakeTheNewPlayersDefault(string text, string problem)
    {
        var r = UserDataJson.Salvage(text);
        var d = r.Record!;
        // One member is bad in each case and the others are absent, yet these three end at the new
        // player's values either way. 1e39 is a valid JSON number but exceeds the float maximum of
        // about 3.4e38.
        Assert.Equal((1f, "0.1", DateTime.MinValue), (d.moneyb, d.ver, d.loginTime));
        Assert.Contains(r.Problems, p => p.StartsWith(problem));
    }

    [Theory]
    [InlineData("[1]", true, "not a JSON object but a list")]
    [InlineData("42", true, "not a JSON object but a number")]
    [InlineData("garbage that is not json", true, "not JSON")]
    [InlineData("{'lv':1}", true, "breaks off")]          // an object in which nothing can be read
    [InlineData("", false, null)]
    [InlineData("  ", false, null)]
    [InlineData(null, false, null)]
    [InlineData("null", false, null)]
    public void TextsWithNothingToReadYieldNoMembers(string? text, bool damaged, string? problem)
    {
        var r = UserDataJson.Salvage(text);
        Assert.Equal(0, r.MembersRead);
        Assert.Equal(damaged, r.Damaged);
        // Blank text, null and the JSON literal null mean there is no save, which is Empty and not
        // Damaged. Text that holds something unreadable is the reverse.
        Assert.Equal(!damaged, r.Empty);
        if (problem != null) Assert.Contains(r.Problems, p => p.Contains(problem));
    }

    [Fact]
    public void AWholeRecordIsNotDamagedAndLeavesMissingMembersAtZero()
    {
        var r = UserDataJson.Salvage("{\"lvNow\":3}");
        Assert.False(r.Damaged);
        Assert.Empty(r.Problems);
        Assert.Equal((3, 0, 0), (r.Record!.lvNow, r.Record.hintNum, r.Record.setupSound));
        // The comparison is by sequence, so Missing must follow the order of Members.
        Assert.Equal(UserDataJson.Members.Where(m => m != "lvNow"), r.Missing);
    }

    [Fact]
    public void OddVersionTextsSurviveTheFileRoundTrip()
    {
        var d = FreshRecord();
        // Mixes characters that JSON must escape (quote, backslash, control characters) with
        // accented ones that take two bytes in UTF-8, so escaping, scrambling and encoding are
        // tried together.
        d.ver = "q\"\\/\n\t\u0001 é ÿ ~";
        var file = new UTF8Encoding(false).GetBytes(CChangeStr.jja(UserDataJson.Write(d)));
        var back = UserDataJson.Read(CChangeStr.jje(Encoding.UTF8.GetString(file)));
        Assert.Equal(d.ver, back!.ver);
    }
}
