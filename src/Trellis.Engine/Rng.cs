namespace Trellis.Engine;

/// <summary>
/// Seedable random numbers (xoshiro128**), the same sequence on every platform and runtime.
/// Everything that draws at random draws from the active scene's generator.
/// </summary>
public sealed class Rng
{
    uint s0, s1, s2, s3;

    public Rng(ulong seed) { SetSeed(seed); }

    public void SetSeed(ulong seed)
    {
        ulong z = seed;
        ulong Next() { z += 0x9E3779B97F4A7C15UL; var x = z; x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL; x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL; return x ^ (x >> 31); }
        var a = Next(); var b = Next();
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(((ulong)NextUInt() * (ulong)(uint)(max - min)) >> 32);
    }

    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;
}

internal static class BitOperations
{
    public static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));
}
