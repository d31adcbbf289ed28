/*
 * Pins down the order in which a scene calls its components' routines, frame by frame. Probe
 * writes a tagged entry to a journal from each routine, and tests step a HeadlessHost and compare
 * the journal with the expected sequence. Sharing one journal between several probes also shows
 * the order between objects. Setup leaves two entries from adding the probe, so tests clear or
 * skip them before checking later ones. A separate class checks that children are already active
 * when their parent's component is activated.
 */
using System.Collections;
using Trellis.Engine;

namespace Trellis.Engine.Tests;

/// <summary>Records its routines into a shared journal.</summary>
sealed class Probe : Component
{
    public List<string> journal = new();
    public string tag = "p";
    /// <summary>
    /// Lets a test act from inside a frame. It is invoked after the entry is written, so "frame" is
    /// journalled even when the callback throws.
    /// </summary>
    public Action<Probe>? onFrame;
    void Note(string what) => journal.Add($"{tag}.{what}");
    protected internal override void OnAdded() => Note("added");
    protected internal override void OnActivated() => Note("activated");
    protected internal override void OnDeactivated() => Note("deactivated");
    protected internal override void OnFirstRun() => Note("first");
    protected internal override void OnFrame() { Note("frame"); onFrame?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnAdvance(float dt) => Note("advance");
    protected internal override void OnInterfaceDraw(Gui gui) => Note("gui");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnFocusChanged(bool f) => Note(f ? "focus" : "blur");
    public IEnumerator Ticker()
    {
        // Loops without end, so it stops only when something else ends the task; each pass leaves
        // one entry.
        while (true) { Note("task"); yield return null; }
    }
}

public class FrameTests
{
    static (HeadlessHost host, Probe probe, List<string> journal) Setup()
    {
        var host = new HeadlessHost();
        // Used by Step when no time is passed. It equals the physics step the tests count with, so
        // a default frame advances physics by one step.
        host.FrameTime = 0.02f;
        var journal = new List<string>();
        var obj = new SceneObject("probe", host.Scene);
        var probe = new Probe { journal = journal };
        // Adding to an active object runs "added" and "activated" at once, before any frame, so
        // the journal already holds two entries on return.
        obj.AddComponent(probe);
        return (host, probe, journal);
    }

