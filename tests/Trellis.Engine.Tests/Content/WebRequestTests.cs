using System.Collections;
using Trellis.Engine;

namespace Trellis.Engine.Tests.Content;

public sealed class WebRequestTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "trellis-req-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "xml", "en"));
        Directory.CreateDirectory(Path.Combine(dir, "my dir"));
        File.WriteAllBytes(Path.Combine(dir, "xml", "en", "1.xml"), [0xEF, 0xBB, 0xBF, .. "<a>草</a>"u8]);
        File.WriteAllText(Path.Combine(dir, "my dir", "b.json"), "{}");
    }

    public void Dispose() => Directory.Delete(dir, true);

    sealed class Fetcher : Component
    {
        public WebRequest? request;
        public int doneFrame = -1;

        public IEnumerator Fetch(WebRequest r)
        {
            request = r.Send();
            yield return r;
            doneFrame = scene!.Clock.frameCount;
        }
    }

    static (HeadlessHost host, Fetcher f) Host()
    {
        var host = new HeadlessHost();
        var f = new SceneObject("F", host.Scene).AddComponent<Fetcher>();
        return (host, f);
    }

    [Fact]
    public void A_missing_file_completes_with_an_error_on_a_later_frame()
    {
        var (host, f) = Host();
        host.Step();
        var r = WebRequest.GetText(Path.Combine(dir, "nope.xml"));
        f.StartTask(f.Fetch(r));
        Assert.False(r.isDone);
        Assert.Null(r.error);

        host.Step();
        Assert.True(r.isDone);
        Assert.Equal(2, f.doneFrame);
        Assert.Equal($"File not found: '{Path.Combine(dir, "nope.xml")}'", r.error);
        Assert.Null(r.text);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("file:///abs")]
    [InlineData("file://{dir}/{rel}")]
    public void Plain_paths_and_file_urls_read_the_same_file(string form)
    {
        var full = Path.Combine(dir, "xml", "en", "1.xml");
        var url = form switch
        {
            "plain" => full,
            "file:///abs" => "file://" + full,
            _ => $"file://{dir}/xml/en/1.xml",
        };
        var (host, f) = Host();
        var r = WebRequest.GetText(url);
        f.StartTask(f.Fetch(r));
        host.Step();
        Assert.Null(r.error);
        Assert.Equal("<a>草</a>", r.text);
        Assert.Equal(full, r.path);
    }

    [Fact]
    public void File_urls_are_percent_decoded_and_a_request_polled_without_a_task_still_completes()
    {
        var (host, _) = Host();
        var r = WebRequest.GetText($"file://{dir}/my%20dir/b.json").Send();
        Assert.False(r.isDone);
        host.Step();
        Assert.True(r.isDone);
        Assert.Equal("{}", r.text);
    }

    [Fact]
    public void Bundles_and_textures_load_and_damage_is_an_error_text()
    {
        var t = new SceneObject("Tile", null);
        ResourceBundle.Write(Path.Combine(dir, "items", "item.mo"), [new("tile", t)]);
        File.WriteAllBytes(Path.Combine(dir, "bad.mo"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(dir, "a.png"), Png.Encode(1, 1, [9, 8, 7, 6]));
        File.WriteAllText(Path.Combine(dir, "bad.png"), "not a png");

        var (host, _) = Host();
        var good = WebRequest.GetBundle("items/item.mo", dir).Send();
        var bad = WebRequest.GetBundle("bad.mo", dir).Send();
        var png = WebRequest.GetTexture("a.png", dir).Send();
        var badPng = WebRequest.GetTexture("bad.png", dir).Send();
        host.Step();

        Assert.Null(good.error);
        Assert.Equal(["tile"], good.bundle!.GetAllAssetNames());
        Assert.Null(bad.bundle);
        Assert.Equal($"{Path.Combine(dir, "bad.mo")}: truncated: 3 bytes is shorter than the 16-byte header", bad.error);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, png.image!.rgba);
        Assert.Contains("not a PNG image", badPng.error);
        Assert.Null(badPng.image);
    }

    [Theory]
    [InlineData("../secret.txt", "climbs out")]
    [InlineData("xml/../../secret.txt", "climbs out")]
    [InlineData("/etc/passwd", "outside the folder")]
    [InlineData("file:///etc/passwd", "outside the folder")]
    [InlineData("file://{dir}/../secret.txt", "outside the folder")]
    [InlineData("http://example.com/a.xml", "Only local files")]
    public void With_a_base_folder_a_url_cannot_escape_it(string url, string expected)
    {
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "secret.txt"), "x");
        var r = WebRequest.GetText(url.Replace("{dir}", dir), dir);
        r.Complete();
        Assert.True(r.isDone);
        Assert.Contains(expected, r.error);
        Assert.Null(r.text);
    }

    [Fact]
    public void Content_paths_resolve_under_their_folder_only()
    {
        Assert.Equal(Path.Combine(dir, "xml", "en", "1.xml"), ContentPath.Resolve(dir, "xml/en/1.xml"));
        Assert.Equal(Path.Combine(dir, "a..b"), ContentPath.Resolve(dir, "a..b"));
        foreach (var bad in new[] { "", "..", "a/../../b", "/abs", "a\0b" })
            Assert.False(ContentPath.TryResolve(dir, bad, out _, out _), bad);
        Assert.False(ContentPath.IsInside(dir, dir + "-sibling/x"));
    }
}
