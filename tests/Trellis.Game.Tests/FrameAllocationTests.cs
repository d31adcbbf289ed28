using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>
/// Steady frames allocate nothing: a garbage collection in play is a hitch on screen. Bytes are
/// counted on this thread.
/// </summary>
[Collection(nameof(FrameAllocationTests))]
public class FrameAllocationTests
{
    // A window in which a collection ran says nothing (the collector settles this thread's
    // allocation buffer) and is measured again; so is one in which the scene gained objects: a pool
    // growing for a rare run of one random variant of path grass is a one-off, not garbage per
    // frame. A window with bytes is measured again too: under load the runtime now and then
    // allocates once on this thread (2,256 B in one idle window of a clean-clone CI run, 4,192 B in
    // another), while garbage the frames make shows in every window. The least of three counts.
    static long Allocated(int frames, Action frame, Scene? scene = null)
    {
        long least = -1;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var objects = scene?.ObjectCount;
            var (b, clean) = Window(frames, frame);
            if (!clean || scene?.ObjectCount != objects) continue;
            if (b == 0) return 0;
            least = least < 0 ? b : Math.Min(least, b);
        }
        return least;
    }

    static (long bytes, bool clean) Window(int frames, Action frame)
    {
        var collections = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (bytes, GC.CollectionCount(0) == collections);
    }

    /// <summary>A frame of a pointer that walks the cells to the last and back, pressing first and letting go last.</summary>
    static Action BackAndForth(BoardFixture game, IReadOnlyList<int> cells, bool release = true)
    {
        var points = cells.Select(game.Point).ToArray();
        int k = 0;
        return () =>
        {
            int cycle = points.Length * 2, i = k++ % cycle;
            if (i == 0) game.Host.Press(points[0].X, points[0].Y);
            else if (i == cycle - 1 && release) game.Host.Release();
            else { var j = i < points.Length ? i : cycle - 1 - i; game.Host.Move(points[j].X, points[j].Y); }
            game.Host.Step();
        };
    }

    [Fact]
    public void Idle_drawing_garden_and_settings_frames_allocate_nothing()
    {
        using var game = new BoardFixture(140); // 9×9
        var host = game.Host;
        var board = game.Board;
        var cells = game.Level.gridCount - 2 * game.Level.gridGroups.Count; // tufts and flowers keep off the anchors

        host.Steps(600); // past the level's opening moves
        var idle = Allocated(300, () => host.Step(), host.Scene);
        var drawing = BackAndForth(game, game.Level.gridGroups.OrderByDescending(g => g.grids.Count).First().grids);
        for (int i = 0; i < 600; i++) drawing(); // steady after a few walks (the first ones still grow the pools)
        var drawn = Allocated(300, drawing, host.Scene); // a joined path grows grass in random variants
        host.Release();
        host.Step();

        // The first garden fills the pool; each one after it on the same board takes every piece
        // from it (its tufts and flowers come from decks of their variants, the same count each time).
        long grown = -1, held = -1;
        int growingFrames = 0, clones = -1;
        // A garden in which a collection ran is grown again, and the least of the measured ones
        // counts (see Allocated).
        for (int garden = 0; garden < 5 && !(garden >= 2 && grown == 0); garden++)
        {
            board.LoadLevel(140);
            game.Settle();
            var objects = host.Scene.ObjectCount;
            board.Finish();
            host.Step();
            growingFrames = 0;
            var (bytes, clean) = Window(1, () => { while (board.grassEndInfo.Count < cells * 6 && growingFrames < 1000) { host.Step(); growingFrames++; } });
            if (garden >= 1 && clean) grown = grown < 0 ? bytes : Math.Min(grown, bytes);
            held = Allocated(90, () => host.Step()); // three tries fit in the five-second hold
            clones = host.Scene.ObjectCount - objects;
        }
        Assert.Equal(0, clones);
        Assert.True(growingFrames > 30, $"the garden grew in {growingFrames} frames");

        board.LoadLevel(140);
        game.Settle();
        UIMain.inst!.onbtnSetup(null);
        host.Steps(100);
        Assert.Equal("settings", ScreenName.Current());
        var settings = Allocated(300, () => host.Step(), host.Scene);

        // The level map, still and scrolled by the wheel, every tile built on its first opening.
        UIMain.inst.uiSetting!.onbtnClose(null);
        UIMain.inst.OpenLevels();
        host.Steps(100);
        Assert.Equal("levels", ScreenName.Current());
        // Over the header: tiles passing under a resting pointer would change their hover look.
        host.Move(270, 20);
        int frame = 0;
        void Scrolled() { host.Scene.Input.scrollDelta = frame++ % 40 < 20 ? -1 : 1; host.Step(); }
        for (int i = 0; i < 80; i++) Scrolled();
        var map = Allocated(300, Scrolled);
        Assert.Equal((0L, 0L, 0L, 0L, 0L, 0L), (idle, drawn, grown, held, settings, map));
    }

    [Fact]
    public void An_autosave_in_idle_frames_allocates_only_its_three_file_handles()
    {
        using var game = new BoardFixture(140);
        var host = game.Host;
        var root = gameRoot.inst!;
        var progress = game.Hero.progress;
        // A long history: the progress file is the largest of the three.
        for (int k = 1; k <= progress.maxLevel; k++) progress.Credit(k, 20 + k / 7f, k % 2 == 0, k);
        root.SaveNow(); // the session's first save sizes the buffers it keeps
        host.Steps(600);
        // As in Allocated: the least of up to three clean windows counts (the runtime now and then
        // allocates once on this thread under load: 1,936 B in one CI run); a save's own garbage
        // shows in every window.
        long bytes = -1;
        for (int attempt = 0; attempt < 3 && !(bytes >= 0 && bytes <= 3 * 128); attempt++)
        {
            // The interval runs out a second into the window.
            var due = host.Scene.Clock.unscaledTime - gameRoot.AutosaveInterval + 1f;
            root.saveTimeout = due;
            var (b, clean) = Window(300, () => host.Step());
            Assert.True(root.saveTimeout > due, "no autosave in the window");
            if (clean) bytes = bytes < 0 ? b : Math.Min(bytes, b);
        }
        // Each file is opened through a SafeFileHandle (64 bytes); nothing else is made.
        Assert.InRange(bytes, 0, 3 * 128);
    }

    [Fact]
    public void Drawing_the_solution_takes_every_tuft_of_path_grass_from_the_pool_stocked_at_the_load()
    {
        using var game = new BoardFixture(140); // 9×9, ten groups: fifty variants of path grass
        var host = game.Host;
        var pool = CEffectPools.Instance!;
        int Free() => game.Board.grassPerfab.Values.Sum(t => pool.FreeCount(CEffectPools.ResourceId(t)));
        var stocked = Free();
        Assert.True(stocked >= game.Level.gridCount - 2 * game.Level.gridGroups.Count, $"{stocked} tufts stocked");
        // The first solve makes the paths' stones; the second makes nothing at all.
        foreach (var round in new[] { "first", "second" })
        {
            var objects = host.Scene.ObjectCount;
            game.SolveByHints();
            host.Step();
            Assert.True(game.Board.checkGameFinish());
            if (round == "first") Assert.Equal(stocked, Free() + game.Level.gridCount - 2 * game.Level.gridGroups.Count);
            else Assert.Equal(objects, host.Scene.ObjectCount);
            game.Load(140);
            Assert.Equal(stocked, Free());
        }
    }

    [Fact]
    public void Cutting_a_path_and_giving_it_back_allocates_nothing()
    {
        using var game = BoardRuleTests.Game();
        game.Drag(BoardRuleTests.Groups[0]); // A along the top row
        // D's anchor at 11, up through B's row into A's path and back, held: A is cut and whole again, over and over.
        var cut = BackAndForth(game, [11, 6, 1], release: false);
        bool wasCut = false, wasWhole = false;
        for (int i = 0; i < 60; i++)
        {
            cut();
            if (game.Board.breakGroups.Contains(0)) wasCut = true; else wasWhole = true;
        }
        Assert.True(wasCut && wasWhole, $"cut {wasCut}, whole {wasWhole}");
        // A's grass comes back in random variants: the pool fills up with each over many cuts.
        for (int i = 0; i < 3000; i++) cut();
        Assert.Equal(0L, Allocated(300, cut, game.Host.Scene));
    }
}

// Alone in the process: other tests' collections and allocations on other threads disturb the
// count of this thread's bytes (by whole allocation buffers).
[CollectionDefinition(nameof(FrameAllocationTests), DisableParallelization = true)]
public sealed class FrameAllocationCollection;
