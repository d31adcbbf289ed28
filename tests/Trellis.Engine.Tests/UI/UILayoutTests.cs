/*
 * Checks the arithmetic that turns canvas units into screen pixels, and what images, sliders and
 * animations do with the result. Layout values are set with y up from an anchor, while screen
 * rectangles have their origin at the top-left with y down, so expected Y values are flipped. Most
 * rectangles are read right after the setters, without a frame; only the animation test runs the
 * host. Expected values are exact where the numbers allow it and rounded elsewhere.
 */
using System.Numerics;

namespace Trellis.Engine.Tests.UI;

public class UILayoutTests
{
    // Reference 540×960 matching the width: a 1080-wide screen doubles every unit, whatever its height.
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(1080, 1080, 2f)]
    public void Anchored_stretched_and_scaled_rects_resolve_to_screen_pixels(int w, int h, float k)
    {
        var f = new UiFixture(w, h);
        var canvas = f.Canvas(match: 0f);
        // Matching the width alone gives k = w / 540, so the square 1080 screen also doubles.
        Assert.Equal(k, canvas.scaleFactor, 4);

        // Top-left corner, 20 right and 30 down (y up, so −30), pivot at its own top-left.
        var corner = UiFixture.Rect("corner", canvas, new Vector2(0, 1), new Vector2(20, -30), new Vector2(100, 50));
        corner.pivot = new Vector2(0, 1);
        // Full width along the bottom with 10 units of margin each side and 10 above the edge.
        var bar = UiFixture.Rect("bar", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // With the anchors 540 units apart, sizeDelta is added to that span: 540 - 20 = 520 wide.
        // The height has no span and is 80 outright.
        bar.anchorMax = new Vector2(1, 0);
        bar.pivot = new Vector2(0.5f, 0);
        bar.sizeDelta = new Vector2(-20, 80);
        bar.anchoredPosition = new Vector2(0, 10);
        // Centred, scaled twice by its transform; its child hangs in its top-right corner and inherits the scale.
        var big = UiFixture.Rect("big", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        big.transform.localScale = new Vector3(2, 2, 1);
        var pin = UiFixture.Rect("pin", big, new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));
        pin.pivot = new Vector2(1, 1);
        var fill = UiFixture.Rect("fill", big, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.anchorMax = Vector2.One;

        Assert.Equal(new Rect(20 * k, 30 * k, 100 * k, 50 * k), corner.GetScreenRect());
        // The bar's top lies 10 + 80 = 90 units above the bottom edge, hence h - 90k.
        Assert.Equal(new Rect(10 * k, h - 90 * k, 520 * k, 80 * k), bar.GetScreenRect());
        var centre = new Vector2(w / 2f, h / 2f);
        Assert.Equal(new Rect(centre.X - 100 * k, centre.Y - 100 * k, 200 * k, 200 * k), big.GetScreenRect());
        Assert.Equal(big.GetScreenRect(), fill.GetScreenRect());
        // The pin is 10 × 2 × k = 20k in size, and its right edge meets the parent's at centre +
        // 100k, so it starts at centre + 80k.
        Assert.Equal(new Rect(centre.X + 80 * k, centre.Y - 100 * k, 20 * k, 20 * k), pin.GetScreenRect());
    }

    /// <summary>
    /// The factor blends the logarithms of the two ratios. For 1080×960 the ratios are 2 and 1, and
    /// halfway gives 2^0.5 = 1.41421; for 1920×1080 matching the height, 1080 / 960 = 1.125.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1920, 1080, 1f, 1.125f)]   // match height
    [InlineData(1080, 960, 0.5f, 1.41421f)] // twice as wide, as high: halfway in log space
    [InlineData(0, 0, 0.5f, 1f)]            // no screen yet: no division by zero
    public void Scale_factor_matches_width_or_height(int w, int h, float match, float expected)
    {
        var f = new UiFixture(w, h);
        Assert.Equal(expected, f.Canvas(match: match).scaleFactor, 4);
    }

    [Fact]
    public void Transform_offset_moves_up_and_negative_scale_folds_back()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var box = UiFixture.Rect("box", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        box.transform.localPosition = new Vector3(0, 450, 0); // rises: y up
        // The centre moves from y 480 up to 30, and half the height of 40 puts the top edge at 10.
        Assert.Equal(new Rect(220, 480 - 450 - 20, 100, 40), box.GetScreenRect());
        // Mirroring about the centred pivot swaps left and right, but the rectangle must keep a
        // positive width for hit tests and drawing.
        box.transform.localScale = new Vector3(-1, 1, 1);
        Assert.Equal(new Rect(220, 10, 100, 40), box.GetScreenRect());
        // Local coordinates count from the pivot, which sits at (270, 30) on the screen.
        Assert.Equal(new Vector2(0, 0), box.ScreenToLocal(new Vector2(270, 30)));
    }

    [Fact]
    public void Images_fill_slice_and_keep_aspect()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var r = UiFixture.Rect("bar", canvas, new Vector2(0, 1), Vector2.Zero, new Vector2(200, 40));
        r.pivot = new Vector2(0, 1);
        var img = r.sceneObject.AddComponent<Image>();
        // The border runs left 4, bottom 5, right 6, top 7, as the corner quads below bear out.
        img.sprite = new Sprite("bar", null, new Rect(10, 20, 100, 20), border: new Vector4(4, 5, 6, 7));

        img.type = ImageType.Filled;
        img.fillAmount = 0.25f;
        // Filling cuts screen and sprite by the same share, 50 of 200 and 25 of 100, so the
        // picture is cropped rather than squashed.
        Assert.Equal(new ImageQuad(new Rect(0, 0, 50, 40), new Rect(10, 20, 25, 20)), Assert.Single(img.GetQuads()));
        img.fillAmount = 0;
        // An empty fill yields no quad at all instead of one with zero width.
        Assert.Empty(img.GetQuads());

        img.type = ImageType.Sliced;
        // The nine quads run row by row from the top-left, so index 4 is the middle and index 8
        // the bottom-right.
        var q = img.GetQuads();
        Assert.Equal(9, q.Count);
        Assert.Equal(new ImageQuad(new Rect(0, 0, 4, 7), new Rect(10, 20, 4, 7)), q[0]);                 // top-left corner
        Assert.Equal(new ImageQuad(new Rect(194, 35, 6, 5), new Rect(104, 35, 6, 5)), q[8]);          // bottom-right corner
        // The middle is what the borders leave: 200 - 4 - 6 = 190 wide and 40 - 7 - 5 = 28 high.
        Assert.Equal(new Rect(4, 7, 190, 28), q[4].screen);                                          // stretched middle

        // A middle squeezed below its sprite part samples no more of the sprite than it covers, from the centre
        // (a minified strip would take a blurred mip level): here 2 of the sprite's 8 middle rows.
        r.sizeDelta = new Vector2(200, 14);
        q = img.GetQuads();
        // The sprite's middle rows run from 27 to 35 with their centre at 31, so the two sampled
        // rows start at 30. The width is stretched, not squeezed, and keeps all 90 columns.
        Assert.Equal(new ImageQuad(new Rect(4, 7, 190, 2), new Rect(14, 30, 90, 2)), q[4]);
        Assert.Equal(new ImageQuad(new Rect(0, 9, 4, 5), new Rect(10, 35, 4, 5)), q[6]);               // corners as they were
        r.sizeDelta = new Vector2(200, 40);

        img.type = ImageType.Simple;
        img.preserveAspect = true; // a 5:1 sprite in a square: letterboxed, centred
        r.sizeDelta = new Vector2(100, 100);
        // A width of 100 at 5:1 gives a height of 20, and the spare 80 is split evenly above and
        // below.
        Assert.Equal(new Rect(0, 40, 100, 20), img.GetDrawRect());
    }

    [Fact]
    public void Atlas_finds_sprites_by_name()
    {
        var atlas = new SpriteAtlas { name = "main" };
        atlas.sprites.Add(new Sprite("btn_hint", null, new Rect(0, 0, 8, 8)));
        Assert.Same(atlas.sprites[0], atlas.GetSprite("btn_hint"));
        // The suffix that cloning adds to a name is ignored, while letter case still counts.
        Assert.Same(atlas.sprites[0], atlas.GetSprite("btn_hint(Clone)"));
        Assert.Null(atlas.GetSprite("BTN_HINT"));
        Assert.Null(atlas.GetSprite(""));
    }

    [Fact]
    public void Slider_value_drives_fill_and_handle_anchors()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var track = UiFixture.Rect("slider", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20));
        var fill = UiFixture.Rect("fill", track, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The fill starts out stretched over the whole track; the slider then moves its anchors,
        // so its width follows the value without any sizes being set.
        fill.anchorMax = Vector2.One;
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        var seen = new List<float>();
        slider.onValueChanged.Add(seen.Add);

        slider.value = 5f / 6f;
        Assert.Equal(400 * 5f / 6f, fill.GetScreenRect().width, 3);
        slider.value = 7; // clamped
        Assert.Equal(1f, slider.value);
        slider.value = float.NaN;
        Assert.Equal(1f, slider.value);
        // The value 7 is reported as the clamped 1, and NaN leaves the value alone and notifies no
        // one.
        Assert.Equal(new[] { 5f / 6f, 1f }, seen);
    }

    [Fact]
    public void Animation_clips_fade_ui_graphics_through_their_colour()
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var box = UiFixture.Rect("box", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 40));
        var img = box.sceneObject.AddComponent<Image>();
        var fade = new AnimationClip("fade", 0.5f);
        fade.AddColorCurves("", CurveInterpolation.Linear, (0f, new Color(1, 1, 1, 1)), (0.5f, new Color(1, 1, 1, 0)));
        var ac = new AnimatorController { name = "box" };
        ac.AddState("fade", fade);
        box.sceneObject.AddComponent<Animator>().controller = ac;

        // Runs for twice the clip's length, so the graphic must hold the last key instead of
        // springing back.
        f.Host.Run(1f);
        Assert.Equal(0f, img.color.a, 3);
        // The colour used for drawing has to carry the animated alpha too, or the fade would not
        // be visible.
        Assert.Equal(0f, img.drawColor.a, 3);
    }
}
