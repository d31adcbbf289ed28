/*
 * Tells how different two hex colours look through a chosen view. Distance sends each colour
 * through Lab, which parses the hex digits, lets Seen linearise them and apply the view, and
 * converts the result to CIELAB; Ciede2000 then compares the two. The only shared data are
 * constant tables, so calls do not affect each other and may come in any order.
 */
namespace Trellis.Game.Tests;

/// <summary>
/// How a colour looks to different eyes, and how far apart two colours look (CIEDE2000). Views:
/// full colour; greyscale (relative luminance of linear sRGB, as a grey); and protanopia,
/// deuteranopia and tritanopia simulated at full severity with the matrices of Machado, Oliveira
/// and Fernandes (2009) on linear sRGB.
/// </summary>
public static class ColourVision
{
    public enum View { Colour, Grey, Protan, Deutan, Tritan }

    public static readonly View[] Views = [View.Colour, View.Grey, View.Protan, View.Deutan, View.Tritan];

    /// <summary>
    /// Each row gives one output channel from linear r, g and b. The rows of all three matrices sum
    /// to about 1, so greys and white come through unchanged.
    /// </summary>
    static readonly double[][] Protan = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    static readonly double[][] Deutan = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    static readonly double[][] Tritan = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    /// <summary>
    /// Takes a channel in 0..1. The curve is a straight line near black and a power above it; 0.5
    /// becomes about 0.214.
    /// </summary>
    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>Linear sRGB of a colour in <paramref name="view"/>.</summary>
    public static (double r, double g, double b) Seen(double r, double g, double b, View view)
    {
        double lr = Linear(r), lg = Linear(g), lb = Linear(b);
        double[][]? m = view switch { View.Protan => Protan, View.Deutan => Deutan, View.Tritan => Tritan, _ => null };
        if (view == View.Grey)
        {
            var y = 0.2126 * lr + 0.7152 * lg + 0.0722 * lb;
            return (y, y, y);
        }
        // Grey has returned already, so a null matrix here means full colour.
        if (m == null) return (lr, lg, lb);
        // The matrices can leave the 0..1 range: pure green seen as Protan gets a red of 1.052583,
        // which is cut to 1.
        static double C(double v) => Math.Clamp(v, 0, 1);
        return (C(m[0][0] * lr + m[0][1] * lg + m[0][2] * lb), C(m[1][0] * lr + m[1][1] * lg + m[1][2] * lb), C(m[2][0] * lr + m[2][1] * lg + m[2][2] * lb));
    }

    /// <summary>CIELAB (D65) of a linear sRGB colour.</summary>
    public static (double L, double a, double b) Lab((double r, double g, double b) c)
    {
        double x = 0.4124564 * c.r + 0.3575761 * c.g + 0.1804375 * c.b;
        double y = 0.2126729 * c.r + 0.7151522 * c.g + 0.0721750 * c.b;
        double z = 0.0193339 * c.r + 0.1191920 * c.g + 0.9503041 * c.b;
        // The cube root is too steep near zero, so a line replaces it there. The two meet at
        // 216/24389, where both give 24/116, about 0.207.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        // The divisors are the row sums of the matrix above, so white gives 1 three times over and
        // comes out as L = 100, a = b = 0.
        double fx = F(x / 0.95047), fy = F(y / 1.0), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static (double L, double a, double b) Lab(string hex, View view)
    {
        // Expects six hex digits without a leading #; shorter text throws and anything after the
        // sixth digit is ignored. "ff8000" gives 1, 0.502 and 0.
        double r = Convert.ToInt32(hex[..2], 16) / 255.0, g = Convert.ToInt32(hex[2..4], 16) / 255.0, b = Convert.ToInt32(hex[4..6], 16) / 255.0;
        return Lab(Seen(r, g, b, view));
    }

    public static double Distance(string hexA, string hexB, View view) => Ciede2000(Lab(hexA, view), Lab(hexB, view));

    /// <summary>CIEDE2000 colour difference (Sharma, Wu and Dalal's formulation), kL = kC = kH = 1.</summary>
    public static double Ciede2000((double L, double a, double b) x, (double L, double a, double b) y)
    {
        const double Deg = Math.PI / 180;
        double c1 = Math.Sqrt(x.a * x.a + x.b * x.b), c2 = Math.Sqrt(y.a * y.a + y.b * y.b);
        double cm = (c1 + c2) / 2, cm7 = Math.Pow(cm, 7);
        // Stretches the a axis for colours close to grey: the factor nears 0.5 at no chroma and 0
        // at high chroma.
        double gf = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        double a1 = (1 + gf) * x.a, a2 = (1 + gf) * y.a;
        double cp1 = Math.Sqrt(a1 * a1 + x.b * x.b), cp2 = Math.Sqrt(a2 * a2 + y.b * y.b);
        double Hue(double bb, double aa) { if (bb == 0 && aa == 0) return 0; var h = Math.Atan2(bb, aa) / Deg; return h < 0 ? h + 360 : h; }
        double h1 = Hue(x.b, a1), h2 = Hue(y.b, a2);
        double dL = y.L - x.L, dC = cp2 - cp1;
        // A grey has no hue, so when either chroma is zero the hue difference must count as none.
        double dh = cp1 * cp2 == 0 ? 0 : h2 - h1;
        // Takes the short way round the circle: from 350 to 10 is -340, which becomes 20.
        if (dh > 180) dh -= 360; else if (dh < -180) dh += 360;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(dh / 2 * Deg);
        double lm = (x.L + y.L) / 2, cpm = (cp1 + cp2) / 2;
        double hm = h1 + h2;
        // The mean must lie on the short arc too: 350 and 10 average to 0, not 180. With a grey,
        // whose hue is 0, the plain sum is kept and equals the other colour's hue.
        if (cp1 * cp2 != 0) { hm = Math.Abs(h1 - h2) > 180 ? (h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2) : (h1 + h2) / 2; }
        double t = 1 - 0.17 * Math.Cos((hm - 30) * Deg) + 0.24 * Math.Cos(2 * hm * Deg) + 0.32 * Math.Cos((3 * hm + 6) * Deg) - 0.20 * Math.Cos((4 * hm - 63) * Deg);
        // Peaks at 30 for a mean hue of 275 and fades quickly on both sides, so the cross term rt
        // matters only around blue.
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double cpm7 = Math.Pow(cpm, 7);
        double rc = 2 * Math.Sqrt(cpm7 / (cpm7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cpm, sh = 1 + 0.015 * cpm * t;
        double rt = -Math.Sin(2 * dTheta * Deg) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
