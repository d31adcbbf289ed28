/*
 * Checks that services and PerScene values are kept apart by scene, and by thread where no scene
 * is active. Reads and writes go to the active scene, so creating or stepping a host decides which
 * value the next line sees.
 */
using Trellis.Engine;

namespace Trellis.Engine.Tests;

public class SceneServiceTests
{
    sealed class Part : Component { }

    /// <summary>
    /// One static object serves both tests; 10 is what a scene or thread reads before it has set a
    /// value, and again after Reset.
    /// </summary>
    static readonly PerScene<int> counter = new(10);

    [Fact]
    public void Each_scene_holds_its_own_instance_and_setting_and_a_destroyed_part_forgets_only_itself()
    {
        var a = new HeadlessHost();
        var partA = new SceneObject("a", a.Scene).AddComponent<Part>();
        SceneService<Part>.Set(partA);
        counter.Value = 11;

        var b = new HeadlessHost();   // now the active scene
        Assert.Null(SceneService<Part>.Get());
        Assert.Equal(10, counter.Value);
        var partB = new SceneObject("b", b.Scene).AddComponent<Part>();
        SceneService<Part>.Set(partB);
        counter.Value = 12;

        SceneService<Part>.Forget(partA);   // registered with scene a, whatever is active
        Assert.Same(partB, SceneService<Part>.Get());
        Assert.Null(a.Scene.GetService<Part>());

        var replaced = new SceneObject("b2", b.Scene).AddComponent<Part>();
        SceneService<Part>.Set(replaced);
        SceneService<Part>.Forget(partB);   // a successor stays
        Assert.Same(replaced, SceneService<Part>.Get());

        // Stepping a host makes its scene the active one, which brings back the 11 set there
        // earlier.
        a.Step();
        Assert.Equal(11, counter.Value);
        b.Step();
        Assert.Equal(12, counter.Value);
        counter.Reset();
        Assert.Equal(10, counter.Value);
    }

    [Fact]
    public void Outside_any_scene_each_thread_has_its_own_value()
    {
        Scene.Active = null;
        counter.Value = 5;
        int other = 0;
        // The new thread reads the initial 10, not the 5 set outside, and its own 6 does not reach
        // this thread. Join makes sure it has finished before either value is checked.
        var t = new Thread(() => { Scene.Active = null; other = counter.Value; counter.Value = 6; });
        t.Start();
        t.Join();
        Assert.Equal(10, other);
        Assert.Equal(5, counter.Value);
    }
}
