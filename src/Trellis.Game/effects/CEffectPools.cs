using System.Collections;
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Reuses clones of object templates: returned objects are deactivated and listed by the
/// template's resource id; a take hands out the one returned longest ago, or clones afresh.
/// </summary>
public class CEffectPools : Component
{
    public bool _isOpen = true;
    static CEffectPools? _instance { get => SceneService<CEffectPools>.Get(); set => SceneService<CEffectPools>.Set(value); }
    public Dictionary<int, CObjectPool> dictPools = new();
    public int _allNumber;
    bool showNumber;
    public float idleTime;

    public static CEffectPools? Instance { get => _instance; set => _instance = value; }
    public bool isOpen => _isOpen;
    public int allNumber => _allNumber;

    /// <summary>Diagnostic switch for the free-object count; the game leaves it off.</summary>
    internal bool countFree { get => showNumber; set => showNumber = value; }

    protected override void OnAdded() => Instance = this;

    /// <summary>The resource id under which clones of <paramref name="template"/> are filed.</summary>
    public static int ResourceId(SceneObject template) => template.GetInstanceID();

    public SceneObject? CreateGameObject(SceneObject obj) => CreateGameObject(obj, Vector3.One, Quaternion.Identity);

    public SceneObject? CreateGameObject(SceneObject? obj, Vector3 pos, Quaternion qua)
    {
        if (obj == null) return null;
        var tf = GetTransFormFromPools(ResourceId(obj));
        if (_isOpen && tf != null && !tf.sceneObject.destroyed)
        {
            tf.SetPositionAndRotation(pos, qua);
            tf.sceneObject.SetActive(true);
            return tf.sceneObject;
        }
        return SceneObject.Instantiate(obj, pos, qua);
    }

    public void PutInPools(int GID, Transform tf)
    {
        if (_isOpen)
        {
            if (!dictPools.TryGetValue(GID, out var pool)) dictPools[GID] = pool = new CObjectPool(GID);
            pool.PutOne(tf);
            tf.sceneObject.SetActive(false);
        }
        else SceneObject.Destroy(tf.sceneObject);

        idleTime = scene?.Clock.time ?? 0f;
        if (showNumber && sceneObject.activeInHierarchy)
        {
            StopAllTasks();
            StartTask(ICount());
        }
    }

    /// <summary>How many returned clones of resource <paramref name="GID"/> wait in the pool.</summary>
    public int FreeCount(int GID) => dictPools.TryGetValue(GID, out var pool) ? pool.transFormFree.Count : 0;

    Transform? GetTransFormFromPools(int GID) => dictPools.TryGetValue(GID, out var pool) ? pool.getOne() : null;

    public void InitPools() => dictPools = new();

    IEnumerator ICount()
    {
        while (true)
        {
            yield return new WaitSeconds(0.5f);
            if (scene!.Clock.time - idleTime > 1f)
            {
                _allNumber = dictPools.Values.Sum(p => p.transFormFree.Count);
                yield break;
            }
        }
    }
}
