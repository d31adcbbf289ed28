/*
 * Builds the interface as trees of scene objects and packs them, with the sprite atlas, into two
 * bundles through Write. Small helpers make nodes, images, labels and buttons; each panel builder
 * uses them to fill the fields of one component, which MainInterface stores in the UIMain on its
 * root. Later siblings are drawn over earlier ones, so the order in which nodes are created is
 * part of the layout. StartCover and Overlay are not bundled by Write: they attach their objects
 * to a parent the caller gives.
 */
using System.Numerics;
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.ContentBuilder;

/// <summary>
/// The interface bundles: "ui/atlasmain.sa" with the painted sprite atlas and "ui/uimain.ui" with
/// the main interface template (HUD, settings panel, loading panel) and the message box "tishi".
/// Layout is in canvas units, y up; <see cref="HudLayout"/> fits it to the window at run time.
/// </summary>
public static class InterfaceContent
{
    /// <summary>
    /// Serves both as the bundle entry's name and as the name of the box's root object, so the two
    /// change together.
    /// </summary>
    public const string MessageBoxName = "tishi";

    static readonly Color Cream = C(Garden.Cream);
    static readonly Color Soil = C(Garden.Soil);
    static readonly Color LeafDark = C(Garden.LeafDark);

    public static void Write(ContentOutput output)
    {
        // The path and the entry name come from AtlasSprite, the component that Img puts on each
        // picture, so both sides share one definition.
        output.WriteBytes(AtlasSprite.AtlasPath, ResourceBundle.ToBytes([new BundleEntry(AtlasSprite.AtlasName, Atlas())]));
        output.WriteBytes("ui/uimain.ui", ResourceBundle.ToBytes([
            new BundleEntry("uimain", MainInterface()),
            new BundleEntry(MessageBoxName, MessageBox()),
        ]));
    }

    static Color C(Rgba c) => new(c.r, c.g, c.b, c.a);

    /// <summary>The painted atlas as a texture and its named sprites.</summary>
    public static SpriteAtlas Atlas()
    {
        var packed = AtlasPacker.Pack(AtlasSprites.All());
        var tex = new Texture2D(packed.width, packed.height, "atlasmain") { wrapMode = TextureWrapMode.Clamp };
        // BlockCopy counts bytes, so passing the array's length copies the whole picture only
        // while its elements are one byte each. The texture is created with the packed size, so
        // the pixels fit.
        Buffer.BlockCopy(packed.rgba, 0, tex.pixels, 0, packed.rgba.Length);
        var atlas = new SpriteAtlas { name = AtlasSprite.AtlasName };
        // All sprites share the one texture and differ in their rectangle and border; the border
        // is what sliced images need to stretch without distorting their corners.
        foreach (var s in packed.sprites)
            atlas.sprites.Add(new Sprite(s.name, tex, new Rect(s.x, s.y, s.width, s.height), s.border));
        return atlas;
    }

    // ---- building blocks ----

    static SceneObject Node(string name, SceneObject? parent)
    {
        // Every node gets a UIRect, which R relies on. Parenting with false keeps the local values
        // rather than the world position.
        var o = new SceneObject(name, null);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        o.AddComponent<UIRect>();
        return o;
    }

    /// <summary>
    /// The exclamation mark only quiets the compiler: on an object without a UIRect this returns
    /// null and the caller fails on first use. Nodes from Node, At and Fill always have one.
    /// </summary>
    static UIRect R(SceneObject o) => o.GetComponent<UIRect>()!;

    /// <summary>
    /// Makes a node of fixed size: the anchor is a point in the parent as a fraction, and pos is
    /// the offset from it to the node's pivot. Anchor (1, 1), pivot (1, 1) and pos (-22, -22) put
    /// the node's top right corner 22 units inside the parent's.
    /// </summary>
    static SceneObject At(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = Node(name, parent);
        R(o).Set(anchor, pos, size, pivot);
        return o;
    }

    /// <summary>
    /// Makes a node that follows its parent's size with the same margin on each side. Callers that
    /// need uneven margins call Stretch again, which replaces these; its four numbers run left,
    /// bottom, right, top.
    /// </summary>
    static SceneObject Fill(string name, SceneObject parent, float inset = 0)
    {
        var o = Node(name, parent);
        R(o).Stretch(Vector2.Zero, Vector2.One, inset, inset, inset, inset);
        return o;
    }

