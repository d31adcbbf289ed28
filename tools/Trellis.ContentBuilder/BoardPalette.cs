using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>The symbol each colour group wears on its anchor, so groups differ by shape as well as colour.</summary>
public enum GroupSymbol { Circle, Square, Triangle, Diamond, Star, Cross, Ring, Heart, Hexagon, Arrow, Bar, DotPair }

/// <summary>
/// Colours of the board. Groups take Okabe–Ito's colour-blind-safe set first (the small levels use
/// only the first few groups), then four tones from the same idea that stay apart from them.
/// </summary>
public static class BoardPalette
{
    /// <summary>Groups the pieces are made for: the largest level in the table has 12.</summary>
    public const int GroupCount = 12;

    static readonly string[] groupHex =
    [
        "E69F00", // orange
        "56B4E9", // sky blue
        "009E73", // bluish green
        "F0E442", // yellow
        "0072B2", // blue
        "D55E00", // vermilion
        "CC79A7", // reddish purple
        "F2EEE2", // ivory
        "3B3B48", // slate (Okabe–Ito's black, softened)
        "44338F", // indigo
        "8E2A57", // wine
        "FFAFBF", // rose
    ];

    static readonly string[] groupNames =
        ["orange", "skyblue", "green", "yellow", "blue", "vermilion", "purple", "ivory", "slate", "indigo", "wine", "rose"];

    public static Color Group(int g) => Color.FromHex(groupHex[Wrap(g)]);
    public static string GroupName(int g) => groupNames[Wrap(g)];
    public static GroupSymbol Symbol(int g) => (GroupSymbol)Wrap(g);

    static int Wrap(int g) => ((g % groupHex.Length) + groupHex.Length) % groupHex.Length;

    /// <summary>Dark ink on light stones, light ink on dark ones, so the symbol always reads.</summary>
    public static Color SymbolInk(int g)
    {
        var c = Group(g);
        var lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        return lum > 0.55f ? Color.FromHex("2E2A26") : Color.FromHex("FFFDF5");
    }

    // Garden tones.
    public static readonly Color Soil = Color.FromHex("A8764C");
    public static readonly Color SoilTop = Color.FromHex("CB9B69");
    public static readonly Color SoilDark = Color.FromHex("6E4A31");
    public static readonly Color Grass = Color.FromHex("5E9E3A");
    public static readonly Color GrassLight = Color.FromHex("9CC95A");
    public static readonly Color GrassDeep = Color.FromHex("3C7A2C");
    public static readonly Color Lawn = Color.FromHex("7DB356");
    public static readonly Color Wood = Color.FromHex("8A5E3B");
    public static readonly Color WoodLight = Color.FromHex("B4845A");
    public static readonly Color Stone = Color.FromHex("A9A49A");
    public static readonly Color Glow = Color.FromHex("FFF2B0");

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
}
