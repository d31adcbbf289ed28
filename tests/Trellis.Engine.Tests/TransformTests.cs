/*
 * Pins down how transforms combine placement through their parents and what reparenting does to
 * it. Each test builds objects in a fresh headless scene, sets local values and compares the
 * resulting world values within a small tolerance. Others cover Euler conversion, the parentings
 * that SetParent refuses, and the activation callbacks that a change of parent triggers. No frame
 * is stepped: results are read straight after the setters.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations through floats rarely give exact components.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_scale_rotation_and_translation_of_the_parents()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("p", host.Scene);
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", host.Scene);
        // Passing false keeps the local values, so the child takes on the parent's scale and
        // rotation.
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // +90° about Y turns +X into −Z.
        Near(new Vector3(10, 0, -2), child.transform.position);
        // The inverse undoes the steps in reverse order: subtracting the position gives (0, 0,
        // -1), unrotating gives (1, 0, 0), and dividing by the scale 2 gives 0.5.
        Near(new Vector3(0.5f, 0, 0), parent.transform.InverseTransformPoint(new Vector3(10, 0, -1)));
        Near(new Vector3(0, 90, 0), child.transform.eulerAngles);

        // The child's world position must follow a parent moved after it was last read, so a
        // cached value would have to be invalidated here.
        parent.transform.localPosition = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -2), child.transform.position);
    }

    [Fact]
    public void Set_parent_keeps_the_world_placement_or_the_local_one()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("p", host.Scene);
        parent.transform.localPosition = new Vector3(5, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var a = new SceneObject("a", host.Scene);
        a.transform.position = new Vector3(1, 2, 3);
        // Passing true rewrites the local values so that the world placement survives the parent's
        // offset and 90° turn.
        a.transform.SetParent(parent.transform, true);
        Near(new Vector3(1, 2, 3), a.transform.position);
        Near(Vector3.Zero, a.transform.eulerAngles);

        var b = new SceneObject("b", host.Scene);
        b.transform.localPosition = new Vector3(1, 0, 0);
        b.transform.SetParent(parent.transform, false);
        Near(new Vector3(1, 0, 0), b.transform.localPosition);
        // The parent's 90° turn about Z takes (1, 0, 0) to (0, 1, 0), and its position adds 5 on
        // X.
        Near(new Vector3(5, 1, 0), b.transform.position);

        b.transform.SetParent(null, true);
        Near(new Vector3(5, 1, 0), b.transform.position);
        Assert.Contains(b, host.Scene.RootObjects);
    }

    /// <summary>
    /// Compares rotations rather than angles, because different angle triples can describe the same
    /// rotation. The absolute dot product is needed because q and -q are also the same rotation.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 130, 250)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Parenting_under_a_descendant_or_across_scenes_is_refused()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a", host.Scene);
        var b = new SceneObject("b", host.Scene);
        b.transform.SetParent(a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        // An object created with a null scene belongs to none, so joining it to one inside a scene
        // counts as crossing scenes.
        var template = new SceneObject("t", null);
        Assert.Throws<InvalidOperationException>(() => template.transform.SetParent(a.transform));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var off = new SceneObject("off", host.Scene);
        off.SetActive(false);
        var obj = new SceneObject("o", host.Scene);
        // The probe is passed in ready-made so that its journal is set before the added and
        // activated callbacks fire.
        obj.AddComponent(new Probe { journal = journal });
        obj.transform.SetParent(off.transform);
        Assert.False(obj.activeInHierarchy);
        obj.transform.SetParent(null);
        Assert.True(obj.activeInHierarchy);
        Assert.Equal(new[] { "p.added", "p.activated", "p.deactivated", "p.activated" }, journal);
    }
}
