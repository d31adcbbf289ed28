/*
 * Checks how ContentManifest finds damaged content files and how a web request reports them. The
 * tests write files and a manifest into a temporary folder, alter some of them, and compare the
 * result of Check. The last test passes a check to WebRequest as a service of the active scene.
 */
using Trellis.Engine;

namespace Trellis.Engine.Tests;

public class ContentManifestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case works in its own folder,
    /// which Dispose removes.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("trellis-manifest").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which is how the tests
    /// damage content.
    /// </summary>
    void Put(string rel, byte[] bytes)
    {
        var p = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    [Fact]
    public void Each_kind_of_damage_is_named_and_whole_files_pass()
    {
        var files = new (string, byte[])[] { ("a/whole.bin", [1, 2, 3]), ("cut.bin", [1, 2, 3, 4]), ("longer.bin", [1]), ("changed.bin", [5, 6]), ("gone.bin", [7]), ("folder.bin", [8]) };
        foreach (var (p, b) in files) Put(p, b);
        // The manifest has to be written from the intact bytes, before the changes below.
        Put(ContentManifest.FileName, System.Text.Encoding.UTF8.GetBytes(ContentManifest.Write(files)));
        Put("cut.bin", [1, 2]);
        Put("longer.bin", [1, 1]);
        // The length stays at 2 bytes, so comparing sizes would not notice this change.
        Put("changed.bin", [5, 7]);
        File.Delete(Path.Combine(dir, "gone.bin"));
        File.Delete(Path.Combine(dir, "folder.bin"));
        Directory.CreateDirectory(Path.Combine(dir, "folder.bin"));
        Put("unlisted.bin", [9]);

        var check = ContentManifest.Check(dir);
        Assert.Null(check.ManifestProblem);
        Assert.Equal(new Dictionary<string, string>
        {
            ["cut.bin"] = "cut short: 2 of 4 bytes",
            ["longer.bin"] = "2 bytes, not 1",
            ["changed.bin"] = "its contents are not those shipped",
            ["gone.bin"] = "it is missing",
            ["folder.bin"] = "it is a folder, not a file",
        }, check.Damaged);
        // ProblemOf takes full paths as well as paths relative to the folder. An unlisted file has
        // no problem to report.
        Assert.Null(check.ProblemOf(Path.Combine(dir, "a", "whole.bin")));
        Assert.Null(check.ProblemOf("unlisted.bin"));
        Assert.Equal("cut short: 2 of 4 bytes", check.ProblemOf(Path.Combine(dir, "cut.bin")));
    }

    [Theory]
    [InlineData(null, "manifest.txt is missing")]
    [InlineData("abc 12 x\n", "line 1 is not")]
    public void Without_a_usable_manifest_nothing_is_named_and_the_check_says_why(string? text, string expected)
    {
        Put("x", [1]);
        if (text != null) Put(ContentManifest.FileName, System.Text.Encoding.UTF8.GetBytes(text));
        var check = ContentManifest.Check(dir);
        Assert.Contains(expected, check.ManifestProblem);
        Assert.Empty(check.Damaged);
    }

    [Fact]
    public void A_request_for_a_damaged_file_fails_with_the_reason()
    {
        Put("t.txt", [0x41]);
        var scene = new Scene();
        var check = ContentManifest.Check(dir);
        // The file itself is readable and the entry is made by hand, so the error below must come
        // from the registered check.
        check.Damaged["t.txt"] = "cut short: 1 of 9 bytes";
        scene.SetService(check);
        var previous = Scene.Active;
        // The request takes no scene, so it finds the check through this static. It is restored in
        // finally, or later tests would see this scene.
        Scene.Active = scene;
        try
        {
            var r = WebRequest.GetText(Path.Combine(dir, "t.txt"));
            r.Complete();
            Assert.Contains("is damaged: cut short", r.error);
            Assert.Null(r.text);
        }
        finally { Scene.Active = previous; }
    }
}
