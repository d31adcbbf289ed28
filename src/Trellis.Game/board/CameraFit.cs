using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Keeps the whole board in view of the main camera: the camera looks down at the board centre at
/// <see cref="pitch"/> and slides along its view direction until the board (plus margin) fits
/// between the HUD bands on the current aspect. Work is done only when the screen size or the
/// field of view changes.
/// </summary>
public sealed class CameraFit : Component
{
    public Vector3 boardCenter;
    /// <summary>Half the board's side plus the margin kept around it, in world units.</summary>
    public float boardHalfSize = 2.95f;
    /// <summary>Height of the tallest pieces above the board, so flowers and anchors stay in view.</summary>
    public float boardTop = 0.45f;
    /// <summary>Degrees below the horizon.</summary>
    public float pitch = 60f;
    /// <summary>Shares of the screen height the HUD covers at the top and at the bottom.</summary>
    public float hudTop = 0.12f;
    public float hudBottom = 0.12f;
    /// <summary>No board point may be farther than this from the camera (pointer rays reach 100).</summary>
    public float maxDistance = 95f;

    Camera? cam;
    int lastWidth, lastHeight;
    float lastFov = float.NaN, lastAspect = float.NaN;
    bool warned;

    /// <summary>Distance from the camera to the board centre after the last fit.</summary>
    public float distance { get; private set; }

    protected override void OnFirstRun() => FitIfChanged();

    protected override void OnFrame() => FitIfChanged();

    void FitIfChanged()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        int w = cam.pixelWidth, h = cam.pixelHeight;
        float fov = cam.fieldOfView, aspect = cam.aspect;
        if (w == lastWidth && h == lastHeight && fov == lastFov && aspect == lastAspect) return;
        lastWidth = w; lastHeight = h; lastFov = fov; lastAspect = aspect;
        Fit(cam);
    }

    /// <summary>Places the camera for its current aspect and field of view; returns the distance to the board centre.</summary>
    public float Fit(Camera camera)
    {
        var forward = Forward(pitch);
        float need = RequiredDistance(forward, boardHalfSize, boardTop, camera.fieldOfView, camera.aspect, hudTop, hudBottom);
        float limit = maxDistance - MathF.Sqrt(2 * boardHalfSize * boardHalfSize + boardTop * boardTop);
        float d = need;
        if (d > limit)
        {
            if (!warned)
            {
                Log.Info($"CameraFit: the window (aspect {camera.aspect:0.###}) is too narrow to show the whole board within {maxDistance} units; part of it is cut off");
                warned = true;
            }
            d = limit;
        }
        transform.position = boardCenter - forward * d;
        transform.LookAt(boardCenter);
        distance = d;
        return d;
    }

    /// <summary>The view direction looking down at <paramref name="pitchDegrees"/> towards −z.</summary>
    public static Vector3 Forward(float pitchDegrees)
    {
        var p = pitchDegrees * MathUtil.Deg2Rad;
        return new Vector3(0, -MathF.Sin(p), -MathF.Cos(p));
    }

    /// <summary>
    /// The least distance along <paramref name="forward"/> from the board centre at which every corner
    /// of the board's box (half side <paramref name="half"/>, height 0 to <paramref name="top"/>) lies
    /// inside the view, between the HUD bands.
    /// </summary>
    public static float RequiredDistance(Vector3 forward, float half, float top, float fovDegrees, float aspect, float hudTop, float hudBottom)
    {
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var up = Vector3.Cross(right, forward);
        float tanV = MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * Math.Max(aspect, 1e-3f);
        float upShare = Math.Max(0.05f, 1f - 2f * Math.Clamp(hudTop, 0f, 0.45f));
        float downShare = Math.Max(0.05f, 1f - 2f * Math.Clamp(hudBottom, 0f, 0.45f));
        float d = 1f;
        for (int i = 0; i < 8; i++)
        {
            var q = new Vector3((i & 1) != 0 ? half : -half, (i & 2) != 0 ? top : 0f, (i & 4) != 0 ? half : -half);
            float x = Vector3.Dot(q, right), y = Vector3.Dot(q, up), along = Vector3.Dot(q, forward);
            // Depth of the corner is along + d; it must see the corner within the half-angles.
            d = Math.Max(d, MathF.Abs(x) / tanH - along);
            d = Math.Max(d, (y > 0 ? y / (tanV * upShare) : -y / (tanV * downShare)) - along);
        }
        return d;
    }
}
