/*
 * Checks that Camera maps between screen and world in agreement with its own transform and
 * matrices, and which camera Camera.main picks. The mapping tests place a camera with MakeCamera
 * in a HeadlessHost whose screen is 540 × 960, then compare rays and points within small
 * tolerances. Screen points have their origin at the top left with y growing downwards, so y flips
 * against the camera's up axis.
 */
using System.Numerics;

namespace Trellis.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt, since the direction to the target depends on it.
    /// </summary>
    static Camera MakeCamera(HeadlessHost host, Vector3 position, Vector3 lookAt, float fov = 60, bool ortho = false)
    {
        var o = new SceneObject("Main Camera", host.Scene) { tag = Camera.MainCameraTag };
        o.transform.position = position;
        o.transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = fov;
        cam.orthographic = ortho;
        return cam;
    }

    /// <summary>
    /// The length of the cross product is the perpendicular distance only if the ray's direction
    /// has unit length. The ray counts as an endless line, so a point behind its origin can also
    /// give zero.
    /// </summary>
    static float DistanceToRay(Ray r, Vector3 p) => Vector3.Cross(p - r.origin, r.direction).Length();

    [Fact]
    public void Ray_through_the_screen_centre_runs_along_forward_and_corners_follow_top_left_origin()
    {
        var host = new HeadlessHost(); // 540 × 960
        var cam = MakeCamera(host, new Vector3(0, 10, 10), Vector3.Zero);
        Assert.Equal(540f / 960f, cam.aspect, 5);

        var centre = cam.ScreenPointToRay(new Vector3(270, 480, 0));
        Assert.True(Vector3.Distance(cam.transform.forward, centre.direction) < 1e-5f);
        // Rays start on the near plane and not at the camera's position.
        Assert.True(Vector3.Distance(cam.transform.position + cam.transform.forward * cam.nearClipPlane, centre.origin) < 1e-4f);
        Assert.True(DistanceToRay(centre, Vector3.Zero) < 1e-4f);

        var topLeft = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Assert.True(Vector3.Dot(topLeft.direction, cam.transform.up) > 0, "y grows downwards on screen");
        Assert.True(Vector3.Dot(topLeft.direction, cam.transform.right) < 0);
        // The top edge is half the vertical field of view above forward.
        var top = cam.ScreenPointToRay(new Vector3(270, 0, 0));
        Assert.Equal(30f, MathF.Acos(Vector3.Dot(top.direction, cam.transform.forward)) * MathUtil.Rad2Deg, 3);

        // A value set by hand overrides the screen's shape until ResetAspect. After that the
        // aspect follows the screen again, and 960 × 960 gives 1.
        cam.aspect = 2f;
        Assert.Equal(2f, cam.aspect);
        cam.ResetAspect();
        host.Platform.ScreenWidth = 960;
        Assert.Equal(1f, cam.aspect, 5);
    }

    [Theory]
    [InlineData(9.65f, false, 1.5f, 0.2f, -2.5f)]
    [InlineData(60f, false, -3f, 1f, 2f)]
    [InlineData(60f, false, 0f, 0f, 0f)]
    [InlineData(30f, true, 2f, -1f, 1f)]
    public void World_and_screen_points_round_trip(float fov, bool ortho, float x, float y, float z)
    {
        var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(2, 40, 25), new Vector3(0, 0, 0), fov, ortho);
        var world = new Vector3(x, y, z);

        // Z carries the depth, which ScreenToWorldPoint needs to choose one point along the ray.
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0, "in front of the camera");
        Assert.True(DistanceToRay(cam.ScreenPointToRay(screen), world) < 1e-3f, $"ray through {screen} misses {world}");
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 2e-3f);

        // The matrices a renderer uses agree with the screen mapping.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        Assert.Equal((ndc.X + 1) * 0.5f * 540, screen.X, 1);
        Assert.Equal((1 - ndc.Y) * 0.5f * 960, screen.Y, 1);
        Assert.InRange(clip.Z / clip.W, 0f, 1f);
    }

    [Fact]
    public void Main_camera_is_the_active_tagged_or_flagged_one()
    {
        var host = new HeadlessHost();
        Assert.Null(Camera.main);
        // A camera with neither tag nor flag does not become main, even when it is the one camera
        // in the scene.
        var ui = new SceneObject("ui", host.Scene).AddComponent<Camera>();
        Assert.Null(Camera.main);
        var flagged = new SceneObject("flagged", host.Scene).AddComponent<Camera>();
        flagged.isMain = true;
        Assert.Same(flagged, Camera.main);
        flagged.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        ui.sceneObject.tag = Camera.MainCameraTag;
        Assert.Same(ui, Camera.main);
    }
}