    /// <summary>
    /// Adds a picture that names its sprite through AtlasSprite instead of holding the sprite
    /// itself. Sliced pictures may take any shape, so only simple ones keep their aspect. Pass hit:
    /// false for decoration, or it takes presses meant for the control it lies on; without a colour
    /// the image keeps its default.
    /// </summary>
    static Image Img(SceneObject o, string sprite, bool sliced = false, bool hit = true, Color? color = null)
    {
        var img = o.AddComponent<Image>();
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        img.raycastTarget = hit;
        img.preserveAspect = !sliced;
        if (color is { } c) img.color = c;
        o.AddComponent<AtlasSprite>().spriteName = sprite;
        return img;
    }

    /// <summary>
    /// Puts a one-line label on the node. The font starts at maxSize, which is also the upper bound
    /// given to FitText, with minSize as the lower one; wrapping is off, so a long text has to be
    /// fitted by size.
    /// </summary>
    static Label Text(SceneObject o, string text, int maxSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, int minSize = 12)
    {
        var l = o.AddComponent<Label>();
        l.text = text;
        l.fontSize = maxSize;
        l.color = color;
        l.alignment = align;
        l.wrap = false;
        var fit = o.AddComponent<FitText>();
        fit.maxSize = maxSize;
        fit.minSize = minSize;
        return l;
    }

    /// <summary>A raised button with sprite states; its content sinks when pressed.</summary>
    static Button LookButton(SceneObject o, string sprite, bool sliced, SceneObject? content)
    {
        // The picture keeps its default of taking presses, which the button on the same node
        // needs.
        Img(o, sprite, sliced);
        var b = o.AddComponent<Button>();
        // The sprites carry hover and press; no tint on top.
        b.highlightedColor = b.pressedColor = Color.white;
        var look = o.AddComponent<ButtonLook>();
        look.baseSprite = sprite;
        // Only this node and its children sink, so whatever should stay still on a press must lie
        // outside it. A null content leaves nothing to move.
        look.content = content?.transform;
        return b;
    }

    /// <summary>
    /// Makes a round button with an icon. The icon's margin is a fifth of the size on each side, so
    /// a button of 100 holds an icon box of 60.
    /// </summary>
    static Button IconButton(string name, SceneObject parent, Vector2 anchor, Vector2 pos, float size, string icon, Vector2? pivot = null)
    {
        var o = At(name, parent, anchor, pos, new Vector2(size, size), pivot);
        var content = Fill("Icon", o, size * 0.2f);
        // Moves the stretched box up by 3 units without changing its size, so the icon sits a
        // little above the middle.
        R(content).anchoredPosition += new Vector2(0, 3);
        Img(content, icon, hit: false);
        return LookButton(o, "round", false, content);
    }

    // ---- the main interface ----

