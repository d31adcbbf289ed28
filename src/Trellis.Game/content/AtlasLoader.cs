/*
 * While active, answers atlas requests only from the bundle WWWRoot has already delivered; it
 * starts no download and keeps no request for later, so one that comes too early is logged and its
 * callback is not called.
 */
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Answers the interface's requests for its sprite atlas from the download queue's cache.</summary>
public class AtlasLoader : Component
{
    protected override void OnActivated() => SpriteAtlasManager.atlasRequested += RequestAtlas;
    protected override void OnDeactivated() => SpriteAtlasManager.atlasRequested -= RequestAtlas;

    public void RequestAtlas(string tag, Action<SpriteAtlas> callback)
    {
        var www = WWWRoot.inst?.Get(AtlasSprite.AtlasPath);
        if (www == null || !string.IsNullOrEmpty(www.error))
        {
            Log.Info("RequestAtlas is not ready .");
            return;
        }
        var atlas = www.bundle?.LoadAsset<SpriteAtlas>(tag);
        if (atlas != null) callback(atlas);
    }
}
