using System.Numerics;

namespace Trellis.Engine;

/// <summary>A box in the object's local space, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal)) return false; // flattened to nothing
        // Affine maps keep the ray parameter, so t found in local space is the world distance.
        var o = Vector3.Transform(ray.origin, toLocal) - center;
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var half = Vector3.Abs(size) * 0.5f;

        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tNear) { tNear = t1; axis = i; sign = s; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        // A ray that starts inside the box does not hit it, as with a surface seen from behind.
        if (axis < 0 || tNear < 0 || tNear > maxDistance) return false;

        var nLocal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        var n = Vector3.TransformNormal(nLocal, Matrix4x4.Transpose(toLocal));
        hit = new RaycastHit(ray.GetPoint(tNear), n.LengthSquared() > 0 ? Vector3.Normalize(n) : nLocal, tNear, this);
        return true;
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            var w = transform.localToWorldMatrix;
            var h = size * 0.5f;
            var b = new Bounds(Vector3.Transform(center - h, w), Vector3.Zero);
            for (int i = 1; i < 8; i++)
                b.Encapsulate(Vector3.Transform(center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), w));
            return b;
        }
    }
}
