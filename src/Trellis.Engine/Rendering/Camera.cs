using System.Numerics;

namespace Trellis.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A camera looking along its object's forward axis (−Z), right-handed, y up. Screen points are in
/// pixels with the origin at the top-left corner and y growing downwards.
/// </summary>
public sealed class Camera : Component, IIndexedItem
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float orthographicSize = 5f;
    public Color clearColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    /// <summary>Drawing order: lower depths draw first.</summary>
    public float depth;
    /// <summary>Layers this camera draws (bit n for layer n).</summary>
    public int cullingMask = -1;
    /// <summary>Marks the scene's main camera, like the tag "MainCamera".</summary>
    public bool isMain;
    /// <summary>Width ÷ height; 0 or less follows the screen.</summary>
    public float aspectOverride;

    int IIndexedItem.RegistryIndex { get; set; } = -1;

    IPlatform? Platform => (scene ?? Scene.Active)?.Platform;
    public int pixelWidth => Math.Max(1, Platform?.ScreenWidth ?? 1);
    public int pixelHeight => Math.Max(1, Platform?.ScreenHeight ?? 1);

    public float aspect
    {
        get => aspectOverride > 0 ? aspectOverride : (float)pixelWidth / pixelHeight;
        set => aspectOverride = value;
    }

    public void ResetAspect() => aspectOverride = 0;

    /// <summary>The first active main camera of the active scene, or null.</summary>
    public static Camera? main => Scene.Active == null ? null : MainOf(Scene.Active);

    public static Camera? MainOf(Scene scene)
    {
        var list = RenderRegistry.Of(scene).cameras.Items;
        Camera? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!(c.isMain || c.sceneObject.tag == MainCameraTag)) continue;
            // Earliest activated wins among equals, so the choice is stable across frames.
            if (best == null || c.sceneObject.id < best.sceneObject.id) best = c;
        }
        return best;
    }

    /// <summary>World → view (row vectors: view = world × this). Scale of the object is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(camToWorld, out var v) ? v : Matrix4x4.Identity;
        }
    }

    /// <summary>View → clip, depth 0..1 (System.Numerics convention).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = Math.Max(1e-4f, nearClipPlane);
            var far = Math.Max(near + 1e-3f, farClipPlane);
            if (orthographic)
            {
                var h = orthographicSize * 2f;
                return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
            }
            var fov = Math.Clamp(fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        }
    }

    /// <summary>How many pixels high a length of <paramref name="worldSize"/> at <paramref name="world"/> shows on screen.</summary>
    public float PixelsAcross(Vector3 world, float worldSize)
    {
        if (orthographic) return worldSize * pixelHeight / (2f * Math.Max(1e-6f, orthographicSize));
        var depth = -Vector3.Transform(world, ViewMatrix).Z;
        return depth <= nearClipPlane ? float.PositiveInfinity : worldSize * pixelHeight / (2f * depth * TanHalfFov);
    }

    float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);

    /// <summary>The ray from the near plane through a screen pixel (x, y from the top-left; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screenPos)
    {
        var ndcX = 2f * screenPos.X / pixelWidth - 1f;
        var ndcY = 1f - 2f * screenPos.Y / pixelHeight;
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var local = new Vector3(ndcX * orthographicSize * aspect, ndcY * orthographicSize, -nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(-Vector3.UnitZ, rot));
        }
        var t = TanHalfFov;
        var dirView = new Vector3(ndcX * t * aspect, ndcY * t, -1f);
        var dir = Vector3.Transform(dirView, rot);
        return new Ray(pos + dir * nearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector2 screenPos) => ScreenPointToRay(new Vector3(screenPos, 0));

    /// <summary>
    /// Screen pixel (top-left origin) of a world point; z is its distance in front of the camera
    /// along the forward axis (negative when behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var z = -v.Z;
        float ndcX, ndcY;
        if (orthographic)
        {
            ndcX = v.X / (orthographicSize * aspect);
            ndcY = v.Y / orthographicSize;
        }
        else
        {
            var t = TanHalfFov;
            var d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
            ndcX = v.X / (d * t * aspect);
            ndcY = v.Y / (d * t);
        }
        return new Vector3((ndcX + 1f) * 0.5f * pixelWidth, (1f - ndcY) * 0.5f * pixelHeight, z);
    }

    /// <summary>The world point at a screen pixel, <paramref name="screenPos"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPos)
    {
        var ray = ScreenPointToRay(screenPos);
        var fwd = transform.forward;
        var along = Vector3.Dot(ray.direction, fwd);
        if (along <= 1e-6f) return ray.origin;
        var originDepth = Vector3.Dot(ray.origin - transform.position, fwd);
        return ray.GetPoint((screenPos.Z - originDepth) / along);
    }

    protected internal override void OnActivated() => RenderRegistry.Of(scene!).cameras.Add(this);
    protected internal override void OnDeactivated() { if (scene != null) RenderRegistry.Of(scene).cameras.Remove(this); }
}
