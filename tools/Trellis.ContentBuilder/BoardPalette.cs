using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>The symbol each colour group wears on its anchor, so groups differ by shape as well as colour.</summary>
public enum GroupSymbol { Circle, Square, Triangle, Diamond, Star, Cross, Ring, Heart, Hexagon, Arrow, Bar, DotPair, Frame, Crescent, Chevron, Hourglass, TriDot, Saltire }

/// <summary>
/// Colours of the board. The first twelve group colours were searched for (CIEDE2000 over full
/// colour, greyscale and simulated protanopia, deuteranopia and tritanopia) on a ladder of lightness
/// with a wider step where the soil's lightness falls, so they stay apart from each other and from
/// the soil in every view; the table's levels use only these, ordered so that each next colour is
/// the farthest from those before it. Eighteen colours cannot all stay that far apart, so the six
/// for the largest gardens were searched for against the twelve with a little less room in colour
/// and colour blindness and none in grey (lightness 30 or more, chroma 18 or more, clear of the
/// soil), and their symbols were matched so that groups near in some view differ clearly in shape;
/// the palette test holds both.
/// </summary>
public static class BoardPalette
{
    /// <summary>Groups the pieces are made for: the table's levels have up to 12, a 14×14 garden up to 18.</summary>
    public const int GroupCount = 18;

    /// <summary>Colours the table's levels use, held to the strictest distances.</summary>
    public static int TableGroupCount => Trellis.Levels.LevelTable.MostGroups;

    static readonly string[] groupHex =
    [
        "D8D038", // mustard
        "5048C0", // indigo
        "48A8A0", // teal
        "284808", // moss
        "D03870", // raspberry
        "F0F8C8", // cream
        "D0A8F8", // lilac
        "387060", // pine
        "882070", // plum
        "7880F8", // periwinkle
        "10F8E8", // aqua
        "9870A8", // mauve
        "409008", // leaf
        "F0B8C8", // blush
        "684040", // russet
        "88D0A0", // mint
        "FF10D8", // magenta
        "F83C00", // vermilion
    ];

    static readonly string[] groupNames =
        ["mustard", "indigo", "teal", "moss", "raspberry", "cream", "lilac", "pine", "plum", "periwinkle", "aqua", "mauve",
         "leaf", "blush", "russet", "mint", "magenta", "vermilion"];

    /// <summary>The group's colour as six hex digits (RRGGBB).</summary>
    public static string GroupHex(int g) => groupHex[Wrap(g)];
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
    public const string SoilHex = "A8764C", SoilTopHex = "CB9B69", WoodHex = "8A5E3B", WoodLightHex = "B4845A";
    public static readonly Color Soil = Color.FromHex(SoilHex);
    public static readonly Color SoilTop = Color.FromHex(SoilTopHex);
    public static readonly Color SoilDark = Color.FromHex("6E4A31");
    public static readonly Color Grass = Color.FromHex("5E9E3A");
    public static readonly Color GrassLight = Color.FromHex("9CC95A");
    public static readonly Color GrassDeep = Color.FromHex("3C7A2C");
    public static readonly Color Lawn = Color.FromHex("7DB356");
    public static readonly Color Wood = Color.FromHex(WoodHex);
    public static readonly Color WoodLight = Color.FromHex(WoodLightHex);
    public static readonly Color Stone = Color.FromHex("A9A49A");
    public static readonly Color Glow = Color.FromHex("FFF2B0");

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
}
