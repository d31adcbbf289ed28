/*
 * Pins the arithmetic and text output of two number forms: the pairs of float mantissa and decimal
 * exponent that Fun works on, and bigFloat, which holds a seven-digit whole mantissa with an
 * exponent. The pair functions return 1 or 0 and hand the new pair back through out parameters, so
 * the tests check the code and the pair together. Where odd input should be logged, a log capture
 * is opened before the calls and its errors are checked afterwards.
 */
using System.Globalization;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class MoneyTests
{
    // op, now (m, e), amount (m, e), expected result, expected pair
    [Theory]
    [InlineData("check", 12345f, 0, 0f, 0, 1, 1.2345f, 4)]
    [InlineData("check", 0.05f, 3, 0f, 0, 1, 5f, 1)]
    [InlineData("check", 0f, 7, 0f, 0, 1, 0f, 7)]
    [InlineData("check", -250f, 1, 0f, 0, 1, -2.5f, 3)]
    [InlineData("add", 1f, 4, 5f, 3, 1, 1.5f, 4)]
    [InlineData("add", 9f, 0, 2f, 0, 1, 1.1f, 1)]
    [InlineData("add", 1f, 4, 5f, 6, 1, 5.01f, 6)]
    [InlineData("add", 1f, 4, -1f, 0, 0, 1f, 4)]
    [InlineData("add", 1f, 4, 0f, 9, 1, 1f, 4)]
    [InlineData("sub", 1.5f, 4, 5f, 3, 1, 1f, 4)]
    [InlineData("sub", 5f, 3, 5f, 3, 1, 0f, 0)]
    [InlineData("sub", 1f, 3, 2f, 3, 0, 1f, 3)]
    [InlineData("sub", 1f, 3, -2f, 0, 0, 1f, 3)]
    [InlineData("sub", 1f, 3, 0f, 0, 1, 1f, 3)]
    [InlineData("mul", 2f, 3, 6f, 2, 1, 1.2f, 6)]
    [InlineData("div", 1f, 3, 4f, 1, 1, 2.5f, 1)]
    public void PairArithmetic(string op, float nm, int ne, float am, int ae, int result, float m, int e)
    {
        float om; int oe;
        // "check" takes only the now pair, so its amount columns are unused. The last arm takes
        // every other name, here just "div", so a new operation needs its own arm above it.
        var r = op switch
        {
            "check" => Fun.checkE(nm, ne, out om, out oe),
            "add" => Fun.addE(nm, ne, am, ae, out om, out oe),
            "sub" => Fun.subE(nm, ne, am, ae, out om, out oe),
            "mul" => Fun.multiplyE(nm, ne, am, ae, out om, out oe),
            _ => Fun.divideE(nm, ne, am, ae, out om, out oe),
        };
        // A result of 0 means refused, with the old pair handed back: adding -1 to 1e4 leaves (1,
        // 4). Otherwise the answer is normalised: 1e4 + 5e3 scales 5 down to 0.5 and gives (1.5,
        // 4), and 2e3 × 6e2 = 12e5 becomes (1.2, 6). Subtracting an equal amount gives (0, 0), yet
        // checking a zero keeps its exponent 7.
        Assert.Equal(result, r);
        Assert.Equal(e, oe);
        Assert.Equal(m, om, 1e-5f);
    }

    /// <summary>
    /// An equal amount can be taken, a negative one cannot. 1e5 covers 9.9e4 although its mantissa
    /// is smaller, so the exponents have to count first.
    /// </summary>
    [Theory]
    [InlineData(1f, 5, 9.9f, 4, 1)]
    [InlineData(1f, 4, 1.5f, 4, 0)]
    [InlineData(1f, 4, 1f, 4, 1)]
    [InlineData(1f, 4, -1f, 0, 0)]
    [InlineData(10000f, 0, 1f, 4, 1)]   // normalised before comparing
    public void CanSub(float nm, int ne, float sm, int se, int expected) =>
        Assert.Equal(expected, Fun.canSub(nm, ne, sm, se));

    [Fact]
    public void OddInputsAreLoggedAndPassedThrough()
    {
        using var log = Log.Capture();
        Assert.Equal(1, Fun.checkE(float.NaN, 2, out var m, out var e));
        Assert.True(float.IsNaN(m));
        Assert.Equal(2, e);
        // The 50 comes back as (5, 1), the same value in normal form, and the second error below
        // is logged.
        Assert.Equal(1, Fun.subE(50f, 0, 1f, 1, out m, out e));   // 50 is not normalised: amount's exponent is larger
        Assert.Equal((5f, 1), (m, e));
        Assert.Equal(new[] { "error float(e)NaN", "这个不会出现subE" }, log.Errors);
    }

    /// <summary>
    /// The exponent divided by three picks the unit and the remainder shifts the mantissa: 1.2345e7
    /// has index 2 and remainder 1, so 12.345 prints as 12.35m. Without a unit the fraction is cut,
    /// so 99.9 prints as 99. Exponent 2040 gives index 680, the last unit; 2043 gives 681, past the
    /// table, and falls back to the "e" form.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 4, "15k")]
    [InlineData(1.2345f, 7, "12.35m")]
    [InlineData(1.0f, 2, "100")]
    [InlineData(5.0f, 0, "5")]
    [InlineData(1.0f, 3, "1k")]
    [InlineData(9.99f, 1, "99")]
    [InlineData(2f, 15, "2aa")]
    [InlineData(1f, 2040, "1zz")]
    [InlineData(1f, 2043, "1e2043")]
    public void ShortText(float m, int e, string expected)
    {
        var old = CultureInfo.CurrentCulture;
        // The expected texts use "." as the decimal point, so the culture is fixed for the call.
        // The finally block puts the old one back even when the assertion fails, so that it does
        // not leak into later tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, Fun.moneyToABC(m, e)); }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void UnitTable()
    {
        // The five units "", k, m, b and t come first, then 26 × 26 = 676 letter pairs, which
        // makes 681. "aa" is therefore at 5, "az" at 30 and "ba" at 31.
        Assert.Equal(681, Fun.bigUnit.Length);
        Assert.Equal(new[] { "", "k", "m", "b", "t", "aa", "ab" }, Fun.bigUnit[..7]);
        Assert.Equal(("az", "ba", "zz"), (Fun.bigUnit[30], Fun.bigUnit[31], Fun.bigUnit[680]));
        Assert.Same(Fun.bigUnit, bigFloat.bigUnit);
    }

    /// <summary>
    /// The price is b × x^n: 2 × 1.1^10 ≈ 5.1875, and n = 0 gives the base price 3e2 back.
    /// </summary>
    [Theory]
    [InlineData(10, 1.1f, 2f, 0, 5.1875f, 0)]
    [InlineData(0, 2f, 3f, 2, 3f, 2)]
    [InlineData(101, 1.1f, 1f, 0, 1.5159f, 4)]   // 1.1^101 ≈ 15 159
    public void PurchasePrice(int n, float x, float b, int be, float mb, int me)
    {
        Assert.Equal(1, Fun.computCatBy(0, n, x, b, be, out var m, out var e));
        Assert.Equal(me, e);
        Assert.Equal(mb, m, 1e-3f);
    }

    [Fact]
    public void BigFloatBuildsNormalisesAndPrints()
    {
        // The value is _b / 10^6 × 10^_e, so 5e3 is stored as 5000000 and 3. With false the first
        // argument is a whole number; with true it is already scaled by a million, so 12 means
        // 0.000012 and normalises to 1200000 and -5.
        var five = new bigFloat(5, 3, false);
        Assert.Equal((5000000L, 3), (five._b, five._e));
        Assert.Equal("5k", five.ToString());
        Assert.Equal((1234567L, 0), (new bigFloat(1234567, 0, true)._b, new bigFloat(1234567, 0, true)._e));
        Assert.Equal((1200000L, -5), (new bigFloat(12, 0, true)._b, new bigFloat(12, 0, true)._e));
        // Zero drops its exponent, so zeros made with different exponents have the same fields.
        var zero = new bigFloat(0, 9, false);
        Assert.Equal((0L, 0), (zero._b, zero._e));

        Assert.Equal(five, new bigFloat("5000"));
        Assert.Equal(five, new bigFloat("5e3"));
        Assert.Equal(new bigFloat(5, -3, false), new bigFloat("0.005"));
        Assert.Equal(new bigFloat(1234567, -5, true), new bigFloat("0.00001234567"));
        Assert.Equal(new bigFloat(-15, 2, false), new bigFloat("-1.5E3"));
        // A whole number of units prints without decimals; otherwise all six are shown.
        Assert.Equal("15k", new bigFloat("15000").ToString());
        Assert.Equal("1.500000k", new bigFloat("1500").ToString());
        Assert.Equal("-2m", new bigFloat("-2e6").ToString());

        // Converting to string is implicit and converting back needs a cast. The round trip must
        // keep all seven digits.
        string text = new bigFloat("1.000005e9");
        Assert.Equal("1.000005e9", text);
        Assert.Equal(new bigFloat("1.000005e9"), (bigFloat)text);
    }

    [Fact]
    public void BigFloatArithmeticAndOrder()
    {
        var a = new bigFloat("15000");
        var b = new bigFloat("5000");
        Assert.Equal(new bigFloat("20000"), a + b);
        Assert.Equal(new bigFloat("10000"), a - b);
        Assert.Equal(new bigFloat("75e6"), a * b);
        Assert.Equal(new bigFloat("3"), a / b);
        Assert.Equal(a, a + new bigFloat("1e-20"));   // more than seven digits apart
        Assert.Equal(new bigFloat("0"), a - a);
        Assert.True(b < a && b <= a && a > b && a >= b && a != b && b <= new bigFloat("5000") && !(b < new bigFloat("5000")));
        Assert.Equal(a.GetHashCode(), new bigFloat("15000").GetHashCode());
        // Dividing by zero and parsing bad text each give zero and log one error. The capture
        // opens only here, so the count of 2 covers just these two calls.
        using var log = Log.Capture();
        Assert.Equal(new bigFloat(0, 0, false), a / new bigFloat("0"));
        Assert.Equal(new bigFloat(0, 0, false), new bigFloat("not a number"));
        Assert.Equal(2, log.Errors.Count());
    }
}
