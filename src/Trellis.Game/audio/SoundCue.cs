namespace Trellis.Game;

/// <summary>
/// The sound cues, declared once: the names the game plays, the scene's templates are found by
/// (<see cref="SoundCueTemplates.For"/>) and the content builder synthesizes clips for.
/// </summary>
public static class SoundCue
{
    /// <summary>A path step; its pitch rises with the path's length.</summary>
    public const string Build = "build";
    /// <summary>A path cut.</summary>
    public const string Dead = "dead";
    /// <summary>A level complete.</summary>
    public const string Win = "win";
    public const string UIOpen = "uiopen";
    public const string UIClose = "uiclose";
    /// <summary>The floor wave.</summary>
    public const string Rise = "rise";
    /// <summary>A path reaching its partner.</summary>
    public const string Join = "join";
    /// <summary>A step or a button that cannot be taken.</summary>
    public const string Refuse = "refuse";
    public const string Undo = "undo";
    public const string Redo = "redo";
    public const string Hint = "hint";
    /// <summary>A button.</summary>
    public const string Click = "click";

    /// <summary>Every cue, in the order the templates are listed.</summary>
    public static readonly string[] All = [Build, Dead, Win, UIOpen, UIClose, Rise, Join, Refuse, Undo, Redo, Hint, Click];

    public static bool IsCue(string? name) => name != null && Array.IndexOf(All, name) >= 0;
}
