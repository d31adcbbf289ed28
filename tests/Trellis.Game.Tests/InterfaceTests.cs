/*
 * Tests the interface from the outside: buttons, keys, settings, captions, texts, pointer events,
 * the debug overlay, floating messages and the sprite content. Most tests build an
 * InterfaceFixture, act through clicks, keys or direct handler calls, and then read labels,
 * sprites or the calls that FakeBoard recorded. The relay and overlay tests use smaller fixtures,
 * and the text lookups run on a plain dictionary. Changes that are drawn or laid out need a host
 * step before they can be read, which is why steps stand between action and assertion.
 */
using System.Numerics;
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class HudTests
{
    /// <summary>
    /// The panel closes at 1 and not shortly before, so 5/6 still leaves it open. Progress above
    /// the end is clamped: 1.5 gives a bar value of 1 and closes the panel as well.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.5f, true)]
    [InlineData(5f / 6f, true)]
    [InlineData(1f, false)]
    [InlineData(1.5f, false)]
    public void Loading_bar_follows_progress_and_closes_at_full(float x, bool open)
    {
        using var f = new InterfaceFixture(loaded: false);
        var loading = f.hud.uiLoading!;
        Assert.True(InterfaceFixture.Visible(loading));
        Assert.Equal("Growing the garden…", loading.txtLoading!.text);
        loading.SetSlider(x);
        Assert.Equal(Math.Min(x, 1f), loading.slider!.value, 4);
        Assert.Equal(open, InterfaceFixture.Visible(loading));
    }

    [Fact]
    public void Loading_panel_takes_presses_and_a_bad_progress_is_logged_and_ignored()
    {
        using var f = new InterfaceFixture(loaded: false);
        // Sets a known value first, so that the later check can tell a kept bar from one reset to
        // 0.
        f.hud.uiLoading!.SetSlider(0.5f);
        using var log = Log.Capture();
        f.hud.uiLoading.SetSlider(float.NaN);
        Assert.Single(log.Errors);
        Assert.Equal(0.5f, f.hud.uiLoading.slider!.value);
        // This spot lies away from the buttons and would reach the board if the loading panel let
        // presses through.
        f.host.Tap(270, 700);
        Assert.Equal(0, f.board.boardPresses);
    }

    /// <summary>
    /// A negative count is treated like 0, both in the dimming and in the number shown, so -1 reads
    /// as "0".
    /// </summary>
    [Theory]
    [InlineData(2, false, "2")]
    [InlineData(1, false, "1")]
    [InlineData(0, true, "0")]
    [InlineData(-1, true, "0")]
    public void Hint_button_stays_and_is_dimmed_with_a_0_when_no_hints_are_left(int hints, bool dimmed, string count)
    {
        using var f = new InterfaceFixture();
        f.hero.userData!.hintNum = hints;
        f.hud.InitHintButton();
        f.hud.InitHintButton();
        Assert.True(f.hud.btnHint!.sceneObject.activeSelf);
        Assert.Equal(dimmed, f.hud.hintButtonDimmed);
        Assert.Equal(count, f.hud.txtHintNum!.text);
        // Dimming twice does not darken twice, and hints again bring the full colour back.
        f.hero.userData.hintNum = 2;
        f.hud.InitHintButton();
        Assert.Equal(Color.white, f.hud.btnHint.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Spending_the_last_hint_says_how_more_are_had_and_a_press_at_0_is_refused()
    {
        using var f = new InterfaceFixture();
        // Messages are taken from the effect pools and built from the template hook; both have to
        // stand before the first message is sent.
        new SceneObject("pools", f.host.Scene).AddComponent<CEffectPools>();
        var template = InterfaceContent.MessageBox();
        Fun.msgTemplate = () => template;
        f.hero.userData!.hintNum = 0;
        // Invoked by hand with the count already at 0, so this message comes from the notification
        // and not from a press.
        NetLiving.hintButtonChanged!.Invoke();
        Assert.True(f.hud.btnHint!.sceneObject.activeSelf);
        // Counts inactive boxes too, so a second box is found even if it has already faded out and
        // been switched off.
        static int Told(InterfaceFixture f) =>
            f.hud.msgRoot!.sceneObject.GetComponentsInChildren<msgBoxEffect>(true).Count(b => b.desc!.text == "Solve a level to get two more hints");
        Assert.Equal(1, Told(f));
        f.Click(f.hud.btnHint);
        Assert.DoesNotContain("Hint", f.board.calls);
        // Pressed again and again, the box still showing starts over; no second one piles onto it.
        var box = f.hud.msgRoot!.sceneObject.GetComponentsInChildren<msgBoxEffect>(true).Single();
        // Half faded marks the box as under way; a return to 1 after the presses shows that it was
        // started over and not left to fade.
        box.alphanow = 0.5f;
        for (int i = 0; i < 4; i++) f.Click(f.hud.btnHint);
        Assert.Equal((1, 1f), (Told(f), box.alphanow));
    }

    /// <summary>
    /// The level is put into text 1001 by ShowLevelUI. The first InitUIMain, run by the fixture,
    /// leaves the title empty; a second call must keep the title that is showing.
    /// </summary>
    [Theory]
    [InlineData("en", 12, "Level 12")]
    [InlineData("zh", 7, "第7关")]
    public void Title_comes_from_text_1001_and_is_cleared_only_once(string lang, int lv, string expected)
    {
        using var f = new InterfaceFixture(lang);
        Assert.Equal("", f.hud.txtLevel!.text);
        f.hero.userData!.lv = lv;
        f.hud.ShowLevelUI();
        Assert.Equal(expected, f.hud.txtLevel.text);
        f.hud.InitUIMain(f.hero);
        Assert.Equal(expected, f.hud.txtLevel.text);
    }

    [Fact]
    public void Title_without_text_1001_is_empty_and_a_broken_text_is_shown_raw_with_an_error()
    {
        using var f = new InterfaceFixture();
        f.xml.langXML.Remove(1001);
        f.hud.ShowLevelUI();
        Assert.Equal("", f.hud.txtLevel!.text);

        // The brace at the end is never closed, so formatting fails whatever arguments are passed,
        // and the raw text is the fallback.
        f.xml.langXML[1001] = "Level {1} {";
        using var log = Log.Capture();
        f.hud.ShowLevelUI();
        Assert.Equal("Level {1} {", f.hud.txtLevel.text);
        Assert.Contains(log.Errors, e => e.Contains("1001"));
    }

    [Fact]
    public void Restart_reloads_the_level_on_the_board_and_the_press_never_reaches_the_board()
    {
        using var f = new InterfaceFixture();
        // The two numbers differ so that the recorded call tells which one a restart uses: lv, and
        // not lvNow.
        f.hero.userData!.lv = 7;
        f.hero.userData.lvNow = 9;
        f.Click(f.hud.btnRestart!);
        f.Click(f.hud.btnHint!);
        Assert.Equal(new[] { "LoadLevel 7", "Hint" }, f.board.calls);
        Assert.Equal(0, f.board.boardPresses);

        // A tap on the free middle of the screen does count, which proves that the 0 above is not
        // a counter that stands still.
        f.host.Tap(270, 480);
        Assert.Equal(1, f.board.boardPresses);
    }

    [Fact]
    public void Buttons_show_hover_and_pressed_sprites()
    {
        using var f = new InterfaceFixture();
        var btn = f.hud.btnRestart!;
        var img = btn.GetComponent<Image>()!;
        var c = btn.GetComponent<UIRect>()!.GetScreenRect().Centre();
        Assert.Equal("round", img.sprite!.name);
        f.host.Move(c.X, c.Y);
        f.host.Step();
        Assert.Equal("round_hover", img.sprite!.name);
        f.host.Press(c.X, c.Y);
        f.host.Step();
        Assert.Equal("round_pressed", img.sprite!.name);
        f.host.Release();
        // The pointer has to leave the button; resting on it after the release would keep the
        // hover look.
        f.host.Move(5, 480);
        f.host.Step();
        Assert.Equal("round", img.sprite!.name);
    }

    [Fact]
    public void Keys_restart_hint_and_toggle_the_settings()
    {
        using var f = new InterfaceFixture();
        f.hero.userData!.lv = 4;
        // The local function hides the enum's simple name in expressions, which is why the keys
        // below are written Engine.Key.
        void Key(Key k) { f.host.Scene.Input.PressKey(k); f.host.Step(); }
        Key(Engine.Key.R);
        Key(Engine.Key.H);
        Assert.Equal(new[] { "LoadLevel 4", "Hint" }, f.board.calls);
        Key(Engine.Key.Escape);
        Assert.True(f.settings.isOpen);
        // With the settings open, R is ignored and the list stays at the two calls made before.
        Key(Engine.Key.R);
        Assert.Equal(2, f.board.calls.Count);
        Key(Engine.Key.Escape);
        Assert.False(f.settings.isOpen);

        // Several presses in one frame act in order; a modifier makes another key.
        f.host.Scene.Input.PressKey(Engine.Key.R, KeyMods.Ctrl);
        f.host.Scene.Input.PressKey(Engine.Key.Escape);
        f.host.Scene.Input.PressKey(Engine.Key.R);
        f.host.Step();
        Assert.True(f.settings.isOpen);
        Assert.Equal(2, f.board.calls.Count);
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(450, 960, false)]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 1024, true)]
    [InlineData(800, 600, true)]
    public void Layout_keeps_every_control_on_screen_and_apart(int w, int h, bool landscape)
    {
        using var f = new InterfaceFixture(width: w, height: h);
        var layout = f.ui.GetComponent<HudLayout>()!;
        Assert.Equal(landscape, layout.landscape);
        var screen = new Rect(0, 0, w, h);
        var controls = new Component[] { f.hud.txtLevel!, f.hud.btnSetup!, f.hud.btnRestart!, f.hud.btnHint!, f.hud.txtRestart!, f.hud.txtHint! }
            .Select(c => c.GetComponent<UIRect>()!.GetScreenRect()).ToArray();
        foreach (var r in controls) Assert.True(r.Inside(screen), $"{r} leaves {screen}");
        // Compares each pair once. The pairs (2, 4) and (3, 5) are a button and its own caption,
        // which may overlap.
        for (int i = 0; i < controls.Length; i++)
            for (int j = i + 1; j < controls.Length; j++)
                if (!(i == 2 && j == 4) && !(i == 3 && j == 5))
                    Assert.False(controls[i].Overlaps(controls[j]), $"{controls[i]} overlaps {controls[j]}");
        // The step after opening lets the panel be laid out before its rectangle is read.
        f.hud.onbtnSetup(null);
        f.host.Step();
        var panel = f.settings.transform.Find("Panel")!.sceneObject.GetComponent<UIRect>()!.GetScreenRect();
        Assert.True(panel.Inside(screen), $"panel {panel} leaves {screen}");
        // Large enough to hit with a thumb: the small buttons are at least 48 pixels.
        Assert.True(f.hud.btnSetup!.GetComponent<UIRect>()!.GetScreenRect().width >= 48);
    }
}

