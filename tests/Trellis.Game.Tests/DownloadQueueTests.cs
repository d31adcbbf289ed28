/*
 * Drives the `WWWRoot` download queue with files in a temporary content folder, on a host stepped
 * frame by frame. Tests queue names with `Load`, step until `loading` is false, and then compare
 * two records: `sent` holds the urls that were requested, `delivered` the callbacks that ran. The
 * difference between them tells a download from a retry or an answer out of the cache. xUnit makes
 * a new instance of the class for every test case, so the queue and both records start empty.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

public class DownloadQueueTests : IDisposable
{
    readonly TempContent content = new();
    readonly HeadlessHost host;
    readonly WWWRoot queue;
    readonly List<string> sent = new();
    readonly List<(string what, int frame, WebRequest req)> delivered = new();

    public DownloadQueueTests()
    {
        host = content.Host();
        queue = new SceneObject("root", host.Scene).AddComponent<WWWRoot>();
        queue.InitWWWRoot();
        // Hooked up before a test can load anything, so `sent` holds the requests from the first
        // one on, second attempts included.
        queue.onSend = sent.Add;
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The label is fixed when the callback is made, while the parameter, the frame and the request
    /// are taken at delivery. `Record("a")` queued with parameter 1 adds "a:1".
    /// </summary>
    DownloadFinishCallBack Record(string what) => (r, p) => delivered.Add((what + ":" + p, host.Scene.Clock.frameCount, r));

    /// <summary>
    /// The full form of a content name, as it appears in `sent`, in the log and as the key in
    /// `dictRes`; `Load` and `Get` are given the short form.
    /// </summary>
    string Url(string rel) => $"file://{content.Dir}/{rel}";

    /// <summary>
    /// "a.b.png" gives "b.png", which is not a picture type, so it falls to Bundle. The dot in the
    /// folder "dir.v2" is ignored, and so is the case of the extension.
    /// </summary>
    [Theory]
    [InlineData("ui/uimain.ui", WebRequestKind.Bundle)]
    [InlineData("Lang/en.xml", WebRequestKind.Text)]
    [InlineData("a/b.JSON", WebRequestKind.Text)]
    [InlineData("x/pic.PNG", WebRequestKind.Texture)]
    [InlineData("x/a.b.png", WebRequestKind.Bundle)]
    [InlineData("file://dir.v2/items/item_b.mo", WebRequestKind.Bundle)]
    public void Kind_comes_from_the_text_after_the_first_dot_of_the_file_name(string url, WebRequestKind kind) =>
        Assert.Equal(kind, WWWRoot.KindOf(url));

    /// <summary>
    /// The second name has a dot, but in its folder; the file name after the slash is empty.
    /// </summary>
    [Theory]
    [InlineData("ui/uimain")]
    [InlineData("dir.d/")]
    public void A_name_without_extension_is_refused_with_a_log_line(string rel)
    {
        using var log = Log.Capture();
        queue.Load(rel, Record("x"), 1);
        host.Steps(3);
        Assert.Contains(log.Errors, e => e.Contains("refused") && e.Contains(rel));
        Assert.Empty(sent);
        Assert.Empty(queue.wwwList);
        Assert.False(queue.loading);
    }

    [Fact]
    public void Entries_are_served_in_queue_order_one_per_frame_at_least()
    {
        content.Write("a.xml", "A");
        content.Write("b.xml", "B");
        content.Write("c.xml", "C");
        queue.Load("a.xml", Record("a"), 1);
        queue.Load("b.xml", Record("b"), 2);
        queue.Load("c.xml", Record("c"), 3);
        Assert.True(queue.loading);
        Assert.True(host.StepUntil(() => !queue.loading, 100));
        Assert.Equal(new[] { "a:1", "b:2", "c:3" }, delivered.Select(d => d.what));
        Assert.Equal(new[] { "A", "B", "C" }, delivered.Select(d => d.req.text));
        // Strictly rising frames mean that no two entries were delivered in the same frame; a
        // longer gap is allowed.
        Assert.True(delivered[0].frame < delivered[1].frame && delivered[1].frame < delivered[2].frame);
        Assert.Equal(3, sent.Count);
    }

    [Fact]
    public void Two_loads_of_one_url_download_once_and_a_later_load_answers_at_once()
    {
        content.Write("a.xml", "A");
        queue.Load("a.xml", Record("first"), "p1");
        queue.Load("a.xml", Record("second"), "p2");
        Assert.True(host.StepUntil(() => !queue.loading, 100));
        Assert.Single(sent);
        Assert.Equal(new[] { "first:p1", "second:p2" }, delivered.Select(d => d.what));
        // The second entry still waits its turn, but needs no download, so it follows exactly one
        // frame later with the same request object.
        Assert.Equal(delivered[0].frame + 1, delivered[1].frame);
        Assert.Same(delivered[0].req, delivered[1].req);

        queue.Load("a.xml", Record("third"), "p3");
        // No frame is stepped after the third `Load`, so its callback must have run inside that
        // call.
        Assert.Equal("third:p3", delivered[^1].what);
        Assert.Empty(queue.wwwList);
        Assert.False(queue.loading);
        Assert.Same(delivered[0].req, queue.Get("a.xml"));
    }

    [Fact]
    public void A_failed_file_is_tried_again_after_the_rest_then_delivered_failed_and_cached()
    {
        content.Write("b.xml", "B");
        queue.Load("missing.xml", Record("m"), 1);
        queue.Load("b.xml", Record("b"), 2);
        Assert.True(host.StepUntil(() => !queue.loading, 100));
        // The failed entry moves behind b.xml and is sent a second time, which makes three
        // requests for two files. Its callback runs once, after the second failure.
        Assert.Equal(new[] { Url("missing.xml"), Url("b.xml"), Url("missing.xml") }, sent);
        Assert.Equal(new[] { "b:2", "m:1" }, delivered.Select(d => d.what));
        var failed = delivered[1].req;
        Assert.NotEqual("", failed.error);

        // Even once the file exists, the cached failure answers.
        content.Write("missing.xml", "now here");
        queue.Load("missing.xml", Record("again"), 3);
        Assert.Same(failed, delivered[^1].req);
        Assert.Same(failed, queue.Get("missing.xml"));
        Assert.Equal(3, sent.Count);
    }

    [Fact]
    public void Get_sees_nothing_before_delivery_and_only_the_content_form()
    {
        content.Write("a.xml", "A");
        queue.Load("a.xml", Record("a"), 0);
        Assert.Null(queue.Get("a.xml"));
        host.StepUntil(() => !queue.loading, 100);
        Assert.NotNull(queue.Get("a.xml"));
        Assert.Null(queue.Get("b.xml"));
        Assert.True(queue.dictRes.ContainsKey(Url("a.xml")));
    }

    [Fact]
    public void An_entry_without_callback_is_fetched_but_not_cached()
    {
        content.Write("a.xml", "A");
        queue.Load("a.xml", null, 0);
        host.StepUntil(() => !queue.loading, 100);
        Assert.Single(sent);
        // The file was requested once, yet `Get` finds nothing: without a callback the result is
        // not stored.
        Assert.Null(queue.Get("a.xml"));
    }

    [Fact]
    public void Name_zero_warns_and_loads_all_the_same()
    {
        content.Write("d/0.xml", "zero");
        using var log = Log.Capture();
        queue.Load("d/0.xml", Record("z"), 0);
        host.StepUntil(() => !queue.loading, 100);
        // Only the start and the end of the message are compared, which leaves the text between
        // them free to vary.
        Assert.Contains(log.Errors, e => e.StartsWith("请不要加载名字是0或者空字符的资源,函数是:") && e.EndsWith(",url:" + Url("d/0.xml")));
        Assert.Equal("zero", Assert.Single(delivered).req.text);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_queue_goes_on()
    {
        content.Write("a.xml", "A");
        content.Write("b.xml", "B");
        using var log = Log.Capture();
        queue.Load("a.xml", (_, _) => throw new InvalidOperationException("boom"), 0);
        queue.Load("b.xml", Record("b"), 0);
        Assert.True(host.StepUntil(() => !queue.loading, 100));
        Assert.Contains(log.Errors, e => e.Contains("a.xml") && e.Contains("boom"));
        // The throwing callback records nothing, so the single delivery is the entry queued behind
        // it.
        Assert.Equal("b:0", Assert.Single(delivered).what);
    }

    [Fact]
    public void A_callback_may_queue_more()
    {
        content.Write("a.xml", "A");
        content.Write("b.xml", "B");
        // The repeat of a.xml is not answered inside the callback. It comes after b.xml in queue
        // order, and the count of two requests shows it was not downloaded again. The frame is
        // recorded as 0 because this test does not compare it.
        queue.Load("a.xml", (r, p) => { delivered.Add(("a", 0, r)); queue.Load("b.xml", Record("b"), 9); queue.Load("a.xml", Record("a-again"), 8); }, 0);
        Assert.True(host.StepUntil(() => !queue.loading, 100));
        Assert.Equal(new[] { "a", "b:9", "a-again:8" }, delivered.Select(d => d.what));
        Assert.Equal(2, sent.Count);
    }
}
