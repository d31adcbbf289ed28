/*
 * Keeps each object's local placement and its links in the object tree, and derives world values
 * from them on demand. Setters change local values and mark the subtree dirty; localToWorldMatrix
 * then rebuilds its cache through the parents when next read. World setters convert back to local
 * through the parent. SetParent keeps parentTf, the children lists and the scene's root list in
 * step, then lets the object refresh its active state. MathUtil converts between quaternions and
 * Euler degrees.
 */
using System.Numerics;

namespace Trellis.Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under its parent.</summary>
public sealed class Transform
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// While true, the cached world matrix is stale. Code that writes a local field or parentTf
    /// directly must call MarkDirty itself.
    /// </summary>
    bool worldDirty = true;
    internal Transform? parentTf;
    internal readonly List<Transform> children = new();

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public SceneObject sceneObject { get; }
    public string name { get => sceneObject.name; set => sceneObject.name = value; }
    public Transform? parent => parentTf;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform root { get { var t = this; while (t.parentTf != null) t = t.parentTf; return t; } }

    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    /// <summary>
    /// Normalised here so that products of rotations keep unit length.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(localRot); set => localRotation = MathUtil.FromEuler(value); }
    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.FromEuler(value); }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    /// <summary>Local-to-world matrix (row vectors: world = local × this).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Local comes first because vectors are rows. A child at x = 1 under a parent at x
                // = 10 with scale 2 lands at 1 × 2 + 10 = 12.
                world = parentTf == null ? localMatrix : localMatrix * parentTf.localToWorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// A zero scale on an axis has no inverse; identity is returned then, so setting position under
    /// such a parent stores the world value as the local one.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentTf == null ? value : Vector3.Transform(value, parentTf.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right factor applies first: local, then parent. Built from rotations, not the
        // matrix, so scale cannot distort it; each read walks up to the root.
        get => parentTf == null ? localRot : Quaternion.Normalize(parentTf.rotation * localRot);
        set => localRotation = parentTf == null ? value : Quaternion.Inverse(parentTf.rotation) * value;
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 lossyScale => parentTf == null ? localScl : localScl * parentTf.lossyScale;

    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so scale and position leave the vector's length and direction alone.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { rotation = rot; position = pos; }

    /// <summary>Turns the object so that its forward axis (−Z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        // The view matrix maps world to camera, so its inverse holds the pose whose −Z faces the
        // target. Only the rotation is taken from it.
        var m = Matrix4x4.CreateLookAt(position, target, worldUp ?? Vector3.UnitY);
        Matrix4x4.Invert(m, out var camWorld);
        rotation = Quaternion.CreateFromRotationMatrix(camWorld);
    }

    /// <summary>Moves this transform under <paramref name="newParent"/> (or to the top of its scene).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTf) return;
        // Starts at newParent itself, so parenting to itself throws too. This check and the scene
        // check run before any link changes, so a throw leaves the tree intact.
        for (var p = newParent; p != null; p = p.parentTf)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, since all three are computed through parentTf.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var scene = sceneObject.scene;
        if (newParent != null && newParent.sceneObject.scene != scene)
            throw new InvalidOperationException($"'{name}' and '{newParent.name}' are not in the same scene; clone a template instead");
        if (parentTf != null) parentTf.children.Remove(this);
        else scene?.RemoveRoot(sceneObject);
        parentTf = newParent;
        if (newParent != null) newParent.children.Add(this);
        else scene?.AddRoot(sceneObject);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector3.One;
            localRotation = newParent == null ? wr : Quaternion.Inverse(newParent.rotation) * wr;
            // Divides out the parent's scale per axis: world scale 6 under a parent of scale 2
            // gives local 3. It bypasses the setter, so the cache is marked below.
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            position = wp;
        }
        // Needed even when the local values were kept, because the new parent alone changes the
        // world matrix.
        MarkDirty();
        // Last, because it may wake or deactivate components, whose routines should see the
        // finished links and placement.
        sceneObject.RefreshActive();
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public int GetSiblingIndex() => parentTf?.children.IndexOf(this) ?? sceneObject.scene?.RootIndex(sceneObject) ?? 0;

    /// <summary>
    /// The index counts after removal: in A, B, C, moving A to 1 gives B, A, C. Clamping lets
    /// int.MaxValue mean last. Top objects are left where they are.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTf == null) return;
        parentTf.children.Remove(this);
        parentTf.children.Insert(Math.Clamp(index, 0, parentTf.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Panel/Close".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first direct child with that name and never backtracks: with two children
            // named "Panel", only the first is searched for "Close".
            foreach (var c in t.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p != null; p = p.parentTf) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// A zero parent scale would give infinity or NaN, so the world scale is kept as the local one.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    void MarkDirty()
    {
        // A dirty leaf has nothing to pass on. Otherwise the whole subtree is marked, since each
        // descendant's matrix includes this one.
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    internal void CopyLocalFrom(Transform src) { localPos = src.localPos; localRot = src.localRot; localScl = src.localScl; MarkDirty(); }

    public override string ToString() => $"Transform({name})";
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) of a rotation, inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x, y, z;
        // M32 is minus the sine of x. Clamping stops rounding just past 1 from making Asin return
        // NaN.
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        x = MathF.Asin(sx);
        // Asin yields only -90 to 90, so other angles come back as an equal rotation: (100, 0, 0)
        // reads as about (80, 180, 180).
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about 0.26° of straight up or down, y and z turn about the same axis. Z is
            // set to 0 and y carries both: (90, 30, 10) reads as about (90, 20, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    static float Wrap(float d)
    {
        // The remainder keeps its sign, so -30 becomes 330 in the next step.
        d %= 360f;
        if (d < 0) d += 360f;
        // Rounding noise just below zero, such as -0.0001, would otherwise read as nearly 360.
        if (d >= 359.9995f) d = 0;
        return d;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