public class SettingsPanelTests
{
    /// <summary>
    /// Text ids in the order of Labels, position by position: title, three switch names, Home, then
    /// 1106 for the three On labels and 1107 for the three Off labels.
    /// </summary>
    static readonly int[] Ids = { 1101, 1102, 1103, 1104, 1105, 1106, 1106, 1106, 1107, 1107, 1107 };

    /// <summary>
    /// Keep this order in step with Ids, since the two are compared as sequences.
    /// </summary>
    static Label[] Labels(SettingUI s) => new[] { s.txtTitle!, s.txtMusic!, s.txtSound!, s.txtVibrate!, s.txtHome!,
        s.txtMusicOn!, s.txtSoundOn!, s.txtVibrateOn!, s.txtMusicOff!, s.txtSoundOff!, s.txtVibrateOff! };

    [Fact]
    public void Opening_sets_the_eleven_labels_once_and_refreshes_the_switches_each_time()
    {
        using var f = new InterfaceFixture("zh");
        f.Click(f.hud.btnSetup!);
        Assert.True(f.settings.isOpen);
        Assert.Equal(Ids.Select(i => f.xml.langXML[i]), Labels(f.settings).Select(l => l.text));

        // A text put in by hand survives the second opening, which shows that the labels are not
        // written again, while the changed vibration setting must show at once.
        f.settings.txtTitle!.text = "changed";
        f.settings.onbtnClose(null);
        f.hero.userData!.setupVibrate = 0;
        f.settings.InitSettingUI(f.hero);
        Assert.Equal("changed", f.settings.txtTitle.text);
        Assert.False(f.settings.txtVibrateOn!.sceneObject.activeSelf);
        Assert.True(f.settings.txtVibrateOff!.sceneObject.activeSelf);
    }

