using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

// The board answers the pointer: an anchor lifts under it, the partner of the anchor being drawn
// from pulses, a refused step shakes the path's end, and the cursor is a hand over what can be taken.
public sealed partial class CMapManager
{
    /// <summary>How far a hovered anchor lifts, in cells.</summary>
    public const float HoverLift = 0.08f;
    /// <summary>How much the partner anchor swells at the top of its pulse, and pulses a second.</summary>
    public const float PulseScale = 0.1f, PulseRate = 1.6f;
    /// <summary>How long and how far (in cells) the end of a path shakes when a step is refused.</summary>
    public const float ShakeSeconds = 0.25f, ShakeDistance = 0.06f;

    GridDataOne? lifted, pulsing, shaking;
    EventSystem? events;
    float shakeStart = float.NegativeInfinity;

    /// <summary>The anchor lifted under the pointer, if any.</summary>
    public GridDataOne? hoveredAnchor => lifted;
    /// <summary>The anchor pulsing while a path is drawn towards it, if any.</summary>
    public GridDataOne? pulsingAnchor => pulsing;

    /// <summary>Shakes the end of the path being drawn a little: the step was refused.</summary>
    void ShakeEnd(GridDataOne end)
    {
        if (shaking != null && shaking != end) RestShake();
        shaking = end;
        shakeStart = Time.time;
    }

    // Once a frame after the input: touches pieces only where what they show changes.
    void ShowFeedback()
    {
        var playing = hero != null && hero.gameing && gridDict != null;
        events ??= EventSystem.current;
        var overUI = events is { IsPointerOverUI: true };
        GridDataOne? under = playing && !overUI && (isDown || hintStat == 0) ? MouseSelect(Input.State.pointerPosition) : null;

        // Hover: an anchor lifts while nothing is being drawn.
        var lift = !isDown && hintStat == 0 && under?.info0 != null ? under : null;
        if (lift != lifted)
        {
            if (lifted != null) SetAnchorHeight(lifted, 0f);
            if (lift != null) SetAnchorHeight(lift, HoverLift);
            lifted = lift;
        }

        // While drawing: the anchor the path is heading for pulses until the path reaches it.
        var target = isDown && gridAnchorEnd?.info0 != null && model != null && model.drawing >= 0
            && !gridGroups[model.drawing].childs.Contains(gridAnchorEnd.no) ? gridAnchorEnd : null;
        if (target != pulsing)
        {
            if (pulsing != null) SetAnchorScale(pulsing, 1f);
            pulsing = target;
        }
        if (pulsing != null) SetAnchorScale(pulsing, 1f + PulseScale * 0.5f * (1f - MathF.Cos(MathF.Tau * PulseRate * Time.time)));

        if (shaking != null)
        {
            var t = (Time.time - shakeStart) / ShakeSeconds;
            var piece = shaking.info2 ?? shaking.info1;
            if (t >= 1f || piece == null) RestShake();
            else
            {
                var p = piece.transform.localPosition;
                piece.transform.localPosition = new Vector3(ShakeDistance * (1f - t) * MathF.Sin(t * MathF.Tau * 3f), p.Y, p.Z);
            }
        }

        // The hand over an anchor or a path stone that a press would take, and all through a drag.
        if (scene != null && (isDown || (under != null && hintStat == 0 && model != null && model.CanPress(under.no))))
            scene.Cursor = CursorShape.Hand;
    }

    void RestShake()
    {
        var piece = shaking?.info2 ?? shaking?.info1;
        if (piece != null)
        {
            var p = piece.transform.localPosition;
            piece.transform.localPosition = new Vector3(0f, p.Y, p.Z);
        }
        shaking = null;
    }

    void SetAnchorHeight(GridDataOne c, float lift)
    {
        if (c.info0 == null) return;
        var p = c.info0.transform.localPosition;
        c.info0.transform.localPosition = new Vector3(p.X, lift * gridScaleSize, p.Z);
    }

    void SetAnchorScale(GridDataOne c, float k)
    {
        if (c.info0 == null) return;
        c.info0.transform.localScale = PieceScale(gridScaleSize) * k;
    }

    /// <summary>A new board starts with nothing lifted, pulsing or shaking.</summary>
    void ForgetFeedback()
    {
        lifted = pulsing = shaking = null;
    }
}
