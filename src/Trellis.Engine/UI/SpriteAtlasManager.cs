namespace Trellis.Engine;

/// <summary>
/// Late-bound sprite atlases: an interface that names its sprites asks for their atlas by tag, and
/// whoever holds the atlases (the game's content loader) answers.
/// </summary>
public static class SpriteAtlasManager
{
    public static event Action<string, Action<SpriteAtlas>>? atlasRequested;

    /// <summary>Asks for the atlas <paramref name="tag"/>; false when nobody answers requests.</summary>
    public static bool Request(string tag, Action<SpriteAtlas> callback)
    {
        var handlers = atlasRequested;
        if (handlers == null) return false;
        handlers(tag, callback);
        return true;
    }
}