    /// <summary>
    /// A stored 2 shows as off, becomes 1 on the first click and 0 on the second. A switch that
    /// computed 1 - value would give -1 here, so the flip has to ask whether the value is 1.
    /// </summary>
    [Theory]
    [InlineData("music", 1)]
    [InlineData("sound", 1)]
    [InlineData("vibrate", 1)]
    [InlineData("sound", 2)]
    [InlineData("music", 0)]
    public void Switches_flip_between_1_and_0_and_any_other_value_shows_as_off(string which, int stored)
    {
        using var f = new InterfaceFixture();
        // The vibration switch is there only where the device can vibrate.
        if (which == "vibrate") f.host.Platform.Platform = RuntimePlatform.Android;
        var s = f.settings;
        var d = f.hero.userData!;
        (Func<int> get, Action<int> set, Button btn, Label on, Label off) sw = which switch
        {
            "music" => (() => d.setupMusic, v => d.setupMusic = v, s.btnMusic!, s.txtMusicOn!, s.txtMusicOff!),
            "sound" => (() => d.setupSound, v => d.setupSound = v, s.btnSound!, s.txtSoundOn!, s.txtSoundOff!),
            _ => (() => d.setupVibrate, v => d.setupVibrate = v, s.btnVibrate!, s.txtVibrateOn!, s.txtVibrateOff!),
        };
        sw.set(stored);
        s.InitSettingUI(f.hero);
        f.host.Step();
        Assert.Equal(stored == 1, InterfaceFixture.Visible(sw.on));
        Assert.Equal(stored != 1, InterfaceFixture.Visible(sw.off));
        Assert.Equal(stored == 1 ? "switch_on" : "switch_off", sw.btn.GetComponent<Image>()!.sprite!.name);

        f.Click(sw.btn);
        // Derived from the stored value by the same rule the switch must follow: 1 goes to 0,
        // anything else to 1.
        var flipped = stored == 1 ? 0 : 1;
        Assert.Equal(flipped, sw.get());
        Assert.Equal(flipped == 1, InterfaceFixture.Visible(sw.on));
        Assert.Equal(flipped != 1, InterfaceFixture.Visible(sw.off));
        Assert.Equal(flipped == 1 ? "switch_on" : "switch_off", sw.btn.GetComponent<Image>()!.sprite!.name);
        f.Click(sw.btn);
        Assert.Equal(stored == 1 ? 1 : 0, sw.get());
        Assert.True(s.isOpen);
    }

