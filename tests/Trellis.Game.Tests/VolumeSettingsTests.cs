/*
 * Drives the settings panel's sliders and switches and checks three results: the mixer levels in
 * decibels, the look of the slider fills and the values kept in the settings file. Panel tests
 * start a BoardFixture, open the panel with onbtnSetup and step the host before reading any layout
 * or colour. A slider changes the hero's settings and the mixer while the panel is open, and the
 * file is read back after onbtnClose. The last two tests need no game: they call SettingsFile and
 * CSoundManager.SliderDecibels directly.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The music and sound sliders: heard at once, kept in "settings.json", read back at the next start.</summary>
public class VolumeSettingsTests
{
    /// <summary>
    /// Fails with the parameter's name when the mixer does not know it, so a missing parameter is
    /// not mistaken for a level of 0 dB.
    /// </summary>
    static float Param(AudioMixer? m, string name) { Assert.True(m!.GetFloat(name, out var v), name); return v; }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_volume_under_a_switch_that_is_off_is_drawn_faded(bool music)
    {
        using var game = new BoardFixture();
        var ui = UIMain.inst!;
        ui.onbtnSetup(null);
        game.Host.Step();
        var panel = ui.uiSetting!;
        var slider = music ? panel.sliderMusic! : panel.sliderSound!;
        var fill = slider.sceneObject.GetComponentsInChildren<Image>(true).Single(i => i.sceneObject.name == "Fill");
        // The look on opening serves as the bright reference, so the test depends on both switches
        // being on in a new fixture.
        var bright = fill.color;
        void Flip() { if (music) panel.onbtnMusic(null); else panel.onbtnSound(null); game.Host.Step(); }
        Flip();
        Assert.True(fill.color.a < bright.a * 0.6f, $"off: {fill.color}");
        // The other volume keeps its look.
        var other = (music ? panel.sliderSound! : panel.sliderMusic!).sceneObject.GetComponentsInChildren<Image>(true).Single(i => i.sceneObject.name == "Fill");
        Assert.Equal(bright, other.color);
        Flip();
        Assert.Equal(bright, fill.color);
        // Switched off before the panel opens, it opens faded.
        Flip();
        // The third flip has left the switch off. The same fill object is read again after
        // reopening, so opening must refresh the colour without another flip.
        panel.onbtnClose(null);
        ui.onbtnSetup(null);
        game.Host.Step();
        Assert.True(fill.color.a < bright.a * 0.6f);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_group_at_once_and_closing_the_panel_keeps_it_for_the_next_start()
    {
        using var game = new BoardFixture();
        var ui = UIMain.inst!;
        var sm = CSoundManager.Instance!;
        Assert.Equal(0f, Param(sm.musicMixer, "musicVol"), 3);
        ui.onbtnSetup(null);
        game.Host.Step();
        var r = ui.uiSetting!.sliderMusic!.GetComponent<UIRect>()!.GetScreenRect();
        game.Host.Tap(r.x + r.width * 0.25f, r.y + r.height / 2);
        game.Host.Step();
        Assert.Equal(0.25f, game.Hero.settings.musicVolume, 2);
        // Decibels are 40 * log10(volume): a quarter of the way along gives about -24.08 dB. The
        // expected value uses the stored volume, because the tap only lands near 0.25.
        Assert.Equal(40 * MathF.Log10(game.Hero.settings.musicVolume), Param(sm.musicMixer, "musicVol"), 2);
        Assert.Equal(0f, Param(sm.soundMixer, "soundVol"), 3);
        Assert.Equal(0f, Param(sm.musicMixer, "musicMasterVol"), 3);

        // The music switch silences the group and gives the slider's level back.
        sm.SetMusicOn(false);
        // Off means the -80 dB floor, while the stored volume stays as it was; switching on
        // computes the level from it again.
        Assert.Equal(-80f, Param(sm.musicMixer, "musicVol"), 3);
        sm.SetMusicOn(true);
        Assert.Equal(40 * MathF.Log10(game.Hero.settings.musicVolume), Param(sm.musicMixer, "musicVol"), 2);

        // The logarithm of 0 has no finite value, so an empty slider must give the floor of -80
        // dB.
        ui.uiSetting.onSoundVolume(0f);
        Assert.Equal(-80f, Param(sm.soundMixer, "soundVol"), 3);
        ui.uiSetting.onbtnClose(null);
        var path = gameRoot.inst!.SettingsPath!;
        var kept = SettingsFile.Load(path);
        Assert.Equal((game.Hero.settings.musicVolume, 0f), (kept.musicVolume, kept.soundVolume));
    }

    [Fact]
    public void The_knob_at_full_volume_is_grabbed_where_it_stands_past_the_bar_and_drags_the_level_down()
    {
        using var game = new BoardFixture();
        game.Host.Platform.ScreenWidth = 540;
        game.Host.Platform.ScreenHeight = 960;
        // Lets the layout follow the new screen size before any rectangle is read.
        game.Host.Steps(2);
        var ui = UIMain.inst!;
        ui.onbtnSetup(null);
        game.Host.Step();
        var slider = ui.uiSetting!.sliderMusic!;
        Assert.Equal(1f, slider.value);
        var bar = slider.GetComponent<UIRect>()!.GetScreenRect();
        var knob = slider.handleRect!.GetScreenRect();
        // The knob's outer half, below the bar: the part a player most often takes hold of.
        game.Host.Press(knob.x + knob.width * 0.75f, knob.y + knob.height * 0.9f);
        game.Host.Step();
        // Guards the set-up: the grab point must lie outside the bar both to the right and below,
        // or the test would only show an ordinary press on the bar.
        Assert.True(knob.x + knob.width * 0.75f > bar.xMax && knob.y + knob.height * 0.9f > bar.yMax);
        foreach (var f in new[] { 0.8f, 0.5f, 0.25f })
        {
            // The pointer stays below the bar throughout, so only its horizontal place may set the
            // level. It ends at the quarter mark, and so must the volume, though the knob was
            // taken off its centre.
            game.Host.Move(bar.x + bar.width * f, knob.y + knob.height * 0.9f);
            game.Host.Step();
        }
        game.Host.Release();
        game.Host.Step();
        Assert.Equal(0.25f, game.Hero.settings.musicVolume, 2);
    }

    /// <summary>
    /// Numbers are clamped to 0..1, so 7 becomes 1 and -2 becomes 0. A missing or NaN volume
    /// becomes 1 without touching the other one. Only text that is cut short or is not a JSON
    /// object sends the file aside.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"musicVolume":0.5,"soundVolume":0.75}""", 0.5f, 0.75f, false)]
    [InlineData("""{"version":1,"musicVolume":7,"soundVolume":-2}""", 1f, 0f, false)]   // edited out of range: clamped
    [InlineData("""{"version":1,"musicVolume":"NaN","soundVolume":0.3}""", 1f, 0.3f, false)]
    [InlineData("""{"version":1}""", 1f, 1f, false)]
    [InlineData("""{"version":1,"musicVolume":""", 1f, 1f, true)]                          // cut short
    [InlineData("""[1,2,3]""", 1f, 1f, true)]
    public void Settings_file_is_read_clamped_or_kept_aside_when_unreadable(string text, float music, float sound, bool keptAside)
    {
        var dir = Directory.CreateTempSubdirectory("trellis-settings-").FullName;
        try
        {
            var path = SettingsFile.PathIn(dir);
            File.WriteAllText(path, text);
            using var log = Log.Capture();
            var s = SettingsFile.Load(path);
            Assert.Equal((music, sound), (s.musicVolume, s.soundVolume));
            Assert.Equal(keptAside, File.Exists(path + SaveFile.BadSuffix));
            Assert.Equal(keptAside, log.Errors.Any(e => e.Contains(SettingsFile.FileName)));
            // Saving to the same path must work after a rejected file too, and the second load
            // must give the same values.
            SettingsFile.Save(path, s);
            var again = SettingsFile.Load(path);
            Assert.Equal((music, sound), (again.musicVolume, again.soundVolume));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Squaring the gain doubles the usual 20 * log10(v): 0.5 gives 40 * -0.301 = -12.04. For 0.001
    /// the formula gives -120, which is held at the -80 floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -12.04f)]
    [InlineData(0.1f, -40f)]
    [InlineData(0f, -80f)]
    [InlineData(0.001f, -80f)]
    public void Slider_positions_map_to_decibels_by_the_square_of_the_gain(float v, float db) =>
        Assert.Equal(db, CSoundManager.SliderDecibels(v), 2);
}
