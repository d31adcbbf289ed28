using System.Globalization;
using System.Text;

namespace Trellis.Game;

/// <summary>
/// The record's JSON text: thirteen members in field order, no whitespace. Reading takes members
/// by name in any order, leaves missing ones at zero, skips unknown ones and refuses the whole
/// text when a value has the wrong kind.
/// </summary>
public static class UserDataJson
{
    const string DateFormat = "yyyy-MM-ddTHH:mm:ss.FFFFFFF";
    static readonly string[] DateReadFormats = ["yyyy-MM-ddTHH:mm:ss.FFFFFFF", "yyyy-MM-ddTHH:mm:ss"];
    const int MaxDepth = 64;

    public static string Write(UserData d)
    {
        var sb = new StringBuilder(256);
        sb.Append('{');
        Str(sb, "ver", d.ver); sb.Append(',');
        Date(sb, "loginTime", d.loginTime); sb.Append(',');
        Date(sb, "logoutTime", d.logoutTime); sb.Append(',');
        Name(sb, "moneyb"); sb.Append(FloatText(d.moneyb)); sb.Append(',');
        Int(sb, "moneye", d.moneye); sb.Append(',');
        Int(sb, "diamond", d.diamond); sb.Append(',');
        Int(sb, "lastDay", d.lastDay); sb.Append(',');
        Int(sb, "lv", d.lv); sb.Append(',');
        Int(sb, "lvNow", d.lvNow); sb.Append(',');
        Int(sb, "hintNum", d.hintNum); sb.Append(',');
        Int(sb, "setupSound", d.setupSound); sb.Append(',');
        Int(sb, "setupMusic", d.setupMusic); sb.Append(',');
        Int(sb, "setupVibrate", d.setupVibrate);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Shortest text that reads back to the same float, ".0" added to a bare integer.</summary>
    public static string FloatText(float f)
    {
        // A balance gone non-finite is written as a string so the record stays readable.
        if (float.IsNaN(f)) return "\"NaN\"";
        if (float.IsPositiveInfinity(f)) return "\"Infinity\"";
        if (float.IsNegativeInfinity(f)) return "\"-Infinity\"";
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOf('.') < 0 && s.IndexOf('E') < 0) s += ".0";
        return s;
    }

    public static string DateText(DateTime t) => t.ToString(DateFormat, CultureInfo.InvariantCulture);

    static void Name(StringBuilder sb, string name) { sb.Append('"').Append(name).Append("\":"); }
    static void Int(StringBuilder sb, string name, int v) { Name(sb, name); sb.Append(v.ToString(CultureInfo.InvariantCulture)); }
    static void Date(StringBuilder sb, string name, DateTime t) { Name(sb, name); sb.Append('"').Append(DateText(t)).Append('"'); }