    [Fact]
    public void Frame_runs_its_steps_in_order_and_first_run_comes_before_the_first_frame()
    {
        var (host, probe, journal) = Setup();
        Assert.Equal(new[] { "p.added", "p.activated" }, journal);
        probe.StartTask(probe.Ticker());
        // Drops the entries made so far, so the comparison covers exactly one frame.
        journal.Clear();
        host.Step();
        // Physics of a component waits for its first run, like its frames.
        Assert.Equal(new[] { "p.first", "p.frame", "p.task", "p.advance", "p.gui" }, journal);
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "p.physics", "p.frame", "p.task", "p.advance", "p.gui" }, journal);
    }

    [Fact]
    public void Physics_steps_follow_the_clock_at_a_fixed_step_and_are_bounded()
    {
        var (host, _, journal) = Setup();
        // Gets the first run out of the way, because physics skips a component until then.
        host.Step(0.02f);
        journal.Clear();
        host.Step(0.05f); // 2 steps of 0.02, 0.01 carried
        Assert.Equal(2, journal.Count(l => l == "p.physics"));
        journal.Clear();
        // The 0.01 carried over plus this 0.01 makes one full step of 0.02; without the carry
        // there would be none.
        host.Step(0.01f);
        Assert.Equal(1, journal.Count(l => l == "p.physics"));
        journal.Clear();
        host.Step(10f); // clamped to a third of a second, bounded per frame
        // A third of a second would hold 16 steps of 0.02, so the scene's own limit per frame is
        // the bound to check.
        Assert.InRange(journal.Count(l => l == "p.physics"), 1, host.Scene.MaxPhysicsStepsPerFrame);
    }

    [Fact]
    public void An_object_added_during_a_frame_starts_next_frame()
    {
        var (host, probe, journal) = Setup();
        Probe? late = null;
        probe.onFrame = p =>
        {
            // The callback runs every frame; without this guard each frame would add another
            // object.
            if (late != null) return;
            late = new Probe { journal = journal, tag = "late" };
            new SceneObject("late", host.Scene).AddComponent(late);
        };
        host.Step();
        // Adding takes effect immediately within the running frame, while first run and frame wait
        // for the next step.
        Assert.Contains("late.added", journal);
        Assert.DoesNotContain("late.first", journal);
        Assert.DoesNotContain("late.frame", journal);
        journal.Clear();
        host.Step();
        Assert.True(journal.IndexOf("late.first") < journal.IndexOf("late.frame"));
    }

    [Fact]
    public void Deactivation_stops_frame_tasks_and_runs_deactivation_routines_of_the_subtree()
    {
        var (host, probe, journal) = Setup();
        var child = new Probe { journal = journal, tag = "child" };
        var childObj = new SceneObject("child", host.Scene);
        // The child sits below the probe's object, so switching the parent off must reach it
        // although its own flag stays on.
        childObj.transform.SetParent(probe.transform);
        childObj.AddComponent(child);
        var task = probe.StartTask(probe.Ticker());
        host.Step();
        journal.Clear();

        probe.sceneObject.SetActive(false);
        // Checked before any further step: deactivation ends the task and runs the routines
        // immediately, the parent's ahead of the child's.
        Assert.True(task.isDone);
        Assert.Equal(new[] { "p.deactivated", "child.deactivated" }, journal);
        Assert.False(childObj.activeInHierarchy);
        Assert.True(childObj.activeSelf);
        journal.Clear();
        host.Step();
        Assert.Empty(journal);

        probe.sceneObject.SetActive(true);
        host.Step();
        // Reactivating does not bring the ended task back; it would have to be started again.
        Assert.DoesNotContain("p.task", journal);
        Assert.Contains("p.activated", journal);
        Assert.Contains("child.frame", journal);
    }

    [Fact]
    public void An_object_that_was_never_active_is_added_on_its_first_activation()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("sleeper", host.Scene);
        // Must precede AddComponent, or "added" would run at once and the journal would not be
        // empty.
        obj.SetActive(false);
        obj.AddComponent(new Probe { journal = journal });
        Assert.Empty(journal);
        obj.SetActive(true);
        Assert.Equal(new[] { "p.added", "p.activated" }, journal);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var (host, probe, journal) = Setup();
        var obj = probe.sceneObject;
        probe.onFrame = p => SceneObject.Destroy(p.sceneObject);
        journal.Clear();
        host.Step();
        // Destroy is called during "frame", yet "advance" still runs. The object goes before the
        // interface is drawn, so "gui" is missing, and deactivation comes before destruction.
        Assert.Equal(new[] { "p.first", "p.frame", "p.advance", "p.deactivated", "p.destroyed" }, journal);
        Assert.True(obj.destroyed);
        Assert.DoesNotContain(obj, host.Scene.RootObjects);
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        var (host, probe, journal) = Setup();
        var other = new Probe { journal = journal, tag = "other" };
        probe.sceneObject.AddComponent(other);
        SceneObject.Destroy(probe);
        // Destroy only marks the component, so until the step it is still found, and found first
        // because it was added first. Afterwards the lookup yields the other one.
        Assert.Same(probe, probe.sceneObject.GetComponent<Probe>());
        host.Step();
        Assert.Same(other, other.sceneObject.GetComponent<Probe>());
        Assert.True(probe.isDestroyed);
        Assert.False(other.sceneObject.destroyed);
    }

    [Fact]
    public void Focus_reaches_every_active_component()
    {
        var (host, _, journal) = Setup();
        host.SetFocus(false);
        // Repeating the current state reports nothing, so three calls leave only two entries.
        host.SetFocus(false);
        host.SetFocus(true);
        // Skips the two entries written while the probe was being added.
        Assert.Equal(new[] { "p.blur", "p.focus" }, journal.Skip(2));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_the_frame_goes_on()
    {
        var (host, probe, journal) = Setup();
        probe.onFrame = _ => throw new InvalidOperationException("boom");
        using var log = Log.Capture();
        // The exception must not leave Step: it goes to the log, and the same component still gets
        // its later routines in this frame.
        host.Step();
        Assert.Contains(log.Errors, e => e.Contains("boom"));
        Assert.Contains("p.advance", journal);
    }

    [Fact]
    public void Identity_numbers_are_unique_and_find_works_depth_first_self_first()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a", host.Scene);
        var b = new SceneObject("b", host.Scene);
        b.transform.SetParent(a.transform);
        var pa = a.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        Assert.NotEqual(a.id, b.id);
        Assert.Same(pa, a.GetComponentInChildren<Probe>());
        // The object's own component comes before those of its children.
        Assert.Equal(new[] { pa, pb }, a.GetComponentsInChildren<Probe>());
        Assert.Same(pa, host.Scene.FindObjectOfType<Probe>());
        Assert.Same(b, host.Scene.Find("a/b"));
        b.SetActive(false);
        // Inactive objects are left out unless asked for, so only the parent's probe remains.
        Assert.Single(a.GetComponentsInChildren<Probe>());
        Assert.Equal(2, a.GetComponentsInChildren<Probe>(includeInactive: true).Count);
    }
}

public class ActivationOrderTests
{
    sealed class SeesChild : Component
    {
        public bool childActiveWhenActivated;
        /// <summary>
        /// The count is tested first, so an object without children records false instead of asking
        /// for a child that does not exist.
        /// </summary>
        protected internal override void OnActivated() =>
            childActiveWhenActivated = transform.childCount > 0 && transform.GetChild(0).sceneObject.activeInHierarchy;
    }

    [Fact]
    public void A_component_activated_with_its_hierarchy_sees_its_children_active()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent", host.Scene);
        var child = new SceneObject("child", host.Scene);
        child.transform.SetParent(parent.transform);
        // The component is added while the parent is inactive and the child already attached, so
        // its activation happens only in the SetActive(true) below. The child then counts as
        // active only if the state of the whole hierarchy is updated before the routines run.
        parent.SetActive(false);
        var c = parent.AddComponent<SeesChild>();
        parent.SetActive(true);
        Assert.True(c.childActiveWhenActivated);
    }
}
