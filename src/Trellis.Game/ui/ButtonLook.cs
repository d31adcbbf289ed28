using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Hover and pressed looks of a button: swaps its atlas sprite ("name", "name_hover",
/// "name_pressed") and lets its content sink a little while pressed.
/// </summary>
public class ButtonLook : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public string baseSprite = "btn";
    /// <summary>Moved down while pressed (the icon or caption on the button).</summary>
    public Transform? content;
    public float pressDepth = 5f;

    bool hovered, held;
    Vector3 contentRest;
    bool restKnown;

    public string currentSprite => held && hovered ? baseSprite + "_pressed" : hovered ? baseSprite + "_hover" : baseSprite;

    protected override void OnActivated() { hovered = held = false; Apply(); }
    protected override void OnDeactivated() { hovered = held = false; Apply(); }

    public void OnPointerEnter(PointerEventData e) { hovered = true; Apply(); }
    public void OnPointerExit(PointerEventData e) { hovered = false; Apply(); }
    public void OnPointerDown(PointerEventData e) { held = true; hovered = true; Apply(); }
    public void OnPointerUp(PointerEventData e) { held = false; Apply(); }

    void Apply()
    {
        GetComponent<AtlasSprite>()?.SetSprite(currentSprite);
        if (content == null) return;
        if (!restKnown) { contentRest = content.localPosition; restKnown = true; }
        content.localPosition = held && hovered ? contentRest + new Vector3(0, -pressDepth, 0) : contentRest;
    }
}

/// <summary>Shows a switch's track on or off to match which of its two labels is visible.</summary>
public class SwitchLook : Component
{
    public AtlasSprite? track;
    public Label? onLabel;
    public string onSprite = "switch_on";
    public string offSprite = "switch_off";

    protected override void OnFrame()
    {
        if (track == null || onLabel == null) return;
        var want = onLabel.sceneObject.activeSelf ? onSprite : offSprite;
        if (track.spriteName != want || track.GetComponent<Image>()?.sprite == null) track.SetSprite(want);
    }
}
