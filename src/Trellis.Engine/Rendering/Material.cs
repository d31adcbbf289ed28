using System.Numerics;

namespace Trellis.Engine;

/// <summary>One texture slot of a material with its tiling (scale) and offset.</summary>
[Serializable]
public sealed class MaterialTexture
{
    public Texture2D? texture;
    public Vector2 scale = Vector2.One;
    public Vector2 offset;

    public MaterialTexture Copy() => new() { texture = texture, scale = scale, offset = offset };
}

/// <summary>
/// Surface settings: a shader name, a colour and textures by property name ("_MainTex",
/// "_BumpMap", …), each with its own tiling and offset.
/// </summary>
public sealed class Material : Asset
{
    public const string MainTex = "_MainTex";
    public const string BumpMap = "_BumpMap";
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;

    public string shader = "Standard";
    public Color color = Color.white;
    public Dictionary<string, MaterialTexture> textures = new();
    public Dictionary<string, float> floats = new();
    public Dictionary<string, Color> colors = new();
    /// <summary>Blend with what is behind instead of writing depth; drawn after opaque geometry.</summary>
    public bool transparent;
    public int renderQueue = GeometryQueue;

    public Material() { }
    public Material(string shader, Color color, string name = "") { this.shader = shader; this.color = color; this.name = name; }

    public Texture2D? mainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }
    public Vector2 mainTextureScale { get => GetTextureScale(MainTex); set => SetTextureScale(MainTex, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTex); set => SetTextureOffset(MainTex, value); }

    MaterialTexture Slot(string property)
    {
        if (!textures.TryGetValue(property, out var s)) textures[property] = s = new MaterialTexture();
        return s;
    }

    public bool HasProperty(string property) =>
        property == "_Color" || textures.ContainsKey(property) || floats.ContainsKey(property) || colors.ContainsKey(property);

    public void SetTexture(string property, Texture2D? texture) => Slot(property).texture = texture;
    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var s) ? s.texture : null;
    public void SetTextureScale(string property, Vector2 scale) => Slot(property).scale = scale;
    public Vector2 GetTextureScale(string property) => textures.TryGetValue(property, out var s) ? s.scale : Vector2.One;
    public void SetTextureOffset(string property, Vector2 offset) => Slot(property).offset = offset;
    public Vector2 GetTextureOffset(string property) => textures.TryGetValue(property, out var s) ? s.offset : Vector2.Zero;

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    /// <summary>"_Color" is the main <see cref="color"/>; other names are kept beside it.</summary>
    public void SetColor(string property, Color value) { if (property == "_Color") color = value; else colors[property] = value; }
    public Color GetColor(string property) => property == "_Color" ? color : colors.TryGetValue(property, out var v) ? v : Color.white;

    /// <summary>A separate copy whose changes leave this material alone; textures are shared.</summary>
    public Material Copy(string? newName = null)
    {
        var m = new Material(shader, color, newName ?? name)
        {
            transparent = transparent,
            renderQueue = renderQueue,
            floats = new Dictionary<string, float>(floats),
            colors = new Dictionary<string, Color>(colors),
        };
        foreach (var (k, v) in textures) m.textures[k] = v.Copy();
        return m;
    }
}
