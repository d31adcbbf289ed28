/*
 * Exercises CEffectPools, which clones a template on demand and keeps returned objects for reuse
 * under the template's id. CreateGameObject takes from the free queue in dictPools or makes a
 * clone, and PutInPools switches an object off and queues it. xUnit builds a new instance of this
 * class for each test, so the host, pool and template are fresh every time.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class PoolTests
{
    readonly HeadlessHost host = new();
    readonly CEffectPools pool;
    readonly SceneObject template = new("tile", null);
    readonly SceneObject parent;

    /// <summary>
    /// The template has no scene, so it is not among the host's objects. Its scale of 2 lets the
    /// reuse test tell a kept scale from the default of 1.
    /// </summary>
    public PoolTests()
    {
        pool = new SceneObject("root", host.Scene).AddComponent<CEffectPools>();
        parent = new SceneObject("_itemContainer", host.Scene);
        template.transform.localScale = new Vector3(2, 2, 2);
        new SceneObject("child", null).transform.SetParent(template.transform);
    }

    /// <summary>
    /// Returns are filed under the template's id, not the clone's own, so that the next take of the
    /// same template finds them.
    /// </summary>
    int Gid => CEffectPools.ResourceId(template);

    [Fact]
    public void Sets_its_instance_when_added()
    {
        Assert.Same(pool, CEffectPools.Instance);
        Assert.Equal(template.id, Gid);
    }

    [Fact]
    public void First_take_clones_active_at_the_place_without_parent()
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var a = pool.CreateGameObject(template, new Vector3(3, 4, 5), rot)!;
        Assert.NotSame(template, a);
        Assert.True(a.activeInHierarchy);
        Assert.Null(a.transform.parent);
        Assert.Equal(new Vector3(3, 4, 5), a.transform.position);
        // Equal rotations have a dot product of 1; the margin allows for float rounding.
        Assert.True(Quaternion.Dot(rot, a.transform.rotation) > 0.9999f);
        var b = pool.CreateGameObject(template)!;
        // Without a place given, a clone lands at (1, 1, 1), not at the origin.
        Assert.Equal(Vector3.One, b.transform.position);
        Assert.Equal(Quaternion.Identity, b.transform.rotation);
    }

    [Fact]
    public void Returned_object_is_reused_first_in_first_out_under_its_parent()
    {
        var a = pool.CreateGameObject(template)!;
        var b = pool.CreateGameObject(template)!;
        a.transform.SetParent(parent.transform, false);
        b.transform.SetParent(parent.transform, false);
        pool.PutInPools(Gid, a.transform);
        pool.PutInPools(Gid, b.transform);
        Assert.False(a.activeSelf);
        Assert.Equal(2, pool.dictPools[Gid].transFormFree.Count);

        // The queue holds a, then b, so two takes return them in that order, still under their
        // parent, and the third finds it empty and clones.
        var first = pool.CreateGameObject(template, new Vector3(7, 0, 0), Quaternion.Identity)!;
        var second = pool.CreateGameObject(template)!;
        Assert.Same(a, first);
        Assert.Same(b, second);
        Assert.True(first.activeInHierarchy);
        Assert.Same(parent.transform, first.transform.parent);
        Assert.Equal(new Vector3(7, 0, 0), first.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), first.transform.localScale);
        Assert.NotSame(a, pool.CreateGameObject(template));
    }

    [Fact]
    public void A_free_object_destroyed_meanwhile_is_dropped_and_the_next_entry_follows()
    {
        var a = pool.CreateGameObject(template)!;
        var b = pool.CreateGameObject(template)!;
        pool.PutInPools(Gid, a.transform);
        pool.PutInPools(Gid, b.transform);
        // The entry for a stays at the head of the queue although its object is gone once the step
        // has run. The next take drops that entry and makes a clone instead of going on to b; only
        // the take after it returns b.
        SceneObject.Destroy(a);
        host.Step();
        var c = pool.CreateGameObject(template)!;
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Same(b, pool.CreateGameObject(template));
    }

    [Fact]
    public void Closed_pool_clones_every_take_and_destroys_every_return()
    {
        pool._isOpen = false;
        var a = pool.CreateGameObject(template)!;
        pool.PutInPools(Gid, a.transform);
        // Destruction takes effect with the frame, so a step is needed before the check. No queue
        // is created for the id either.
        host.Step();
        Assert.True(a.destroyed);
        Assert.False(pool.dictPools.ContainsKey(Gid));
        Assert.NotSame(a, pool.CreateGameObject(template));
    }

    [Fact]
    public void Count_is_taken_between_one_and_one_and_a_half_seconds_after_the_last_return()
    {
        pool.countFree = true;
        host.FrameTime = 0.05f;
        var objs = Enumerable.Range(0, 3).Select(_ => pool.CreateGameObject(template)!).ToList();
        foreach (var o in objs)
        {
            // The returns are 0.2 s apart, so the wait must be measured from the last one.
            pool.PutInPools(Gid, o.transform);
            host.Run(0.2f);
        }
        var last = pool.idleTime;
        // At 0.05 s a frame, 200 steps allow ten seconds, far more than the count needs.
        Assert.True(host.StepUntil(() => pool.allNumber != 0, 200));
        var at = host.Scene.Clock.time - last;
        Assert.Equal(3, pool.allNumber);
        // The upper bound is 1.5 s plus one frame of 0.05 s, since the count is only noticed after
        // a whole step.
        Assert.InRange(at, 1f, 1.55f);
    }

    [Fact]
    public void Without_the_switch_nothing_is_counted()
    {
        pool.PutInPools(Gid, pool.CreateGameObject(template)!.transform);
        // Three seconds is twice the longest wait for a count, so a count would have shown by now.
        // No task may be left running either.
        host.Run(3f);
        Assert.Equal(0, pool.allNumber);
        Assert.Equal(0, pool.RunningTaskCount);
    }
}
