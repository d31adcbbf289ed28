namespace Trellis.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>RGBA8 image; row 0 is the top row, 4 bytes a pixel.</summary>
public sealed class Texture2D : Asset
{
    public int width;
    public int height;
    public byte[] pixels = Array.Empty<byte>();
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Repeat;
    /// <summary>Grows with every <see cref="Apply"/>, so a renderer knows when to upload again.</summary>
    [NonSerialized] public int revision;

    public Texture2D() { }

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} must be positive");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new byte[width * height * 4];
    }

    public static Texture2D Solid(Color color, int width = 1, int height = 1, string name = "")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        return t;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = ToBytes(c);
        for (int i = 0; i + 3 < pixels.Length; i += 4) { pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a; }
        revision++;
    }

    /// <summary>Sets one pixel; points outside the image are ignored. Call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        var (r, g, b, a) = ToBytes(c);
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    /// <summary>The pixel at (x, y), clamped to the image.</summary>
    public Color GetPixel(int x, int y)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height * 4) return Color.clear;
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void Apply() => revision++;

    static (byte, byte, byte, byte) ToBytes(Color c) => (B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
