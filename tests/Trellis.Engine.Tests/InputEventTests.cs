/*
 * Checks how key names are parsed and how key and pointer input reaches components as ordered
 * events. Tests that need a scene queue input through a HeadlessHost, directly or by way of
 * UiFixture, and then call Step, which runs one frame; small probe components copy what they see
 * in OnFrame, and the assertions read the copies. Input queued between two steps belongs to the
 * next frame only, so the place of each Step call decides what a probe records. The test of
 * pointer flags skips the host and drives an InputState by hand.
 */
using System.Numerics;
using Trellis.Engine.Tests.UI;

namespace Trellis.Engine.Tests;

/// <summary>Key presses and pointer presses and releases as events, in the order they happened.</summary>
public class InputEventTests
{
    [Theory]
    [InlineData("r", Key.R, KeyMods.None)]
    [InlineData("Escape", Key.Escape, KeyMods.None)]
    [InlineData("backspace", Key.Backspace, KeyMods.None)]
    [InlineData("ctrl+z", Key.Z, KeyMods.Ctrl)]
    [InlineData("ctrl+shift+z", Key.Z, KeyMods.Ctrl | KeyMods.Shift)]
    [InlineData("shift+ctrl+z", Key.Z, KeyMods.Ctrl | KeyMods.Shift)]
    [InlineData("alt+enter", Key.Enter, KeyMods.Alt)]
    [InlineData("f11", Key.F11, KeyMods.None)]
    [InlineData("left", Key.Left, KeyMods.None)]
    [InlineData("pagedown", Key.PageDown, KeyMods.None)]
    [InlineData("End", Key.End, KeyMods.None)]
    public void Key_names_read_and_write_back(string name, Key key, KeyMods mods)
    {
        // The text written back is not compared with the name, because several spellings share one
        // value: "shift+ctrl+z" and "ctrl+shift+z" both give Z with Ctrl and Shift. Only the value
        // has to survive the round trip.
        Assert.True(KeyPress.TryParse(name, out var p));
        Assert.Equal(new KeyPress(key, mods), p);
        Assert.True(KeyPress.TryParse(p.ToString(), out var again));
        Assert.Equal(p, again);
    }

    [Theory]
    [InlineData("q")]
    [InlineData("")]
    [InlineData("ctrl+")]
    [InlineData("ctrl+ctrl+z")]
    [InlineData("meta+z")]
    [InlineData("z+ctrl")]
    public void Unknown_key_names_are_refused(string name) => Assert.False(KeyPress.TryParse(name, out _));

    [Fact]
    public void Key_presses_keep_their_order_and_modifiers_for_one_frame()
    {
        var host = new HeadlessHost();
        var seen = new List<KeyPress>();
        new SceneObject("probe", host.Scene).AddComponent<KeyProbe>().seen = seen;
        host.Step();
        host.PressKey(Key.Z, KeyMods.Ctrl);
        host.PressKey(Key.R);
        // Z comes both before and after R, so a record kept per key rather than per press would
        // lose the repeat or its place.
        host.PressKey(Key.Z, KeyMods.Ctrl);
        host.Step();
        Assert.Equal([new(Key.Z, KeyMods.Ctrl), new(Key.R, KeyMods.None), new(Key.Z, KeyMods.Ctrl)], seen);
        host.Step();
        Assert.Equal(3, seen.Count); // a press belongs to one frame
        Assert.False(host.Scene.Input.GetKeyDown(Key.Z));
    }

    sealed class KeyProbe : Component
    {
        public List<KeyPress> seen = new();
        protected internal override void OnFrame() => seen.AddRange(Input.KeyPresses);
    }

    [Theory]
    // held before, flags for both: it was let go and pressed again; not held before: a tap
    [InlineData(true, true, new[] { PointerAction.Release, PointerAction.Press })]
    [InlineData(false, false, new[] { PointerAction.Press, PointerAction.Release })]
    public void Once_a_frame_flags_become_events_in_the_only_possible_order(bool heldBefore, bool heldNow, PointerAction[] expected)
    {
        var input = new InputState();
        // EndFrame closes the frame of the first press, leaving the pointer held but with no
        // events, so the list below holds the second call's events alone.
        if (heldBefore) { input.SetPointer(Vector2.Zero, true); input.EndFrame(); }
        input.SetPointer(new Vector2(3, 4), heldNow, pressedThisFrame: true, releasedThisFrame: true);
        Assert.Equal(expected, input.PointerEvents.Select(e => e.action));
        Assert.All(input.PointerEvents, e => Assert.Equal(new Vector2(3, 4), e.position));
    }

    [Fact]
    public void A_tap_on_a_button_and_a_tap_on_the_board_in_one_frame_each_go_to_their_own()
    {
        var f = new UiFixture();
        var button = UiFixture.Button("hint", f.Canvas(), 10, 10, 100, 100);
        var clicks = 0;
        button.onClick.Add(() => clicks++);
        var board = new SceneObject("board", f.Scene).AddComponent<BoardPresses>();
        f.Host.Step();

        f.Host.Press(50, 50);
        f.Host.Release();
        f.Host.Press(300, 500);
        f.Host.Release();
        f.Host.Step();
        Assert.Equal(1, clicks);
        // Press and release are separate events, so one tap on the board records its position
        // twice.
        Assert.Equal([new Vector2(300, 500), new Vector2(300, 500)], board.points);
        Assert.False(f.Scene.Input.pointerClaimedByUI);

        // Held on the button across frames: its release, a frame later, is the interface's too.
        f.Host.Press(50, 50);
        f.Host.Step();
        f.Host.Release();
        f.Host.Press(300, 500);
        f.Host.Step();
        Assert.Equal(2, clicks);
        // Two points from the first frame plus the new press make three; the release at (50, 50)
        // was claimed and adds nothing.
        Assert.Equal(3, board.points.Count);
        Assert.True(f.Scene.Input.GetMouseButton(0)); // the board's press is held
    }

    sealed class BoardPresses : Component
    {
        public List<Vector2> points = new();
        protected internal override void OnFrame()
        {
            // Claims are kept per event and looked up by its index in PointerEvents, hence the
            // counted loop. One frame can hold both claimed and unclaimed events.
            var input = Input.State;
            for (int i = 0; i < input.PointerEvents.Count; i++)
                if (!input.IsClaimed(i)) points.Add(input.PointerEvents[i].position);
        }
    }
}