    [Fact]
    public void Sound_and_music_switches_reach_the_mixer_at_once()
    {
        using var f = new InterfaceFixture();
        var heard = new List<string>();
        // The record already holds the new value when the switch is passed on (and then saved).
        var d = f.hero.userData!;
        // Each entry pairs the value passed on with the value in the record at that moment, so a
        // callback made before the record was written would read "sound False 1".
        HudSound.soundSwitched = on => heard.Add($"sound {on} {d.setupSound}");
        HudSound.musicSwitched = on => heard.Add($"music {on} {d.setupMusic}");
        f.settings.InitSettingUI(f.hero);
        f.settings.onbtnSound(null);
        f.settings.onbtnSound(null);
        f.settings.onbtnMusic(null);
        // Vibration has no part in the mixer: its value changes in the record, but no entry joins
        // the list.
        f.settings.onbtnVibrate(null);
        Assert.Equal(new[] { "sound False 0", "sound True 1", "music False 0" }, heard);
        Assert.Equal(0, d.setupVibrate);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, false)]
    [InlineData(RuntimePlatform.Desktop, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void Vibration_shows_only_where_the_device_vibrates_and_the_overlay_button_only_with_debug(RuntimePlatform platform, bool debug)
    {
        using var f = new InterfaceFixture();
        // Set before the panel is opened, because opening decides which rows are shown.
        f.host.Platform.Platform = platform;
        FPS.debugButtons = debug; // this scene's: the next test's scene starts without
        f.settings.InitSettingUI(f.hero);
        f.host.Step();
        Assert.Equal(platform == RuntimePlatform.Android, InterfaceFixture.Visible(f.settings.btnVibrate!));
        Assert.Equal(platform == RuntimePlatform.Android, InterfaceFixture.Visible(f.settings.txtVibrate!));
        Assert.Equal(debug, InterfaceFixture.Visible(f.settings.btnFps!));
        Assert.True(InterfaceFixture.Visible(f.settings.sliderMusic!) && InterfaceFixture.Visible(f.settings.sliderSound!));
        // No empty row where Vibration would be, and Home centred without the overlay button.
        var panel = f.settings.btnHome!.transform.parent!.sceneObject.GetComponent<UIRect>()!;
        // Without the vibration row the panel shrinks by that row's height from its full 640.
        Assert.Equal(platform == RuntimePlatform.Android ? 640f : 640f - SettingUI.VibrateRowHeight, panel.sizeDelta.Y);
        Assert.Equal(debug ? SettingUI.HomeBesideFps : 0f, f.settings.btnHome.GetComponent<UIRect>()!.anchoredPosition.X);
        if (!debug) return;
        // The debug buttons stay off the open panel, so a press on it is the panel's alone.
        var fps = new SceneObject("FPS", f.host.Scene).AddComponent<FPS>();
        fps.hero = f.hero;
        f.host.Steps(2);
        Assert.DoesNotContain(f.host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Button);
        f.settings.onbtnClose(null);
        f.host.Steps(2);
        // The buttons return once the panel is closed, so their absence before was the panel's
        // doing and not that of an overlay that had yet to draw.
        Assert.Contains(f.host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Button);
    }

    [Fact]
    public void Home_and_close_only_close_and_the_overlay_button_flips_the_counter()
    {
        using var f = new InterfaceFixture();
        // The overlay button reaches the counter through gameRoot.inst, so the root and its FPS
        // component have to be in place before the panel opens.
        var root = new SceneObject("root", null).AddComponent<gameRoot>();
        gameRoot.inst = root;
        FPS.debugButtons = true;
        root.fps = new SceneObject("FPS", f.host.Scene).AddComponent<FPS>();
        root.fps.showFps = false;
        f.settings.InitSettingUI(f.hero);
        f.host.Step();
        Assert.True(root.fps.showFps); // --debug starts with it shown
        f.Click(f.settings.btnFps!);
        Assert.False(root.fps.showFps);
        f.Click(f.settings.btnFps!);
        Assert.True(root.fps.showFps);
        Assert.True(f.settings.isOpen);

        // A snapshot of the player's record, compared after Home to show that nothing in it
        // changed. System.Text.Json skips fields unless IncludeFields is set, and a change to a
        // field would then go unnoticed.
        var before = System.Text.Json.JsonSerializer.Serialize(f.hero.userData, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        f.Click(f.settings.btnHome!);
        Assert.False(f.settings.isOpen);
        Assert.Empty(f.board.calls);
        Assert.Equal(before, System.Text.Json.JsonSerializer.Serialize(f.hero.userData, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        f.settings.InitSettingUI(f.hero);
        f.host.Step();
        f.Click(f.settings.btnClose!);
        Assert.False(f.settings.isOpen);
    }

    [Fact]
    public void A_press_beside_the_open_panel_does_not_reach_the_board()
    {
        using var f = new InterfaceFixture();
        f.settings.InitSettingUI(f.hero);
        f.host.Step();
        // A point near the lower left or upper left corner, outside the panel: the press must
        // neither pass through to the board nor close the panel.
        f.host.Tap(20, 900);
        Assert.Equal(0, f.board.boardPresses);
        Assert.True(f.settings.isOpen);
    }

    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("zh", 540, 960)]
    [InlineData("en", 1280, 720)]
    [InlineData("zh", 1280, 720)]
    public void Every_label_fits_its_box_in_both_languages(string lang, int w, int h)
    {
        using var f = new InterfaceFixture(lang, w, h);
        // Three digits make for a long title, which puts more strain on the fit than a low level
        // would.
        f.hero.userData!.lv = 150;
        f.hud.ShowLevelUI();
        f.settings.InitSettingUI(f.hero);
        f.host.Step();
        // Hidden labels are included, since the Off texts and other switched-off elements have to
        // fit as well when they appear.
        foreach (var fit in f.ui.GetComponentsInChildren<FitText>(includeInactive: true))
        {
            var label = fit.GetComponent<Label>()!;
            // Called directly so that labels on inactive objects are fitted too, without waiting
            // for a frame to do it.
            fit.Refit();
            var size = fit.GetComponent<UIRect>()!.size;
            var width = RealFont.Ems(label.text) * label.fontSize; // the shipped font's widths, not the fitter's estimate
            Assert.True(width <= size.X + 0.01f, $"'{label.text}' at {label.fontSize} is {width} wide in {size.X}");
            Assert.True(label.fontSize <= size.Y, $"'{label.text}' at {label.fontSize} in height {size.Y}");
            // Shrinking is allowed down to size 20; an empty label has nothing to read and is
            // exempt.
            Assert.True(label.fontSize >= 20 || label.text.Length == 0, $"'{label.text}' shrank to {label.fontSize}");
        }
    }
}

public class CaptionPillTests
{
    [Theory]
    [InlineData("en", 540, 960)]
    [InlineData("zh", 540, 960)]
    [InlineData("en", 960, 600)]
    [InlineData("zh", 1280, 720)]
    public void Captions_sit_on_a_pill_that_hugs_their_text(string lang, int w, int h)
    {
        using var f = new InterfaceFixture(lang, w, h);
        foreach (var label in new[] { f.hud.txtRestart!, f.hud.txtHint! })
        {
            var pill = label.transform.parent!.Find("Pill")!.sceneObject;
            Assert.True(pill.activeInHierarchy);
            Assert.NotNull(pill.GetComponent<Image>()!.sprite);
            // Drawn first, so the text is on top.
            Assert.True(pill.transform.GetSiblingIndex() < label.transform.GetSiblingIndex());
            var text = FitText.measure(label.text) * 0.85f * label.fontSize;
            var pr = pill.GetComponent<UIRect>()!.GetCanvasRect();
            var lr = label.GetComponent<UIRect>()!.GetCanvasRect();
            // The pill must cover at least 85 per cent of the estimated text width and must not be
            // wider than the caption's own box.
            Assert.InRange(pr.width, text, lr.width);
            // The middles may differ by half a canvas unit, which allows for rounding.
            Assert.InRange(pr.x + pr.width / 2, lr.x + lr.width / 2 - 0.5f, lr.x + lr.width / 2 + 0.5f);
        }
    }

    [Fact]
    public void The_pill_follows_its_text_and_hides_without_one()
    {
        using var f = new InterfaceFixture();
        var label = f.hud.txtHint!;
        var pill = label.transform.parent!.Find("Pill")!.sceneObject;
        var rect = pill.GetComponent<UIRect>()!;
        // The width for the original caption, kept to compare with the long text and with the
        // return to the short one.
        var shortWidth = rect.sizeDelta.X;
        label.text = "A much longer caption than that";
        f.host.Step();
        Assert.True(rect.sizeDelta.X > shortWidth);
        Assert.True(rect.sizeDelta.X <= label.GetComponent<UIRect>()!.size.X + 0.01f, "the pill stays inside the caption's box");
        label.text = "";
        f.host.Step();
        Assert.False(pill.activeSelf);
        // The same word as the caption at the start, so the pill has to come back to the width
        // stored above; a pill that could grow but not shrink would fail here.
        label.text = "Hint";
        f.host.Step();
        Assert.True(pill.activeSelf);
        Assert.Equal(shortWidth, rect.sizeDelta.X, 3);
    }
}

public class LanguageTests
{
    /// <summary>
    /// A small table of its own keeps these tests apart from the game's texts. Entry 5 has two
    /// placeholders, one with a number format, and entry 6 has escaped braces.
    /// </summary>
    static readonly Dictionary<int, string> Table = new()
    {
        [1001] = "Level {0}",
        [1102] = "Music",
        [1103] = "Sound",
        [5] = "{0:F1}% of {1}",
        [6] = "{{0}} stays",
    };

    /// <summary>
    /// In text 5, F1 rounds 2.26 to 2.3. Text 6 is formatted even without arguments, which turns
    /// {{0}} into {0}. An unknown id gives an empty text, and an argument that the text does not
    /// use is ignored.
    /// </summary>
    [Theory]
    [InlineData(1001, new object[] { 12 }, "Level 12")]
    [InlineData(5, new object[] { 2.26, "x" }, "2.3% of x")]
    [InlineData(6, new object[0], "{0} stays")]
    [InlineData(999, new object[] { 1, 2 }, "")]
    [InlineData(1102, new object[] { 3 }, "Music")]
    public void GetLang_formats_numbered_placeholders(int id, object[] args, string expected) =>
        Assert.Equal(expected, Language.Lookup(Table, id, args));

    [Fact]
    public void GetLang_before_the_table_is_read_is_empty()
    {
        _ = new HeadlessHost(); // a scene of its own, without a table
        Assert.Equal("", Language.GetLang(1001, 3));
    }

    /// <summary>
    /// One argument is passed. The first text asks for a second one, the next has a brace that is
    /// not closed, and the last a closing brace without a partner. The error has to name the id,
    /// 77, so that the entry can be found.
    /// </summary>
    [Theory]
    [InlineData("Level {1}")]
    [InlineData("Level {0")]
    [InlineData("} Level")]
    public void A_text_out_of_step_with_its_arguments_is_logged_and_shown_unformatted(string text)
    {
        using var log = Log.Capture();
        Assert.Equal(text, Language.Lookup(new Dictionary<int, string> { [77] = text }, 77, [3]));
        Assert.Contains("77", Assert.Single(log.Errors));
    }

    /// <summary>
    /// A reference to an unknown id is replaced by nothing, so "missing {=42}!" keeps its space and
    /// becomes "missing !". Repeated and directly adjacent references are each replaced.
    /// </summary>
    [Theory]
    [InlineData("no references here", "no references here")]
    [InlineData("{=1102} and {=1102}, {=1103}", "Music and Music, Sound")]
    [InlineData("missing {=42}!", "missing !")]
    [InlineData("{=1102}{=1102}{=1102}", "MusicMusicMusic")]
    public void GetServerLang_replaces_every_reference(string text, string expected) =>
        Assert.Equal(expected, Language.ExpandReferences(Table, text));

    /// <summary>
    /// Unlike an unknown id, a reference with no number stays in the text and is logged. The
    /// replacement goes on behind it, so {=1102} still becomes "Music".
    /// </summary>
    [Fact]
    public void A_reference_without_an_id_is_left_as_it_is()
    {
        using var log = Log.Capture();
        Assert.Equal("a {=} b Music", Language.ExpandReferences(Table, "a {=} b {=1102}"));
        Assert.Single(log.Errors);
    }
}

public class EventRelayTests
{
    /// <summary>
    /// A canvas with one 200 by 200 element in its centre, whose relay writes each event to calls.
    /// The image gives the element something for the pointer to hit.
    /// </summary>
    sealed class Fixture
    {
        public readonly HeadlessHost host = new();
        public readonly SceneObject element;
        public readonly List<string> calls = new();

        public Fixture()
        {
            var canvas = new SceneObject("canvas", host.Scene);
            canvas.AddComponent<Canvas>();
            element = new SceneObject("element", host.Scene);
            element.transform.SetParent(canvas.transform, false);
            element.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            element.AddComponent<Image>();
            var relay = EventTriggerListener.Get(element)!;
            relay.onClick = go => calls.Add("click " + go.name);
            relay.onDown = _ => calls.Add("down");
            relay.onUp = _ => calls.Add("up");
            relay.onEnter = _ => calls.Add("enter");
            relay.onExit = _ => calls.Add("exit");
            relay.onBeginDrag = (_, e) => calls.Add("begin");
            relay.onDrag = (_, e) => calls.Add("drag");
            relay.onEndDrag = (_, e) => calls.Add("end");
            relay.onSelect = _ => calls.Add("select");
        }

    }

    [Fact]
    public void Get_adds_one_relay_and_returns_it_again_and_null_gives_null()
    {
        var f = new Fixture();
        Assert.Same(EventTriggerListener.Get(f.element), EventTriggerListener.Get(f.element));
        Assert.Single(f.element.GetComponents<EventTriggerListener>());
        Assert.Null(EventTriggerListener.Get(null));
        // Deleting from null must pass without an exception.
        EventTriggerListener.Del(null);
        EventTriggerListener.Del(f.element);
        // The relay is looked for after a step, so removal may wait until the end of the frame.
        f.host.Step();
        Assert.Null(f.element.GetComponent<EventTriggerListener>());
    }

    [Fact]
    public void A_tap_clicks_and_a_drag_released_on_the_element_does_not()
    {
        var f = new Fixture();
        f.host.Tap(270, 480);
        // The order matters as well as the set: selection comes before the press, and the click
        // after the release.
        Assert.Equal(new[] { "enter", "select", "down", "up", "click element" }, f.calls);

        f.calls.Clear();
        // Press and release both lie on the element, so it is the movement between them that
        // suppresses the click.
        f.host.Drag(new Vector2(250, 470), new Vector2(270, 490), new Vector2(290, 500));
        Assert.DoesNotContain(f.calls, c => c.StartsWith("click"));
        Assert.Contains("begin", f.calls);
        Assert.Contains("drag", f.calls);
        Assert.Contains("up", f.calls);
        Assert.Contains("end", f.calls);
    }

    [Fact]
    public void A_click_reported_while_dragging_is_dropped_and_a_second_handler_replaces_the_first()
    {
        var f = new Fixture();
        var relay = EventTriggerListener.Get(f.element)!;
        // Calls the handler directly, which tests the relay's own check of dragging apart from the
        // event system.
        relay.OnPointerClick(new PointerEventData { dragging = true });
        Assert.Empty(f.calls);
        // A plain assignment replaces the handler given by the fixture, so one click must yield
        // "second" alone.
        relay.onClick = _ => f.calls.Add("second");
        relay.OnPointerClick(new PointerEventData());
        Assert.Equal(new[] { "second" }, f.calls);
    }
}

public class OverlayTests
{
    /// <summary>
    /// A scene with the overlay, a fake board and a player whose lvNow is the level reached, which
    /// the overlay takes over as lvmax.
    /// </summary>
    sealed class Fixture
    {
        public readonly HeadlessHost host = new();
        public readonly FPS fps;
        public readonly FakeBoard board;
        public readonly gameRoot root;

        public Fixture(int lvNow)
        {
            board = new SceneObject("board", host.Scene).AddComponent<FakeBoard>();
            HudBoard.provider = () => board;
            root = new SceneObject("root", null).AddComponent<gameRoot>();
            gameRoot.inst = root;
            root.HeroPlayer = new NetLiving { userData = new UserData() };
            root.HeroPlayer.userData!.lvNow = lvNow;
            fps = new SceneObject("FPS", host.Scene).AddComponent<FPS>();
            fps.showButton = true;
        }

        /// <summary>
        /// Finds the button among the commands drawn last and taps its middle. The overlay must
        /// have been stepped twice before, as its first drawing is empty, and First throws if no
        /// button has that label.
        /// </summary>
        public void Press(string label)
        {
            var cmd = host.Scene.Gui.Commands.First(c => c.Kind == GuiCommandKind.Button && c.Text == label);
            host.Tap(cmd.Rect.x + cmd.Rect.width / 2, cmd.Rect.y + cmd.Rect.height / 2);
        }

    }

    [Fact]
    public void The_first_drawing_only_takes_the_player_then_the_line_reads_pools_0()
    {
        var f = new Fixture(9);
        f.host.Step();
        Assert.Empty(f.host.Scene.Gui.Commands);
        f.host.Step();
        var line = f.host.Scene.Gui.Commands[0];
        Assert.Equal(GuiCommandKind.Label, line.Kind);
        Assert.Equal(new Rect(20, 5, 680, 50), line.Rect);
        Assert.Equal(50, line.FontSize);
        Assert.Equal(Color.red, line.Color);
        Assert.Equal("FPS:60 , Pools:0", line.TextSpan.ToString());
        Assert.Equal(9, f.fps.lvmax);
        // One text line and six buttons.
        Assert.Equal(7, f.host.Scene.Gui.Commands.Count);
    }

    [Fact]
    public void The_test_buttons_speak_the_players_language()
    {
        var f = new Fixture(5);
        globalData.lang = "en";
        f.host.Steps(2);
        Assert.Equal(["Level 1", "Previous", "Next", "Reached", "Finish", "Floor"],
            f.host.Scene.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Button).Select(c => c.Text).ToArray());
        // The overlay starts at level 1, so Next loads level 2.
        f.Press("Next");
        Assert.Equal(["LoadLevel 2"], f.board.calls);
    }

    /// <summary>
    /// With 5 reached and 1 as the start: back from 1 wraps to 5, the jump to the level reached
    /// gives 5, forward from 5 wraps to 1, the jump to the first gives 1, and forward gives 2. The
    /// last two buttons run Finish and playPlane.
    /// </summary>
    [Fact]
    public void Level_buttons_wrap_at_1_and_at_the_level_reached()
    {
        var f = new Fixture(5);
        f.host.Steps(2);
        f.Press("上一关");
        f.Press("关卡2");
        f.Press("下一关");
        f.Press("关卡1");
        f.Press("下一关");
        f.Press("结束动画");
        f.Press("地板动画");
        Assert.Equal(new[] { "LoadLevel 5", "LoadLevel 5", "LoadLevel 1", "LoadLevel 1", "LoadLevel 2", "Finish", "playPlane" }, f.board.calls);
    }

    /// <summary>
    /// showFps rules the whole overlay: without it nothing is drawn even if showButton is set. With
    /// it there is the text line alone, and either showButton or debugButtons adds the six buttons,
    /// 1 + 6 = 7.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, 0)]
    [InlineData(true, false, false, 1)]
    [InlineData(true, false, true, 7)]
    [InlineData(true, true, false, 7)]
    public void What_is_drawn_follows_the_switches(bool showFps, bool showButton, bool debug, int commands)
    {
        var f = new Fixture(3);
        f.fps.showFps = showFps;
        f.fps.showButton = showButton;
        FPS.debugButtons = debug;
        f.host.Steps(2);
        Assert.Equal(commands, f.host.Scene.Gui.Commands.Count);
    }

    /// <summary>
    /// The first call closes an interval at once: 1 / 0.02 = 50. A single frame of 0.01 s leaves
    /// the figure as it is; with 55 more, 0.56 s have passed, an interval has closed and the rate
    /// reads 1 / 0.01 = 100.
    /// </summary>
    [Fact]
    public void The_rate_closes_an_interval_at_once_and_then_every_half_second()
    {
        var fps = new FPS();
        fps.jisuanFPS(0.02f, 1f);
        Assert.Equal(50f, fps.fpsNum, 3);
        fps.jisuanFPS(0.01f, 1f);
        Assert.Equal(50f, fps.fpsNum, 3);
        for (int i = 0; i < 55; i++) fps.jisuanFPS(0.01f, 1f);
        Assert.Equal(100f, fps.fpsNum, 3);
        // A frame of length zero must not put an infinite or undefined value into the running sum,
        // which would spoil the later figures.
        fps.jisuanFPS(0f, 1f);
        Assert.True(float.IsFinite(fps.accum));
    }
}

public class FloatingMessageTests
{
    [Fact]
    public void A_message_rises_fades_faster_and_faster_and_returns_to_the_pool()
    {
        using var f = new InterfaceFixture();
        var pools = new SceneObject("pools", f.host.Scene).AddComponent<CEffectPools>();
        var template = InterfaceContent.MessageBox();
        Fun.msgTemplate = () => template;
        Fun.Msg("Well grown!");
        var box = f.hud.msgRoot!.sceneObject.GetComponentInChildren<msgBoxEffect>()!;
        Assert.Equal("Well grown!", box.desc!.text);
        Assert.Equal(new Vector3(0, 450, 0), box.transform.localPosition);
        Assert.Equal(1f, box.desc.color.a);

        var ys = new List<float>();
        var alphas = new List<float>();
        // Ends when the box reports stat 2, its finished state; the limit keeps a box that does
        // not finish from hanging the test.
        for (int i = 0; i < 2000 && box.stat != 2; i++)
        {
            f.host.Step();
            ys.Add(box.transform.localPosition.Y);
            alphas.Add(box.desc.color.a);
        }
        Assert.Equal(2, box.stat);
        Assert.False(box.sceneObject.activeSelf);
        // k is 0 in the first frame, so the first step is still; the second already rises.
        Assert.Equal(450f, ys[0]);
        Assert.True(ys[1] > 450f);
        // Zip with the list shifted by one pairs each value with its successor: the height may not
        // fall and, below, the opacity may not rise.
        Assert.True(ys.Zip(ys.Skip(1)).All(p => p.Second >= p.First));
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First));
        // accelerating: the last steps rise further than the first ones
        Assert.True(ys[5] - ys[4] > ys[1] - ys[0]);
        Assert.True(alphas[4] - alphas[5] > alphas[0] - alphas[1]);
        // The finished box lies in the free list of its template's pool, and it lies there once.
        Assert.Single(pools.dictPools[CEffectPools.ResourceId(template)].transFormFree);

        // A further step leaves the returned box alone. The next message takes the same box from
        // the pool, so its state, text and opacity all have to be set anew.
        f.host.Step();
        Assert.Equal(2, box.stat);
        Fun.Msg("again");
        Assert.True(box.sceneObject.activeSelf);
        Assert.Equal(0, box.stat);
        Assert.Equal("again", box.desc.text);
        Assert.Equal(1f, box.desc.color.a);
    }

    [Fact]
    public void Without_a_template_nothing_is_shown_and_an_error_is_logged()
    {
        using var f = new InterfaceFixture();
        // The missing template has to end in one logged error, not in an exception.
        Fun.msgTemplate = () => null;
        using var log = Log.Capture();
        Fun.Msg("x");
        Assert.Single(log.Errors);
    }
}

