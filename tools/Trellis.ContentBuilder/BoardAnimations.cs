using System.Numerics;
using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>
/// Animation controllers of the board's pieces. Each reacts to an integer parameter set to 1 by
/// the board; the animated state ends on the rest pose so a frozen or finished piece looks right.
/// </summary>
public static class BoardAnimations
{
    public const string Hit = "hit", Hit02 = "hit02", Show = "show", AniScale = "aniScale";
    /// <summary>The child of a tuft or flower that grows; the root keeps the scale the board gives it.</summary>
    public const string ModelChild = "Model";

    /// <summary>
    /// The animation holder's controller: "hit" settles a floor tile with a little bounce, "hit02"
    /// pops a path piece from nothing. Both scale the holder about the cell's centre, since pieces
    /// hang from the cell's corner.
    /// </summary>
    public static AnimatorController PieceHolder()
    {
        var settle = new AnimationClip("FloorSettle", 0.32f);
        float[] st = [0f, 0.14f, 0.24f, 0.32f];
        float[] sxz = [0.9f, 1.06f, 0.98f, 1f];
        float[] sy = [1.25f, 0.82f, 1.04f, 1f];
        float[] py = [0.35f, 0f, 0f, 0f];
        AddCentredScale(settle, st, sxz, sy);
        settle.AddCurve("", AnimatedProperty.PositionY, CurveInterpolation.Smooth, Keys(st, py));

        var pop = new AnimationClip("PathPop", 0.15f);
        float[] pt = [0f, 0.1f, 0.15f];
        float[] pk = [0f, 1.12f, 1f];
        AddCentredScale(pop, pt, pk, pk);

        var ac = new AnimatorController { name = "PieceHolder" };
        ac.AddParameter(Hit, AnimatorParameterType.Int);
        ac.AddParameter(Hit02, AnimatorParameterType.Int);
        ac.AddState("idle");
        ac.AddState("settle", settle, ResetOnEnter(Hit));
        ac.AddState("pop", pop, ResetOnEnter(Hit02));
        ac.AddTransition("idle", "settle", AnimatorController.When(Hit, ConditionMode.Equals, 1));
        ac.AddTransition("idle", "pop", AnimatorController.When(Hit02, ConditionMode.Equals, 1));
        ReturnWhenPlayed(ac, "settle");
        ReturnWhenPlayed(ac, "pop");
        return ac;
    }

    /// <summary>Tufts and flowers: "show" grows the model from nothing with a little overshoot, then the pose freezes.</summary>
    public static AnimatorController Grow(string name, float length, float twistDegrees)
    {
        var hidden = new AnimationClip(name + "Hidden", 0f);
        hidden.AddVectorCurves(ModelChild, AnimatedProperty.ScaleX, CurveInterpolation.Constant, (0f, Vector3.Zero));

        var grow = new AnimationClip(name + "Grow", length);
        float[] t = [0f, length * 0.55f, length * 0.8f, length];
        float[] k = [0f, 1.18f, 0.95f, 1f];
        grow.AddVectorCurves(ModelChild, AnimatedProperty.ScaleX, CurveInterpolation.Smooth,
            t.Select((x, i) => (x, new Vector3(k[i]))).ToArray());
        if (twistDegrees != 0)
            grow.AddCurve(ModelChild, AnimatedProperty.EulerY, CurveInterpolation.Smooth, new Keyframe(0, -twistDegrees), new Keyframe(length, 0));

        var ac = new AnimatorController { name = name };
        ac.AddParameter(Show, AnimatorParameterType.Int);
        ac.AddState("hidden", hidden);
        ac.AddState("grow", grow, [.. ResetOnEnter(Show), .. FreezeOnExit()]);
        ac.AddState("shown");
        ac.AddTransition("hidden", "grow", AnimatorController.When(Show, ConditionMode.Equals, 1));
        var done = ac.AddTransition("grow", "shown");
        done.hasExitTime = true;
        // A frozen piece keeps its state through the pool (a disabled animator is not reset), so
        // the next "show" must start the growth from where it stopped.
        ac.AddTransition("shown", "grow", AnimatorController.When(Show, ConditionMode.Equals, 1));
        return ac;
    }

