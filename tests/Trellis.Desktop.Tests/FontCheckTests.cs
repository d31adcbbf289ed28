/*
 * Checks the font test that runs before a face is loaded, first on bytes and then through the
 * running game. The byte test calls FontFile.Problem directly, where null means the face is usable
 * and any text names what is wrong. The game test has DamagedCopy build a whole content folder
 * with one bad font, starts the executable on it, and reads the exit code, stderr and the dumped
 * state.
 */
namespace Trellis.Desktop.Tests;

/// <summary>Damaged fonts are stopped before the rasteriser, which crashed the process on them.</summary>
public class FontCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests do not share this folder, and Dispose
    /// removes it with the content copies inside.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("trellis-fonts").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void Shipped_faces_pass_and_every_cut_or_wrong_file_is_named()
    {
        foreach (var font in new[] { FontSet.LatinFile, FontSet.CjkFile })
        {
            var bytes = File.ReadAllBytes(Path.Combine(ShippedContent, font));
            Assert.Null(FontFile.Problem(bytes));
            // Cut anywhere from inside the header to the last tenth (the manifest catches the last bytes).
            foreach (var length in new[] { 0, 11, 40, bytes.Length / 10, bytes.Length / 5, bytes.Length / 3, bytes.Length / 2, bytes.Length * 9 / 10 })
                Assert.True(FontFile.Problem(bytes.AsSpan(0, length)) != null, $"{font} cut to {length} bytes passed");
        }
        Assert.Contains("collection", FontFile.Problem("ttcf\0\u0002\0\0\0\0\0\0"u8));
        Assert.Contains("not a TrueType", FontFile.Problem("<html>not a font</html>"u8));
    }

    /// <summary>
    /// Copies the shipped content and keeps the first percent of the font's bytes: 30 of 1000 bytes
    /// leaves 300, and 0 deletes the file. The folder name holds font and percent but not
    /// withManifest, and File.Copy refuses to overwrite, so a test must use each font and percent
    /// pair once.
    /// </summary>
    string DamagedCopy(string font, int percent, bool withManifest)
    {
        var content = Path.Combine(dir, $"content-{Path.GetFileNameWithoutExtension(font)}-{percent}");
        foreach (var f in Directory.GetFiles(ShippedContent, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(ShippedContent, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var path = Path.Combine(content, font);
        var bytes = File.ReadAllBytes(path);
        if (percent == 0) File.Delete(path);
        else File.WriteAllBytes(path, bytes[..(bytes.Length * percent / 100)]);
        if (!withManifest) File.Delete(Path.Combine(content, Trellis.Engine.ContentManifest.FileName));
        return content;
    }

    [DesktopFact]
    public void A_cut_font_falls_back_with_a_message_instead_of_crashing()
    {
        // Percent 0: the file is gone (without the manifest nothing else says so).
        foreach (var (font, percent, manifest, lang) in new[] { (FontSet.LatinFile, 10, true, "en"), (FontSet.LatinFile, 30, false, "en"), (FontSet.CjkFile, 20, true, "zh"), (FontSet.CjkFile, 0, false, "zh") })
        {
            var content = DamagedCopy(font, percent, manifest);
            var state = Path.Combine(content, "state.json");
            var r = DisplayProbe.Run(["--frames", "30", "--fixed-dt", "0.05", "--content-dir", content, "--data-dir", Path.Combine(content, "data"), "--lang", lang, "--dump-state", $"30:{state}"], TimeSpan.FromSeconds(90));
            Assert.True(r.ExitCode == 0, $"{font} at {percent} %: exit {r.ExitCode}\n{r.Stderr}");
            // The closing quote ties the message to the end of the file name, so a message about
            // another font cannot match.
            Assert.Contains(percent == 0 ? $"{Path.GetFileName(font)}\" is missing" : $"{Path.GetFileName(font)}\" is damaged", r.Stderr);
            if (font == FontSet.CjkFile) Assert.Contains("the game is shown in English", r.Stderr);
            // The player is told which file, on screen.
            Assert.Contains(Path.GetFileName(font), File.ReadAllText(state));
        }
    }
}
