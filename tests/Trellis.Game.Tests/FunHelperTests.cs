/*
 * Checks the static helpers of Fun: copying, hashing, text encoding, searches through a scene tree
 * and line colours. The tests share no state; those that need scene objects or random numbers
 * first build a HeadlessHost of their own. Expected values are written out by hand or derived from
 * the standard library, so a changed result shows up as a difference.
 */
using Trellis.Engine;
using Trellis.Game;

namespace Trellis.Game.Tests;

public class FunHelperTests
{
    [Fact]
    public void DeepCopy_shares_nothing_with_its_argument()
    {
        var list = new List<int> { 3, 0, 5 };
        var copy = Fun.DeepCopy(list);
        Assert.Equal(list, copy);
        copy.RemoveAt(0);
        Assert.Equal(3, list.Count);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5Sum_is_lowercase_hex_of_utf8(string input, string expected) => Assert.Equal(expected, Fun.Md5Sum(input));

    [Fact]
    public void Base64_variant_swaps_two_characters_and_falls_back_on_bad_input()
    {
        // The three ">" bytes encode to "Pj4+" and the three "?" bytes to "Pz8/", which gives one
        // of each swapped character.
        var text = ">>>???花园"; // its standard Base64 holds both "+" and "/"
        var standard = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Contains('/', standard);
        Assert.Contains('+', standard);
        var encoded = Fun.EncodeBase64(text);
        Assert.Equal(standard.Replace('/', '|').Replace('+', '_'), encoded);
        Assert.Equal(text, Fun.DecodeBase64(encoded));
        // After the swap back, "a/b" has three characters and is no valid Base64, so the swapped
        // text itself is returned.
        Assert.Equal("a/b", Fun.DecodeBase64("a|b"));
    }

    [Fact]
    public void Named_searches_go_depth_first_self_first_over_active_objects()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("x", host.Scene);
        var a = new SceneObject("a", host.Scene); a.transform.SetParent(root.transform);
        var ax = new SceneObject("x", host.Scene); ax.transform.SetParent(a.transform);
        var hidden = new SceneObject("x", host.Scene); hidden.transform.SetParent(root.transform); hidden.SetActive(false);
        // The root carries the searched name itself and wins over its descendants; from a, whose
        // name differs, the search goes down to ax.
        Assert.Same(root.transform, Fun.FindGameObjectChild(root, "x"));
        Assert.Same(ax.transform, Fun.FindGameObjectChild(a, "x"));
        Assert.Equal(new[] { root, ax }, Fun.FindGameObjectsInChild(root, "x"));
        Assert.Empty(Fun.FindGameObjectsInChild(root, "none"));
        Assert.Null(Fun.FindGameObjectChild(root, "none"));
    }

    [Theory]
    [InlineData(0f, 1f, 2.5f, 1f, 0.5f, 0f)]
    [InlineData(0.2f, 0.8f, 0f, 0.2f, 0.2f, 0.8f)]
    public void Line_colour_walks_the_wheel(float min, float max, float at, float r, float g, float b)
    {
        var c = Fun.GetLineColor(at, 1f, 0f, min, max);
        Assert.Equal(r, c.r, 4); Assert.Equal(g, c.g, 4); Assert.Equal(b, c.b, 4);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void Line_colour_runs_on_without_a_jump_at_a_segment_end()
    {
        var c = Fun.GetLineColor(0.599f, 1f, 0f, 0.2f, 0.8f);
        Assert.InRange(c.r, 0.79f, 0.8f);
        Assert.Equal(0.8f, c.b, 4);
    }

    [Fact]
    public void Random_colour_keeps_one_channel_and_sets_the_others_to_the_bounds()
    {
        var host = new HeadlessHost(seed: 3);
        for (int n = 0; n < 50; n++)
        {
            var c = Fun.GetRandomColor(0.5f, 0.2f, 0.9f);
            var channels = new[] { c.r, c.g, c.b };
            Assert.Equal(0.5f, c.a);
            Assert.Contains(channels, v => MathF.Abs(v - 0.2f) < 1e-6f);
            Assert.Contains(channels, v => MathF.Abs(v - 0.9f) < 1e-6f);
            Assert.All(channels, v => Assert.InRange(v, 0.2f, 0.9f));
        }
        // The upper limit is six segments of length 0.8 - 0.2, so 6 * 0.6 = 3.6.
        var seed = Fun.GetLineColorSeed(0.2f, 0.8f);
        Assert.InRange(seed, 0f, 3.6f);
    }
}
