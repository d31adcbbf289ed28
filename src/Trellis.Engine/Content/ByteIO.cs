/*
 * Holds the byte-level encoding of content data: a growing writer and a reader that works through
 * a fixed range of an array. Writing goes through Grab and reading through Take, which alone move
 * the position. The number and text methods mirror each other, so an encoding has to change on
 * both sides at once.
 */
using System.Buffers.Binary;
using System.Text;

namespace Trellis.Engine;

/// <summary>Little-endian growable byte buffer with varints.</summary>
internal sealed class ByteWriter
{
    byte[] buf = new byte[256];
    int len;

    public int Length => len;
    /// <summary>
    /// A view of the current array; a later write may replace that array, so take it once writing
    /// is done.
    /// </summary>
    public ReadOnlySpan<byte> Span => buf.AsSpan(0, len);

    /// <summary>
    /// Reserves n bytes and moves the end past them. The caller fills the span before the next
    /// Grab, which may move the data to a new array.
    /// </summary>
    Span<byte> Grab(int n)
    {
        if (len + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
        var s = buf.AsSpan(len, n);
        len += n;
        return s;
    }

    public void Byte(byte b) => Grab(1)[0] = b;
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grab(b.Length));
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grab(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grab(4), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grab(4), v);
    public void F64(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grab(8), v);

    /// <summary>
    /// Seven bits per byte, lowest first, with the high bit set while more follow: 300 becomes AC
    /// 02.
    /// </summary>
    public void VarU(ulong v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    /// <summary>
    /// Interleaves signs so small negatives stay short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public void VarS(long v) => VarU((ulong)((v << 1) ^ (v >> 63)));
    public void Count(int n) => VarU((ulong)n);

    public void Utf8(string s)
    {
        var n = Encoding.UTF8.GetByteCount(s);
        Count(n);
        Encoding.UTF8.GetBytes(s, Grab(n));
    }
}

/// <summary>Bounds-checked reader over a content file; every overrun is a <see cref="ContentFormatException"/>.</summary>
internal sealed class ByteReader(byte[] data, int start, int end, string file)
{
    int pos = start;

    public string File => file;
    public int Position => pos;
    public int Remaining => end - pos;

    public ContentFormatException Fail(string what) => new(file, $"{what} (at byte {pos})");

    ReadOnlySpan<byte> Take(int n)
    {
        // Compares with the bytes left, because pos + n could overflow for a large n.
        if (n < 0 || n > end - pos) throw Fail("unexpected end of data");
        var s = data.AsSpan(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double F64() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong VarU()
    {
        ulong v = 0;
        // Shifts run from 0 to 63, so a number has at most ten bytes.
        for (int shift = 0; shift < 64; shift += 7)
        {
            var b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Fail("malformed number");
    }

    public long VarS()
    {
        var u = VarU();
        // Undoes the interleaving: 3 gives 1 ^ -1, which is -2.
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count of items that each take at least <paramref name="minBytes"/> bytes, so a damaged count cannot allocate wildly.</summary>
    public int Count(int minBytes = 1)
    {
        var n = VarU();
        // Dividing avoids an overflowing product: with 40 bytes left and 4 per item, at most 10
        // pass. The limit also makes the cast to int fit.
        if (n > (ulong)Math.Max(0, Remaining) / (ulong)Math.Max(1, minBytes)) throw Fail($"count {n} exceeds the data left");
        return (int)n;
    }

    public string Utf8()
    {
        var n = Count();
        // This decoder throws on malformed bytes instead of putting in replacement characters.
        try { return new UTF8Encoding(false, true).GetString(Take(n)); }
        catch (DecoderFallbackException) { throw Fail("invalid UTF-8 text"); }
    }
}
