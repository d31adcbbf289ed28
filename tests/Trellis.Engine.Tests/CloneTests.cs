/*
 * Checks what SceneObject.Instantiate carries from a template to its clone. Templates are objects
 * built with a null scene; Holder gives them references, collections, values and fields that must
 * not be carried. References inside the template must point to the matching parts of the clone,
 * while outside objects and assets stay shared. Further tests cover lifecycle callbacks, the
 * inactive state and world placement.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Engine.Tests;

sealed class Mesh0 : Asset { public int[] data = { 1, 2 }; }

/// <summary>
/// A plain serializable class, which the clone must copy as a new object with its inner target
/// remapped.
/// </summary>
[Serializable]
public sealed class Entry { public string key = ""; public SceneObject? target; }

sealed class Holder : Component
{
    public SceneObject? child;
    public Transform? childTf;
    public Holder? self;
    public Holder? outside;
    public List<SceneObject> list = new();
    public Entry[] entries = Array.Empty<Entry>();
    public Mesh0? mesh;
    public int number;
    public Vector3 offset;
    /// <summary>
    /// Private, but carried because of its attribute; the field below has none and is left behind.
    /// The properties let the test reach both.
    /// </summary>
    [SerializeField] int hidden;
    int notCarried;
    public Action? callback;
    public int Hidden { get => hidden; set => hidden = value; }
    public int NotCarried { get => notCarried; set => notCarried = value; }
}

public class CloneTests
{
    [Fact]
    public void Cloning_remaps_inner_references_copies_values_and_leaves_the_template_untouched()
    {
        var host = new HeadlessHost();
        var outsider = new SceneObject("outsider", host.Scene).AddComponent<Holder>();
        var template = new SceneObject("piece", null);
        var child = new SceneObject("child", null);
        child.transform.SetParent(template.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.layer = 8;
        var h = template.AddComponent<Holder>();
        var mesh = new Mesh0();
        // These cover the reference cases: a child object, its transform, the component itself,
        // and a component outside the template.
        h.child = child; h.childTf = child.transform; h.self = h; h.outside = outsider;
        h.list.Add(child); h.entries = new[] { new Entry { key = "k", target = child } };
        h.mesh = mesh; h.number = 7; h.offset = Vector3.One; h.Hidden = 5; h.NotCarried = 9; h.callback = () => { };

        var clone = SceneObject.Instantiate(template);
        var ch = clone.GetComponent<Holder>()!;
        var cloneChild = clone.transform.GetChild(0).sceneObject;

        Assert.NotEqual(template.id, clone.id);
        // The template has no scene of its own, yet its clone lands in the host's.
        Assert.Same(host.Scene, clone.scene);
        Assert.True(clone.activeInHierarchy);
        Assert.Same(cloneChild, ch.child);
        Assert.Same(cloneChild.transform, ch.childTf);
        Assert.Same(ch, ch.self);
        Assert.Same(outsider, ch.outside);
        Assert.Same(cloneChild, Assert.Single(ch.list));
        Assert.Same(cloneChild, ch.entries[0].target);
        // Remapping the target inside a shared entry would have changed the template too, so the
        // entry itself has to be a new object.
        Assert.NotSame(h.entries[0], ch.entries[0]);
        Assert.Same(mesh, ch.mesh);
        // NotCarried was 9 on the template and reads 0 here, the default of a new component, while
        // Hidden keeps its 5.
        Assert.Equal((7, Vector3.One, 5, 0), (ch.number, ch.offset, ch.Hidden, ch.NotCarried));
        Assert.Null(ch.callback);
        Assert.Equal(new Vector3(1, 2, 3), cloneChild.transform.localPosition);
        Assert.Equal(8, cloneChild.layer);

        // The template is as it was.
        Assert.Same(child, h.child);
        Assert.Same(child, h.entries[0].target);
        Assert.True(template.isTemplate);
        Assert.Null(template.scene);
        Assert.DoesNotContain(template, host.Scene.RootObjects);
    }

    [Fact]
    public void A_clone_runs_routines_but_a_template_never_does()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new SceneObject("t", null);
        template.AddComponent(new Probe { journal = journal });
        // Stepping the host must not reach the template's component, so its journal stays empty.
        host.Step();
        Assert.Empty(journal);
        var clone = SceneObject.Instantiate(template);
        var probe = clone.GetComponent<Probe>()!;
        // Both callbacks have run by the time Instantiate returns, with no step in between.
        Assert.Equal(new[] { "p.added", "p.activated" }, probe.journal);
        Assert.Empty(journal); // the journal list was cloned too, as a public field
    }

    [Fact]
    public void An_inactive_template_clones_inactive_and_a_placement_is_world()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent", host.Scene);
        parent.transform.localPosition = new Vector3(10, 0, 0);
        var template = new SceneObject("t", null);
        template.SetActive(false);
        // The given position is in world space. With the parent at x = 10, the local x becomes 1 −
        // 10 = −9.
        var clone = SceneObject.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Identity, parent.transform);
        Assert.False(clone.activeSelf);
        Assert.Equal(new Vector3(1, 1, 1), clone.transform.position);
        Assert.Equal(new Vector3(-9, 1, 1), clone.transform.localPosition);
    }
}
