namespace Trellis.Engine;

/// <summary>A shape that ray casts can hit. Registered with its scene's <see cref="PhysicsWorld"/> while active and enabled.</summary>
public abstract class Collider : Component, IIndexedItem
{
    int IIndexedItem.RegistryIndex { get; set; } = -1;

    /// <summary>Nearest hit of the ray within <paramref name="maxDistance"/>, from outside the shape.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    protected internal override void OnActivated() => PhysicsWorld.Of(scene!).colliders.Add(this);
    protected internal override void OnDeactivated() { if (scene != null) PhysicsWorld.Of(scene).colliders.Remove(this); }
}
