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
    public SceneObject? For(string cue) => SoundCue.IsCue(cue) ? Slot(cue) : null;

    /// <summary>The field that holds cue <paramref name="cue"/>'s template: the one map from names to fields.</summary>
    public ref SceneObject? Slot(string cue)
    {
        switch (cue)
        {
            case SoundCue.Build: return ref build;
            case SoundCue.Dead: return ref dead;
            case SoundCue.Win: return ref win;
            case SoundCue.UIOpen: return ref uiopen;
            case SoundCue.UIClose: return ref uiclose;
            case SoundCue.Rise: return ref rise;
            case SoundCue.Join: return ref join;
            case SoundCue.Refuse: return ref refuse;
            case SoundCue.Undo: return ref undo;
            case SoundCue.Redo: return ref redo;
            case SoundCue.Hint: return ref hint;
            case SoundCue.Click: return ref click;
            default: throw new ArgumentException($"\"{cue}\" is not a sound cue", nameof(cue));
        }
    }

    protected override void OnAdded() => inst = this;
}
