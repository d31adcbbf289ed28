using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Turns its object with one finger and resizes it with two.</summary>
public class ScaleAndRotate : Component
{
    Touch oldTouch1;
    Touch oldTouch2;

    protected override void OnFrame()
    {
        var input = scene!.Input;
        if (input.touchCount <= 0) return;
        if (input.touchCount == 1)
        {
            // A finger moving right turns the object the negative way.
            var dx = input.GetTouch(0).deltaPosition.X;
            if (dx != 0 && float.IsFinite(dx))
                transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -dx * MathF.PI / 180f);
            return;
        }
        var a = input.GetTouch(0);
        var b = input.GetTouch(1);
        if (b.phase == TouchPhase.Began)
        {
            oldTouch1 = a;
            oldTouch2 = b;
            return;
        }
        var before = Vector2.Distance(oldTouch1.position, oldTouch2.position);
        var now = Vector2.Distance(a.position, b.position);
        var s = (now - before) / 1000f;
        var candidate = transform.localScale + new Vector3(s);
        // Additive, and refused as a whole when any axis would drop below 0.01.
        if (candidate.X >= 0.01f && candidate.Y >= 0.01f && candidate.Z >= 0.01f) transform.localScale = candidate;
        oldTouch1 = a;
        oldTouch2 = b;
    }
}