    public static SceneObject MainInterface()
    {
        var root = new SceneObject("uimain", null);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = HudLayout.PortraitBox;
        var hud = root.AddComponent<UIMain>();
        var layout = root.AddComponent<HudLayout>();
        layout.canvas = canvas;
        root.AddComponent<HudKeys>().hud = hud;

        // Level title on a wooden plate, top centre.
        var title = At("Title", root, new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(292, 92), new Vector2(0.5f, 1));
        Img(title, "plank", sliced: true, hit: false);
        var titleText = Fill("txtLevel", title, 0);
        // Replaces the even margins from Fill. On the plate of 292 by 92 this leaves 240 by 70 for
        // the text, 3 units above the middle.
        R(titleText).Stretch(Vector2.Zero, Vector2.One, 26, 14, 26, 8);
        hud.txtLevel = Text(titleText, "", 44, Cream);
        // The layout component receives the rects of the title and of each button below, so the
        // positions written here are starting values that it may change to fit the window.
        layout.title = R(title);

        // Under the buttons, so restart and the map still work while the garden grows.
        hud.uiComplete = Complete(root);

        hud.btnSetup = IconButton("btnSetup", root, new Vector2(1, 1), new Vector2(-22, -22), 100, "icon_settings", new Vector2(1, 1));
        layout.settings = R(hud.btnSetup.sceneObject);
        hud.btnMap = IconButton("btnMap", root, new Vector2(0, 1), new Vector2(22, -22), 100, "icon_map", new Vector2(0, 1));
        layout.map = R(hud.btnMap.sceneObject);

        hud.btnRestart = IconButton("btnRestart", root, new Vector2(0, 0), new Vector2(96, 180), 128, "icon_restart");
        hud.txtRestart = Caption(hud.btnRestart.sceneObject);
        layout.restart = R(hud.btnRestart.sceneObject);

        hud.btnHint = IconButton("btnHint", root, new Vector2(1, 0), new Vector2(-96, 180), 128, "icon_hint");
        hud.txtHint = Caption(hud.btnHint.sceneObject);
        // Being a child of the hint button, the badge moves with it; the offset of 4 lets it stick
        // out past the button's top right corner.
        var badge = At("Badge", hud.btnHint.sceneObject, new Vector2(1, 1), new Vector2(4, 4), new Vector2(46, 46), new Vector2(1, 1));
        Img(badge, "msgbox", sliced: true, hit: false);
        hud.txtHintNum = Text(Fill("txtHintNum", badge, 4), "2", 28, Cream);
        layout.hint = R(hud.btnHint.sceneObject);

        // Smaller than its neighbours, with a narrow caption, so three fit along the bottom.
        hud.btnUndo = IconButton("btnUndo", root, new Vector2(0.5f, 0), new Vector2(0, 180), 104, "icon_undo");
        hud.txtUndo = Caption(hud.btnUndo.sceneObject, 112);
        layout.undo = R(hud.btnUndo.sceneObject);

        // From here on each node covers those before it: the ending card and the level map hide
        // the buttons, messages rise over both, and the settings and loading panels cover the
        // messages. Moving one of these calls changes what is drawn on top and what takes presses.
        hud.uiEnding = Ending(root);
        hud.uiLevels = Levels(root);

        // Floating messages rise from here (their own positions are relative to it), over the map too.
        var msgRoot = At("MsgRoot", root, new Vector2(0.5f, 0), new Vector2(0, -150), Vector2.Zero);
        // This node has no size and lies 150 units below the bottom edge, so it is only an origin
        // and messages start out of sight.
        hud.msgRoot = msgRoot.transform;

        hud.uiSetting = Settings(root);
        hud.uiLoading = Loading(root);
        return root;
    }

    /// <summary>
    /// Hangs a caption 6 units below the button's bottom edge and returns its label. As a child of
    /// the button it moves with it. The pill is created before the text, so the text is drawn over
    /// it.
    /// </summary>
    static Label Caption(SceneObject button, float width = 190)
    {
        var o = At("Caption", button, new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(width, 44), new Vector2(0.5f, 1));
        // A cream pill hugging the text keeps the caption readable over bushes and lawn.
        var pill = At("Pill", o, new Vector2(0.5f, 0.5f), new Vector2(0, -1), new Vector2(120, 46));
        Img(pill, "pill", sliced: true, hit: false);
        var label = Text(Fill("Text", o), "", 30, C(Garden.LeafDark.Darker(0.25f)));
        // Ties the label to the pill, so the pill's width of 120 is only a starting value.
        var fit = o.AddComponent<CaptionPill>();
        fit.label = label;
        fit.pill = R(pill);
        return label;
    }

