/*
 * Checks that handing SceneFile.Load the result of ReadAhead changes nothing that can be seen. The
 * same content is loaded both ways and the two object trees are compared, then the read-ahead
 * scene is stepped until the board is ready. A cut-off file must yield null, one logged error and
 * a StartupError in the scene.
 */
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>The scene file opened on a worker while the window opens (<see cref="SceneFile.ReadAhead"/>).</summary>
public class SceneReadAheadTests
{
    static List<string> Shape(SceneObject root)
    {
        // Lists the tree depth first, parent before children, so a changed depth, name, sibling
        // order or component order shows up as a different line.
        var list = new List<string>();
        void Walk(Transform t, int depth)
        {
            list.Add($"{depth} {t.sceneObject.name}: {string.Join(",", t.sceneObject.GetComponents<Component>().Select(c => c.GetType().Name))}");
            foreach (var child in t.Children) Walk(child, depth + 1);
        }
        Walk(root.transform, 0);
        return list;
    }

    [Fact]
    public void Opened_ahead_the_scene_is_the_one_the_main_thread_builds_and_starts_the_same()
    {
        using var content = TempContent.CopyOfRepoContent();
        var plain = content.Host();
        var expected = Shape(SceneFile.Load(plain.Scene)!);

        var host = content.Host();
        var root = SceneFile.Load(host.Scene, SceneFile.ReadAhead(host.Scene));
        Assert.NotNull(root);
        Assert.Equal(expected, Shape(root));
        Assert.True(host.StepUntil(() => CMapManager.inst is { mapInited: true }, 200), "the board did not become ready");
    }

    [Fact]
    public void A_damaged_scene_file_read_ahead_is_said_and_shown_as_on_the_main_thread()
    {
        using var content = TempContent.CopyOfRepoContent();
        var path = Path.Combine(content.Dir, SceneFile.FileName);
        // Keeping only the first 200 bytes leaves a file that exists but cannot be loaded whole.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..200]);
        var host = content.Host();
        using var log = Log.Capture();
        Assert.Null(SceneFile.Load(host.Scene, SceneFile.ReadAhead(host.Scene)));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"scene file \"{SceneFile.FileName}\" could not be loaded: ", error);
        Assert.NotNull(host.Scene.FindObjectOfType<StartupError>());
    }
}
