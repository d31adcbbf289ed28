namespace Trellis.Engine;

/// <summary>
/// The active, enabled cameras, lights, mesh renderers and particle systems of one scene, kept up to
/// date as they activate and deactivate, so a renderer walks plain lists each frame instead of
/// searching the hierarchy. Iterate with an index loop; the lists never allocate on read.
/// </summary>
public sealed class RenderRegistry
{
    internal readonly IndexedList<Camera> cameras = new();
    internal readonly IndexedList<Light> lights = new();
    internal readonly IndexedList<MeshRenderer> renderers = new();
    internal readonly IndexedList<ParticleSystem> particleSystems = new();

    public IReadOnlyList<Camera> Cameras => cameras.Items;
    public IReadOnlyList<Light> Lights => lights.Items;
    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems.Items;

    /// <summary>The scene's registry, created on first use.</summary>
    public static RenderRegistry Of(Scene scene)
    {
        var r = scene.GetService<RenderRegistry>();
        if (r == null) { r = new RenderRegistry(); scene.SetService(r); }
        return r;
    }

    /// <summary>Fills <paramref name="into"/> with the cameras in drawing order (lowest depth first).</summary>
    public void GetCamerasByDepth(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras.Items);
        // Stable insertion sort: equal depths keep their activation order, and it allocates nothing.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }
}

/// <summary>A list with O(1) removal; items remember their slot.</summary>
internal sealed class IndexedList<T> where T : class, IIndexedItem
{
    readonly List<T> items = new();
    public List<T> Items => items;
    public int Count => items.Count;

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        int last = items.Count - 1;
        if (i != last) { items[i] = items[last]; items[i].RegistryIndex = i; }
        items.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}

internal interface IIndexedItem
{
    int RegistryIndex { get; set; }
}
