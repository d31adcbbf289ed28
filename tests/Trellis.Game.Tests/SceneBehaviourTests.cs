/*
 * Drives small scene behaviours frame by frame in a headless host, without the shipped content.
 * Piece builds a two-state animator whose "show" state carries the hooks under test, so setting
 * the "show" parameter to 1 and stepping fires their entry, and running past the clip fires their
 * exit. The cloud tests count host steps, since the turn is per frame. ScaleAndRotateTests instead
 * feeds finger positions through Frame and reads the model's yaw and scale, with movement measured
 * from the previous frame's positions.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class SceneBehaviourTests
{
    // idle → "show" when show == 1; "show" plays 0.2 s then returns to idle.
    static (HeadlessHost host, Animator anim) Piece(params StateHook[] hooks)
    {
        var host = new HeadlessHost();
        var clip = new AnimationClip("show", 0.2f);
        clip.AddVectorCurves("", AnimatedProperty.ScaleX, CurveInterpolation.Linear, (0f, Vector3.Zero), (0.2f, Vector3.One));
        var ac = new AnimatorController { name = "piece" };
        ac.AddParameter("show", AnimatorParameterType.Int);
        ac.AddParameter("open", AnimatorParameterType.Bool);
        ac.AddParameter("speed", AnimatorParameterType.Float);
        ac.AddState("idle");
        ac.AddState("show", clip, hooks);
        ac.AddTransition("idle", "show", AnimatorController.When("show", ConditionMode.Equals, 1));
        // With hasExitTime and no condition, the state is left by the clip running out, whatever
        // the parameters hold.
        ac.AddTransition("show", "idle").hasExitTime = true;
        var o = new SceneObject("piece", host.Scene);
        var anim = o.AddComponent<Animator>();
        anim.controller = ac;
        host.Step();
        return (host, anim);
    }

    [Fact]
    public void AnimatorFinish_freezes_the_piece_in_its_last_pose_when_the_state_is_left()
    {
        var (host, anim) = Piece(new AnimatorFinish());
        anim.SetInteger("show", 1);
        host.Step();
        Assert.Equal("show", anim.currentStateName);
        Assert.True(anim.enabled); // entering does nothing
        // 0.5 s is well past the 0.2 s clip. The "show" parameter is still 1, so an animator left
        // enabled could enter the state again and move the piece.
        host.Run(0.5f);
        Assert.False(anim.enabled);
        Assert.Equal(Vector3.One, anim.transform.localScale);
    }

    [Fact]
    public void ZRAnimatorParmChange_sets_enter_values_on_entry_and_exit_values_on_exit()
    {
        // Piece declares no "missing" parameter, so entry has to get past that name and still
        // apply the ints that follow the floats.
        var hook = new ZRAnimatorParmChange
        {
            BoolEnter = [new BoolData { name = "open", data = true }],
            FloatEnter = [new FloatData { name = "speed", data = 2.5f }, new FloatData { name = "missing", data = 9 }],
            IntEnter = [new IntData { name = "show", data = 7 }, new IntData { name = "show", data = 0 }],
            BoolExit = [new BoolData { name = "open", data = false }],
            IntExit = [new IntData { name = "show", data = 3 }],
        };
        var (host, anim) = Piece(hook);
        anim.SetInteger("show", 1);
        host.Step();
        Assert.True(anim.GetBool("open"));
        Assert.Equal(2.5f, anim.GetFloat("speed"));
        Assert.Equal(0, anim.GetInteger("show")); // the later entry of the same name wins
        host.Run(0.5f);
        Assert.Equal("idle", anim.currentStateName);
        Assert.False(anim.GetBool("open"));
        // Leaving with 3 instead of 1 also keeps the idle state's Equals 1 condition from firing
        // again.
        Assert.Equal(3, anim.GetInteger("show"));
        Assert.Equal(2.5f, anim.GetFloat("speed")); // empty float exit list sets nothing
    }

    [Fact]
    public void ZRAnimatorParmChange_attempts_bools_then_floats_then_ints()
    {
        var calls = new Recorder();
        ZRAnimatorParmChange.Apply(
            [new BoolData { name = "show", data = true }], [new FloatData { name = "f", data = 1 }], [new IntData { name = "show", data = 1 }], calls);
        Assert.Equal(["bool show True", "float f 1", "int show 1"], calls);
        // Null and empty lists both add no calls, so the count stays at the three from before.
        ZRAnimatorParmChange.Apply(null, [], null, calls);
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// Being a list itself, it can be compared directly with the expected lines, which makes the
    /// order of calls part of the check.
    /// </summary>
    sealed class Recorder : List<string>, IAnimatorParameters
    {
        public void SetBool(string name, bool value) => Add($"bool {name} {value}");
        public void SetFloat(string name, float value) => Add($"float {name} {value}");
        public void SetInteger(string name, int value) => Add($"int {name} {value}");
    }

    [Theory]
    [InlineData(1f, 60, 60f)]
    [InlineData(0f, 60, 0f)]
    [InlineData(0.5f, 30, 15f)]
    public void CloudMove_turns_spd_degrees_each_frame_from_a_random_start(float spd, int frames, float expectedTurn)
    {
        var host = new HeadlessHost();
        var cloud = new SceneObject("cloud", host.Scene).AddComponent<CloudMove>();
        cloud.spd = spd;
        host.Step();
        var start = cloud.angle - spd; // the first frame already turned once
        Assert.InRange(start, 0f, 300f);
        host.Steps(frames);
        // The step before the loop turned once, hence frames + 1. At 0.5 degrees, 30 further
        // frames add 15 to an angle that already held start + 0.5.
        Assert.Equal(start + spd * (frames + 1), cloud.angle, 3);
        Assert.Equal(expectedTurn, cloud.angle - start - spd, 3);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cloud.angle * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The 0.9999 bound allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, cloud.transform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void Clouds_start_at_different_angles()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a", host.Scene).AddComponent<CloudMove>();
        var b = new SceneObject("b", host.Scene).AddComponent<CloudMove>();
        host.Step();
        Assert.NotEqual(a.angle, b.angle);
    }
}

public class ScaleAndRotateTests
{
    readonly HeadlessHost host = new();
    readonly ScaleAndRotate sr;

    public ScaleAndRotateTests()
    {
        // The step lets the component start before the first touches arrive.
        sr = new SceneObject("model", host.Scene).AddComponent<ScaleAndRotate>();
        host.Step();
    }

    /// <summary>
    /// The arguments are the complete set of fingers for one frame. The position in the list is the
    /// finger's id, so a finger keeps its identity only while it keeps its place, and an empty call
    /// means no touch.
    /// </summary>
    void Frame(params (float x, float y)[] fingers)
    {
        host.Scene.Input.UpdateTouches(fingers.Select((f, i) => (i, new Vector2(f.x, f.y))));
        host.Scene.RunFrame(1f / 60f);
    }

    float Yaw() => sr.transform.localEulerAngles.Y;

    [Fact]
    public void One_finger_swipe_left_turns_positive_degrees_about_the_vertical()
    {
        // The first frame only sets the starting point. The next two move -15 px each, and one
        // pixel left is one degree, giving 30.
        Frame((200, 300));
        Frame((185, 300));
        Frame((170, 300));
        Assert.Equal(30f, Yaw(), 2);
        Frame((200, 320)); // right by 30 turns back
        // A yaw just under 360 is as good as zero; the remainder folds 359.99 to -0.01 before the
        // comparison.
        Assert.Equal(0f, MathF.Abs(MathF.IEEERemainder(Yaw(), 360f)), 2);
        Assert.Equal(Vector3.One, sr.transform.localScale);
    }

    [Theory]
    [InlineData(100f, 50f, 0.05f)]   // candidate 0.0 refused
    [InlineData(100f, 30f, 0.02f)]   // closing by 30 px
    [InlineData(100f, -100f, 0.15f)] // spreading by 100 px adds 0.1
    public void Pinch_changes_scale_additively_and_refuses_under_a_hundredth(float start, float closeBy, float expected)
    {
        // A pixel of change in finger distance is a thousandth of scale: closing by 30 gives 0.05
        // - 0.03 = 0.02, while closing by 50 would give 0 and leaves 0.05 as it was.
        sr.transform.localScale = new Vector3(0.05f);
        Frame((0, 500), (start, 500));        // second finger begins: only remembered
        Assert.Equal(new Vector3(0.05f), sr.transform.localScale);
        Frame((0, 500), (start - closeBy, 500));
        Assert.Equal(expected, sr.transform.localScale.X, 4);
        Assert.Equal(expected, sr.transform.localScale.Z, 4);
    }

    [Fact]
    public void Only_the_first_two_of_three_fingers_count()
    {
        Frame((0, 0), (100, 0), (500, 500));
        // The first two fingers go from 100 to 200 px apart, adding 0.1 to a scale of 1. The
        // second finger's sideways move must not turn the model while two are down.
        Frame((0, 0), (200, 0), (900, 900));
        Assert.Equal(1.1f, sr.transform.localScale.Y, 4);
        Assert.Equal(0f, MathF.Abs(MathF.IEEERemainder(Yaw(), 360f)), 3);
    }

    [Fact]
    public void No_touch_does_nothing()
    {
        // Starting from 2 rather than the default 1 would reveal a reset as well as a drift.
        sr.transform.localScale = new Vector3(2f);
        Frame();
        Frame();
        Assert.Equal(new Vector3(2f), sr.transform.localScale);
    }
}
