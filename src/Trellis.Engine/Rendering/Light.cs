using System.Numerics;

namespace Trellis.Engine;

public enum LightType { Directional, Point }

/// <summary>A light. Directional lights shine along the object's forward axis (−Z).</summary>
public sealed class Light : Component, IIndexedItem
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float range = 10f;

    int IIndexedItem.RegistryIndex { get; set; } = -1;

    /// <summary>World direction the light travels in.</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnActivated() => RenderRegistry.Of(scene!).lights.Add(this);
    protected internal override void OnDeactivated() { if (scene != null) RenderRegistry.Of(scene).lights.Remove(this); }
}
