using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Tags a pooled board piece with the resource id it goes back to the pool under.</summary>
public sealed class GridInfo : Component
{
    public int ResGID;

    /// <summary>Returns the piece to the pool and moves it under the item container.</summary>
    public void destory()
    {
        var id = ResGID;
        var obj = sceneObject;
        SceneObject.Destroy(this);
        CEffectPools.Instance?.PutInPools(id, obj.transform);
        var container = gameRoot.inst?.itemContainer;
        if (container != null) obj.transform.SetParent(container.transform, true);
    }
}
