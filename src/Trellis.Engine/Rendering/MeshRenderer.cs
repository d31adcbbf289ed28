using System.Numerics;

namespace Trellis.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per submesh;
/// our meshes have one). The materials are shared with the template until <see cref="material"/> is
/// read, which gives this renderer its own copy.
/// </summary>
public sealed class MeshRenderer : Component, IIndexedItem, IColorTarget
{
    public Material?[] sharedMaterials = Array.Empty<Material?>();
    public bool castShadows = true;
    public bool receiveShadows = true;

    // Which slots hold a copy of our own; not carried by cloning, so a clone copies again on first use.
    bool[]? ownCopy;
    MeshFilter? filter;

    int IIndexedItem.RegistryIndex { get; set; } = -1;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1];
            sharedMaterials[0] = value;
            if (ownCopy is { Length: > 0 }) ownCopy[0] = false;
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first access.</summary>
    public Material? material
    {
        get => OwnMaterial(0);
        set => sharedMaterial = value;
    }

    public Material? OwnMaterial(int slot)
    {
        if ((uint)slot >= (uint)sharedMaterials.Length) return null;
        var m = sharedMaterials[slot];
        if (m == null) return null;
        if (ownCopy == null || ownCopy.Length != sharedMaterials.Length) Array.Resize(ref ownCopy, sharedMaterials.Length);
        if (!ownCopy[slot])
        {
            m = m.Copy(m.name + " (Instance)");
            sharedMaterials[slot] = m;
            ownCopy[slot] = true;
        }
        return m;
    }

    /// <summary>The mesh to draw, from the object's <see cref="MeshFilter"/>.</summary>
    public Mesh? mesh
    {
        get
        {
            if (filter == null || filter.isDestroyed || filter.sceneObject != sceneObject) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    /// <summary>The mesh to draw through <paramref name="cam"/>: the filter's small mesh while the mesh is small on its screen.</summary>
    public Mesh? MeshSeenBy(Camera cam, Matrix4x4 world)
    {
        var m = mesh;
        if (m == null || filter!.smallMesh is not { } small) return m;
        // The longest axis of the placement scales the box's diagonal.
        var scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        var across = cam.PixelsAcross(Vector3.Transform(m.bounds.center, world), m.bounds.size.Length() * scale);
        return across <= filter.smallPixels ? small : m;
    }

    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    /// <summary>World-space box around the mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            var w = localToWorldMatrix;
            var lo = m.bounds.min; var hi = m.bounds.max;
            var b = new Bounds(Vector3.Transform(lo, w), Vector3.Zero);
            for (int i = 1; i < 8; i++)
                b.Encapsulate(Vector3.Transform(new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z), w));
            return b;
        }
    }

    /// <summary>Colour of this renderer's own material (animation clips drive it).</summary>
    Color IColorTarget.color
    {
        get => sharedMaterial?.color ?? Color.white;
        set { var m = material; if (m != null) m.color = value; }
    }

    protected internal override void OnActivated() => RenderRegistry.Of(scene!).renderers.Add(this);
    protected internal override void OnDeactivated() { if (scene != null) RenderRegistry.Of(scene).renderers.Remove(this); }
}