    static void Str(StringBuilder sb, string name, string? v)
    {
        Name(sb, name);
        if (v == null) { sb.Append("null"); return; }
        sb.Append('"');
        foreach (var c in v)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Parses a record. True with a record for a readable object; true with null for an empty
    /// text or a bare null; false with the reason for anything else.
    /// </summary>
    public static bool TryRead(string? text, out UserData? record, out string? error)
    {
        record = null;
        error = null;
        if (string.IsNullOrEmpty(text)) return true;
        try
        {
            var r = new Reader(text);
            r.SkipWs();
            if (r.TryLiteral("null"))
            {
                r.SkipWs();
                if (!r.AtEnd) throw r.Fail("text after the value");
                return true;
            }
            var d = r.ReadRecord();
            r.SkipWs();
            if (!r.AtEnd) throw r.Fail("text after the record");
            record = d;
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The record, or null when the text is empty or unreadable.</summary>
    public static UserData? Read(string? text) => TryRead(text, out var d, out _) ? d : null;

    sealed class Reader(string s)
    {
        int pos;

        public bool AtEnd => pos >= s.Length;

        public FormatException Fail(string what) => new($"{what} at {pos}");

        public void SkipWs()
        {
            while (pos < s.Length && s[pos] is ' ' or '\t' or '\n' or '\r') pos++;
        }

        char Peek() => pos < s.Length ? s[pos] : '\0';

        void Expect(char c)
        {
            SkipWs();
            if (Peek() != c) throw Fail($"'{c}' expected");
            pos++;
        }

        public bool TryLiteral(string lit)
        {
            if (string.CompareOrdinal(s, pos, lit, 0, lit.Length) != 0) return false;
            pos += lit.Length;
            return true;
        }

        public UserData ReadRecord()
        {
            var d = new UserData();
            Expect('{');
            SkipWs();
            if (Peek() == '}') { pos++; return d; }
            while (true)
            {
                SkipWs();
                if (Peek() != '"') throw Fail("member name expected");
                var name = ReadString();
                Expect(':');
                SkipWs();
                switch (name)
                {
                    case "ver": d.ver = Peek() == 'n' ? ReadNull() : ReadString(); break;
                    case "loginTime": d.loginTime = ReadDate(); break;
                    case "logoutTime": d.logoutTime = ReadDate(); break;
                    case "moneyb": d.moneyb = ReadFloat(); break;
                    case "moneye": d.moneye = ReadInt(); break;
                    case "diamond": d.diamond = ReadInt(); break;
                    case "lastDay": d.lastDay = ReadInt(); break;
                    case "lv": d.lv = ReadInt(); break;
                    case "lvNow": d.lvNow = ReadInt(); break;
                    case "hintNum": d.hintNum = ReadInt(); break;
                    case "setupSound": d.setupSound = ReadInt(); break;
                    case "setupMusic": d.setupMusic = ReadInt(); break;
                    case "setupVibrate": d.setupVibrate = ReadInt(); break;
                    default: SkipValue(0); break;
                }
                SkipWs();
                var c = Peek();
                pos++;
                if (c == ',') continue;
                if (c == '}') return d;
                pos--;
                throw Fail("',' or '}' expected");
            }
        }

        string? ReadNull()
        {
            if (!TryLiteral("null")) throw Fail("string expected");
            return null;
        }

        string ReadString()
        {
            if (Peek() != '"') throw Fail("string expected");
            pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (pos >= s.Length) throw Fail("unterminated string");
                var c = s[pos++];
                if (c == '"') return sb.ToString();
                if (c < 0x20) throw Fail("control character in string");
                if (c != '\\') { sb.Append(c); continue; }
                if (pos >= s.Length) throw Fail("unterminated escape");
                var e = s[pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (pos + 4 > s.Length || !int.TryParse(s.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var u))
                            throw Fail("bad \\u escape");
                        sb.Append((char)u);
                        pos += 4;
                        break;
                    default: throw Fail("bad escape");
                }
            }
        }

        DateTime ReadDate()
        {
            var t = ReadString();
            if (!DateTime.TryParseExact(t, DateReadFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                throw Fail("date-time expected");
            return d;
        }

        // A JSON number token, checked for its grammar.
        string ReadNumberToken(out bool integral)
        {
            int start = pos;
            integral = true;
            if (Peek() == '-') pos++;
            if (Peek() == '0') pos++;
            else if (Peek() is >= '1' and <= '9') { while (Peek() is >= '0' and <= '9') pos++; }
            else throw Fail("number expected");
            if (Peek() == '.')
            {
                integral = false;
                pos++;
                if (Peek() is not (>= '0' and <= '9')) throw Fail("digit expected");
                while (Peek() is >= '0' and <= '9') pos++;
            }
            if (Peek() is 'e' or 'E')
            {
                integral = false;
                pos++;
                if (Peek() is '+' or '-') pos++;
                if (Peek() is not (>= '0' and <= '9')) throw Fail("digit expected");
                while (Peek() is >= '0' and <= '9') pos++;
            }
            return s[start..pos];
        }

        int ReadInt()
        {
            var tok = ReadNumberToken(out var integral);
            if (!integral || !int.TryParse(tok, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                throw Fail("integer expected");
            return v;
        }

        float ReadFloat()
        {
            if (Peek() == '"')
            {
                var t = ReadString();
                return t switch
                {
                    "NaN" => float.NaN,
                    "Infinity" => float.PositiveInfinity,
                    "-Infinity" => float.NegativeInfinity,
                    _ => throw Fail("number expected"),
                };
            }
            var tok = ReadNumberToken(out _);
            var v = float.Parse(tok, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (float.IsInfinity(v)) throw Fail("number out of range");
            return v;
        }

        void SkipValue(int depth)
        {
            if (depth > MaxDepth) throw Fail("nested too deep");
            SkipWs();
            switch (Peek())
            {
                case '"': ReadString(); return;
                case '{':
                    pos++;
                    SkipWs();
                    if (Peek() == '}') { pos++; return; }
                    while (true)
                    {
                        SkipWs();
                        ReadString();
                        Expect(':');
                        SkipValue(depth + 1);
                        SkipWs();
                        var c = Peek();
                        pos++;
                        if (c == ',') continue;
                        if (c == '}') return;
                        pos--;
                        throw Fail("',' or '}' expected");
                    }
                case '[':
                    pos++;
                    SkipWs();
                    if (Peek() == ']') { pos++; return; }
                    while (true)
                    {
                        SkipValue(depth + 1);
                        SkipWs();
                        var c = Peek();
                        pos++;
                        if (c == ',') continue;
                        if (c == ']') return;
                        pos--;
                        throw Fail("',' or ']' expected");
                    }
                default:
                    if (TryLiteral("true") || TryLiteral("false") || TryLiteral("null")) return;
                    ReadNumberToken(out _);
                    return;
            }
        }
    }
}
