namespace Trellis.Game;

/// <summary>
/// Byte-wise scrambler for the configuration files and the save file. Each character of code
/// 0–255 is one byte; the byte is combined with the key by exclusive or, so the operation is its
/// own inverse.
/// </summary>
public static class CChangeStr
{
    /// <summary>The key every shipped content file and every save was made with.</summary>
    public const byte DefaultKey = 0x5A;

    /// <summary>The key in use; a setting (see <see cref="globalData"/>) rather than a buried constant.</summary>
    public static byte Key { get => keySlot.Value; set => keySlot.Value = value; }
    static readonly Trellis.Engine.PerScene<byte> keySlot = new(DefaultKey);

    /// <summary>Scramble.</summary>
    public static string jja(string str) => Combine(str);

    /// <summary>Unscramble.</summary>
    public static string jje(string str) => Combine(str);

    static byte jiad(byte c) => (byte)(c ^ Key);
    static byte jied(byte c) => (byte)(c ^ Key);

    static string Combine(string str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        return string.Create(str.Length, str, static (span, s) =>
        {
            for (int i = 0; i < s.Length; i++)
            {
                var ch = s[i];
                var b = ch <= 0xFF ? (byte)ch : (byte)'?';
                span[i] = (char)jiad(b);
            }
        });
    }

    // Kept for symmetry with jiad; the text operations use one combination for both directions.
    internal static byte Unscramble(byte c) => jied(c);
}
