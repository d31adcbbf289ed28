using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// The shipped fonts, rasterised for exactly the characters the game draws: a Latin face for
/// Western script and a CJK face for Chinese (the CJK face carries no Latin letters). ASCII and
/// common punctuation load up front, then every character of the texts handed to
/// <see cref="Require"/>; a text with new characters has the fonts rebuilt before the next frame.
/// </summary>
public sealed unsafe class FontSet : IDisposable
{
    public const string LatinFile = "fonts/Lato-Semibold.ttf";
    public const string CjkFile = "fonts/DroidSansFallbackFull.ttf";
    const string Punctuation = "，。！？：；、“”‘’（）《》【】…—·～「」『』×";

    sealed class Face(string path)
    {
        public readonly string Path = path;
        public readonly SortedSet<int> Wanted = new();
        public Font Font;
        public bool Loaded, Fallback, Said;
        public string? Problem;
        /// <summary>The face's bytes once checked; every rebuild rasterises these.</summary>
        public byte[]? Data;
        /// <summary>Rasterised ahead by <see cref="Prepare"/>, waiting for its upload.</summary>
        public Raster? Ahead;
    }

    readonly Face latin, cjk;
    readonly HashSet<string> seen = new(StringComparer.Ordinal);
    int[] scratch = new int[256];
    bool dirty = true;

    readonly ContentCheck? check;

    /// <summary>The shipped faces drawn with the built-in font instead, and why (also kept in the content check for the game to show).</summary>
    public List<FontFallback> Problems { get; } = new();

    public FontSet(string contentDir, int baseSize = 48, ContentCheck? check = null)
    {
        BaseSize = baseSize;
        this.check = check;
        latin = new Face(System.IO.Path.Combine(contentDir, LatinFile));
        cjk = new Face(System.IO.Path.Combine(contentDir, CjkFile));
        for (int c = 32; c < 127; c++) latin.Wanted.Add(c);
        foreach (var ch in Punctuation) Add(ch);
    }

    public int BaseSize { get; }
    /// <summary>True when both shipped faces loaded (raylib did not fall back to its own font).</summary>
    public bool IsShippedFont => latin.Loaded && !latin.Fallback && cjk.Loaded && !cjk.Fallback;
    public int GlyphCount => (latin.Loaded ? latin.Font.GlyphCount : 0) + (cjk.Loaded ? cjk.Font.GlyphCount : 0);

    /// <summary>Chinese, Japanese and full-width forms come from the CJK face, the rest from the Latin one.</summary>
    public static bool IsCjk(int c) => c >= 0x2E80 && c < 0xA000 || c >= 0xAC00 && c < 0xD7B0 || c >= 0xF900 && c < 0xFB00 || c >= 0xFE30 && c < 0xFE50 || c >= 0xFF00 && c < 0xFFF0 || c >= 0x20000;

    bool Add(int c)
    {
        if (c < 32) return false;
        return (IsCjk(c) ? cjk : latin).Wanted.Add(c);
    }

