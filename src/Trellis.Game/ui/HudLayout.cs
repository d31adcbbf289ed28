using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Fits the interface to the window: the canvas scale keeps a portrait (540×960) or landscape
/// (960×640) design box inside the screen, and the restart and hint buttons sit under the board
/// in portrait and beside it in landscape.
/// </summary>
public class HudLayout : Component
{
    public static readonly Vector2 PortraitBox = new(540, 960);
    public static readonly Vector2 LandscapeBox = new(960, 640);

    public Canvas? canvas;
    public UIRect? restart;
    public UIRect? hint;
    public float sideMargin = 40f;
    public float bottomMargin = 40f;

    int lastW = -1, lastH = -1;

    public bool landscape { get; private set; }

    protected override void OnActivated() => Fit(force: true);
    protected override void OnFrame() => Fit(force: false);

    public void Fit(bool force)
    {
        var pf = scene?.Platform;
        if (pf == null || canvas == null) return;
        int w = pf.ScreenWidth, h = pf.ScreenHeight;
        if (!force && w == lastW && h == lastH) return;
        lastW = w; lastH = h;
        if (w <= 0 || h <= 0) return;
        landscape = w > h;
        var box = landscape ? LandscapeBox : PortraitBox;
        canvas.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.constantScaleFactor = MathF.Min(w / box.X, h / box.Y);
        Place(restart, left: true);
        Place(hint, left: false);
    }

    void Place(UIRect? r, bool left)
    {
        if (r == null) return;
        var half = r.sizeDelta / 2;
        if (landscape)
        {
            // Beside the board, a little below the middle where a thumb rests.
            r.anchorMin = r.anchorMax = new Vector2(left ? 0 : 1, 0.5f);
            r.anchoredPosition = new Vector2(left ? sideMargin + half.X : -(sideMargin + half.X), -40);
        }
        else
        {
            r.anchorMin = r.anchorMax = new Vector2(left ? 0 : 1, 0);
            r.anchoredPosition = new Vector2(left ? sideMargin + half.X : -(sideMargin + half.X), bottomMargin + half.Y + 30);
        }
    }
}
