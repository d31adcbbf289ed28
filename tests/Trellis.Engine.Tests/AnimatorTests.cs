/*
 * Drives Animator frame by frame in a HeadlessHost, without a window, and checks states,
 * parameters, clips and hooks. Most of the state tests start from MakePiece, which builds a
 * two-state controller, an object with a "leaf" child, and hooks that record their calls; the
 * others build a small controller of their own. A test sets parameters or calls Play, steps the
 * host, and then reads the state name and the animated values. Log.Capture collects messages, so a
 * test can also demand silence.
 */
using System.Numerics;

namespace Trellis.Engine.Tests;

public class AnimatorTests
{
    /// <summary>Sets int parameters on entering its state (like the content's parameter hook).</summary>
    [Serializable]
    sealed class SetIntOnEnter : StateHook
    {
        public string parameter = "";
        public int value;
        public List<string> calls = new();
        /// <summary>
        /// Runs while the animator is entering the state. Setting "show" back to 0 here keeps the
        /// idle to show transition from firing again once the animator is back in idle.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layer)
        {
            calls.Add("enter " + info.name);
            animator.SetInteger(parameter, value);
        }
    }

    /// <summary>Freezes the animator when its state is left.</summary>
    [Serializable]
    sealed class FreezeOnExit : StateHook
    {
        public List<string> calls = new();
        /// <summary>
        /// Switches the animator off in the middle of a transition. The move to idle still
        /// completes, so the animator rests in idle and not in the state it left.
        /// </summary>
        public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layer)
        {
            calls.Add("exit " + info.name);
            animator.enabled = false;
        }
    }

    /// <summary>
    /// A colour target that is not a renderer, to show that a colour curve reaches it as well as
    /// the MeshRenderer on the same object.
    /// </summary>
    sealed class Tint : Component, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    /// <summary>
    /// The shared field keeps the material as it was handed to the renderer, so a test can see
    /// whether the animation wrote to it.
    /// </summary>
    sealed record Piece(HeadlessHost host, Animator animator, Transform child, SetIntOnEnter enter, FreezeOnExit exit, Material shared);

    /// <summary>A piece like the garden's: idle → "show" on show == 1; "show" scales 0 → 1 in 0.4 s and fades a child in.</summary>
    static Piece MakePiece()
    {
        var host = new HeadlessHost();
        var show = new AnimationClip("show", 0.4f);
        // The empty path means the animator's own object, while "leaf" below names a child. The
        // one call covers the X, Y and Z scale, although only ScaleX is named.
        show.AddVectorCurves("", AnimatedProperty.ScaleX, CurveInterpolation.Linear, (0f, Vector3.Zero), (0.4f, Vector3.One));
        show.AddColorCurves("leaf", CurveInterpolation.Linear, (0f, new Color(1, 0, 0, 0)), (0.4f, new Color(0, 1, 0, 1)));
        show.AddCurve("leaf", AnimatedProperty.PositionY, CurveInterpolation.Smooth, new Keyframe(0, -1), new Keyframe(0.4f, 2));
        var enter = new SetIntOnEnter { parameter = "show", value = 0 };
        var exit = new FreezeOnExit();
        var ac = new AnimatorController { name = "piece" };
        ac.AddParameter("show", AnimatorParameterType.Int);
        ac.AddState("idle");
        ac.AddState("show", show, enter, exit);
        ac.AddTransition("idle", "show", AnimatorController.When("show", ConditionMode.Equals, 1));
        // There is no condition on the way back: the exit time alone makes the animator leave
        // "show" when its clip has played.
        ac.AddTransition("show", "idle").hasExitTime = true;

        var root = new SceneObject("piece", host.Scene);
        // A scale of 0.5 is neither the clip's first value nor its last, so a test can tell an
        // untouched pose from an animated one.
        root.transform.localScale = new Vector3(0.5f);
        var leaf = new SceneObject("leaf", host.Scene);
        leaf.transform.SetParent(root.transform, false);
        var shared = new Material("Standard", Color.white, "leafMat");
        var mr = leaf.AddComponent<MeshRenderer>();
        mr.sharedMaterial = shared;
        leaf.AddComponent<Tint>();
        var anim = root.AddComponent<Animator>();
        anim.controller = ac;
        return new Piece(host, anim, leaf.transform, enter, exit, shared);
    }

    [Fact]
    public void Int_parameter_set_to_1_starts_the_transition_and_both_state_hooks_run()
    {
        var (host, anim, leaf, enter, exit, shared) = MakePiece();
        using var log = Log.Capture();
        host.Steps(3);
        Assert.Equal("idle", anim.currentStateName);
        Assert.Equal(new Vector3(0.5f), anim.transform.localScale); // a state without a clip leaves the pose alone

        anim.SetInteger("show", 1);
        // A single step must take the transition, run the enter hook and apply the first key. If
        // the first key came a frame later, the piece would flash at its old scale.
        host.Step();
        Assert.Equal("show", anim.currentStateName);
        Assert.Equal(0, anim.GetInteger("show")); // the enter hook reset it
        Assert.Equal(Vector3.Zero, anim.transform.localScale); // first key shows in the same frame
        Assert.Equal(new[] { "enter show" }, enter.calls);

        // The 0.45 s overshoot the 0.4 s clip, so this covers the end: the last key must be
        // applied exactly before the exit hook switches the animator off.
        host.Run(0.45f);
        Assert.Equal(Vector3.One, anim.transform.localScale); // the last key, exactly
        Assert.Equal(2f, leaf.localPosition.Y, 5);
        var colour = new Color(0, 1, 0, 1);
        Assert.Equal(colour, leaf.sceneObject.GetComponent<Tint>()!.color);
        var mr = leaf.sceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(colour, mr.sharedMaterial!.color);
        Assert.NotSame(shared, mr.sharedMaterial); // colour went to the renderer's own copy
        Assert.Equal(Color.white, shared.color);
        Assert.Equal(new[] { "exit show" }, exit.calls);
        Assert.False(anim.enabled);
        Assert.Equal("idle", anim.currentStateName);
        Assert.Empty(log.Lines);

        // Switched on again it goes on from idle, so the parameter replays the animation.
        anim.enabled = true;
        // The scale was left at one, so the zero after the next step proves that the clip began
        // again from its first key.
        anim.SetInteger("show", 1);
        host.Step();
        Assert.Equal("show", anim.currentStateName);
        Assert.Equal(Vector3.Zero, anim.transform.localScale);
        Assert.Equal(2, enter.calls.Count);
    }

    [Fact]
    public void Disabled_animator_holds_its_pose_and_resumes_where_it_stopped()
    {
        var (host, anim, _, _, _, _) = MakePiece();
        host.FrameTime = 0.05f;
        anim.SetInteger("show", 1);
        // The first step enters the state at time 0 and the other two add 0.05 s each, so the
        // scale is 0.1 / 0.4 = 0.25.
        host.Steps(3); // enters at 0, then 0.1 s in
        var held = anim.transform.localScale;
        Assert.Equal(0.25f, held.X, 4);
        anim.enabled = false;
        // Twenty frames are 1 s, longer than the clip, so time that leaked through while disabled
        // would show.
        host.Steps(20);
        Assert.Equal(held, anim.transform.localScale);
        Assert.Equal(0.25f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        anim.enabled = true;
        host.Step();
        // One more frame makes 0.15 / 0.4 = 0.375, so the clip goes on from where it was held.
        Assert.Equal(0.375f, anim.transform.localScale.X, 4);
    }

    [Fact]
    public void Parameters_by_name_and_kind_and_a_pooled_object_starting_over()
    {
        var (host, anim, _, _, _, _) = MakePiece();
        using var log = Log.Capture();
        // Setting an unknown name does nothing and logs nothing, and reading it gives 0.
        anim.SetInteger("missing", 3);
        anim.SetBool("show", true); // wrong kind: no effect
        anim.SetFloat("show", 2);
        Assert.Equal(0, anim.GetInteger("missing"));
        Assert.Equal(0, anim.GetInteger("show"));
        Assert.False(anim.GetBool("show"));
        anim.SetInteger("show", 1);
        Assert.Equal(1, anim.GetInteger("show"));
        Assert.Empty(log.Lines);

        anim.Play("show", 0, 0.5f);
        // A step of 0 s lets the Play call take effect without moving the clip on.
        host.Step(0);
        Assert.Equal("show", anim.currentStateName);
        // Switching the object off and on starts the animator over in idle, whereas enabled =
        // false keeps its place. A pooled object relies on this to come back fresh.
        anim.sceneObject.SetActive(false);
        anim.sceneObject.SetActive(true);
        Assert.Equal(0, anim.GetInteger("show"));
        Assert.Equal("idle", anim.currentStateName);
        // An unknown state name leaves the current state as it is.
        anim.Play("no such state");
        Assert.Equal("idle", anim.currentStateName);
    }

    [Fact]
    public void Clones_share_the_controller_but_not_the_runtime_state()
    {
        var (host, anim, _, _, _, _) = MakePiece();
        anim.sceneObject.SetActive(false);
        var template = anim.sceneObject;
        var a = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        a.sceneObject.SetActive(true);
        // This clone is made from an active object, the first one from an inactive template, so
        // both ways of cloning are covered.
        var b = SceneObject.Instantiate(a.sceneObject).GetComponent<Animator>()!;
        Assert.Same(a.controller, b.controller);
        a.SetInteger("show", 1);
        // Half the clip's length, so the first clone is still in "show" when it is compared with
        // the second.
        host.Run(0.2f);
        Assert.Equal("show", a.currentStateName);
        Assert.Equal("idle", b.currentStateName);
        Assert.Equal(new Vector3(0.5f), b.transform.localScale);
    }

    /// <summary>
    /// If and IfNot compare with no number, so their rows give 0 as threshold. For Bool and
    /// Trigger, any value but 0 stands for true.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Int, ConditionMode.Greater, 2, 3, true)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.Greater, 2, 2, false)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.Less, 2, 1, true)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.NotEquals, 0, 0, false)]
    [InlineData(AnimatorParameterType.Int, ConditionMode.NotEquals, 0, 4, true)]
    [InlineData(AnimatorParameterType.Float, ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, ConditionMode.Less, 0.5f, 0.6f, false)]
    [InlineData(AnimatorParameterType.Bool, ConditionMode.If, 0, 1, true)]
    [InlineData(AnimatorParameterType.Bool, ConditionMode.IfNot, 0, 1, false)]
    [InlineData(AnimatorParameterType.Bool, ConditionMode.IfNot, 0, 0, true)]
    [InlineData(AnimatorParameterType.Trigger, ConditionMode.If, 0, 1, true)]
    public void Conditions(AnimatorParameterType type, ConditionMode mode, float threshold, float value, bool fires)
    {
        var host = new HeadlessHost();
        var ac = new AnimatorController();
        ac.AddParameter("p", type);
        ac.AddState("a");
        ac.AddState("b");
        // The transition starts from any state, so it can fire from "a", where the animator
        // begins, without naming it.
        ac.AddTransition(AnimatorController.AnyState, "b", AnimatorController.When("p", mode, threshold));
        var anim = new SceneObject("o", host.Scene).AddComponent<Animator>();
        anim.controller = ac;
        switch (type)
        {
            case AnimatorParameterType.Int: anim.SetInteger("p", (int)value); break;
            case AnimatorParameterType.Float: anim.SetFloat("p", value); break;
            case AnimatorParameterType.Bool: anim.SetBool("p", value != 0); break;
            // A trigger can only be set, so a value of 0 would be expressed by leaving it alone.
            default: if (value != 0) anim.SetTrigger("p"); break;
        }
        host.Step();
        Assert.Equal(fires ? "b" : "a", anim.currentStateName);
        if (type == AnimatorParameterType.Trigger)
        {
            // Used up by the transition it fired; the any-state transition does not fire again into itself.
            anim.Play("a");
            // Back in "a" with the trigger spent, a further step must not lead to "b" again.
            host.Step();
            Assert.Equal("a", anim.currentStateName);
        }
    }

    /// <summary>
    /// Smooth eases in and out: at 0.25 it gives 10 * (3 * 0.0625 - 2 * 0.015625) = 1.5625, where
    /// linear gives 2.5. Constant keeps the earlier key's value up to the next key. At 1.25,
    /// halfway from 10 to 8, the result is 9, and times before the first key give that key's value.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(CurveInterpolation.Constant, 0.75f, 0f)]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 8f)]
    [InlineData(CurveInterpolation.Linear, 1.25f, 9f)]
    public void Curves_interpolate_between_keys_and_hold_the_ends(CurveInterpolation mode, float t, float expected)
    {
        var c = new ClipCurve { interpolation = mode, keys = new[] { new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(1.5f, 8) } };
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Looping_clip_wraps_and_unknown_paths_are_reported_once()
    {
        var host = new HeadlessHost();
        var spin = new AnimationClip("spin", 1f, loop: true);
        spin.AddCurve("", AnimatedProperty.EulerY, CurveInterpolation.Linear, new Keyframe(0, 0), new Keyframe(1, 180));
        spin.AddCurve("nobody/here", AnimatedProperty.PositionX, CurveInterpolation.Linear, new Keyframe(0, 0));
        var ac = new AnimatorController { name = "spinner" };
        ac.AddState("spin", spin);
        var anim = new SceneObject("o", host.Scene).AddComponent<Animator>();
        anim.controller = ac;
        using var log = Log.Capture();
        host.FrameTime = 0.125f;
        // Here "spin" is the starting state, so the first step already counts and ten steps of
        // 0.125 s make 1.25 s. The pose wraps to a quarter turn of the clip, 0.25 * 180 = 45
        // degrees, while normalizedTime keeps counting past 1.
        host.Steps(10); // 1.25 s
        Assert.Equal(45f, anim.transform.localEulerAngles.Y, 2);
        Assert.Equal(1.25f, anim.GetCurrentAnimatorStateInfo().normalizedTime, 4);
        // Ten frames looked for the missing object, yet the log holds one line, at info level.
        Assert.Equal(new[] { "Animator on 'o': clip 'spin' finds no object at 'nobody/here'" }, log.Infos);
    }

    [Fact]
    public void Broken_transitions_are_reported_and_skipped()
    {
        var host = new HeadlessHost();
        var ac = new AnimatorController { name = "bad" };
        ac.AddParameter("go", AnimatorParameterType.Bool);
        ac.AddState("a");
        // Its condition will be true, so only the unknown target keeps this transition from
        // firing. The next one has a valid target but an undeclared parameter.
        ac.AddTransition("a", "nowhere", AnimatorController.When("go", ConditionMode.If));
        ac.AddTransition("a", "a", AnimatorController.When("gone", ConditionMode.If));
        var anim = new SceneObject("o", host.Scene).AddComponent<Animator>();
        anim.controller = ac;
        using var log = Log.Capture();
        anim.SetBool("go", true);
        // Two steps give a repeated report the chance to appear; the list below allows one error
        // per broken transition, in the order they were added.
        host.Steps(2);
        Assert.Equal("a", anim.currentStateName);
        Assert.Equal(new[]
        {
            "Animator controller 'bad': transition to unknown state 'nowhere' ignored",
            "Animator controller 'bad': transition a -> a names unknown parameter 'gone' and is ignored",
        }, log.Errors);
    }
}