    /// <summary>Adds the characters of <paramref name="text"/>; cheap for texts seen before.</summary>
    public void Require(string text)
    {
        if (string.IsNullOrEmpty(text) || !seen.Add(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int c = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (Add(c)) dirty = true;
        }
    }

    /// <summary>Adds the characters of a text that changes every frame (no record of the text is kept).</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = i + 1 < text.Length && char.IsSurrogatePair(text[i], text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (Add(c)) dirty = true;
        }
    }

    /// <summary>Loads or reloads the faces when characters were added; call between frames with a window open.</summary>
    public void Update()
    {
        if (!dirty) return;
        dirty = false;
        Load(latin);
        Load(cjk);
    }

    void Load(Face f)
    {
        if (f.Loaded && !f.Fallback) Raylib.UnloadFont(f.Font);
        bool first = !f.Loaded;
        f.Loaded = true;
        f.Fallback = true;
        f.Font = Raylib.GetFontDefault();
        var ahead = f.Ahead;
        f.Ahead = null;
        if (f.Wanted.Count == 0 || f.Problem != null || !Read(f, first)) { ahead?.Free(); return; }
        var cps = f.Wanted.ToArray();
        // Wanted only grows: the same count is the same characters.
        if (ahead != null && ahead.Count != cps.Length) { ahead.Free(); ahead = null; }
        var font = Upload(ahead ?? Rasterise(f.Data!, cps));
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            f.Problem = "it could not be read as a font";
            Log.Error($"font \"{f.Path}\" could not be read (raylib reads .ttf and single-face .otf, not .ttc); drawing with raylib's default font");
            Report(f);
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        f.Font = font;
        f.Fallback = false;
        Log.Info($"font \"{System.IO.Path.GetFileName(f.Path)}\" loaded with {font.GlyphCount} characters");
    }

    /// <summary>
    /// Reads, checks and rasterises the faces for the characters wanted so far, without the GPU: it
    /// may run on a worker while the window opens, and the next <see cref="Update"/> only uploads.
    /// </summary>
    public void Prepare()
    {
        foreach (var f in new[] { latin, cjk })
            if (f.Wanted.Count > 0 && f.Problem == null && Read(f, first: true)) f.Ahead = Rasterise(f.Data!, f.Wanted.ToArray());
    }

    // The face's bytes, read and checked once; false (said once) when there are none to draw with.
    bool Read(Face f, bool first)
    {
        if (f.Data != null) return true;
        if (f.Problem != null) return false;
        bool say = first && !f.Said;
        // A face missing or unreadable is reported like a damaged one, so the player is told and a
        // lost Chinese face turns the game to English (the built-in font draws Chinese as "?").
        if (!File.Exists(f.Path))
        {
            if (say) Log.Error($"font file \"{f.Path}\" is missing; drawing with raylib's default font");
            f.Said |= say;
            f.Problem = "it is missing";
            Report(f);
            return false;
        }
        // Read here, not by raylib: its fopen cannot open every path (non-ASCII names on Windows).
        byte[] read;
        try { read = File.ReadAllBytes(f.Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (say) Log.Error($"font file \"{f.Path}\" cannot be read ({e.Message}); drawing with raylib's default font");
            f.Said |= say;
            f.Problem = $"it cannot be read: {e.Message}";
            Report(f);
            return false;
        }
        // The rasteriser trusts the file and crashes on a damaged one: it only sees a face that
        // matches the manifest and whose tables all lie inside the file. The bytes checked are
        // kept, so a file changed during play never reaches it either.
        f.Problem = check?.ProblemOf(f.Path) ?? FontFile.Problem(read);
        if (f.Problem != null)
        {
            Log.Error($"font \"{f.Path}\" is damaged ({f.Problem}); drawing with raylib's default font");
            Report(f);
            return false;
        }
        f.Data = read;
        return true;
    }

    /// <summary>A face rasterised on the CPU: raylib's glyphs and rectangles, and the atlas's mip chain.</summary>
    sealed class Raster
    {
        public Font Font;
        public byte[]? Chain;
        public int Width, Height, Count;

        public void Free()
        {
            if (Font.Glyphs != null) Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
            if (Font.Recs != null) Raylib.MemFree(Font.Recs);
            Font = default;
        }
    }

    // What raylib's LoadFontFromMemory does, without the GPU and with the mipmaps made here (see MipChain) instead of by the driver.
    Raster? Rasterise(byte[] data, int[] cps)
    {
        var r = new Raster { Count = cps.Length, Font = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = Padding } };
        fixed (byte* d = data)
        fixed (int* c = cps)
            r.Font.Glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
        if (r.Font.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(r.Font.Glyphs, &recs, cps.Length, BaseSize, Padding, 0);
        r.Font.Recs = recs;
        if (atlas.Data != null && atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            r.Chain = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, 2);
            (r.Width, r.Height) = (atlas.Width, atlas.Height);
        }
        Raylib.UnloadImage(atlas);
        if (r.Chain == null) { r.Free(); return null; }
        return r;
    }

    static Font Upload(Raster? r)
    {
        if (r == null) return default;
        var font = r.Font;
        font.Texture = MipChain.Upload(r.Chain!, r.Width, r.Height, PixelFormat.UncompressedGrayAlpha, chained: true);
        return font;
    }

    // raylib's padding around each glyph of a TrueType atlas.
    const int Padding = 4;

    void Report(Face f)
    {
        var p = new FontFallback(System.IO.Path.GetFileName(f.Path), f.Problem!, f == cjk);
        Problems.Add(p);
        check?.FontFallbacks.Add(p);
    }

    /// <summary>The text as codepoints in a reused buffer (no allocation once warm).</summary>
    public ReadOnlySpan<int> Codepoints(ReadOnlySpan<char> text)
    {
        if (scratch.Length < text.Length) scratch = new int[Math.Max(text.Length, scratch.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
            scratch[n++] = i + 1 < text.Length && char.IsSurrogatePair(text[i], text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
        return new ReadOnlySpan<int>(scratch, 0, n);
    }

    public static float Spacing(float size) => size / 48f;

    Font FontOf(int c) => (IsCjk(c) ? cjk : latin).Font;

    float Advance(int c, float size)
    {
        var font = FontOf(c);
        if (font.BaseSize == 0) return 0;
        int g = Raylib.GetGlyphIndex(font, c);
        float scale = size / font.BaseSize;
        var adv = font.Glyphs[g].AdvanceX;
        return (adv != 0 ? adv : font.Recs[g].Width) * scale;
    }

    /// <summary>Width and height of one line of text at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<int> cps, float size)
    {
        float w = 0;
        for (int i = 0; i < cps.Length; i++) w += Advance(cps[i], size) + (i + 1 < cps.Length ? Spacing(size) : 0);
        return new Vector2(w, size);
    }

    public void Draw(ReadOnlySpan<int> cps, Vector2 position, float size, Raylib_cs.Color tint)
    {
        if (!latin.Loaded) return;
        float x = position.X;
        for (int i = 0; i < cps.Length; i++)
        {
            int c = cps[i];
            if (c > 32) Raylib.DrawTextCodepoint(FontOf(c), c, new Vector2(x, position.Y), size, tint);
            x += Advance(c, size) + Spacing(size);
        }
    }

    public void Dispose()
    {
        foreach (var f in new[] { latin, cjk })
        {
            if (f.Loaded && !f.Fallback) Raylib.UnloadFont(f.Font);
            f.Loaded = false;
        }
    }
}
