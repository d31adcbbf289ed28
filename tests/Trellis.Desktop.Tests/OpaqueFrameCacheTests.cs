using System.Numerics;
using Trellis.Engine;
using Use = Trellis.Desktop.OpaqueFrameCache.Use;

namespace Trellis.Desktop.Tests;

/// <summary>Which batches the kept picture may stand for, frame by frame (no window needed).</summary>
public class OpaqueFrameCacheTests
{
    const int Still = OpaqueFrameCache.StillAfter;

    /// <summary>A batch as the renderer hands it over: its track stays with it from frame to frame.</summary>
    sealed class Batch
    {
        public readonly OpaqueFrameCache.Track Track = new();
        public Mesh Mesh = new() { name = "tile" };
        public Material Material = new("Standard", Color.white, "soil");
        public Texture2D Texture = new(2, 2);
        public Matrix4x4[] Places = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0)];
        public Vector4 Tiling = new(1, 1, 0, 0);
    }

    sealed class Frame
    {
        public Batch Board = new(), Tuft = new();
        public bool TuftGrows, TuftShown = true;
        public OpaqueFrameCache.View View = new() { ViewMatrix = Matrix4x4.CreateTranslation(0, 0, -10), Projection = Matrix4x4.Identity, LightDirection = -Vector3.UnitY, Width = 540, Height = 960 };

        public Use Describe(OpaqueFrameCache cache)
        {
            cache.Begin(View);
            foreach (var b in TuftShown ? new[] { Board, Tuft } : [Board])
            {
                if (b == Tuft && TuftGrows) b.Places[0] *= Matrix4x4.CreateScale(1.01f);
                cache.Add(b.Track, b.Mesh, b.Material, b.Texture, b.Tiling, b.Places);
            }
            return cache.End();
        }

        /// <summary>Frames until the next capture; the captured picture is then kept.</summary>
        public int UntilCaptured(OpaqueFrameCache cache)
        {
            for (int n = 1; n <= 3 * Still; n++)
            {
                var use = Describe(cache);
                if (use == Use.Capture) { cache.Kept(); return n; }
            }
            throw new Xunit.Sdk.XunitException("never captured");
        }
    }

    public static TheoryData<string, bool> Changes() => new()
    {
        // The change, and whether it is the camera's (every batch starts again) or one batch's.
        { "a piece moved", false }, { "a piece added", false }, { "another mesh", false }, { "the mesh's vertices", false },
        { "the material's colour", false }, { "another texture", false }, { "the texture's pixels", false }, { "the tiling", false },
        { "the camera", true }, { "the light", true }, { "the screen size", true },
    };

    static void Change(Frame f, string change)
    {
        var b = f.Board;
        switch (change)
        {
            case "a piece moved": b.Places[1] = Matrix4x4.CreateTranslation(1, 0.001f, 0); break;
            case "a piece added": b.Places = [.. b.Places, Matrix4x4.Identity]; break;
            case "another mesh": b.Mesh = new Mesh { name = "stone" }; break;
            case "the mesh's vertices": b.Mesh.vertices = [Vector3.Zero]; b.Mesh.RecalculateBounds(); break;
            case "the material's colour": b.Material.color = new Color(1, 0.9f, 1, 1); break;
            case "another texture": b.Texture = new Texture2D(2, 2); break;
            case "the texture's pixels": b.Texture.Apply(); break;
            case "the tiling": b.Tiling = new Vector4(2, 2, 0, 0); break;
            case "the camera": f.View.ViewMatrix = Matrix4x4.CreateTranslation(0, 0, -11); break;
            case "the light": f.View.LightColor = Vector3.One; break;
            case "the screen size": f.View.Width = 960; f.View.Height = 540; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_batch_leaves_the_kept_picture_until_it_stands_still_again(string change, bool everything)
    {
        var cache = new OpaqueFrameCache();
        var f = new Frame();
        // Drawn until both have stood still long enough, then drawn into the buffer once, then copied.
        Assert.Equal(Still + 1, f.UntilCaptured(cache));
        Assert.True(cache.InPicture(0) && cache.InPicture(1));
        Assert.Equal(Use.Copy, f.Describe(cache));
        Assert.Equal(Use.Copy, f.Describe(cache));

        Change(f, change);
        if (everything) Assert.Equal(Use.Draw, f.Describe(cache));
        else
        {
            // The tuft alone is the picture now: drawn into the buffer again, the board over it.
            Assert.Equal(Use.Capture, f.Describe(cache));
            Assert.Equal((false, true), (cache.InPicture(0), cache.InPicture(1)));
            cache.Kept();
            Assert.Equal(Use.Copy, f.Describe(cache));
            Assert.False(cache.InPicture(0));
        }
        f.UntilCaptured(cache);
        Assert.True(cache.InPicture(0) && cache.InPicture(1));
        Assert.Equal(Use.Copy, f.Describe(cache));
    }

    [Fact]
    public void A_moving_batch_is_drawn_over_the_kept_picture_of_the_still_ones()
    {
        var cache = new OpaqueFrameCache();
        var f = new Frame { TuftGrows = true };
        f.UntilCaptured(cache);
        for (int n = 0; n < 20; n++)
        {
            Assert.Equal(Use.Copy, f.Describe(cache));
            Assert.Equal((true, false), (cache.InPicture(0), cache.InPicture(1)));
        }
        Assert.Equal(0, cache.CopiedFrames); // something is drawn every frame

        // The tuft stops; it joins the picture after standing still long enough.
        f.TuftGrows = false;
        Assert.Equal(Still, f.UntilCaptured(cache));
        Assert.True(cache.InPicture(1));
        Assert.Equal(Use.Copy, f.Describe(cache));
        Assert.Equal(1, cache.CopiedFrames);
    }

    [Fact]
    public void A_batch_missing_for_a_frame_or_an_uncaptured_or_forgotten_picture_is_never_copied()
    {
        var cache = new OpaqueFrameCache();
        var f = new Frame();
        f.UntilCaptured(cache);
        // The tuft is not drawn for a frame: the picture with it cannot stand for this frame.
        f.TuftShown = false;
        Assert.Equal(Use.Capture, f.Describe(cache));
        f.TuftShown = true;
        // Back, but it starts its count again; no buffer could be made, so nothing was kept.
        Assert.Equal(Use.Capture, f.Describe(cache));
        Assert.False(cache.InPicture(1));
        Assert.Equal(Use.Capture, f.Describe(cache));
        cache.Kept();
        Assert.Equal(Use.Copy, f.Describe(cache));
        // A frame drawn without the cache (a cover over the scene) comes between.
        cache.Forget();
        Assert.Equal(Use.Capture, f.Describe(cache));
    }
}
