using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// A soft backing behind a caption that hugs its text, so a short word gets a short pill and the
/// caption reads over any garden behind it, in either language.
/// </summary>
public class CaptionPill : Component
{
    public Label? label;
    public UIRect? pill;
    /// <summary>Room left and right of the text, in canvas units.</summary>
    public float padding = 14f;
    /// <summary>The default measure is generous for Latin letters; the pill takes this share of it.</summary>
    public float measureShare = 0.85f;
    public float minWidth = 72f;

    string? lastText;
    int lastSize = -1;

    protected override void OnActivated() => Fit();
    protected override void OnFrame() => Fit();

    public void Fit()
    {
        if (label == null || pill == null) return;
        // The label's size may change this frame; take it first so the pill never lags.
        label.GetComponent<FitText>()?.Refit();
        if (label.text == lastText && label.fontSize == lastSize) return;
        lastText = label.text;
        lastSize = label.fontSize;
        var rect = label.GetComponent<UIRect>();
        var room = rect != null ? rect.size.X : float.MaxValue;
        pill.sceneObject.SetActive(!string.IsNullOrEmpty(label.text));
        var width = FitText.measure(label.text ?? "") * measureShare * label.fontSize + 2 * padding;
        pill.sizeDelta = new Vector2(Math.Clamp(width, minWidth, Math.Max(minWidth, room)), pill.sizeDelta.Y);
    }
}
