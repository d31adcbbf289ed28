using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Trellis.Game;

/// <summary>
/// The record's JSON text: thirteen members in field order, no whitespace. Reading takes members
/// by name in any order and skips unknown ones. A damaged text gives up only what is damaged: a
/// member of the wrong kind, and every member after a break in the text, take the new player's
/// defaults, and each is named in <see cref="SaveRead.Problems"/>.
/// </summary>
public static class UserDataJson
{
    const string DateFormat = "yyyy-MM-ddTHH:mm:ss.FFFFFFF";
    static readonly string[] DateReadFormats = ["yyyy-MM-ddTHH:mm:ss.FFFFFFF", "yyyy-MM-ddTHH:mm:ss"];

    /// <summary>The members in the order they are written.</summary>
    public static readonly string[] Members =
        ["ver", "loginTime", "logoutTime", "moneyb", "moneye", "diamond", "lastDay", "lv", "lvNow", "hintNum", "setupSound", "setupMusic", "setupVibrate"];

    static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Disallow, AllowTrailingCommas = false, MaxDepth = 64 };

    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = SaveTextEncoder.Instance, Indented = false, SkipValidation = false };

    public static string Write(UserData d)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) Write(d, w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The record's text into <paramref name="w"/> (made with <see cref="WriterOptions"/>), flushed; no strings made on the way.</summary>
    public static void Write(UserData d, Utf8JsonWriter w)
    {
        Span<byte> scratch = stackalloc byte[64];
        w.WriteStartObject();
        if (d.ver == null) w.WriteNull("ver"u8);
        else w.WriteString("ver"u8, WellFormed(d.ver));
        w.WriteString("loginTime"u8, DateBytes(d.loginTime, scratch));
        w.WriteString("logoutTime"u8, DateBytes(d.logoutTime, scratch));
        w.WritePropertyName("moneyb"u8);
        // A balance gone non-finite is written as a string so the record stays readable.
        if (float.IsFinite(d.moneyb)) w.WriteRawValue(FloatBytes(d.moneyb, scratch), skipInputValidation: true);
        else w.WriteStringValue(float.IsNaN(d.moneyb) ? "NaN"u8 : d.moneyb > 0 ? "Infinity"u8 : "-Infinity"u8);
        w.WriteNumber("moneye"u8, d.moneye);
        w.WriteNumber("diamond"u8, d.diamond);
        w.WriteNumber("lastDay"u8, d.lastDay);
        w.WriteNumber("lv"u8, d.lv);
        w.WriteNumber("lvNow"u8, d.lvNow);
        w.WriteNumber("hintNum"u8, d.hintNum);
        w.WriteNumber("setupSound"u8, d.setupSound);
        w.WriteNumber("setupMusic"u8, d.setupMusic);
        w.WriteNumber("setupVibrate"u8, d.setupVibrate);
        w.WriteEndObject();
        w.Flush();
    }

    static ReadOnlySpan<byte> DateBytes(DateTime t, Span<byte> to)
    {
        t.TryFormat(to, out var n, DateFormat, CultureInfo.InvariantCulture);
        return to[..n];
    }

    // FloatText's bytes for a finite value.
    static ReadOnlySpan<byte> FloatBytes(float f, Span<byte> to)
    {
        f.TryFormat(to, out var n, "R", CultureInfo.InvariantCulture);
        if (to[..n].IndexOfAny((byte)'.', (byte)'E') < 0) { ".0"u8.CopyTo(to[n..]); n += 2; }
        return to[..n];
    }

    // A lone surrogate cannot be UTF-8; the file's one-byte form turns it into "?" either way.
    static string WellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            var chars = s.ToCharArray();
            for (int j = i; j < chars.Length; j++)
            {
                if (!char.IsSurrogate(chars[j])) continue;
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
                chars[j] = '?';
            }
            return new string(chars);
        }
        return s;
    }

    /// <summary>Shortest text that reads back to the same float, ".0" added to a bare integer.</summary>
    public static string FloatText(float f)
    {
        if (float.IsNaN(f)) return "\"NaN\"";
        if (float.IsPositiveInfinity(f)) return "\"Infinity\"";
        if (float.IsNegativeInfinity(f)) return "\"-Infinity\"";
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0) s += ".0";
        return s;
    }

    public static string DateText(DateTime t) => t.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>The record, or null when nothing could be read (empty, null, not an object).</summary>
    public static UserData? Read(string? text) => Salvage(text).Record;

    /// <summary>Reads as much of a record as the text holds; see <see cref="SaveRead"/>.</summary>
    public static SaveRead Salvage(string? text)
    {
        var result = new SaveRead();
        if (string.IsNullOrWhiteSpace(text)) { result.Empty = true; return result; }
        var bytes = Encoding.UTF8.GetBytes(text);
        var r = new Utf8JsonReader(bytes, ReaderOptions);
        try
        {
            if (!r.Read()) { result.Empty = true; return result; }
            if (r.TokenType == JsonTokenType.Null && !r.Read()) { result.Empty = true; return result; }
        }
        catch (JsonException e)
        {
            result.Problems.Add($"not JSON ({Where(e)})");
            result.Damaged = true;
            return result;
        }
        if (r.TokenType != JsonTokenType.StartObject)
        {
            result.Problems.Add($"not a JSON object but {Kind(r.TokenType)}");
            result.Damaged = true;
            return result;
        }

        var d = new UserData();
        var read = new bool[Members.Length];
        var wrong = new string?[Members.Length];
        try
        {
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var name = r.GetString()!;
                if (!r.Read()) break;
                int index = Array.IndexOf(Members, name);
                if (index < 0) { r.Skip(); continue; }
                var why = Take(ref r, d, name);
                if (why == null) { read[index] = true; wrong[index] = null; result.MembersRead++; continue; }
                if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) r.Skip();
                if (!read[index]) wrong[index] = why;
                result.Damaged = true;
            }
        }
        catch (JsonException e)
        {
            result.Problems.Add($"the text breaks off or is damaged ({Where(e)})");
            result.BrokenOff = result.Damaged = true;
        }
        if (!result.BrokenOff && TextFollows(ref r)) { result.Problems.Add("text after the record"); result.Damaged = true; }
        result.Record = d;
        // A whole record may leave members out (they stay at zero); a damaged one gets the new
        // player's defaults for what it lost, and the level reached falls back to the level played.
        if (!result.Damaged)
        {
            for (int i = 0; i < Members.Length; i++)
                if (!read[i]) result.Missing.Add(Members[i]);
            return result;
        }
        var defaults = new UserData();
        defaults.initData();
        for (int i = 0; i < Members.Length; i++)
        {
            if (read[i]) continue;
            var name = Members[i];
            if (name == "lvNow" && read[Array.IndexOf(Members, "lv")]) d.lvNow = d.lv;
            else CopyMember(defaults, d, name);
            if (wrong[i] != null) result.Problems.Add($"\"{name}\" {wrong[i]}; {MemberText(d, name)} used");
            else if (result.BrokenOff) result.Problems.Add($"\"{name}\" lost; {MemberText(d, name)} used");
        }
        return result;
    }

    static bool TextFollows(ref Utf8JsonReader r)
    {
        try { return r.Read(); }
        catch (JsonException) { return true; }
    }

    static string Where(JsonException e) =>
        e.BytePositionInLine is long b ? $"at byte {b + 1}" : "at its end";

    static string Kind(JsonTokenType t) => t switch
    {
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a true/false value",
        JsonTokenType.Null => "null",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.StartObject => "an object",
        _ => t.ToString(),
    };

    // Sets the member from the current token; null when it was taken, else what is wrong with it.
    static string? Take(ref Utf8JsonReader r, UserData d, string name)
    {
        switch (name)
        {
            case "ver":
                if (r.TokenType == JsonTokenType.Null) { d.ver = null; return null; }
                if (r.TokenType != JsonTokenType.String) return $"is {Kind(r.TokenType)}, not a text";
                d.ver = r.GetString();
                return null;
            case "loginTime":
            case "logoutTime":
                if (r.TokenType != JsonTokenType.String) return $"is {Kind(r.TokenType)}, not a date";
                if (!DateTime.TryParseExact(r.GetString(), DateReadFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
                    return "is not a date";
                if (name == "loginTime") d.loginTime = t; else d.logoutTime = t;
                return null;
            case "moneyb":
                if (r.TokenType == JsonTokenType.String)
                {
                    switch (r.GetString())
                    {
                        case "NaN": d.moneyb = float.NaN; return null;
                        case "Infinity": d.moneyb = float.PositiveInfinity; return null;
                        case "-Infinity": d.moneyb = float.NegativeInfinity; return null;
                        default: return "is a string, not a number";
                    }
                }
                if (r.TokenType != JsonTokenType.Number) return $"is {Kind(r.TokenType)}, not a number";
                if (!r.TryGetSingle(out var f) || !float.IsFinite(f)) return "is out of range";
                d.moneyb = f;
                return null;
            default:
                if (r.TokenType != JsonTokenType.Number) return $"is {Kind(r.TokenType)}, not a whole number";
                if (!r.TryGetInt32(out var v))
                    return r.TryGetDouble(out var x) && Math.Abs(x) < 2147483648.0 ? "is not a whole number" : "is out of range";
                SetInt(d, name, v);
                return null;
        }
    }

    static void SetInt(UserData d, string name, int v)
    {
        switch (name)
        {
            case "moneye": d.moneye = v; break;
            case "diamond": d.diamond = v; break;
            case "lastDay": d.lastDay = v; break;
            case "lv": d.lv = v; break;
            case "lvNow": d.lvNow = v; break;
            case "hintNum": d.hintNum = v; break;
            case "setupSound": d.setupSound = v; break;
            case "setupMusic": d.setupMusic = v; break;
            case "setupVibrate": d.setupVibrate = v; break;
        }
    }

    static void CopyMember(UserData from, UserData to, string name)
    {
        switch (name)
        {
            case "ver": to.ver = from.ver; break;
            case "loginTime": to.loginTime = from.loginTime; break;
            case "logoutTime": to.logoutTime = from.logoutTime; break;
            case "moneyb": to.moneyb = from.moneyb; break;
            default: SetInt(to, name, IntOf(from, name)); break;
        }
    }

    static int IntOf(UserData d, string name) => name switch
    {
        "moneye" => d.moneye,
        "diamond" => d.diamond,
        "lastDay" => d.lastDay,
        "lv" => d.lv,
        "lvNow" => d.lvNow,
        "hintNum" => d.hintNum,
        "setupSound" => d.setupSound,
        "setupMusic" => d.setupMusic,
        _ => d.setupVibrate,
    };

    static string MemberText(UserData d, string name) => name switch
    {
        "ver" => d.ver ?? "null",
        "loginTime" => DateText(d.loginTime),
        "logoutTime" => DateText(d.logoutTime),
        "moneyb" => FloatText(d.moneyb),
        _ => IntOf(d, name).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The writer's escaping as the first release had it: only the quote, the backslash and the
    /// control characters below U+0020 are escaped (short forms where JSON has them, else \u00xx in
    /// lower case); every other character is written as it is, so the file's bytes stay the same.
    /// </summary>
    sealed unsafe class SaveTextEncoder : JavaScriptEncoder
    {
        public static readonly SaveTextEncoder Instance = new();

        public override int MaxOutputCharactersPerInputCharacter => 6;

        public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

        public override int FindFirstCharacterToEncode(char* text, int textLength)
        {
            for (int i = 0; i < textLength; i++) if (WillEncode(text[i])) return i;
            return -1;
        }

        public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
        {
            numberOfCharactersWritten = 0;
            if (!WillEncode(unicodeScalar))
            {
                if (unicodeScalar > 0xFFFF)
                {
                    if (bufferLength < 2) return false;
                    var s = char.ConvertFromUtf32(unicodeScalar);
                    buffer[0] = s[0];
                    buffer[1] = s[1];
                    numberOfCharactersWritten = 2;
                    return true;
                }
                if (bufferLength < 1) return false;
                buffer[0] = (char)unicodeScalar;
                numberOfCharactersWritten = 1;
                return true;
            }
            char shortForm = unicodeScalar switch
            {
                '"' => '"',
                '\\' => '\\',
                '\b' => 'b',
                '\f' => 'f',
                '\n' => 'n',
                '\r' => 'r',
                '\t' => 't',
                _ => '\0',
            };
            if (shortForm != '\0')
            {
                if (bufferLength < 2) return false;
                buffer[0] = '\\';
                buffer[1] = shortForm;
                numberOfCharactersWritten = 2;
                return true;
            }
            if (bufferLength < 6) return false;
            buffer[0] = '\\';
            buffer[1] = 'u';
            for (int i = 0; i < 4; i++) buffer[2 + i] = "0123456789abcdef"[(unicodeScalar >> (12 - 4 * i)) & 0xF];
            numberOfCharactersWritten = 6;
            return true;
        }
    }
}

/// <summary>What reading a save's text gave.</summary>
public sealed class SaveRead
{
    /// <summary>The record; null when the text is empty, a bare null, or not a JSON object.</summary>
    public UserData? Record;
    /// <summary>The text is empty or a bare null: nothing was there to lose.</summary>
    public bool Empty;
    /// <summary>The text breaks off (or is damaged) part way; members after the break were lost.</summary>
    public bool BrokenOff;
    /// <summary>The text was not a whole, well-formed record: keep the file aside and tell the player.</summary>
    public bool Damaged;
    /// <summary>How many of the record's members were read from the text.</summary>
    public int MembersRead;
    /// <summary>Each thing that was wrong, naming the member and the value used instead.</summary>
    public readonly List<string> Problems = new();
    /// <summary>Members a whole record leaves out (they read as zero); named in the log.</summary>
    public readonly List<string> Missing = new();
}