    /// <summary>The garden bed's breath at each level start: a soft swell and a brightening of its soil.</summary>
    public static AnimatorController BedBreath(string planePath)
    {
        var clip = new AnimationClip("BedBreath", 1.4f);
        float[] t = [0f, 0.5f, 1.4f];
        float[] k = [0.97f, 1.012f, 1f];
        clip.AddVectorCurves("", AnimatedProperty.ScaleX, CurveInterpolation.Smooth, t.Select((x, i) => (x, new Vector3(k[i], 1, k[i]))).ToArray());
        clip.AddColorCurves(planePath, CurveInterpolation.Smooth,
            (0f, new Color(0.8f, 0.78f, 0.76f, 1f)), (0.7f, new Color(1f, 1f, 1f, 1f)), (1.4f, Color.white));

        var ac = new AnimatorController { name = "BedBreath" };
        ac.AddParameter(AniScale, AnimatorParameterType.Int);
        ac.AddState("idle");
        ac.AddState("breath", clip, ResetOnEnter(AniScale));
        ac.AddTransition("idle", "breath", AnimatorController.When(AniScale, ConditionMode.Equals, 1));
        ReturnWhenPlayed(ac, "breath");
        return ac;
    }

    /// <summary>The start marker's halo: a slow looping swell and fade.</summary>
    public static AnimatorController HaloPulse()
    {
        var clip = new AnimationClip("HaloPulse", 1.6f, loop: true);
        float[] t = [0f, 0.8f, 1.6f];
        float[] k = [1f, 1.1f, 1f];
        clip.AddVectorCurves("", AnimatedProperty.ScaleX, CurveInterpolation.Smooth, t.Select((x, i) => (x, new Vector3(k[i], 1, k[i]))).ToArray());
        clip.AddCurve("", AnimatedProperty.ColorA, CurveInterpolation.Smooth, new Keyframe(0, 0.85f), new Keyframe(0.8f, 0.45f), new Keyframe(1.6f, 0.85f));
        var ac = new AnimatorController { name = "HaloPulse" };
        ac.AddState("pulse", clip);
        return ac;
    }

    // Scale about the cell's centre: a corner pivot moves by half a cell times (1 − k).
    static void AddCentredScale(AnimationClip clip, float[] t, float[] kxz, float[] ky)
    {
        clip.AddCurve("", AnimatedProperty.ScaleX, CurveInterpolation.Smooth, Keys(t, kxz));
        clip.AddCurve("", AnimatedProperty.ScaleY, CurveInterpolation.Smooth, Keys(t, ky));
        clip.AddCurve("", AnimatedProperty.ScaleZ, CurveInterpolation.Smooth, Keys(t, kxz));
        var shift = kxz.Select(k => 0.5f * (1f - k)).ToArray();
        clip.AddCurve("", AnimatedProperty.PositionX, CurveInterpolation.Smooth, Keys(t, shift));
        clip.AddCurve("", AnimatedProperty.PositionZ, CurveInterpolation.Smooth, Keys(t, shift));
    }

    static Keyframe[] Keys(float[] t, float[] v) => t.Select((x, i) => new Keyframe(x, v[i])).ToArray();

    // The state's entry hook set its parameter back to 0, so idle waits for the next 1.
    static void ReturnWhenPlayed(AnimatorController ac, string state)
    {
        var back = ac.AddTransition(state, "idle");
        back.hasExitTime = true;
        back.exitTime = 1f;
    }

    static StateHook[] ResetOnEnter(string parameter) => BoardHooks.ResetOnEnter(parameter);
    static StateHook[] FreezeOnExit() => BoardHooks.FreezeOnExit();
}
