/*
 * Feeds DesktopHost.ApplyPointer one made-up sample per frame and checks what the InputState then
 * holds. The state carries over from call to call, so the order of calls matters: a finger's phase
 * comes from comparing the sample with the one before.
 */
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Desktop.Tests;

public class PointerSamplingTests
{
    static readonly (int, Vector2)[] None = [];

    [Fact]
    public void A_click_inside_one_frame_is_a_press_and_a_release()
    {
        var input = new InputState();
        // The button is already up again when sampled, yet held must be true for this one frame
        // along with down and up. The next sample clears all three.
        DesktopHost.ApplyPointer(input, new Vector2(40, 60), None, mouseDown: false, mousePressed: true, mouseReleased: true);
        Assert.Equal((true, true, true), (input.pointerDown, input.pointerUp, input.pointerHeld));
        Assert.Equal(new Vector2(40, 60), input.pointerPosition);
        DesktopHost.ApplyPointer(input, new Vector2(40, 60), None, false, false, false);
        Assert.Equal((false, false, false), (input.pointerDown, input.pointerUp, input.pointerHeld));
    }

    [Fact]
    public void Fingers_are_touches_by_id_and_the_first_one_is_the_pointer()
    {
        var input = new InputState();
        DesktopHost.ApplyPointer(input, new Vector2(1, 1), [(7, new Vector2(100, 200)), (9, new Vector2(300, 400))], false, false, false);
        Assert.True(input.pointerDown);
        Assert.Equal(new Vector2(100, 200), input.pointerPosition);
        Assert.Equal(new[] { (7, TouchPhase.Began), (9, TouchPhase.Began) }, input.Touches.Select(t => (t.fingerId, t.phase)));

        // Finger 7 is missing from the sample, so it is reported once as Ended, and finger 9 takes
        // over as the pointer.
        DesktopHost.ApplyPointer(input, new Vector2(1, 1), [(9, new Vector2(310, 400))], false, false, false);
        Assert.Equal(new Vector2(310, 400), input.pointerPosition);
        Assert.Equal(new[] { (7, TouchPhase.Ended), (9, TouchPhase.Moved) }, input.Touches.Select(t => (t.fingerId, t.phase)));

        // The pointer goes up only now that the last finger has left.
        DesktopHost.ApplyPointer(input, new Vector2(1, 1), None, false, false, false);
        Assert.True(input.pointerUp);
        Assert.Equal(new[] { (9, TouchPhase.Ended) }, input.Touches.Select(t => (t.fingerId, t.phase)));
        DesktopHost.ApplyPointer(input, new Vector2(float.NaN, 5), None, false, false, false);
        Assert.Empty(input.Touches);
        Assert.Equal(new Vector2(1, 1), input.pointerPosition); // a point that is not one keeps the last
    }
}
