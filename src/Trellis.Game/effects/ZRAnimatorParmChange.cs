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
        Apply(BoolEnter, FloatEnter, IntEnter, animator);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Apply(BoolExit, FloatExit, IntExit, animator);

    // Bools, then floats, then ints, each in order; an unknown name is ignored by the animator.
    // Called on every state change of every piece: straight calls, no delegates to allocate.
    internal static void Apply<T>(BoolData[]? bools, FloatData[]? floats, IntData[]? ints, T animator) where T : IAnimatorParameters
    {
        if (bools != null) foreach (var b in bools) if (b != null) animator.SetBool(b.name, b.data);
        if (floats != null) foreach (var f in floats) if (f != null) animator.SetFloat(f.name, f.data);
        if (ints != null) foreach (var i in ints) if (i != null) animator.SetInteger(i.name, i.data);
    }
}
