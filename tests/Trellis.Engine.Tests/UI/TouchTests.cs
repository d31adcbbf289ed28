/*
 * Feeds InputState the fingers that are down in each frame, without any host, and checks the
 * phase, delta and order it derives by comparing each list with the previous one.
 */
using System.Numerics;

namespace Trellis.Engine.Tests.UI;

public class TouchTests
{
    [Fact]
    public void Touch_phases_and_deltas_follow_the_fingers_frame_to_frame()
    {
        // Each UpdateTouches call stands for one frame and must name every finger still down,
        // since a missing one counts as lifted.
        var input = new InputState();
        input.UpdateTouches(new[] { (7, new Vector2(10, 10)) });
        Assert.Equal(new Touch(7, new(10, 10), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));

        // Finger 7 moved from 10 to 15 on X, hence the delta (5, 0).
        input.UpdateTouches(new[] { (7, new Vector2(15, 10)), (3, new Vector2(100, 100)) });
        Assert.Equal(2, input.touchCount);
        Assert.Equal(new Touch(7, new(15, 10), new(5, 0), TouchPhase.Moved), input.GetTouch(0));
        Assert.Equal(TouchPhase.Began, input.GetTouch(1).phase);

        // The first finger lifts: reported once as ended where it was, the second keeps its place after it.
        input.UpdateTouches(new[] { (3, new Vector2(100, 100)) });
        Assert.Equal(new[] { (7, TouchPhase.Ended), (3, TouchPhase.Stationary) }, input.Touches.Select(t => (t.fingerId, t.phase)));
        input.UpdateTouches(new[] { (3, new Vector2(100, 100)) });
        Assert.Equal(1, input.touchCount);

        using var log = Log.Capture();
        // A position that is not a number is logged and handled as if finger 3 had lifted.
        input.UpdateTouches(new[] { (3, new Vector2(float.NaN, 0)) });
        Assert.Single(log.Errors);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
    }

    [Fact]
    public void Setting_the_count_keeps_the_list_consistent()
    {
        var input = new InputState();
        // Raising the count adds touches with distinct finger ids, so code that tracks by id can
        // tell them apart.
        input.touchCount = 2;
        Assert.Equal(2, input.Touches.Count);
        Assert.NotEqual(input.GetTouch(0).fingerId, input.GetTouch(1).fingerId);
        input.touchCount = 0;
        Assert.Empty(input.Touches);
    }
}
