/*
 * Keeps decimal numbers with exponents far beyond a long as a mantissa and exponent pair, and
 * handles their arithmetic, parsing and display. Constructors, parsing and computed results pass
 * through bitIntFormat, which brings a non-zero mantissa's magnitude to 1000000 through 9999999
 * and gives zero the exponent 0. Equality compares the raw fields, and the arithmetic relies on
 * those ranges to fit a long, so a pair set by hand must be normalised first. Digits past the
 * seventh are cut off, not rounded.
 */
using System.Globalization;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>A big number with a 64-bit mantissa: value = _b × 10^(_e − 6), seven significant digits when normalised.</summary>
public struct bigFloat : IEquatable<bigFloat>
{
    public static readonly string[] bigUnit = Fun.bigUnit;
    public const int unitMath = 3;
    public const int intExtendPower = 6;
    public const int intExtendMultiply = 1000000;
    public const int intExtendMultiply10 = 10000000;

    public long _b;
    public int _e;

    /// <summary><paramref name="__b"/> as the raw mantissa when <paramref name="direct"/>, else as a whole number.</summary>
    public bigFloat(long __b, int __e, bool direct)
    {
        // When not direct, (12, 0) becomes 12000000 with exponent 0, then 1200000 with exponent 1;
        // __b must stay within about 9.2e12 for the product to fit a long.
        _b = __b * (direct ? 1 : intExtendMultiply);
        _e = _b == 0 ? 0 : __e;
        this = bitIntFormat(this);
    }

    /// <summary>Reads "123", "1.5", "2.5e7", "0.005"; an unreadable text is zero.</summary>
    public bigFloat(string str)
    {
        _b = 0;
        _e = 0;
        if (!TryParse(str, out this)) Log.Error($"bigFloat: not a number: {str}");
    }

    static bool IsNormal(long b) { var a = Math.Abs(b); return a >= 1000000 && a < 10000000; }

