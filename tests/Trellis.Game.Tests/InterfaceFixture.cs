/*
 * Builds the interface template in a headless scene so that tests can click it and see what it
 * asks of the board. The constructor sets screen size, texts, board and atlas hooks first, then
 * instantiates the template, steps the host and hands the player to the interface. FakeBoard
 * stands behind HudBoard.provider and records calls in order. Rectangle helpers serve the layout
 * checks.
 */
using System.Numerics;
using Trellis.ContentBuilder;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>Records what the interface asks of the board, and whether a press reached it.</summary>
public sealed class FakeBoard : Component, IHudBoard
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Counts frames in which a press got through to the board; a press taken by an interface
    /// element must leave it unchanged.
    /// </summary>
    public int boardPresses;
    public int hintResult = 1;

    public void LoadLevel(int idx) => calls.Add($"LoadLevel {idx}");
    public int Hint() { calls.Add("Hint"); return hintResult; }
    public void Finish() => calls.Add("Finish");
    public void playPlane() => calls.Add("playPlane");

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0)) boardPresses++;
    }
}

/// <summary>The real interface template in a headless scene with a text table, a player and a fake board.</summary>
internal sealed class InterfaceFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly UIMain hud;
    public readonly SceneObject ui;
    public readonly FakeBoard board;
    public readonly NetLiving hero;
    public readonly XMLRoot xml;

    public InterfaceFixture(string lang = "en", int width = 540, int height = 960, bool loaded = true)
    {
        host = new HeadlessHost();
        host.Platform.ScreenWidth = width;
        host.Platform.ScreenHeight = height;
        xml = new SceneObject("xml", host.Scene).AddComponent<XMLRoot>();
        XMLRoot.inst = xml;
        foreach (var t in TextTables.Texts) xml.langXML[t.id] = lang == "zh" ? t.zh : t.en;
        board = new SceneObject("board", host.Scene).AddComponent<FakeBoard>();
        HudBoard.provider = () => board;
        AtlasSprite.atlasProvider = () => Atlas;

        hero = new NetLiving { userData = new UserData() };
        var d = hero.userData!;
        d.lv = 1; d.lvNow = 1; d.hintNum = 2; d.setupMusic = 1; d.setupSound = 1; d.setupVibrate = 1;

        ui = SceneObject.Instantiate(InterfaceContent.MainInterface());
        hud = ui.GetComponent<UIMain>()!;
        hud.MakeInstance();
        host.Step();
        hud.InitUIMain(hero);
        // Full progress closes the loading panel, which would otherwise take the presses meant for
        // the buttons. Tests of the panel itself pass loaded: false.
        if (loaded) hud.uiLoading!.SetSlider(1f);
        host.Step();
    }

    /// <summary>
    /// Built on first use and then shared by the fixtures of the run, so a test must not alter it.
    /// </summary>
    static SpriteAtlas? atlas;
    public static SpriteAtlas Atlas => atlas ??= InterfaceContent.Atlas();

    public SettingUI settings => hud.uiSetting!;

    /// <summary>Clicks the middle of an element through the event system.</summary>
    public void Click(Component element)
    {
        var r = element.GetComponent<UIRect>()!.GetScreenRect();
        host.Tap(r.x + r.width / 2, r.y + r.height / 2);
    }

    public static bool Visible(Component? c) => c != null && c.sceneObject.activeInHierarchy;

    // The hooks and single instances set above belong to the fixture's scene and go with it.
    public void Dispose() { }
}

internal static class RectExtensions
{
    /// <summary>
    /// Half a pixel of tolerance on each side absorbs rounding in the layout.
    /// </summary>
    public static bool Inside(this Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0 to 10
    /// and 10 to 20 fail at 10 &lt; 10.
    /// </summary>
    public static bool Overlaps(this Rect a, Rect b) =>
        a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    public static Vector2 Centre(this Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);
}
