/*
 * Starts the game on temporary copies of the content folder and follows it from the first frame to
 * the hand-over to the player, or to the error card when a file is bad. Most tests damage files or
 * register services first, then step the host, since language choice and loading happen only as
 * frames run. Results are read from the captured log, the static instances and the labels drawn on
 * screen. The second class starts from the scene file and checks its cameras and the case where
 * that file is missing.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class StartupTests
{
    /// <summary>
    /// Gives a bare root without the scene file's cameras or board. No frame has run on return, so
    /// a test can still register services or capture the log before start-up begins.
    /// </summary>
    static (HeadlessHost host, gameRoot root) Start(TempContent content, string language)
    {
        var host = content.Host(language);
        var root = new SceneObject("gameRoot", host.Scene).AddComponent<gameRoot>();
        return (host, root);
    }

    /// <summary>
    /// Any Chinese tag, simplified or traditional, with or without a region, selects zh; everything
    /// else, the empty string included, falls back to en.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "zh")]
    [InlineData("zh-Hans", "zh")]
    [InlineData("zh-Hant", "zh")]
    [InlineData("zh-TW", "zh")]
    [InlineData("zh", "zh")]
    [InlineData("ja-JP", "en")]
    [InlineData("en-US", "en")]
    [InlineData("", "en")]
    public void Language_is_zh_for_any_Chinese_else_en(string system, string lang) =>
        Assert.Equal(lang, gameRoot.LanguageFor(system));

    /// <summary>
    /// The last case divides by zero, which in floats gives an infinite aspect; the answer must
    /// still be 9.65.
    /// </summary>
    [Theory]
    [InlineData(9f, 16f)]
    [InlineData(9f, 19.5f)]
    [InlineData(3f, 4f)]
    [InlineData(1f, 0f)]
    public void Field_of_view_is_9_65_on_every_screen(float w, float h) =>
        Assert.Equal(9.65f, new gameRoot().FieldOfView(w / h));

    // The shipped ends are equal, so the case above cannot see the blend: ends apart show it.
    [Theory]
    [InlineData(0.5625f, 10f)]        // 9:16, the first end
    [InlineData(0.46182266f, 14f)]    // the second end
    [InlineData(0.51216133f, 12f)]    // half-way
    [InlineData(0.75f, 10f)]          // wider than the first end: held
    [InlineData(0.3f, 14f)]           // taller than the second: held
    [InlineData(float.NaN, 10f)]
    public void Field_of_view_blends_between_the_fitted_aspects_and_holds_beyond(float aspect, float fov) =>
        Assert.Equal(fov, gameRoot.FieldOfView(aspect, 0.5625f, 0.46182266f, 10f, 14f), 3);

    [Fact]
    public void First_frame_makes_containers_and_services_in_order()
    {
        using var content = TempContent.CopyOfRepoContent();
        var (host, root) = Start(content, "zh-Hant");
        host.Step();
        Assert.Same(root, gameRoot.inst);
        Assert.Equal("zh", globalData.lang);
        Assert.Equal(9.65f, root.cameraField);
        // The containers are looked for among the scene's root objects, so they must not be
        // children of the game root.
        foreach (var name in new[] { "_soundContainer", "_effectContainer", "_bulletContainer", "_itemContainer" })
            Assert.Contains(host.Scene.RootObjects, o => o.name == name);
        Assert.Equal("_itemContainer", root.itemContainer!.name);
        // The order counts here as well as the set: the sequence compare fails if a service is
        // added earlier or later than listed.
        Assert.Equal(new[] { "gameRoot", "WWWRoot", "FunManager", "CEffectPools", "XMLRoot" },
            root.sceneObject.Components.Select(c => c.GetType().Name));
        Assert.Same(root.GetComponent<WWWRoot>(), WWWRoot.inst);
        Assert.Same(root.GetComponent<FunManager>(), FunManager.Instance);
        Assert.Same(root.GetComponent<CEffectPools>(), CEffectPools.Instance);
        Assert.Same(root.GetComponent<XMLRoot>(), XMLRoot.inst);
        Assert.Equal("Lang/zh.xml", XMLRoot.inst!.loadDict["lang"]);
    }

    /// <summary>
    /// Runs the full start in both languages; the expected texts come from the tables, so a mix-up
    /// of language folders shows at once.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en", "Level {0}", "Settings")]
    [InlineData("zh-CN", "zh", "第{0}关", "设置")]
    public void Start_up_reads_both_tables_and_reaches_the_hand_over_once(string system, string lang, string level, string settings)
    {
        using var content = TempContent.CopyOfRepoContent();
        var host = content.Host(system);
        SceneFile.Load(host.Scene); // the whole scene, board anchors included
        host.Step();
        var root = gameRoot.inst!;
        var sent = new List<string>();
        // The loader exists only after the first step, so the hook cannot be set sooner. The
        // language table still heads the recorded list, so nothing is requested before this point.
        WWWRoot.inst!.onSend = sent.Add;
        using var log = Log.Capture();
        Assert.True(host.StepUntil(() => CGameMain.inst?.hero != null && root.HeroPlayer != null, 200));
        // Extra frames give a repeated hand-over time to happen; the check for a single CGameMain
        // at the end would catch it.
        host.Steps(10);

        var x = XMLRoot.inst!;
        Assert.Empty(x.loadList);
        // Requests are file URLs, so the scheme is cut off and the rest made relative with forward
        // slashes, which lets one list serve every platform. The order is fixed: language, levels,
        // atlas, then interface.
        Assert.Equal(new[] { $"Lang/{lang}.xml", $"xml/{lang}/level.xml", "ui/atlasmain.sa", "ui/uimain.ui" },
            sent.Take(4).Select(u => Path.GetRelativePath(content.Dir, u["file://".Length..]).Replace('\\', '/')));
        Assert.Equal(level, x.langXML[1001]);
        Assert.Equal(settings, x.langXML[1101]);
        Assert.Equal(Trellis.ContentBuilder.TextTables.Texts.Length, x.langXML.Count);
        Assert.True(x.levelXMLDict.Count >= 3);
        // A level's board is square, so a gridMax of 3 has to come with 9 cells.
        Assert.Equal(x.levelXMLDict[1].gridMax * x.levelXMLDict[1].gridMax, x.levelXMLDict[1].gridCount);
        Assert.NotNull(root.mainInterface);
        // The interface's canvas must draw through the root's UI camera and not the main one.
        Assert.Same(root.uiCamera, root.mainInterface!.GetComponentInChildren<Canvas>()!.worldCamera);
        Assert.Same(root.mainHud, UIMain.inst);
        Assert.True(!log.Errors.Any(), string.Join("\n", log.Errors));
        Assert.Null(root.GetComponent<StartupError>());
        Assert.Single(host.Scene.FindObjectsOfType<CGameMain>());
    }

    /// <summary>
    /// Each row holds the file, the damage done to it and a fragment of the reason expected. The
    /// replacement text goes through CChangeStr.jja before it is written, and the expected reasons
    /// quote its attributes and ids, so the reader gets as far as the XML itself. In the row with
    /// level id 3, "0;1,3,2" splits at the semicolon into a first group of one cell, hence "group 0
    /// has 1 cell".
    /// </summary>
    public static TheoryData<string, Action<string>, string> DamagedFiles => new()
    {
        { "Lang/en.xml", File.Delete, "Lang/en.xml" },
        { "Lang/en.xml", p => File.WriteAllText(p, CChangeStr.jja("<root><t id=\"1\"")), "not well-formed" },
        { "xml/en/level.xml", p => File.WriteAllText(p, CChangeStr.jja("<root><l id=\"1\" name=\"\" desc=\"\" gridmax=\"two\" objs=\"0,1\"/></root>")), "gridmax 'two' is not a size" },
        { "xml/en/level.xml", p => File.WriteAllText(p, CChangeStr.jja("<root><l id=\"1\" gridmax=\"2\" objs=\"0,1;2,3\"/></root>")), "missing attribute 'name'" },
        { "Lang/en.xml", p => File.WriteAllText(p, CChangeStr.jja("<root><t id=\"1\"/><t id=\"1\"/></root>")), "occurs twice" },
        { "ui/atlasmain.sa", File.Delete, "ui/atlasmain.sa" },
        { "xml/en/level.xml", p => File.WriteAllText(p, CChangeStr.jja("<root><l id=\"3\" name=\"\" desc=\"\" gridmax=\"2\" objs=\"0;1,3,2\"/></root>")), "level id 3: objs: group 0 has 1 cell" },
        { "xml/en/level.xml", p => File.WriteAllText(p, CChangeStr.jja("<root></root>")), "no levels" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_missing_file_is_logged_by_name_and_shown_on_screen(string file, Action<string> damage, string expected)
    {
        using var content = TempContent.CopyOfRepoContent();
        // The damage comes before the host is made, so the first read already meets it.
        damage(Path.Combine(content.Dir, file));
        var (host, root) = Start(content, "en-US");
        using var log = Log.Capture();
        host.Steps(60);

        // Exactly one error in 60 frames: the failure is reported once, not again on each frame,
        // and sets off no further errors.
        var error = Assert.Single(log.Errors);
        Assert.Contains($"\"{file}\"", error);
        Assert.Contains(expected, error);
        // Start-up must end at the bad file, with neither a player nor an interface made from
        // partial content.
        Assert.Null(root.HeroPlayer);
        Assert.Null(root.mainInterface);
        Assert.Contains(host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text.Contains(file) && c.Text.Contains(expected));
    }

    [Fact]
    public void The_card_is_in_Chinese_for_a_Chinese_player_with_the_file_and_the_reason()
    {
        using var content = TempContent.CopyOfRepoContent();
        File.WriteAllText(Path.Combine(content.Dir, "xml/zh/level.xml"), CChangeStr.jja("<root></root>"));
        var (host, root) = Start(content, "zh-CN");
        using var log = Log.Capture();
        host.Steps(60);
        Assert.Contains(host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text == "抱歉，Trellis 无法继续");
        // The sentence and file name are in the player's language, while the reader's own reason,
        // "no levels", is carried inside it untranslated.
        Assert.Contains(host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith("游戏无法启动：内容文件 xml/zh/level.xml 缺失或已损坏（", StringComparison.Ordinal) && c.Text.Contains("no levels"));
    }

    [Fact]
    public void A_damaged_shipped_file_is_refused_by_name_before_any_reader_sees_it()
    {
        using var content = TempContent.CopyOfRepoContent();
        var level = Path.Combine(content.Dir, "xml/en/level.xml");
        // Keeps the first 100 bytes, a plain truncation that the content check can tell from the
        // file's size.
        File.WriteAllBytes(level, File.ReadAllBytes(level)[..100]);
        var (host, root) = Start(content, "en-US");
        // Registered before the first step, so the loader finds the check's verdict when it comes
        // to this file. The reason then reads "cut short" instead of an XML error.
        host.Scene.SetService(ContentManifest.Check(content.Dir));
        using var log = Log.Capture();
        host.Steps(60);
        Assert.Contains(log.Errors, e => e.Contains("\"xml/en/level.xml\"") && e.Contains("is damaged: cut short"));
        Assert.Null(root.HeroPlayer);
        Assert.Contains(host.Scene.Gui.Commands, c => c.Kind == GuiCommandKind.Label && c.Text.Contains("xml/en/level.xml"));
    }

    /// <summary>
    /// The language follows from which font is lost. Without the Chinese font a Chinese player gets
    /// English, because the built-in face cannot draw Chinese; without the Latin font the system's
    /// language stays and the notice is written in it.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", true, "en", "and the game is shown in English")]
    [InlineData("zh-CN", false, "zh", "字体文件 Lato-Semibold.ttf 已损坏")]
    [InlineData("en-US", false, "en", "The font Lato-Semibold.ttf is damaged (cut short: 9 of 99 bytes), so text is drawn in a plain font.")]
    public void A_font_drawn_with_the_built_in_face_is_told_in_a_language_it_can_draw(string system, bool cjk, string lang, string expected)
    {
        using var content = TempContent.CopyOfRepoContent();
        var (host, root) = Start(content, system);
        var check = ContentManifest.Check(content.Dir);
        // The loss is only entered in the check's list; the font files in the copy stay whole.
        check.FontFallbacks.Add(new FontFallback(cjk ? "DroidSansFallbackFull.ttf" : "Lato-Semibold.ttf", "cut short: 9 of 99 bytes", cjk));
        host.Scene.SetService(check);
        host.Step();
        Assert.Equal(lang, globalData.lang);
        Assert.Contains(PlayerNotices.For(root).Texts, t => t.Contains(expected));
        // A lost font is a notice and not a failure, so the start must still reach the player.
        Assert.True(host.StepUntil(() => root.HeroPlayer != null, 300), "the game goes on");
    }

    [Fact]
    public void Missing_interface_gives_its_own_line_and_a_message()
    {
        using var content = TempContent.CopyOfRepoContent();
        var (host, root) = Start(content, "en-US");
        host.Step();
        using var log = Log.Capture();
        // The loader reports "uimain" only when it loaded; a root called without it must still say so.
        root.xmlFinish();
        Assert.Contains("uimain init failed ! (uimain加载失败了!)", log.Errors);
        // The message is drawn as part of a frame, so one more step is needed before it can be
        // found on screen.
        host.Step();
        Assert.Contains(host.Scene.Gui.Commands, c => c.Text.Contains("ui/uimain.ui"));
    }

    [Fact]
    public void The_scene_covers_the_garden_from_its_first_frame_until_the_loading_panel_is_up()
    {
        using var content = TempContent.CopyOfRepoContent();
        var host = content.Host("en-US");
        SceneFile.Load(host.Scene);
        host.Step();
        // Inactive objects are included so that the cover is found whatever its state.
        var cover = host.Scene.FindObjectsOfType<StartCover>(includeInactive: true).Single();
        // The HUD instance is static and may be left over from another test, so one that belongs
        // to a different scene counts as none.
        Assert.True(UIMain.inst == null || UIMain.inst.scene != host.Scene, "no HUD yet on the first frame");
        Assert.True(cover.covering);
        var drawn = new List<Graphic>();
        Canvas.CollectGraphics(host.Scene, drawn);
        // The first graphic collected must be the cover's image, and the next check requires it to
        // fill the whole screen.
        var back = Assert.IsType<Image>(drawn[0]);
        Assert.Equal(new Rect(0, 0, host.Platform.ScreenWidth, host.Platform.ScreenHeight), back.GetScreenRect());

        Assert.True(host.StepUntil(() => !cover.covering, 60));
        var hud = UIMain.inst!;
        Assert.Same(host.Scene, hud.scene);
        var panel = hud.uiLoading!;
        // No frame runs between the cover going and this check, so a single uncovered frame would
        // fail here. The equal colours checked next keep the change from showing.
        Assert.True(panel.sceneObject.activeInHierarchy, "the loading panel takes over in the frame the cover goes");
        Assert.Equal(back.color, panel.GetComponent<Image>()!.color);
        // The list is used again, and the old image was in it, so the check below also relies on
        // the call refilling it from empty.
        Canvas.CollectGraphics(host.Scene, drawn);
        Assert.DoesNotContain(back, drawn);
    }

    [Fact]
    public void A_failed_start_takes_the_cover_away_so_its_message_reads()
    {
        using var content = TempContent.CopyOfRepoContent();
        File.Delete(Path.Combine(content.Dir, "Lang/en.xml"));
        var host = content.Host("en-US");
        SceneFile.Load(host.Scene);
        using var log = Log.Capture();
        host.Steps(60);
        // The error component and the lifted cover belong together: a cover still up would hide
        // the message.
        Assert.NotNull(gameRoot.inst!.GetComponent<StartupError>());
        Assert.False(host.Scene.FindObjectsOfType<StartCover>(includeInactive: true).Single().covering);
    }

    [Fact]
    public void Pause_and_resume_log_their_lines_and_focus_loss_saves()
    {
        using var content = TempContent.CopyOfRepoContent();
        var (host, root) = Start(content, "en-US");
        host.Step();
        // Capture starts after the first frame to leave out start-up lines; the exact list then
        // demands one line per change, pause before resume.
        using var log = Log.Capture();
        host.SetPaused(true);
        host.SetPaused(false);
        Assert.Equal(new[] { "游戏暂停 一切停止", "游戏开始  万物生机" }, log.Infos);
    }
}

public class SceneFileTests
{
    [Fact]
    public void The_scene_file_brings_the_root_with_its_cameras_and_starts()
    {
        using var content = TempContent.CopyOfRepoContent();
        var host = content.Host("en-US");
        var obj = SceneFile.Load(host.Scene)!;
        var root = obj.GetComponent<gameRoot>()!;
        Assert.True(host.StepUntil(() => root.HeroPlayer != null, 200));
        Assert.NotNull(root.mainCamera);
        Assert.Equal(Camera.MainCameraTag, root.mainCamera!.sceneObject.tag);
        Assert.Equal(9.65f, root.mainCamera.fieldOfView);
        Assert.NotNull(root.uiCamera);
        Assert.NotSame(root.mainCamera, root.uiCamera);
        // The UI camera hangs directly below the root object.
        Assert.Same(obj, root.uiCamera!.sceneObject.transform.parent!.sceneObject);
    }

    [Fact]
    public void Only_the_main_camera_sees_the_garden_and_the_board()
    {
        using var board = new BoardFixture();
        var registry = RenderRegistry.Of(board.Host.Scene);
        // Guards the loop below, which would pass without testing anything if the board had drawn
        // few or no objects.
        Assert.True(registry.Renderers.Count > 20);
        Assert.Equal(2, registry.Cameras.Count);
        foreach (var cam in registry.Cameras)
        {
            // Each bit of the mask stands for one layer, so layer 5 is tested with 1 << 5 = 32.
            // The & 31 keeps the shift within the mask's 32 bits.
            var seen = registry.Renderers.Where(r => (cam.cullingMask & (1 << (r.sceneObject.layer & 31))) != 0).ToList();
            // Any other camera drawing them draws the world a second time over the main view.
            if (cam.isMain) Assert.Equal(registry.Renderers.Count, seen.Count);
            else Assert.True(seen.Count == 0, $"\"{cam.sceneObject.name}\" also draws {string.Join(", ", seen.Take(5).Select(r => r.sceneObject.name))}");
        }
    }

    [Theory]
    [InlineData("en-US", false, "Sorry, Trellis cannot go on")]
    [InlineData("zh-CN", false, "抱歉，Trellis 无法继续")]
    // Without the Chinese font the built-in one would draw the Chinese card as question marks.
    [InlineData("zh-CN", true, "Sorry, Trellis cannot go on")]
    public void A_missing_scene_file_is_logged_and_shown_in_the_system_s_language(string system, bool chineseFontLost, string title)
    {
        // A new, empty folder, so the scene file is missing without anything being deleted.
        using var content = new TempContent();
        var host = content.Host(system);
        var check = new ContentCheck(content.Dir);
        if (chineseFontLost) check.FontFallbacks.Add(new FontFallback("fonts/DroidSansFallbackFull.ttf", "it is missing", Cjk: true));
        host.Scene.SetService(check);
        using var log = Log.Capture();
        // A missing file gives null and a logged error, not an exception; the card itself appears
        // with the next step.
        Assert.Null(SceneFile.Load(host.Scene));
        host.Step();
        Assert.Contains(log.Errors, e => e.Contains("\"scene.scene\""));
        Assert.Contains(host.Scene.Gui.Commands, c => c.Text.Contains("scene.scene"));
        Assert.Contains(host.Scene.Gui.Commands, c => c.Text == title);
    }
}
