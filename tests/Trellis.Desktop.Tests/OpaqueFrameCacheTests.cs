using System.Numerics;
using Trellis.Engine;
using Use = Trellis.Desktop.OpaqueFrameCache.Use;

namespace Trellis.Desktop.Tests;

/// <summary>When the kept picture of a still frame may stand for the next one (no window needed).</summary>
public class OpaqueFrameCacheTests
{
    sealed class Frame
    {
        public Mesh Mesh = new() { name = "tile" };
        public Material Material = new("Standard", Color.white, "soil");
        public Texture2D Texture = new(2, 2);
        public Matrix4x4[] Places = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(1, 0, 0)];
        public Vector4 Tiling = new(1, 1, 0, 0);
        public OpaqueFrameCache.View View = new() { ViewMatrix = Matrix4x4.CreateTranslation(0, 0, -10), Projection = Matrix4x4.Identity, LightDirection = -Vector3.UnitY, Width = 540, Height = 960 };

        public Use Describe(OpaqueFrameCache cache)
        {
            cache.Begin(View);
            cache.Add(Mesh, Material, Texture, Tiling, Places);
            return cache.End();
        }
    }

    public static TheoryData<string> Changes() => new()
    {
        "a piece moved", "a piece added", "another mesh", "the mesh's vertices", "the material's colour", "another texture",
        "the texture's pixels", "the tiling", "the camera", "the light", "the screen size",
    };

    static void Change(Frame f, string change)
    {
        switch (change)
        {
            case "a piece moved": f.Places[1] = Matrix4x4.CreateTranslation(1, 0.001f, 0); break;
            case "a piece added": f.Places = [.. f.Places, Matrix4x4.Identity]; break;
            case "another mesh": f.Mesh = new Mesh { name = "stone" }; break;
            case "the mesh's vertices": f.Mesh.vertices = [Vector3.Zero]; f.Mesh.RecalculateBounds(); break;
            case "the material's colour": f.Material.color = new Color(1, 0.9f, 1, 1); break;
            case "another texture": f.Texture = new Texture2D(2, 2); break;
            case "the texture's pixels": f.Texture.Apply(); break;
            case "the tiling": f.Tiling = new Vector4(2, 2, 0, 0); break;
            case "the camera": f.View.ViewMatrix = Matrix4x4.CreateTranslation(0, 0, -11); break;
            case "the light": f.View.LightColor = Vector3.One; break;
            case "the screen size": f.View.Width = 960; f.View.Height = 540; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_picture_is_copied_only_while_nothing_in_it_changes(string change)
    {
        var cache = new OpaqueFrameCache();
        var f = new Frame();
        // Changing: drawn; still for a frame: drawn into the buffer; then copied.
        Assert.Equal(Use.Draw, f.Describe(cache));
        Assert.Equal(Use.Capture, f.Describe(cache));
        cache.Kept();
        Assert.Equal(Use.Copy, f.Describe(cache));
        Assert.Equal(Use.Copy, f.Describe(cache));

        Change(f, change);
        Assert.Equal(Use.Draw, f.Describe(cache));
        Assert.Equal(Use.Capture, f.Describe(cache));
    }

    [Fact]
    public void A_forgotten_or_uncaptured_picture_is_never_copied()
    {
        var cache = new OpaqueFrameCache();
        var f = new Frame();
        f.Describe(cache);
        // No buffer could be made: the still frame keeps being drawn.
        Assert.Equal(Use.Capture, f.Describe(cache));
        Assert.Equal(Use.Capture, f.Describe(cache));
        cache.Kept();
        Assert.Equal(Use.Copy, f.Describe(cache));
        // A frame drawn without the cache (a cover over the scene, another camera first) comes between.
        cache.Forget();
        Assert.Equal(Use.Draw, f.Describe(cache));
        Assert.Equal(Use.Capture, f.Describe(cache));
    }
}
