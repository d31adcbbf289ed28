/*
 * Drives pointer input through a headless host and checks what the interface takes and what is
 * left for the board. UiFixture builds canvases and buttons on a 540×960 screen, where one canvas
 * unit is one pixel and button positions count from the top-left. Press, Move and Release set the
 * pointer, and a following Step lets the scene react; Tap and Drag play whole gestures. EventProbe
 * records the events an element receives, while BoardProbe counts the presses and releases that
 * reach board input. Most tests step once before the first gesture so the interface has been
 * through a frame.
 */
using System.Numerics;

namespace Trellis.Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void Topmost_wins_later_siblings_and_higher_sort_order_on_top()
    {
        var f = new UiFixture();
        // The front canvas comes first in the scene but sorts above the back one.
        var front = f.Canvas("front", sortOrder: 5);
        var back = f.Canvas("back", sortOrder: 0);
        // The rectangles overlap on purpose: under covers 0 to 200, over 100 to 300 and top 250 to
        // 350 on both axes. So (150, 150) tests sibling order and (280, 280) tests canvas order.
        var under = UiFixture.Button("under", back, 0, 0, 200, 200);
        var over = UiFixture.Button("over", back, 100, 100, 200, 200);
        var top = UiFixture.Button("top", front, 250, 250, 100, 100);
        var es = EventSystem.Ensure(f.Scene);

        Assert.Same(under.sceneObject, es.Raycast(new Vector2(50, 50))?.sceneObject);
        Assert.Same(over.sceneObject, es.Raycast(new Vector2(150, 150))?.sceneObject);
        Assert.Same(top.sceneObject, es.Raycast(new Vector2(280, 280))?.sceneObject);
        // Hits are listed from the topmost down; under ends at 200 and is not among them.
        Assert.Equal(new[] { "top", "over" }, es.RaycastAll(new Vector2(280, 280)).Select(g => g.name));

        // A graphic that is no raycast target lets the pointer through to the one beneath it.
        over.GetComponent<Image>()!.raycastTarget = false;
        Assert.Same(under.sceneObject, es.Raycast(new Vector2(150, 150))?.sceneObject);
        front.enabled = false;
        // With over no longer a target and under ending at 200, nothing else is left at this
        // point.
        Assert.Null(es.Raycast(new Vector2(280, 280))); // a disabled canvas takes nothing
    }

    /// <summary>
    /// The interface claims a press before the board reads it, and the claim covers the release
    /// too, so the board sees neither half of the gesture.
    /// </summary>
    [Fact]
    public void Press_on_a_button_is_not_board_input_a_press_elsewhere_is()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var button = UiFixture.Button("hint", canvas, 10, 10, 100, 100);
        var board = new SceneObject("board", f.Scene).AddComponent<BoardProbe>();
        f.Host.Step();

        f.Host.Tap(50, 50);
        Assert.Equal((0, 0), (board.downs, board.ups));
        Assert.False(f.Scene.Input.pointerClaimedByUI); // the claim ends with its gesture

        f.Host.Tap(300, 500);
        Assert.Equal((1, 1), (board.downs, board.ups));

        // Disabled buttons do not click but still sit over the board.
        button.interactable = false;
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        f.Host.Tap(50, 50);
        Assert.Equal((1, 1, 0), (board.downs, board.ups, clicks));
    }

    /// <summary>
    /// Draws its button anew each frame, with no scene element behind it. A press can therefore
    /// only be tested against the rectangles drawn in the frame before.
    /// </summary>
    sealed class OverlayProbe : Component
    {
        public int clicks;
        protected internal override void OnInterfaceDraw(Gui gui) { if (gui.Button(new Rect(10, 10, 100, 40), "next")) clicks++; }
    }

    [Fact]
    public void Press_on_an_overlay_button_drawn_last_frame_is_not_board_input()
    {
        var f = new UiFixture();
        var overlay = new SceneObject("overlay", f.Scene).AddComponent<OverlayProbe>();
        var board = new SceneObject("board", f.Scene).AddComponent<BoardProbe>();
        // This frame draws the button once; without it there would be no rectangle for the tap to
        // be matched against.
        f.Host.Step();

        f.Host.Tap(50, 30);
        Assert.Equal((0, 0, 1), (board.downs, board.ups, overlay.clicks));
        Assert.False(f.Scene.Input.pointerClaimedByUI);

        f.Host.Tap(50, 300);
        Assert.Equal((1, 1, 1), (board.downs, board.ups, overlay.clicks));

        // Once the overlay stops drawing the button, the spot is board again (after the frame that drew it last).
        overlay.enabled = false;
        // Lets the rectangles of the last drawn frame expire before the spot is tapped again.
        f.Host.Step();
        f.Host.Tap(50, 30);
        Assert.Equal((2, 2, 1), (board.downs, board.ups, overlay.clicks));
    }

    /// <summary>
    /// The press is at (50, 50) on a button covering 10 to 110. Every case returns there before the
    /// release, so only the movement in between decides: 5 px is tolerated, 30 px is not.
    /// </summary>
    [Theory]
    [InlineData(55, 50, true)]    // small wobble: still a click
    [InlineData(80, 50, false)]   // moved 30 px: a drag
    [InlineData(300, 500, false)] // released elsewhere
    public void Click_only_on_release_over_the_pressed_element_without_dragging(float moveX, float moveY, bool clicked)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var button = UiFixture.Button("restart", canvas, 10, 10, 100, 100);
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        f.Host.Step();

        f.Host.Press(50, 50);
        f.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.currentState);
        f.Host.Move(moveX, moveY);
        f.Host.Step();
        f.Host.Move(50, 50); // even back over the button a drag stays a drag
        f.Host.Step();
        f.Host.Release();
        f.Host.Step();

        Assert.Equal(clicked ? 1 : 0, clicks);
        // The pressed look must go on release, whether or not a click came of it.
        Assert.NotEqual(SelectionState.Pressed, button.currentState);
    }

    [Fact]
    public void Relay_gets_the_whole_gesture_drag_ends_without_click()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var probe = UiFixture.Add<EventProbe>(UiFixture.Button("panel", canvas, 0, 0, 300, 300));
        f.Host.Step();

        // The pointer had not been over the panel before, so enter leads; select comes ahead of
        // down.
        f.Host.Tap(100, 100);
        Assert.Equal(new[] { "enter", "select", "down", "up", "click" }, probe.events);
        Assert.True(probe.updates >= 2); // selected: updated every frame

        probe.events.Clear();
        // No enter or select this time, because the pointer never left the panel and it is still
        // selected. The probe folds consecutive drag events into one entry.
        f.Host.Drag(new Vector2(100, 100), new Vector2(130, 100), new Vector2(160, 120));
        Assert.Equal(new[] { "down", "begin", "drag", "up", "end" }, probe.events);
        // The up event comes before the end of the drag and still carries the dragging flag, which
        // lets a handler tell a drop from a tap.
        Assert.True(probe.draggingAtUp);
        Assert.Equal(0, probe.Count("click"));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_not_the_children()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var button = UiFixture.Button("btn", canvas, 100, 100, 200, 100);
        var probe = UiFixture.Add<EventProbe>(button);
        // The label is centred in the button at (200, 150) and spans 175 to 225 by 140 to 160, so
        // (120, 120) hits the bare button and (200, 150) hits the label.
        var label = UiFixture.Rect("label", button, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 20));
        // The label has to be a raycast target, or the move onto it would not change the element
        // that is hit.
        label.sceneObject.AddComponent<Label>().raycastTarget = true;

        f.Host.Move(10, 10); f.Host.Step();
        Assert.Empty(probe.events);
        f.Host.Move(120, 120); f.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentState);
        f.Host.Move(200, 150); f.Host.Step(); // onto the label inside the button
        f.Host.Move(500, 900); f.Host.Step();
        // Moving from the button to its own child gives no extra exit and enter pair, since the
        // pointer is still inside the button's hierarchy.
        Assert.Equal(new[] { "enter", "exit" }, probe.events);
        Assert.Equal(SelectionState.Normal, button.currentState);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_parents()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        // Only the icon has a graphic to hit, so each tap at the centre (270, 480) starts there
        // and climbs through inner to outer.
        var outer = UiFixture.Add<EventProbe>(UiFixture.Rect("outer", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400)));
        var inner = UiFixture.Rect("inner", outer, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var handler = UiFixture.Add<EventProbe>(inner);
        var icon = UiFixture.Rect("icon", inner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        icon.sceneObject.AddComponent<Image>();
        f.Host.Step();

        f.Host.Tap(270, 480);
        Assert.Equal(1, handler.Count("click"));
        Assert.Equal(1, handler.Count("down"));
        Assert.Equal(0, outer.Count("click")); // only the nearest one
        Assert.Equal(1, outer.Count("enter")); // hover reaches every element it is inside

        // A handler switched off passes the event on up.
        handler.enabled = false;
        f.Host.Tap(270, 480);
        Assert.Equal(1, outer.Count("click"));
    }

    [Fact]
    public void Listener_that_throws_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        var button = UiFixture.Button("b", f.Canvas(), 0, 0, 100, 100);
        var ran = false;
        // The failing listener is registered first, so the second runs only if the exception is
        // caught per listener.
        button.onClick.Add(() => throw new InvalidOperationException("boom"));
        button.onClick.Add(() => ran = true);
        using var log = Log.Capture();
        f.Host.Step();
        f.Host.Tap(50, 50);
        Assert.True(ran);
        Assert.Contains(log.Errors, e => e.Contains("click listener failed") && e.Contains("boom"));
    }

    [Fact]
    public void Pointer_that_is_not_a_number_is_logged_once_and_hits_nothing()
    {
        var f = new UiFixture();
        var clicks = 0;
        UiFixture.Button("b", f.Canvas(), 0, 0, 100, 100).onClick.Add(() => clicks++);
        var es = EventSystem.Ensure(f.Scene);
        using var log = Log.Capture();
        // The bad position stays in place for several frames, and the single expected error shows
        // that it is not reported again on each of them.
        f.Host.Press(float.NaN, 10);
        f.Host.Steps(3);
        f.Host.Release();
        f.Host.Step();
        Assert.Single(log.Errors, e => e.Contains("not a screen point"));
        Assert.False(es.IsPointerOverUI);
        Assert.Equal(0, clicks);

        // A valid position afterwards must work normally, so the bad one leaves no lasting state.
        f.Host.Move(50, 50);
        f.Host.Step();
        Assert.True(es.IsPointerOverUI);
    }

    [Fact]
    public void Slider_follows_a_drag_along_its_track()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var track = UiFixture.Rect("slider", canvas, new Vector2(0, 1), Vector2.Zero, new Vector2(400, 40));
        // With anchor and pivot both at the top-left, the track covers x from 0 to 400, so ending
        // the drag at 300 gives 300 / 400 = 0.75.
        track.pivot = new Vector2(0, 1);
        track.sceneObject.AddComponent<Image>();
        var slider = track.sceneObject.AddComponent<Slider>();
        f.Host.Step();
        f.Host.Drag(new Vector2(100, 20), new Vector2(300, 20));
        Assert.Equal(0.75f, slider.value, 3);
    }

    [Fact]
    public void Cloned_interface_keeps_its_layout_and_colours_but_not_listeners()
    {
        var f = new UiFixture();
        // A template outside the scene, as a bundle delivers it.
        var root = new SceneObject("ui", null);
        root.AddComponent<Canvas>();
        var b = new SceneObject("btn", null);
        b.transform.SetParent(root.transform, false);
        b.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var img = b.AddComponent<Image>();
        img.color = Color.red;
        var button = b.AddComponent<Button>();
        button.targetGraphic = img;
        // This listener throws so that a copied one would show up in the error log checked at the
        // end.
        button.onClick.Add(() => throw new InvalidOperationException("template listener"));

        // The template belongs to no scene, yet its clone lands in the fixture's scene, where the
        // tap below reaches it.
        var copy = SceneObject.Instantiate(root, null);
        var cb = copy.GetComponentInChildren<Button>()!;
        var clicks = 0;
        cb.onClick.Add(() => clicks++);
        // References inside the cloned tree point to the copies; a button still tied to the
        // template's image would tint the wrong object.
        Assert.Same(copy.GetComponentInChildren<Image>(), cb.targetGraphic);
        Assert.Equal(Color.red, cb.targetGraphic!.color);
        Assert.NotNull(f.Scene.GetSystem<EventSystem>()); // the first canvas brings the pointer pass

        using var log = Log.Capture();
        f.Host.Step();
        f.Host.Tap(270, 480);
        Assert.Equal(1, clicks);
        Assert.Empty(log.Errors);
    }
}
