using System.Text;

namespace Trellis.Game.Tests;

public class SaveFormatTests
{
    public const string Fresh = "{\"ver\":\"0.1\",\"loginTime\":\"0001-01-01T00:00:00\",\"logoutTime\":\"0001-01-01T00:00:00\",\"moneyb\":1.0,\"moneye\":4,\"diamond\":100,\"lastDay\":0,\"lv\":1,\"lvNow\":1,\"hintNum\":2,\"setupSound\":1,\"setupMusic\":1,\"setupVibrate\":1}";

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
        Assert.Equal((12, 11, -1, 25f), (d.lvNow, d.lv, d.hintNum, d.moneyb));
        Assert.Null(d.ver);
        Assert.Equal((0, 0, 0, 0), (d.setupVibrate, d.setupSound, d.diamond, d.moneye));
        Assert.Equal(DateTime.MinValue, d.loginTime);
        var again = UserDataJson.Write(d);
        Assert.DoesNotContain("extra", again);
        Assert.StartsWith("{\"ver\":null,\"loginTime\":\"0001-01-01T00:00:00\"", again);
    }

    [Theory]
    [InlineData("{\"lv\":\"3\"}")]            // string for an integer
    [InlineData("{\"lv\":3.5}")]              // fraction for an integer
    [InlineData("{\"lv\":1e2}")]
    [InlineData("{\"lv\":99999999999}")]      // beyond an int
    [InlineData("{\"lv\":null}")]
    [InlineData("{\"ver\":5}")]               // number for a string
    [InlineData("{\"loginTime\":null}")]
    [InlineData("{\"loginTime\":\"yesterday\"}")]
    [InlineData("{\"moneyb\":\"1\"}")]
    [InlineData("{\"moneyb\":1e999}")]
    [InlineData("{\"lv\":1")]                 // truncated
    [InlineData("{\"lv\":1,}")]
    [InlineData("{\"lv\":01}")]
    [InlineData("{\"lv\":1} x")]              // text after the record
    [InlineData("[1]")]
    [InlineData("42")]
    [InlineData("{\"ver\":\"a\\q\"}")]        // bad escape
    [InlineData("{'lv':1}")]
    public void WrongShapesMakeTheWholeTextUnreadable(string text)
    {
        Assert.False(UserDataJson.TryRead(text, out var d, out var why));
        Assert.Null(d);
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("null")]
    public void EmptyTextYieldsNoRecord(string? text)
    {
        Assert.True(UserDataJson.TryRead(text, out var d, out _));
        Assert.Null(d);
    }

    [Fact]
    public void OddVersionTextsSurviveTheFileRoundTrip()
    {
        var d = FreshRecord();
        d.ver = "q\"\\/\n\t\u0001 é ÿ ~";
        var file = new UTF8Encoding(false).GetBytes(CChangeStr.jja(UserDataJson.Write(d)));
        var back = UserDataJson.Read(CChangeStr.jje(Encoding.UTF8.GetString(file)));
        Assert.Equal(d.ver, back!.ver);
    }
}
