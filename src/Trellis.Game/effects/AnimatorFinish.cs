using Trellis.Engine;

namespace Trellis.Game;

/// <summary>State hook: when the animation leaves its state the controller is switched off, freezing the last pose.</summary>
[Serializable]
public class AnimatorFinish : StateHook
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.enabled = false;
}
