using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The free objects of one resource id, oldest return first.</summary>
public class CObjectPool
{
    public int GID;
    public List<Transform> transFormFree = new();

    public CObjectPool(int _gid) { GID = _gid; }

    public Transform? getOne()
    {
        if (transFormFree.Count == 0) return null;
        var tf = transFormFree[0];
        transFormFree.RemoveAt(0);
        return tf;
    }

    public void PutOne(Transform tf) => transFormFree.Add(tf);
}