public class InterfaceContentTests
{
    [Fact]
    public void Every_reference_of_the_template_is_set_and_every_sprite_name_is_in_the_atlas()
    {
        var ui = InterfaceContent.MainInterface();
        // Reflection finds the component references among the public fields, so a field added
        // later is checked without a change here. hero is left out because the player is handed
        // over when the interface is set up.
        foreach (var c in new Component[] { ui.GetComponent<UIMain>()!, ui.GetComponentInChildren<SettingUI>(true)!, ui.GetComponentInChildren<LoadingUI>(true)! })
            foreach (var field in c.GetType().GetFields().Where(x => typeof(Component).IsAssignableFrom(x.FieldType) || x.FieldType == typeof(Transform)))
                if (field.Name != "hero") Assert.True(field.GetValue(c) != null, $"{c.GetType().Name}.{field.Name} is not set");

        var atlas = InterfaceFixture.Atlas;
        // Gathers the names set in the template, the hover and pressed names that buttons derive
        // from their base sprite, and those of the message box. A missing one would otherwise show
        // up when that look is first drawn.
        var names = ui.GetComponentsInChildren<AtlasSprite>(true).Select(a => a.spriteName)
            .Concat(ui.GetComponentsInChildren<ButtonLook>(true).SelectMany(b => new[] { b.baseSprite + "_hover", b.baseSprite + "_pressed" }))
            .Concat(InterfaceContent.MessageBox().GetComponentsInChildren<AtlasSprite>(true).Select(a => a.spriteName));
        foreach (var n in names.Distinct()) Assert.True(atlas.GetSprite(n) != null, $"sprite '{n}' is not in the atlas");
        Assert.False(ui.GetComponentInChildren<SettingUI>(true)!.sceneObject.activeSelf);
    }

    [Fact]
    public void Shapes_are_painted_with_soft_one_pixel_edges()
    {
        var c = new PaintCanvas(40, 40);
        // The circle's right edge lies at x = 20 + 10.3 = 30.3, inside pixel 30, which is
        // therefore partly covered; pixel (20, 20) is wholly inside and (2, 2) far outside.
        c.Fill(p => Sdf.Circle(p, new Vector2(20, 20), 10.3f), Garden.Leaf);
        Assert.Equal(255, c.AlphaAt(20, 20));
        Assert.Equal(0, c.AlphaAt(2, 2));
        var edge = c.AlphaAt(30, 20);
        Assert.InRange(edge, 1, 254);
    }

    [Fact]
    public void The_packer_refuses_a_sprite_named_twice()
    {
        // The same definition is passed twice below. Sprites are looked up by name, so two with
        // one name could not be told apart.
        var def = new SpriteDef("a", 4, 4, Vector4.Zero, _ => { });
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([def, def]));
    }
}
