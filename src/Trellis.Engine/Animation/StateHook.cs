namespace Trellis.Engine;

/// <summary>What a state hook learns about the state it runs in.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    public readonly string name;
    /// <summary>Played time ÷ clip length; grows past 1 on a looping clip (1 + fraction on its second round).</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Behaviour attached to an animator state, run when the animator enters and leaves the state.
/// Hooks live in the controller asset, so one hook object serves every animator that uses the
/// controller: keep per-animator state on the animator, not here. Subclasses are plain data
/// classes (public fields, [Serializable]) so content can configure them.
/// </summary>
[Serializable]
public abstract class StateHook
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
