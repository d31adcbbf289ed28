using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The scene's sound cue templates, each an object with one audio source; the player's cues take them from here.</summary>
public class SoundCueTemplates : Component
{
    public SceneObject? build;
    public SceneObject? dead;
    public SceneObject? win;
    public SceneObject? uiopen;
    public SceneObject? uiclose;
    public SceneObject? rise;
    public SceneObject? join;
    public SceneObject? refuse;
    public SceneObject? undo;
    public SceneObject? redo;
    public SceneObject? hint;
    public SceneObject? click;
    public SceneObject? power;
    static SoundCueTemplates? _instance { get => SceneService<SoundCueTemplates>.Get(); set => SceneService<SoundCueTemplates>.Set(value); }

    public static SoundCueTemplates? inst { get => _instance; set => _instance = value; }

    /// <summary>The template of cue <paramref name="cue"/> (one of <see cref="SoundCue.All"/>); null for any other name.</summary>
    public SceneObject? For(string cue) => cue switch
    {
        SoundCue.Build => build,
        SoundCue.Dead => dead,
        SoundCue.Win => win,
        SoundCue.UIOpen => uiopen,
        SoundCue.UIClose => uiclose,
        SoundCue.Rise => rise,
        SoundCue.Join => join,
        SoundCue.Refuse => refuse,
        SoundCue.Undo => undo,
        SoundCue.Redo => redo,
        SoundCue.Hint => hint,
        SoundCue.Click => click,
        _ => null,
    };

    protected override void OnAdded() => inst = this;
}