    static SettingUI Settings(SceneObject root)
    {
        var o = Fill("Settings", root);
        // A dimmed screen behind the panel takes every press, so none reaches the board.
        var dim = o.AddComponent<Image>();
        dim.color = new Color(0.1f, 0.12f, 0.06f, 0.5f);
        var ui = o.AddComponent<SettingUI>();

        var panel = At("Panel", o, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(480, 640));
        Img(panel, "panel", sliced: true);

        // The plate's top stands 36 units above the panel's edge, so the other 52 of its 88 units
        // overlap the panel.
        var plank = At("TitlePlate", panel, new Vector2(0.5f, 1), new Vector2(0, 36), new Vector2(290, 88), new Vector2(0.5f, 1));
        Img(plank, "plank", sliced: true, hit: false);
        var titleText = Node("txtTitle", plank);
        R(titleText).Stretch(Vector2.Zero, Vector2.One, 24, 14, 24, 8);
        ui.txtTitle = Text(titleText, "", 42, Cream);

        ui.btnClose = IconButton("btnClose", panel, new Vector2(1, 1), new Vector2(26, 26), 84, "icon_close", new Vector2(1, 1));

        (ui.txtMusic, ui.btnMusic, ui.txtMusicOn, ui.txtMusicOff) = SwitchRow(panel, "Music", -120);
        // Each slider lies 72 units below its switch, and the switch rows are 150 apart. The
        // vibrate row ends at -460 and the home button starts at -492, so another row needs a
        // taller panel.
        ui.sliderMusic = VolumeSlider(panel, "sliderMusic", -192);
        (ui.txtSound, ui.btnSound, ui.txtSoundOn, ui.txtSoundOff) = SwitchRow(panel, "Sound", -270);
        ui.sliderSound = VolumeSlider(panel, "sliderSound", -342);
        // Shown only where the device can vibrate.
        (ui.txtVibrate, ui.btnVibrate, ui.txtVibrateOn, ui.txtVibrateOff) = SwitchRow(panel, "Vibrate", -420);

        // Shifted 40 to the right to make room for the corner key: on the panel of 480 this button
        // starts at 155, and the key spans 30 to 134.
        var home = At("btnHome", panel, new Vector2(0.5f, 0), new Vector2(40, 48), new Vector2(250, 100), new Vector2(0.5f, 0));
        var homeContent = Fill("Content", home);
        R(homeContent).Stretch(Vector2.Zero, Vector2.One, 0, 8, 0, 0);
        var homeIcon = At("Icon", homeContent, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        Img(homeIcon, "icon_home", hit: false);
        var homeText = Node("txtHome", homeContent);
        R(homeText).Stretch(Vector2.Zero, Vector2.One, 90, 0, 18, 0);
        ui.txtHome = Text(homeText, "", 38, Cream);
        // The content node holds both icon and text, so they sink together.
        ui.btnHome = LookButton(home, "btn", true, homeContent);

        // The overlay switch is a small wooden key in the corner: "FPS" reads the same in both languages.
        var fps = At("btnFps", panel, new Vector2(0, 0), new Vector2(30, 52), new Vector2(104, 92), new Vector2(0, 0));
        var fpsContent = Fill("Content", fps);
        R(fpsContent).Stretch(Vector2.Zero, Vector2.One, 10, 16, 10, 8);
        Text(fpsContent, "FPS", 28, Cream);
        ui.btnFps = LookButton(fps, "btn_wood", true, fpsContent);

        // The panel is complete but hidden; its labels and controls are already linked through the
        // component's fields.
        o.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Makes the title plate of the completion and ending cards, overlapping the card's top edge.
    /// Settings and Levels build theirs in place with the same height and text margins, so a change
    /// of look has to be made there too.
    /// </summary>
    static Label TitlePlate(SceneObject panel, float width)
    {
        var plank = At("TitlePlate", panel, new Vector2(0.5f, 1), new Vector2(0, 36), new Vector2(width, 88), new Vector2(0.5f, 1));
        Img(plank, "plank", sliced: true, hit: false);
        var titleText = Node("txtTitle", plank);
        R(titleText).Stretch(Vector2.Zero, Vector2.One, 24, 14, 24, 8);
        return Text(titleText, "", 42, Cream);
    }

    /// <summary>
    /// Makes a wide button whose label lies on the content node itself, so the text sinks with the
    /// press. The bottom margin of 12 against 2 at the top lifts the text by 5 units. The label
    /// starts empty and is returned with the button.
    /// </summary>
    static (Button button, Label label) TextButton(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = At(name, parent, anchor, pos, size, pivot);
        var content = Fill("Content", o);
        R(content).Stretch(Vector2.Zero, Vector2.One, 18, 12, 18, 2);
        var label = Text(content, "", 38, Cream);
        return (LookButton(o, "btn", true, content), label);
    }

    /// <summary>
    /// Makes a text line that hangs from the parent's top edge and follows its width; y is negative
    /// going down. With both side anchors stretched, sizeDelta.x is the difference from the
    /// parent's width: an inset of 36 on a card of 430 leaves 358.
    /// </summary>
    static Label Line(string name, SceneObject parent, float y, float height, int size, Color color, float inset = 36)
    {
        var o = Node(name, parent);
        var r = R(o);
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(0.5f, 1);
        r.sizeDelta = new Vector2(-2 * inset, height);
        r.anchoredPosition = new Vector2(0, y);
        return Text(o, "", size, color);
    }

    /// <summary>"Level complete" over the celebration; a screen-wide catcher under it goes on at any press.</summary>
    static CompleteCard Complete(SceneObject root)
    {
        var o = Fill("Complete", root);
        var ui = o.AddComponent<CompleteCard>();
        // Clear, but it takes the press: a click anywhere skips the rest of the celebration.
        Img(o, "white", sliced: true, color: new Color(1, 1, 1, 0));
        // The button shares the node with the clear image and so has the whole screen as its press
        // area.
        ui.btnSkip = o.AddComponent<Button>();
        ui.btnSkip.highlightedColor = ui.btnSkip.pressedColor = Color.white;

        var card = At("Card", o, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(430, 410));
        Img(card, "panel", sliced: true);
        // The card is handed over apart from the screen-wide node, so it can be changed while the
        // catcher stays in place.
        ui.card = card;
        ui.txtTitle = TitlePlate(card, 330);
        ui.txtTime = Line("txtTime", card, -92, 60, 44, Soil);
        ui.txtBest = Line("txtBest", card, -150, 40, 28, LeafDark);
        var row = Node("Perfect", card);
        R(row).Set(new Vector2(0.5f, 1), new Vector2(0, -214), new Vector2(370, 52));
        var star = At("Star", row, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
        Img(star, "star", hit: false);
        var perfectText = Node("txtPerfect", row);
        // The left margin of 56 is the star's 48 plus a gap of 8.
        R(perfectText).Stretch(Vector2.Zero, Vector2.One, 56, 0, 0, 0);
        ui.txtPerfect = Text(perfectText, "", 28, C(Garden.WoodDark), TextAnchor.MiddleLeft);
        // Handing over the row lets the star and its text be shown or hidden as one.
        ui.perfectRow = row;
        (ui.btnNext, ui.txtNext) = TextButton("btnNext", card, new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(250, 100), new Vector2(0.5f, 0));
        o.SetActive(false);
        return ui;
    }

    /// <summary>The ending card after the last level's first solve, over a dimmed screen.</summary>
    static EndingCard Ending(SceneObject root)
    {
        var o = Fill("Ending", root);
        var ui = o.AddComponent<EndingCard>();
        var dim = o.AddComponent<Image>();
        dim.color = new Color(0.1f, 0.12f, 0.06f, 0.55f);
        ui.btnSkip = o.AddComponent<Button>();
        // White for both states keeps the whole dimmed screen from changing colour under the
        // pointer.
        ui.btnSkip.highlightedColor = ui.btnSkip.pressedColor = Color.white;

        var panel = At("Panel", o, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(480, 600));
        Img(panel, "panel", sliced: true);
        ui.txtTitle = TitlePlate(panel, 420);
        var star = At("Star", panel, new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(110, 110), new Vector2(0.5f, 1));
        Img(star, "star", hit: false);
        // The four lines follow one another without overlap: this one ends at -258 and the next
        // starts at -260. The last ends at -418, 32 units above the button, which is the room left
        // for larger text.
        ui.txtTotals = Line("txtTotals", panel, -206, 52, 32, Soil);
        ui.txtPerfect = Line("txtPerfect", panel, -260, 46, 28, C(Garden.WoodDark));
        ui.txtTime = Line("txtTime", panel, -312, 46, 28, Soil);
        ui.txtThanks = Line("txtThanks", panel, -368, 50, 30, LeafDark);
        (ui.btnMap, ui.txtMap) = TextButton("btnMap", panel, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(290, 110), new Vector2(0.5f, 0));
        o.SetActive(false);
        return ui;
    }

    /// <summary>
    /// The level map: a lawn-green screen, a header with the title, the counts and "levels-close",
    /// and a scrolling grid whose tiles and chapter headers the map makes from the two templates.
    /// </summary>
    static LevelMap Levels(SceneObject root)
    {
        var o = Fill("Levels", root);
        var back = o.AddComponent<Image>();
        back.color = LoadingBack;
        // Added before the nodes below because its headerHeight, tileSize and chapterHeight set
        // their sizes.
        var map = o.AddComponent<LevelMap>();

        var viewport = Fill("Viewport", o);
        // The top margin keeps the viewport below the header.
        R(viewport).Stretch(Vector2.Zero, Vector2.One, 0, 0, 0, map.headerHeight);
        map.viewport = R(viewport);
        var content = Node("Content", viewport);
        // Both anchors lie on the viewport's top edge, so the content follows its width but has no
        // height of its own yet.
        R(content).Stretch(new Vector2(0, 1), new Vector2(1, 1));
        map.content = R(content);
        // No rect is set here; the map receives the rect and a height of 220. At that height the
        // two buttons of 100, pinned to the top and bottom, leave a gap of 20.
        var extras = Node("Extras", content);
        map.extras = R(extras);
        var gardens = extras.AddComponent<GardenButtons>();
        // Two buttons one above the other: the daily garden and the endless garden.
        map.extrasHeight = 220f;
        (gardens.btnDaily, gardens.txtDaily) = TextButton("btnDaily", extras, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(476, 100), new Vector2(0.5f, 1));
        (gardens.btnEndless, gardens.txtEndless) = TextButton("btnEndless", extras, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(476, 100), new Vector2(0.5f, 0));

        // A tile: wood while open, leaf green once solved (a check, or a star when perfect), stone while locked.
        var tile = Node("LevelTile", content);
        // Anchor and pivot are both the top left corner, so a tile's position is simply its offset
        // from the content's corner, with y negative going down.
        R(tile).Set(new Vector2(0, 1), Vector2.Zero, new Vector2(map.tileSize, map.tileSize), new Vector2(0, 1));
        var face = Fill("Face", tile);
        R(face).Stretch(Vector2.Zero, Vector2.One, 0, 6, 0, 0);
        var lt = tile.AddComponent<LevelTile>();
        lt.number = Text(Fill("Number", face, 10), "1", 36, Cream);
        var leaf = At("Check", face, new Vector2(1, 0), new Vector2(-2, 2), new Vector2(30, 30), new Vector2(1, 0));
        Img(leaf, "icon_check", hit: false);
        lt.leaf = leaf;
        // A child of the tile and not of the face, so it stays still when the face sinks; it
        // sticks out 10 units past the corner.
        var star = At("Star", tile, new Vector2(1, 1), new Vector2(10, 10), new Vector2(38, 38), new Vector2(1, 1));
        Img(star, "star", hit: false);
        lt.star = star;
        // Takes the same corner as the check, which works because a locked tile is not a solved
        // one.
        var lockIcon = At("Lock", face, new Vector2(1, 0), new Vector2(-2, 2), new Vector2(30, 30), new Vector2(1, 0));
        Img(lockIcon, "icon_lock", hit: false);
        lt.lockIcon = lockIcon;
        lt.button = LookButton(tile, "btn_wood", false, face);
        // Switched off so that the template itself, with its sample number, does not show in the
        // grid.
        tile.SetActive(false);
        map.tileTemplate = tile;

        // Over the tiles: the tile the arrow keys are on.
        var focus = Node("Focus", content);
        // The ring is 12 units larger than a tile, so to leave 6 on each side it must start 6
        // units left of and above the tile's corner.
        R(focus).Set(new Vector2(0, 1), Vector2.Zero, new Vector2(map.tileSize + 12, map.tileSize + 12), new Vector2(0, 1));
        Img(focus, "focus_ring", sliced: true, hit: false);
        focus.SetActive(false);
        map.focusRing = R(focus);

        var chapter = Node("ChapterHeader", content);
        R(chapter).Set(new Vector2(0, 1), Vector2.Zero, new Vector2(480, map.chapterHeight), new Vector2(0, 1));
        var name = Node("txtName", chapter);
        // The anchors divide the header by fractions: name and counts share the upper part at 55
        // to 45 percent, and the line takes the strip below. No field keeps these three labels, so
        // code that fills a copy has to find them in the tree; take care when renaming or
        // reordering them.
        R(name).Stretch(new Vector2(0, 0.45f), new Vector2(0.55f, 1), 2, 0, 0, 6);
        Text(name, "", 38, LeafDark, TextAnchor.MiddleLeft);
        var info = Node("txtInfo", chapter);
        R(info).Stretch(new Vector2(0.55f, 0.45f), new Vector2(1, 1), 4, 0, 2, 10);
        Text(info, "", 24, C(Garden.WoodDark), TextAnchor.MiddleRight);
        var line = Node("txtLine", chapter);
        R(line).Stretch(new Vector2(0, 0.08f), new Vector2(1, 0.45f), 2, 0, 2, 0);
        Text(line, "", 26, Soil, TextAnchor.MiddleLeft);
        chapter.SetActive(false);
        map.chapterTemplate = chapter;

        // The header is drawn after the grid: tiles scrolled up pass under it.
        var header = Node("Header", o);
        R(header).Stretch(new Vector2(0, 1), new Vector2(1, 1));
        R(header).pivot = new Vector2(0.5f, 1);
        // No width beyond the parent's, and hung from the top edge: the header covers just the
        // strip the viewport leaves free.
        R(header).sizeDelta = new Vector2(0, map.headerHeight);
        R(header).anchoredPosition = Vector2.Zero;
        var band = header.AddComponent<Image>();
        band.color = C(Garden.Leaf.Darker(0.12f));
        map.header = R(header);
        var plate = At("TitlePlate", header, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(290, 88), new Vector2(0.5f, 1));
        map.titlePlate = R(plate);
        Img(plate, "plank", sliced: true, hit: false);
        var titleText = Node("txtTitle", plate);
        R(titleText).Stretch(Vector2.Zero, Vector2.One, 24, 14, 24, 8);
        map.txtTitle = Text(titleText, "", 42, Cream);
        map.btnClose = IconButton("levels-close", header, new Vector2(1, 1), new Vector2(-20, -18), 90, "icon_close", new Vector2(1, 1));

        var counts = Node("Counts", header);
        R(counts).Set(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(480, 56), new Vector2(0.5f, 0));
        map.counts = R(counts);
        var solved = Node("txtSolved", counts);
        // Solved and perfect counts meet at 58 percent of the width. The solved text ends 8 units
        // before that point, the star takes 8 to 48 after it, and the perfect text starts at 54.
        R(solved).Stretch(Vector2.Zero, new Vector2(0.58f, 1), 0, 0, 8, 0);
        map.txtSolved = Text(solved, "", 32, Cream, TextAnchor.MiddleRight);
        var countStar = At("Star", counts, new Vector2(0.58f, 0.5f), new Vector2(8, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        Img(countStar, "star", hit: false);
        var perfect = Node("txtPerfect", counts);
        R(perfect).Stretch(new Vector2(0.58f, 0), Vector2.One, 54, 0, 0, 0);
        map.txtPerfect = Text(perfect, "", 32, Cream, TextAnchor.MiddleLeft);

        o.SetActive(false);
        return map;
    }

    /// <summary>A volume bar across the panel under its switch: the fill shows the level, a round knob drags it.</summary>
    static Slider VolumeSlider(SceneObject panel, string name, float y)
    {
        var bar = At(name, panel, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(380, 30));
        Img(bar, "slider_bg", sliced: true);
        var area = Fill("FillArea", bar);
        var fill = Fill("Fill", area);
        Img(fill, "slider_fill", sliced: true, hit: false);
        var handle = Node("Handle", area);
        // Anchored to the right end, which matches the full volume set below. At 52 units the knob
        // stands 11 above and below the bar of 30.
        R(handle).Set(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(52, 52));
        // The knob takes presses too: at full volume most of it stands past the bar's end.
        Img(handle, "round");
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = R(fill);
        slider.handleRect = R(handle);
        slider.highlightedColor = new Color(1f, 1f, 0.92f, 1f);
        slider.pressedColor = Color.white;
        // Comes after both rects are assigned, so they are known when the value is applied, and it
        // raises no change event while building.
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    /// <summary>
    /// Builds a name on the left and a switch on the right, both centred on y. The node names come
    /// from what: "Music" gives txtMusic, btnMusic, txtMusicOn and txtMusicOff. Callers unpack the
    /// result by position, so the order of the tuple matters.
    /// </summary>
    static (Label name, Button button, Label on, Label off) SwitchRow(SceneObject panel, string what, float y)
    {
        var nameNode = At("txt" + what, panel, new Vector2(0, 1), new Vector2(44, y), new Vector2(220, 80), new Vector2(0, 0.5f));
        var name = Text(nameNode, "", 40, Soil, TextAnchor.MiddleLeft);

        var sw = At("btn" + what, panel, new Vector2(1, 1), new Vector2(-40, y), new Vector2(160, 80), new Vector2(1, 0.5f));
        var track = sw.AddComponent<Image>();
        // Kept in a variable because SwitchLook below needs the sprite component, which Img does
        // not return.
        var trackSprite = sw.AddComponent<AtlasSprite>();
        trackSprite.spriteName = "switch_on";
        var button = sw.AddComponent<Button>();
        button.highlightedColor = new Color(1f, 1f, 0.92f, 1f);
        button.pressedColor = new Color(0.88f, 0.88f, 0.84f, 1f);
        _ = track;

        // On: text on the green track left of the knob; off: right of the knob on the stone track.
        var onNode = Node("txt" + what + "On", sw);
        // On the track of 160 the margins leave 68 units for the text and 76 on the knob's side;
        // the off label mirrors this.
        R(onNode).Stretch(Vector2.Zero, Vector2.One, 16, 10, 76, 4);
        var on = Text(onNode, "", 30, Cream);
        var offNode = Node("txt" + what + "Off", sw);
        R(offNode).Stretch(Vector2.Zero, Vector2.One, 76, 10, 16, 4);
        var off = Text(offNode, "", 30, Soil);

        var look = sw.AddComponent<SwitchLook>();
        look.track = trackSprite;
        look.onLabel = on;
        return (name, button, on, off);
    }

    /// <summary>Background of the loading panel and of the scene's start cover.</summary>
    public static readonly Color LoadingBack = new(0.80f, 0.89f, 0.74f, 1f);

    const string GameName = "Trellis";

    /// <summary>
    /// Shared by the start cover and the loading panel, so the name does not jump when one takes
    /// over from the other.
    /// </summary>
    static SceneObject LoadingName(SceneObject parent) =>
        At("Name", parent, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(460, 110));

    /// <summary>
    /// The cover the scene shows from its first frame until the interface bundle is in: the
    /// loading panel's colour and name, laid out like the panel, beneath the interface.
    /// </summary>
    public static SceneObject StartCover(SceneObject parent)
    {
        var o = new SceneObject("StartCover", null);
        o.transform.SetParent(parent.transform, false);
        var canvas = o.AddComponent<Canvas>();
        // The same reference size as the main interface, so that equal positions land on the same
        // spot of the window.
        canvas.referenceResolution = HudLayout.PortraitBox;
        canvas.sortOrder = -10;
        // Only the canvas is given: the cover has no title or buttons to place.
        o.AddComponent<HudLayout>().canvas = canvas;
        var back = Fill("Back", o);
        back.AddComponent<Image>().color = LoadingBack;
        Text(LoadingName(back), GameName, 92, LeafDark);
        o.AddComponent<StartCover>();
        return o;
    }

    /// <summary>
    /// Builds the loading panel. Unlike the other full-screen panels of the main interface it is
    /// left active, and it is created last, so it covers everything as soon as the tree is shown.
    /// </summary>
    static LoadingUI Loading(SceneObject root)
    {
        var o = Fill("Loading", root);
        var back = o.AddComponent<Image>();
        back.color = LoadingBack;
        var ui = o.AddComponent<LoadingUI>();

        var leaf = At("Leaf", o, new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(150, 150));
        Img(leaf, "leaf", hit: false);
        Text(LoadingName(o), GameName, 92, LeafDark);

        var bar = At("Bar", o, new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(400, 40));
        Img(bar, "slider_bg", sliced: true);
        var area = Fill("FillArea", bar);
        var fill = Fill("Fill", area);
        Img(fill, "slider_fill", sliced: true, hit: false);
        var slider = bar.AddComponent<Slider>();
        slider.interactable = false;
        // A progress bar, not a control: no greyed-out look.
        slider.disabledColor = Color.white;
        // No handle is assigned, so the bar shows progress by its fill alone, starting empty.
        slider.fillRect = R(fill);
        slider.SetValueWithoutNotify(0f);
        ui.slider = slider;

        var caption = At("txtLoading", o, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(440, 56));
        ui.txtLoading = Text(caption, "", 34, Soil);
        return ui;
    }

    /// <summary>The floating message box: dark leaf-green plate with a cream line of text.</summary>
    public static SceneObject MessageBox()
    {
        // Builds a new, parentless tree on each call: Write puts one in the bundle and Overlay
        // gives another to the prefab list.
        var o = new SceneObject(MessageBoxName, null);
        var r = o.AddComponent<UIRect>();
        r.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 84));
        // Takes no presses, so a message floating over a button does not block it.
        var img = Img(o, "msgbox", sliced: true, hit: false);
        var box = o.AddComponent<msgBoxEffect>();
        box.img = img;
        var t = Fill("desc", o, 0);
        // Leaves 392 by 68 of the plate's 440 by 84 for the text.
        R(t).Stretch(Vector2.Zero, Vector2.One, 24, 8, 24, 8);
        box.desc = Text(t, "", 34, Cream);
        return o;
    }

    /// <summary>The debug overlay for the scene: off for players, its buttons off unless --debug.</summary>
    public static SceneObject Overlay(SceneObject parent, gameRoot root)
    {
        // Adds the overlay under the parent and links it to root.fps. The object stays active and
        // only showFps is off, so its component is present from the start.
        var o = new SceneObject("FPS", null);
        o.transform.SetParent(parent.transform, false);
        var fps = o.AddComponent<FPS>();
        fps.showFps = false;
        root.fps = fps;

        // Holds a message box built directly, so the scene has one that does not come from the
        // interface bundle.
        var list = new SceneObject("PrefabList", null);
        list.transform.SetParent(parent.transform, false);
        list.AddComponent<PrefabList>().tishi = MessageBox();
        return o;
    }
}
