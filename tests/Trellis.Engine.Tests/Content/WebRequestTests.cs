/*
 * Exercises local file requests, from URL parsing and folder limits to the text, bundle or image
 * they deliver. Each test works in a temporary folder that the constructor fills and Dispose
 * removes. Most requests are sent and then finished by stepping a HeadlessHost, either awaited by
 * a Fetcher task or simply polled; the escape tests call Complete and need no host. Failures are
 * expected in the request's error text, with the result left null.
 */
using System.Collections;
using Trellis.Engine;

namespace Trellis.Engine.Tests.Content;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per test case, so the random name gives each case
    /// a folder of its own, even when tests run in parallel.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "trellis-req-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "xml", "en"));
        Directory.CreateDirectory(Path.Combine(dir, "my dir"));
        // The file starts with a UTF-8 byte order mark, which must not appear in the text, and
        // holds a multi-byte character to check the decoding.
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
            // The task sleeps until the request is done, so doneFrame stays at -1 until then and
            // afterwards holds the frame that resumed it.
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
        // Moves the clock to frame 1 first, so the frame that completes the request is number 2,
        // as asserted below.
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
        // The inline strings only pick a case. With an absolute path that starts with a slash, the
        // second form yields three slashes, an empty host.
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
        // No task waits on this request, so the host's step alone must complete it. The %20 has to
        // become a space to find the folder.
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
        // The "items" folder does not exist yet, so Write has to create it.
        ResourceBundle.Write(Path.Combine(dir, "items", "item.mo"), [new("tile", t)]);
        File.WriteAllBytes(Path.Combine(dir, "bad.mo"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(dir, "a.png"), Png.Encode(1, 1, [9, 8, 7, 6]));
        File.WriteAllText(Path.Combine(dir, "bad.png"), "not a png");

        var (host, _) = Host();
        var good = WebRequest.GetBundle("items/item.mo", dir).Send();
        var bad = WebRequest.GetBundle("bad.mo", dir).Send();
        var png = WebRequest.GetTexture("a.png", dir).Send();
        var badPng = WebRequest.GetTexture("bad.png", dir).Send();
        // One step is enough to finish all four requests, and a damaged file does not affect the
        // others.
        host.Step();

        Assert.Null(good.error);
        Assert.Equal(["tile"], good.bundle!.GetAllAssetNames());
        Assert.Null(bad.bundle);
        Assert.Equal($"{Path.Combine(dir, "bad.mo")}: truncated: 3 bytes is shorter than the 20-byte header", bad.error);
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, png.image!.rgba);
        Assert.Equal((1, 1, "a"), (png.texture!.width, png.texture.height, png.texture.name));
        Assert.Equal(Color.FromBytes(9, 8, 7, 6), png.texture.GetPixel(0, 0));
        Assert.Contains("not a PNG image", badPng.error);
        Assert.Null(badPng.image);
        Assert.Null(badPng.texture);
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
        // The target really exists next to the base folder, so a request that escaped would return
        // its text instead of failing for lack of a file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "secret.txt"), "x");
        var r = WebRequest.GetText(url.Replace("{dir}", dir), dir);
        // Finishes the request at once, without a host or frames.
        r.Complete();
        Assert.True(r.isDone);
        Assert.Contains(expected, r.error);
        Assert.Null(r.text);
    }

    [Fact]
    public void Content_paths_resolve_under_their_folder_only()
    {
        Assert.Equal(Path.Combine(dir, "xml", "en", "1.xml"), ContentPath.Resolve(dir, "xml/en/1.xml"));
        // Two dots inside a name are harmless; only a whole segment of ".." climbs.
        Assert.Equal(Path.Combine(dir, "a..b"), ContentPath.Resolve(dir, "a..b"));
        // In "a/../../b" the first ".." cancels "a" and the second leaves the folder. An empty
        // path, an absolute one and one with a NUL character are refused too.
        foreach (var bad in new[] { "", "..", "a/../../b", "/abs", "a\0b" })
            Assert.False(ContentPath.TryResolve(dir, bad, out _, out _), bad);
        // The sibling's path begins with the same characters as the folder, so a bare string
        // prefix test would wrongly accept it.
        Assert.False(ContentPath.IsInside(dir, dir + "-sibling/x"));
    }

    /// <summary>
    /// Names that collide with URL syntax. "p%41q" would turn into "pAq" if its percent sign were
    /// not escaped, and the %2F in the last one would become a slash.
    /// </summary>
    public static TheoryData<string> OddFolderNames => new() { "a b", "C#", "why?", "p%41q", "100%", "it's \"so\"", "中文 园", "a?b#c%2F" };

    [Theory]
    [MemberData(nameof(OddFolderNames))]
    public void A_file_url_names_the_same_path_whatever_the_folder_is_called(string name)
    {
        var folder = Path.Combine(dir, name);
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "1.xml");
        File.WriteAllText(file, "<a/>");

        var url = FileUrl.FromPath(file);
        Assert.StartsWith("file:///", url);
        // After the scheme, only characters that need no escaping, separators and percent escapes
        // may remain.
        Assert.Matches("^[A-Za-z0-9._~%/:-]*$", url[FileUrl.Scheme.Length..]);
        Assert.Equal(file, FileUrl.ToPath(url, out var problem));
        Assert.Null(problem);

        var (host, f) = Host();
        var r = WebRequest.GetText(url, dir);
        f.StartTask(f.Fetch(r));
        host.Step();
        Assert.Null(r.error);
        Assert.Equal("<a/>", r.text);
        Assert.Equal(file, r.path);
    }

    [Theory]
    [InlineData("file:///tmp/a%20b/c.xml?x=1#top", "/tmp/a b/c.xml")]
    [InlineData("file://localhost/tmp/%E4%B8%AD.xml", "/tmp/中.xml")]
    [InlineData("file:///C:/Games/T%23/c.xml", "C:/Games/T#/c.xml")]
    [InlineData("file:///tmp/100%/c.xml", null)]
    [InlineData("file:///tmp/p%4", null)]
    public void File_urls_from_elsewhere_are_decoded_once_and_a_bare_percent_is_refused(string url, string? path)
    {
        // Query and fragment are dropped, localhost counts as this machine, and a drive letter
        // loses the slash before it. The escapes %E4%B8%AD are the three UTF-8 bytes of one
        // character. A percent sign without two hex digits after it gives null and a problem text.
        Assert.Equal(path, FileUrl.ToPath(url, out var problem));
        if (path == null) Assert.Contains("Malformed file URL", problem);
    }
}
