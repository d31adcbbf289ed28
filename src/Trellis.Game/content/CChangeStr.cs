using System.Buffers;
using System.Text;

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

    /// <summary>
    /// The file form of a UTF-8 text, the bytes of UTF-8(jja(text)), made without either string: each
    /// UTF-16 unit of the text becomes one byte ("?" past 0xFF, as jja has it), scrambled, and
    /// written as UTF-8 (one byte below 0x80, else two).
    /// </summary>
    public static void Scramble(ReadOnlySpan<byte> utf8, IBufferWriter<byte> into)
    {
        // Two bytes out at most for each byte in: a four-byte character is two units.
        var span = into.GetSpan(utf8.Length * 2);
        var key = Key;
        int n = 0;
        while (!utf8.IsEmpty)
        {
            // An invalid sequence reads as U+FFFD, as decoding to a string does; it becomes "?".
            Rune.DecodeFromUtf8(utf8, out var rune, out var used);
            utf8 = utf8[used..];
            var b = rune.Value <= 0xFF ? (byte)rune.Value : (byte)'?';
            for (int unit = 0; unit < rune.Utf16SequenceLength; unit++) n += Put((byte)(b ^ key), span[n..]);
        }
        into.Advance(n);
    }

    static int Put(byte b, Span<byte> to)
    {
        if (b < 0x80) { to[0] = b; return 1; }
        to[0] = (byte)(0xC0 | (b >> 6));
        to[1] = (byte)(0x80 | (b & 0x3F));
        return 2;
    }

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
