using Trellis.Engine;

namespace Trellis.Game;

static class EffectParticles
{
    /// <summary>
    /// The particle systems on <paramref name="root"/> and its active descendants. Activity is
    /// judged by each object's own switch, because while a hierarchy is being activated the
    /// children are not marked active yet when the parent's components hear of it.
    /// </summary>
    public static ParticleSystem[] Gather(SceneObject root)
    {
        var list = new List<ParticleSystem>();
        Collect(root, list);
        return list.ToArray();
    }

    static void Collect(SceneObject o, List<ParticleSystem> list)
    {
        foreach (var c in o.Components)
            if (c is ParticleSystem p && !p.isDestroyed) list.Add(p);
        foreach (var child in o.transform.Children)
            if (child.sceneObject.activeSelf) Collect(child.sceneObject, list);
    }
}
