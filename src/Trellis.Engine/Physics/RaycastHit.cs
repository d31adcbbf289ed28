using System.Numerics;

namespace Trellis.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point; this.normal = normal; this.distance = distance; this.collider = collider;
    }

    public readonly Vector3 point;
    /// <summary>Outward unit normal of the surface that was hit, in world space.</summary>
    public readonly Vector3 normal;
    /// <summary>World units from the ray's origin.</summary>
    public readonly float distance;
    public readonly Collider collider;
    public Transform transform => collider.transform;
    public SceneObject sceneObject => collider.sceneObject;
}
