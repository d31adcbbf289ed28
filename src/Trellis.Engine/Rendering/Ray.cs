/*
 * Normalises the direction once, at construction, so the distance passed to GetPoint measures
 * world units along the ray.
 */
using System.Numerics;

namespace Trellis.Engine;

/// <summary>A half-line in world space; the direction is always unit length.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        var len = direction.Length();
        // Dividing a zero vector by its length would give NaN components, so −Z is used instead.
        this.direction = len > 0 ? direction / len : -Vector3.UnitZ;
    }

    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => FormattableString.Invariant($"Ray(origin {origin}, direction {direction})");
}
