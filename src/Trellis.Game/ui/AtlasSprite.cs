using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Binds an image to a sprite of the interface atlas by name once the atlas bundle is loaded, so
/// the interface template does not carry a copy of the atlas.
/// </summary>
public class AtlasSprite : Component
{
    public const string AtlasPath = "ui/atlasmain.sa";
    public const string AtlasName = "atlasmain";

    public string spriteName = "";

    /// <summary>Replaces the atlas lookup in the active scene (tests, tools).</summary>
    public static Func<SpriteAtlas?>? atlasProvider { get => atlasProviderSlot.Value; set => atlasProviderSlot.Value = value; }
    static readonly PerScene<Func<SpriteAtlas?>?> atlasProviderSlot = new((Func<SpriteAtlas?>?)null);
    /// <summary>The interface atlas, through the late-bound atlas request the scene's AtlasLoader answers.</summary>
    public static SpriteAtlas? Atlas
    {
        get
        {
            if (atlasProvider != null) return atlasProvider();
            SpriteAtlas? found = null;
            SpriteAtlasManager.Request(AtlasName, a => found = a);
            return found;
        }
    }

    protected override void OnActivated() => Bind();

    /// <summary>Shows the named sprite; false when the atlas or the sprite is missing.</summary>
    public bool SetSprite(string name)
    {
        spriteName = name;
        return Bind();
    }

    bool Bind()
    {
        var image = GetComponent<Image>();
        if (image == null || string.IsNullOrEmpty(spriteName)) return false;
        if (image.sprite != null && image.sprite.name == spriteName) return true;
        var s = Atlas?.GetSprite(spriteName);
        if (s == null) return false;
        image.sprite = s;
        return true;
    }
}
