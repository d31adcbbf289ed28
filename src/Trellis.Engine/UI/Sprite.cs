using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// A picture cut from a texture. <see cref="rect"/> is in texture pixels with row 0 at the top
/// (as textures store their rows); <see cref="border"/> holds the 9-slice insets in pixels as
/// (left, bottom, right, top).
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>The texture the sprite is cut from (a <c>Texture2D</c> in practice).</summary>
    public Asset? texture;
    public Rect rect;
    /// <summary>Pivot as a fraction of the sprite's size, y up.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector4 border;
    public float pixelsPerUnit = 100f;

    public Sprite() { }

    public Sprite(string name, Asset? texture, Rect rect, Vector4 border = default)
    {
        this.name = name;
        this.texture = texture;
        this.rect = rect;
        this.border = border;
    }

    public bool hasBorder => border.X > 0 || border.Y > 0 || border.Z > 0 || border.W > 0;
}

/// <summary>A set of sprites found by name.</summary>
public sealed class SpriteAtlas : Asset
{
    public List<Sprite> sprites = new();

    public int spriteCount => sprites.Count;

    /// <summary>The sprite of that name, or null; a trailing "(Clone)" on the name is ignored.</summary>
    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.EndsWith("(Clone)", StringComparison.Ordinal)) name = name[..^"(Clone)".Length];
        foreach (var s in sprites) if (s != null && s.name == name) return s;
        return null;
    }

    public Sprite[] GetSprites() => sprites.Where(s => s != null).ToArray();
}
