using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Keeps the whole board in view of the main camera: the camera looks down at the board at
/// <see cref="pitch"/> and is placed so the board's box lies inside the screen area the HUD leaves
/// free (<see cref="HudLayout.boardArea"/>; without a HUD, the screen less the bands
/// <see cref="hudTop"/> and <see cref="hudBottom"/>). It slides sideways as well as back, so an
/// area off the screen's centre is filled too. Work is done only when the screen, the area or the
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
    /// <summary>Shares of the screen height kept free at the top and at the bottom when there is no HUD layout.</summary>
    public float hudTop = 0.12f;
    public float hudBottom = 0.12f;
    /// <summary>No board point may be farther than this from the camera (pointer rays reach 100).</summary>
    public float maxDistance = 95f;
    /// <summary>The widest field of view the fit may open up to when the board would be out of reach.</summary>
    public float maxFieldOfView = 60f;

    Camera? cam;
    HudLayout? layout;
    int lastWidth, lastHeight;
    float lastFov = float.NaN, lastAspect = float.NaN;
    Rect lastArea;
    /// <summary>The field of view the scene asked for; the fit only widens it when it must.</summary>
    float baseFov = float.NaN;
    bool warned;

    /// <summary>Distance from the camera to the board centre after the last fit.</summary>
    public float distance { get; private set; }

    /// <summary>The board's box on the screen after the last fit, in pixels, origin top-left.</summary>
    public Rect boardScreenRect { get; private set; }

    /// <summary>The screen area the board was fitted into.</summary>
    public Rect area { get; private set; }

    protected override void OnFirstRun() => FitIfChanged();

    protected override void OnFrame() => FitIfChanged();

    /// <summary>Fits now if the screen, the HUD's area or the field of view changed since the last fit.</summary>
    public void FitIfChanged()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null) return;
        if (layout == null || layout.isDestroyed) layout = scene?.GetService<HudLayout>();
        // The layout may not have seen this frame's size yet; it decides the area first.
        layout?.Fit(force: false);
        int w = cam.pixelWidth, h = cam.pixelHeight;
        var a = AreaFor(w, h);
        float fov = cam.fieldOfView, aspect = cam.aspect;
        if (w == lastWidth && h == lastHeight && fov == lastFov && aspect == lastAspect && a == lastArea) return;
        if (fov != lastFov) baseFov = fov;
        lastWidth = w; lastHeight = h; lastArea = a;
        Fit(cam, a);
        lastFov = cam.fieldOfView; lastAspect = cam.aspect;
    }

    Rect AreaFor(int w, int h)
    {
        if (layout != null && layout.boardArea.width > 0 && layout.boardArea.height > 0 && layout.fittedFor == (w, h))
            return layout.boardArea;
        return DefaultArea(w, h);
    }

    /// <summary>The screen less the default bands, for a board with no HUD over it.</summary>
    public Rect DefaultArea(int w, int h)
    {
        float top = h * Math.Clamp(hudTop, 0f, 0.45f), bottom = h * Math.Clamp(hudBottom, 0f, 0.45f);
        return new Rect(0, top, w, Math.Max(1, h - top - bottom));
    }

    /// <summary>Places the camera so the board fills the default area; returns the distance to the board centre.</summary>
    public float Fit(Camera camera) => Fit(camera, DefaultArea(camera.pixelWidth, camera.pixelHeight));

    /// <summary>Places the camera so the board lies inside <paramref name="screenArea"/>; returns the distance to the board centre.</summary>
    public float Fit(Camera camera, Rect screenArea)
    {
        if (float.IsNaN(baseFov)) baseFov = camera.fieldOfView;
        var forward = Forward(pitch);
        int w = camera.pixelWidth, h = camera.pixelHeight;
        float limit = maxDistance - MathF.Sqrt(2 * boardHalfSize * boardHalfSize + boardTop * boardTop);
        float fov = baseFov;
        var f = Solve(forward, boardHalfSize, boardTop, fov, w, h, screenArea);
        if (f.distance > limit)
        {
            // Too far for the pointer's reach: open the lens just enough instead of cutting the board.
            float lo = fov, hi = Math.Max(fov, maxFieldOfView);
            if (Solve(forward, boardHalfSize, boardTop, hi, w, h, screenArea).distance > limit)
            {
                if (!warned)
                {
                    Log.Info($"CameraFit: the window ({w}x{h}) is too narrow to show the whole board within {maxDistance} units; part of it is cut off");
                    warned = true;
                }
                lo = hi;
            }
            else
                for (int i = 0; i < 40; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (Solve(forward, boardHalfSize, boardTop, mid, w, h, screenArea).distance > limit) lo = mid; else hi = mid;
                }
            fov = hi;
            f = Solve(forward, boardHalfSize, boardTop, fov, w, h, screenArea);
            if (f.distance > limit) f = f with { distance = limit };
        }
        camera.fieldOfView = fov;
        var right = Right(forward);
        var up = Vector3.Cross(right, forward);
        transform.position = boardCenter - forward * f.distance + right * f.right + up * f.up;
        transform.LookAt(transform.position + forward);
        distance = f.distance;
        area = screenArea;
        boardScreenRect = ProjectBoard(camera);
        return f.distance;
    }

    /// <summary>The board's box as the camera sees it: the bounding rectangle of its eight corners.</summary>
    public Rect ProjectBoard(Camera camera)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in Corners(boardHalfSize, boardTop))
        {
            var p = camera.WorldToScreenPoint(boardCenter + q);
            x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X);
            y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The least distance the board needs in <paramref name="screenArea"/> with the scene's field of view.</summary>
    public float DistanceFor(int screenWidth, int screenHeight, Rect screenArea)
    {
        var fov = float.IsNaN(baseFov) ? (GetComponent<Camera>()?.fieldOfView ?? gameRoot.cameraFieldMin) : baseFov;
        return Solve(Forward(pitch), boardHalfSize, boardTop, fov, screenWidth, screenHeight, screenArea).distance;
    }

    /// <summary>The view direction looking down at <paramref name="pitchDegrees"/> towards −z.</summary>
    public static Vector3 Forward(float pitchDegrees)
    {
        var p = pitchDegrees * MathUtil.Deg2Rad;
        return new Vector3(0, -MathF.Sin(p), -MathF.Cos(p));
    }

    static Vector3 Right(Vector3 forward) => Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));

    static IEnumerable<Vector3> Corners(float half, float top)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) != 0 ? half : -half, (i & 2) != 0 ? top : 0f, (i & 4) != 0 ? half : -half);
    }

    /// <summary>Where the camera stands: back from the board centre along the view, and sideways along its right and up axes.</summary>
    public readonly record struct Framing(float distance, float right, float up);

    /// <summary>
    /// The least distance at which every corner of the board's box (half side <paramref name="half"/>,
    /// height 0 to <paramref name="top"/>) projects inside <paramref name="screenArea"/>, with the
    /// sideways shift that centres the box in the area's slack. Each corner bounds the shift by two
    /// lines in the distance, so the least distance is the largest of the pairwise crossings.
    /// </summary>
    public static Framing Solve(Vector3 forward, float half, float top, float fovDegrees, int screenWidth, int screenHeight, Rect screenArea)
    {
        var right = Right(forward);
        var up = Vector3.Cross(right, forward);
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float tanV = MathF.Tan(Math.Clamp(fovDegrees, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * w / h;
        // The area in normalised device coordinates, y up; never thinner than a pixel.
        float nx0 = 2 * screenArea.x / w - 1, nx1 = Math.Max(nx0 + 2 / w, 2 * screenArea.xMax / w - 1);
        float ny0 = 1 - 2 * screenArea.yMax / h, ny1 = Math.Max(ny0 + 2 / h, 1 - 2 * screenArea.y / h);

        Span<float> qx = stackalloc float[8], qy = stackalloc float[8], qf = stackalloc float[8];
        int n = 0;
        foreach (var q in Corners(half, top))
        {
            qx[n] = Vector3.Dot(q, right); qy[n] = Vector3.Dot(q, up); qf[n] = Vector3.Dot(q, forward); n++;
        }
        float d = 1f;
        for (int i = 0; i < 8; i++)
        {
            d = Math.Max(d, 0.5f - qf[i]); // every corner in front of the camera
            for (int j = 0; j < 8; j++)
            {
                d = Math.Max(d, (qx[i] - qx[j] - tanH * (nx1 * qf[i] - nx0 * qf[j])) / (tanH * (nx1 - nx0)));
                d = Math.Max(d, (qy[i] - qy[j] - tanV * (ny1 * qf[i] - ny0 * qf[j])) / (tanV * (ny1 - ny0)));
            }
        }
        // The shifts allowed at that distance; take the middle.
        float aLo = float.MinValue, aHi = float.MaxValue, bLo = float.MinValue, bHi = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            float z = qf[i] + d;
            aLo = Math.Max(aLo, qx[i] - nx1 * tanH * z); aHi = Math.Min(aHi, qx[i] - nx0 * tanH * z);
            bLo = Math.Max(bLo, qy[i] - ny1 * tanV * z); bHi = Math.Min(bHi, qy[i] - ny0 * tanV * z);
        }
        return new Framing(d, (aLo + aHi) / 2, (bLo + bHi) / 2);
    }

    /// <summary>
    /// The least distance along <paramref name="forward"/> at which the board's box lies inside the
    /// screen between bands of <paramref name="hudTop"/> and <paramref name="hudBottom"/> of its height.
    /// </summary>
    public static float RequiredDistance(Vector3 forward, float half, float top, float fovDegrees, float aspect, float hudTop, float hudBottom)
    {
        const int h = 1000;
        int w = Math.Max(1, (int)MathF.Round(h * Math.Max(aspect, 1e-3f)));
        var area = new Rect(0, h * Math.Clamp(hudTop, 0f, 0.45f), w, h * (1 - Math.Clamp(hudTop, 0f, 0.45f) - Math.Clamp(hudBottom, 0f, 0.45f)));
        return Solve(forward, half, top, fovDegrees, w, h, area).distance;
    }
}
