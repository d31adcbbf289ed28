/*
 * Does arithmetic on amounts beyond a float's range by carrying mantissa and decimal exponent
 * apart. Each operation computes a raw pair and hands it to checkE, which brings the mantissa's
 * magnitude back to between 1 and 10. Results leave through the out parameters; a 0 returned by
 * addE or subE means the operation was refused and the amount is unchanged. moneyToABC turns a
 * pair into text with the bigUnit table.
 */
using System.Globalization;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Money as a float mantissa and a decimal exponent: value = m × 10^e.</summary>
public static partial class Fun
{
    /// <summary>Unit suffixes: entry i names 10^(3i). "", k, m, b, t, then aa … zz.</summary>
    public static readonly string[] bigUnit = BuildUnits();

    static string[] BuildUnits()
    {
        // Five fixed names and 676 letter pairs fill 681 entries; "aa" sits at index 5 and so
        // names 10^15.
        var u = new string[5 + 26 * 26];
        u[0] = ""; u[1] = "k"; u[2] = "m"; u[3] = "b"; u[4] = "t";
        int i = 5;
        for (char a = 'a'; a <= 'z'; a++)
            for (char b = 'a'; b <= 'z'; b++)
                u[i++] = new string([a, b]);
        return u;
    }

    static bool Normalised(float m) => (m >= 1 && m < 10) || (m > -10 && m <= -1);

    static float Pow10(int x) => MathF.Pow(10f, x);

    /// <summary>Normalise a pair (not a second time: float rounding may leave m just outside).</summary>
    public static int checkE(float nowm, int nowe, out float m, out int e)
    {
        if (Normalised(nowm)) { m = nowm; e = nowe; return 1; }
        var s = nowm.ToString("E6", CultureInfo.InvariantCulture);
        var at = s.IndexOf('E');
        // NaN and infinity print without an E, so they are logged and passed on unchanged.
        if (at < 0 || !int.TryParse(s.AsSpan(at + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x))
        {
            Trellis.Engine.Log.Error("error float(e)" + s);
            m = nowm; e = nowe;
            return 1;
        }
        // The exponent comes from the scientific text: (250, 3) prints as 2.500000E+002, so x = 2
        // and the result is (2.5, 5). Zero gives x = 0 and keeps its exponent.
        m = nowm * Pow10(-x);
        e = nowe + x;
        return 1;
    }

    public static int addE(float nowm, int nowe, float addm, int adde, out float m, out int e)
    {
        if (addm < 0) { m = nowm; e = nowe; return 0; }
        if (addm == 0) { m = nowm; e = nowe; return 1; }
        int d = adde - nowe;
        float s;
        int se;
        // The pair with the smaller exponent is scaled to the larger: (5, 3) plus (7, 2) gives 0.7
        // + 5 = 5.7 with exponent 3.
        if (d == 0) { s = nowm + addm; se = nowe; }
        else if (d > 0) { s = nowm * Pow10(-d) + addm; se = adde; }
        else { s = addm * Pow10(d) + nowm; se = nowe; }
        checkE(s, se, out m, out e);
        return 1;
    }

    /// <summary>1 when (subm, sube) can be taken from (nowm, nowe).</summary>
    public static int canSub(float nowm, int nowe, float subm, int sube)
    {
        // Exponents can only decide the comparison once both pairs are normalised: (50, 2) becomes
        // (5, 3), which cannot cover (6, 3).
        checkE(nowm, nowe, out var m1, out var e1);
        checkE(subm, sube, out var m2, out var e2);
        if (m2 < 0) return 0;
        if (e2 > e1) return 0;
        if (e2 < e1) return 1;
        return m2 <= m1 ? 1 : 0;
    }

    public static int subE(float nowm, int nowe, float addm, int adde, out float m, out int e)
    {
        if (addm < 0) { m = nowm; e = nowe; return 0; }
        if (addm == 0) { m = nowm; e = nowe; return 1; }
        if (canSub(nowm, nowe, addm, adde) != 1) { m = nowm; e = nowe; return 0; }
        int d = adde - nowe;
        float s;
        int se;
        // An exact zero gets exponent 0 here, because checkE would leave the old one. For
        // normalised pairs canSub has already ruled out d > 0.
        if (d == 0) { s = nowm - addm; se = s == 0 ? 0 : nowe; }
        else if (d < 0) { s = nowm - addm * Pow10(d); se = nowe; }
        else { Trellis.Engine.Log.Error("这个不会出现subE"); s = nowm; se = nowe; }
        checkE(s, se, out m, out e);
        return 1;
    }

    public static int multiplyE(float nowm, int nowe, float addm, int adde, out float m, out int e) =>
        checkE(nowm * addm, nowe + adde, out m, out e);

    /// <summary>
    /// (2, 5) divided by (4, 2) gives (0.5, 3), which checkE turns into (5, 2).
    /// </summary>
    public static int divideE(float nowm, int nowe, float addm, int adde, out float m, out int e) =>
        checkE(nowm / addm, nowe - adde, out m, out e);

    /// <summary>Short text with a unit suffix: (1.5, 4) → 15k.</summary>
    public static string moneyToABC(float m, int e)
    {
        int q = e / 3, r = e % 3;
        float v = m * Pow10(r);
        if (e <= 2) return Math.Floor(v).ToString(CultureInfo.CurrentCulture);
        // Four significant digits are kept, and parsing them back turns any scientific notation
        // into plain digits. (1.23456, 7) has q = 2 and r = 1, so 12.3456 becomes "12.35m" where
        // the decimal sign is a point.
        var g = v.ToString("G4", CultureInfo.CurrentCulture);
        var back = float.Parse(g, NumberStyles.Float, CultureInfo.CurrentCulture).ToString(CultureInfo.CurrentCulture);
        // Past the last suffix the amount is still told right, with its exponent.
        return q < bigUnit.Length ? back + bigUnit[q] : back + "e" + (3 * q).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Price of purchase number <paramref name="buynum"/> growing by <paramref name="xishu"/> each time.</summary>
    public static int computCatBy(int idx, int buynum, float xishu, float buyb, int buye, out float mb, out int me)
    {
        if (buynum <= 100)
        {
            mb = MathF.Pow(xishu, buynum) * buyb;
            me = buye;
        }
        else
        {
            // Splitting off the exponent of the hundredth power keeps the mantissa small: for
            // xishu 1.1 the power is about 13781, so p is about 1.378 and pe is 4.
            checkE(MathF.Pow(xishu, 100), 0, out var p, out var pe);
            mb = MathF.Pow(xishu, buynum % 100) * (p * buyb * (buynum / 100));
            me = pe + buye;
        }
        checkE(mb, me, out mb, out me);
        return 1;
    }
}
