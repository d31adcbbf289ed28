using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>The game's state hooks that the controllers use (they must be game types to load in the game).</summary>
internal static class BoardHooks
{
    /// <summary>Sets the state's trigger parameter back to 0 on entry, so the next 1 plays it again.</summary>
    public static StateHook[] ResetOnEnter(string parameter) =>
        [new ZRAnimatorParmChange { IntEnter = [new IntData { name = parameter, data = 0 }] }];

    /// <summary>Switches the animator off when the state is left, freezing its last pose.</summary>
    public static StateHook[] FreezeOnExit() => [new AnimatorFinish()];
}
