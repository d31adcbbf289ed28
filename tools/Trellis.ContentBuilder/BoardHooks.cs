using Trellis.Engine;

namespace Trellis.ContentBuilder;

/// <summary>The game's state hooks that the controllers use (they must be game types to load in the game).</summary>
internal static class BoardHooks
{
    /// <summary>Whether the game's hooks exist yet; without them animated states end in a rest state.</summary>
    public const bool Available = false;

    public static StateHook[] ResetOnEnter(string parameter) => [];
    public static StateHook[] FreezeOnExit() => [];
}
