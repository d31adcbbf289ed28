/*
 * Checks raycasts against box colliders, both through Physics for a whole scene and on a single
 * collider, and the mapping of layer names to mask bits. Box places a collider with a given layer,
 * position, scale and rotation, and the tests then compare the hit with distances worked out by
 * hand in world units. Most rays run towards boxes on layer 8, whose mask is 1 << 8 = 256. Layer
 * names outlive a scene, so the test that changes one has to put it back.
 */
using System.Numerics;

namespace Trellis.Engine.Tests;

public class PhysicsRaycastTests
{
    /// <summary>
    /// Vector3.One is not a compile-time constant and can't be a default argument, so null stands
    /// for unit scale and for no rotation.
    /// </summary>
    static BoxCollider Box(Scene scene, string name, int layer, Vector3 position, Vector3? scale = null, Vector3? euler = null)
    {
        var o = new SceneObject(name, scene) { layer = layer };
        o.transform.position = position;
        o.transform.localScale = scale ?? Vector3.One;
        o.transform.localEulerAngles = euler ?? Vector3.Zero;
        return o.AddComponent<BoxCollider>();
    }

    [Fact]
    public void Mask_and_distance_pick_the_board_collider_only()
    {
        var host = new HeadlessHost();
        var s = host.Scene;
        var near0 = Box(s, "near layer 0", 0, new Vector3(0, 0, -5));
        var board = Box(s, "board", 8, new Vector3(0, 0, -20), new Vector3(2, 2, 2));
        Box(s, "far board", 8, new Vector3(0, 0, -150));
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);

        // The nearer box is on layer 0, which mask 256 leaves out. The board is 2 deep around z =
        // −20, so its front face lies at −19 and the distance is 19.
        Assert.True(Physics.Raycast(ray, out var hit, 100, 256));
        Assert.Same(board, hit.collider);
        Assert.Equal(19f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, -19), hit.point);
        Assert.Equal(Vector3.UnitZ, hit.normal);
        Assert.Same(board.transform, hit.transform);

        // Without the mask the nearest collider wins.
        Assert.True(Physics.Raycast(ray, out hit, 100, Physics.AllLayers));
        Assert.Same(near0, hit.collider);

        // The board collider gone: the one beyond 100 stays out of reach, the layer-0 one is masked.
        board.sceneObject.SetActive(false);
        Assert.False(Physics.Raycast(ray, out _, 100, 256));
        // The front face of the far board is at 149.5, within 200 but not within 100.
        Assert.True(Physics.Raycast(ray, out hit, 200, 256));
        Assert.Equal("far board", hit.sceneObject.name);

        board.sceneObject.SetActive(true);
        board.enabled = false;
        Assert.False(Physics.Raycast(ray, 100, 256));
        // Enabled again first, so that the last miss is owed to Destroy and not to the disabled
        // collider.
        board.enabled = true;
        SceneObject.Destroy(board.sceneObject);
        host.Step();
        Assert.False(Physics.Raycast(ray, 100, 256));
    }

    /// <summary>
    /// The boxes are centred at (0, 0, −10). In the first row the half diagonal √2 of the 2 × 2
    /// footprint points at the ray, so the edge is at 10 − √2; a normal of zero means it is not
    /// checked, since two faces meet there. In the second the 4-long axis lies along z, giving 10 −
    /// 2 = 8. In the slanted row the ray climbs from y −5 to −0.5 and covers 4.5 in z as well, so
    /// the distance is 4.5 × √2 although the direction given is not of unit length.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, Vector3> TurnedBoxes => new()
    {
        // name, box scale, box euler, ray origin, ray direction, distance, normal
        { "turned 45 about y, hit on its edge", new(2, 1, 2), new(0, 45, 0), new(0, 0, 0), -Vector3.UnitZ, 10 - MathF.Sqrt(2), Vector3.Zero },
        { "long y axis laid along z", new(1, 4, 1), new(90, 0, 0), new(0, 0, 0), -Vector3.UnitZ, 8, Vector3.UnitZ },
        { "flat, turned, from above", new(1, 0.5f, 1), new(0, 30, 0), new(0.3f, 10, -10), -Vector3.UnitY, 9.75f, Vector3.UnitY },
        { "from below at a slant", new(3, 1, 3), new(0, 0, 0), new(0, -5, -5), new(0, 1, -1), MathF.Sqrt(2) * 4.5f, -Vector3.UnitY },
        { "side face of a turned box", new(2, 2, 2), new(0, 90, 0), new(10, 0, -10), -Vector3.UnitX, 9, Vector3.UnitX },
    };

    [Theory, MemberData(nameof(TurnedBoxes))]
    public void Turned_and_scaled_boxes_report_world_distance_point_and_normal(string name, Vector3 scale, Vector3 euler, Vector3 origin, Vector3 dir, float distance, Vector3 normal)
    {
        var host = new HeadlessHost();
        var c = Box(host.Scene, name, 8, new Vector3(0, 0, -10), scale, euler);
        var ray = new Ray(origin, dir);
        Assert.True(c.Raycast(ray, 100, out var hit), name);
        Assert.Equal(distance, hit.distance, 3);
        Assert.True(Vector3.Distance(ray.GetPoint(distance), hit.point) < 1e-3f);
        if (normal != Vector3.Zero) Assert.True(Vector3.Distance(normal, hit.normal) < 1e-4f, $"normal {hit.normal}");
        // The reach is measured in world units too, whatever the scale of the box.
        Assert.False(c.Raycast(ray, distance - 0.01f, out _), "a reach just short of the box misses");
    }

    [Fact]
    public void Offset_box_under_a_scaled_parent_and_rays_from_inside()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent", host.Scene);
        // The parent doubles heights only: the box spans local y 0 to 2, so world y 0 to 4. The
        // ray from y = 10 therefore travels 6, and the one from y = 1 starts inside.
        parent.transform.localScale = new Vector3(1, 2, 1);
        var child = new SceneObject("child", host.Scene) { layer = 8 };
        child.transform.SetParent(parent.transform, false);
        var box = child.AddComponent<BoxCollider>();
        box.center = new Vector3(0, 1, 0);
        box.size = new Vector3(1, 2, 1);

        Assert.True(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var hit, 100, 256));
        Assert.Equal(6f, hit.distance, 4); // top at local y 2, world y 4
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitX), out _, 100, 256), "a ray starting inside does not hit");
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out _, 100, 256), "pointing away");
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, -1, 256), "negative reach");

        // A y scale of 0 leaves a world matrix without an inverse, so the ray can't be brought
        // into the box's space; the result has to be a plain miss.
        parent.transform.localScale = new Vector3(1, 0, 1);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out _, 100, 256), "flattened box is skipped");
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("board piece"));
        Assert.Equal(1 | 32, LayerMask.GetMask("Default", "UI"));
        // An unknown name is layer −1, bit 31.
        Assert.Equal(1 << 31, LayerMask.GetMask("board piece"));
        // Layer names are static and shared with other tests. The finally block undoes the change
        // even when an assertion fails, since the checks above need "board piece" to be unknown.
        Layers.SetName(8, "board piece");
        try
        {
            Assert.Equal(8, LayerMask.NameToLayer("board piece"));
            Assert.Equal(256, LayerMask.GetMask("board piece"));
            Assert.Equal("board piece", LayerMask.LayerToName(8));
        }
        finally { Layers.SetName(8, ""); }
        // Layers run from 0 to 31, one for each bit of the mask. Setting a name outside that range
        // throws, while reading one does not.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.SetName(32, "x"));
        Assert.Equal("", Layers.NameOf(-1));
    }
}
