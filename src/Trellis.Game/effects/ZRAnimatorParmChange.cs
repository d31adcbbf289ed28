using Trellis.Engine;

namespace Trellis.Game;

[Serializable]
public class BoolData
{
    public string name = "";
    public bool data;
}

[Serializable]
public class FloatData
{
    public string name = "";
    public float data;
}

[Serializable]
public class IntData
{
    public string name = "";
    public int data;
}

/// <summary>State hook: sets controller parameters to fixed values on entering and on leaving its state.</summary>
[Serializable]
public class ZRAnimatorParmChange : StateHook
{
    public BoolData[] BoolExit = [];
    public FloatData[] FloatExit = [];
    public IntData[] IntExit = [];
    public BoolData[] BoolEnter = [];
    public FloatData[] FloatEnter = [];
    public IntData[] IntEnter = [];

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Apply(BoolEnter, FloatEnter, IntEnter, animator.SetBool, animator.SetFloat, animator.SetInteger);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Apply(BoolExit, FloatExit, IntExit, animator.SetBool, animator.SetFloat, animator.SetInteger);

    // Bools, then floats, then ints, each in order; an unknown name is ignored by the animator.
    internal static void Apply(BoolData[]? bools, FloatData[]? floats, IntData[]? ints,
        Action<string, bool> setBool, Action<string, float> setFloat, Action<string, int> setInt)
    {
        if (bools != null) foreach (var b in bools) if (b != null) setBool(b.name, b.data);
        if (floats != null) foreach (var f in floats) if (f != null) setFloat(f.name, f.data);
        if (ints != null) foreach (var i in ints) if (i != null) setInt(i.name, i.data);
    }
}
