using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Tags a pooled board piece with the resource id it goes back to the pool under.</summary>
public sealed class GridInfo : Component
{
    public int ResGID;
    bool pooled;

    /// <summary>
    /// The piece's tag, set to the template's resource id. A piece keeps its tag through the pool,
    /// so a piece taken again costs no new component.
    /// </summary>
    public static GridInfo On(SceneObject piece, int resGID)
    {
        var info = piece.GetComponent<GridInfo>();
        if (info == null || info.isDestroyed) info = piece.AddComponent<GridInfo>();
        info.ResGID = resGID;
        info.pooled = false;
        return info;
    }

    /// <summary>Returns the piece to the pool and moves it under the item container.</summary>
    public void destory()
    {
        // Returned once: a second return would hand the same piece out twice.
        if (pooled) return;
        pooled = true;
        var id = ResGID;
        var obj = sceneObject;
        CEffectPools.Instance?.PutInPools(id, obj.transform);
        var container = gameRoot.inst?.itemContainer;
        if (container != null) obj.transform.SetParent(container.transform, true);
    }
}