    public static bigFloat bitIntFormat(bigFloat b)
    {
        if (IsNormal(b._b)) return b;
        // Zero has no leading digit to line up; it keeps exponent 0.
        if (b._b == 0) { b._e = 0; return b; }
        // The "E" text supplies the power of ten of the leading digit: 12345678 gives 7, so k is
        // 1, the mantissa becomes 1234567 and the exponent rises by one.
        var s = b._b.ToString("E", CultureInfo.InvariantCulture);
        var at = s.IndexOf('E');
        if (at < 0 || !int.TryParse(s.AsSpan(at + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)) return b;
        int k = x - intExtendPower;
        b._b = (long)(b._b * Math.Pow(10, -k));
        b._e += k;
        // Double rounding can land one digit off; line the mantissa up exactly.
        while (Math.Abs(b._b) >= intExtendMultiply10) { b._b /= 10; b._e++; }
        // Also needed when the "E" text rounds up: 99999999 prints as 1.000000E+008, so k is 2 and
        // leaves 999999, one digit short; this makes it 9999990.
        while (b._b != 0 && Math.Abs(b._b) < intExtendMultiply) { b._b *= 10; b._e--; }
        return b;
    }

    static bool TryParse(string? str, out bigFloat v)
    {
        v = default;
        if (string.IsNullOrWhiteSpace(str)) return false;
        var s = str.Trim();
        int exp = 0;
        var ei = s.IndexOfAny(['e', 'E']);
        if (ei >= 0)
        {
            if (!int.TryParse(s.AsSpan(ei + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out exp)) return false;
            s = s[..ei];
        }
        bool neg = false;
        if (s.StartsWith('-')) { neg = true; s = s[1..]; }
        else if (s.StartsWith('+')) s = s[1..];
        var dot = s.IndexOf('.');
        var ip = dot < 0 ? s : s[..dot];
        var fp = dot < 0 ? "" : s[(dot + 1)..];
        if (ip.Length + fp.Length == 0) return false;
        foreach (var c in ip) if (c is < '0' or > '9') return false;
        foreach (var c in fp) if (c is < '0' or > '9') return false;
        // Keep the first seven significant digits of int and fraction together, so a small
        // fraction like 0.000001234 keeps its digits.
        var digits = (ip + fp).TrimStart('0');
        // Each fraction digit lowers the power by one: "0.005" gives digits "5" and scale -3,
        // hence mantissa 5 with exponent 3, normalised to 5000000 with exponent -3.
        int scale = -fp.Length;
        if (digits.Length == 0) { v = default; return true; }
        // Each integer digit cut here must be paid back in the scale, or the value would shrink
        // tenfold per digit.
        if (digits.Length > 7) { scale += digits.Length - 7; digits = digits[..7]; }
        long m = long.Parse(digits, CultureInfo.InvariantCulture);
        v._b = neg ? -m : m;
        v._e = exp + scale + intExtendPower;
        v = bitIntFormat(v);
        return true;
    }

    static long Shift(long b, int times)
    {
        for (int i = 0; i < times && b != 0; i++) b /= 10;
        return b;
    }

    public static bigFloat operator +(bigFloat a, bigFloat b)
    {
        if (a._b == 0) return b;
        if (b._b == 0) return a;
        // The smaller exponent is raised to the larger by dropping mantissa digits: 1500 + 2
        // shifts 2000000 to 2000 and gives 1502000 with exponent 3. Beyond a gap of 7 nothing of
        // the smaller operand would remain.
        int d = b._e - a._e;
        if (d > 7) return b;
        if (d < -7) return a;
        bigFloat r;
        if (d >= 0) { r._b = Shift(a._b, d) + b._b; r._e = b._e; }
        else { r._b = a._b + Shift(b._b, -d); r._e = a._e; }
        if (r._b == 0) r._e = 0;
        return bitIntFormat(r);
    }

    public static bigFloat operator -(bigFloat a, bigFloat b) => a + new bigFloat { _b = -b._b, _e = b._e };

    public static bigFloat operator *(bigFloat a, bigFloat b)
    {
        // 7 digits × 7 digits fits a long; drop six to keep value = _b × 10^(_e − 6).
        var r = new bigFloat { _b = a._b * b._b / intExtendMultiply, _e = a._e + b._e };
        if (r._b == 0) r._e = 0;
        return bitIntFormat(r);
    }

    public static bigFloat operator /(bigFloat a, bigFloat b)
    {
        if (b._b == 0)
        {
            Log.Error("bigFloat: division by zero");
            return default;
        }
        // Scaling by 10^7 before dividing keeps at least seven quotient digits, and the extra -1
        // balances it: 1 / 2 gives 5000000 with exponent -1, which is 0.5.
        var r = new bigFloat { _b = a._b * intExtendMultiply10 / b._b, _e = a._e - b._e - 1 };
        if (r._b == 0) r._e = 0;
        return bitIntFormat(r);
    }

    public static bool operator ==(bigFloat a, bigFloat b) => a._b == b._b && a._e == b._e;
    public static bool operator !=(bigFloat a, bigFloat b) => !(a == b);
    public static bool operator <(bigFloat a, bigFloat b) => a._e < b._e || (a._e == b._e && a._b < b._b);
    public static bool operator <=(bigFloat a, bigFloat b) => a._e < b._e || (a._e == b._e && a._b <= b._b);
    public static bool operator >(bigFloat a, bigFloat b) => !(a <= b);
    public static bool operator >=(bigFloat a, bigFloat b) => !(a < b);

    public bool Equals(bigFloat other) => this == other;
    public override bool Equals(object? obj) => obj is bigFloat o && this == o;
    public override int GetHashCode() => _b.GetHashCode() & _e.GetHashCode();

    public override string ToString()
    {
        // The exponent's remainder moves into the number and the rest picks the unit: 12345 has
        // exponent 4, so it shows as "12.34500" with bigUnit[1].
        int r = _e % unitMath;
        long v = (long)(_b * Math.Pow(10, r));
        bool neg = v < 0;
        long a = Math.Abs(v);
        string t;
        if (a % intExtendMultiply == 0)
        {
            t = (a / intExtendMultiply).ToString(CultureInfo.InvariantCulture);
            if (t.Length > 6) t = t[..6];
        }
        else
        {
            t = (a / intExtendMultiply).ToString(CultureInfo.InvariantCulture) + "." + (a % intExtendMultiply).ToString("D6", CultureInfo.InvariantCulture);
            if (t.Length > 8) t = t[..8];
        }
        // Added after the cut, so the sign doesn't cost a digit.
        if (neg) t = "-" + t;
        int q = Math.Max(_e / unitMath, 0);
        return q < bigUnit.Length ? t + bigUnit[q] : t + "e" + (q * unitMath).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Unlike ToString, this form keeps the whole mantissa and reads back to the same value: 1500
    /// becomes "1.500000e3". The D6 padding preserves zeros after the point.
    /// </summary>
    public static implicit operator string(bigFloat b) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}.{2}e{3}", b._b < 0 ? "-" : "", Math.Abs(b._b) / intExtendMultiply,
            (Math.Abs(b._b) % intExtendMultiply).ToString("D6", CultureInfo.InvariantCulture), b._e);

    public static explicit operator bigFloat(string s) => new(s);
}
