/*
 * Plays the shipped scene through the answers an atlas request can get: true with no atlas while
 * the bundle is missing, true with the atlas once WWWRoot holds it, and false after the
 * AtlasLoader object is switched off.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class AtlasLoaderTests
{
    [Fact]
    public void The_atlas_request_is_answered_once_the_queue_holds_the_atlas_bundle()
    {
        using var content = TempContent.CopyOfRepoContent();
        var host = content.Host();
        SceneFile.Load(host.Scene);
        host.Step();
        SpriteAtlas? got = null;
        using (var log = Log.Capture())
        {
            Assert.True(SpriteAtlasManager.Request("atlasmain", a => got = a));
            Assert.Null(got);
            Assert.Contains("RequestAtlas is not ready .", log.Infos);
        }
        // Loading is spread over frames, so it gets up to 200 steps.
        Assert.True(host.StepUntil(() => WWWRoot.inst?.Get(AtlasSprite.AtlasPath) != null, 200));
        SpriteAtlasManager.Request("atlasmain", a => got = a);
        Assert.NotNull(got);
        Assert.NotEmpty(got!.GetSprites());
        Assert.Same(got, AtlasSprite.Atlas);
        gameRoot.inst!.transform.Find("AtlasLoader")!.sceneObject.SetActive(false); // unregisters
        Assert.False(SpriteAtlasManager.Request("atlasmain", _ => { }));
    }
}
