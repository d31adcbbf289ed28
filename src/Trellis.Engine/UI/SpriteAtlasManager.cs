namespace Trellis.Engine;

/// <summary>
/// Late-bound sprite atlases: an interface that names its sprites asks for their atlas by tag, and
/// whoever holds the atlases (the game's content loader) answers.
/// </summary>
public static class SpriteAtlasManager
{
    // Each scene answers its own requests.
    static readonly PerScene<Action<string, Action<SpriteAtlas>>?> handlers = new((Action<string, Action<SpriteAtlas>>?)null);

    public static event Action<string, Action<SpriteAtlas>>? atlasRequested
    {
        add => handlers.Value += value;
        remove => handlers.Value -= value;
    }

    /// <summary>Asks for the atlas <paramref name="tag"/>; false when nobody answers requests.</summary>
    public static bool Request(string tag, Action<SpriteAtlas> callback)
    {
        var answer = handlers.Value;
        if (answer == null) return false;
        answer(tag, callback);
        return true;
    }
}
