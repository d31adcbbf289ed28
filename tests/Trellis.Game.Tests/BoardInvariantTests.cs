using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game.Tests;

/// <summary>Seeded random play on a level of each size: the rules' invariants hold after every frame.</summary>
public class BoardInvariantTests
{
    [Theory]
    [InlineData(1, 11)]
    [InlineData(30, 12)]
    [InlineData(60, 13)]
    [InlineData(90, 14)]
    [InlineData(140, 15)]
    public void Random_presses_drags_releases_and_hints_keep_the_board_sound(int level, int seed)
    {
        using var game = new BoardFixture(level);
        var rng = new Rng((ulong)seed);
        var board = game.Board;
        var gm = game.Level.gridMax;
        var anchors = board.gridGroups.SelectMany(g => new[] { g.iFirst, g.iLast }).ToArray();
        int cell = anchors[0];
        var start = board.model!.Capture();
        const int frames = 4000;
        for (int f = 0; f < frames; f++)
        {
            var roll = rng.Range(0, 100);
            if (!board.isDown)
            {
                if (roll < 40)
                {
                    cell = roll < 30 ? anchors[rng.Range(0, anchors.Length)] : rng.Range(0, gm * gm);
                    var p = game.Point(cell);
                    game.Host.Press(p.X, p.Y);
                }
                else if (roll < 42) game.Host.Press(rng.Range(0f, 540f), rng.Range(0f, 960f)); // anywhere, HUD included
                else if (roll < 50)
                {
                    // A tap shorter than a frame: press and release in one frame.
                    cell = roll < 46 ? anchors[rng.Range(0, anchors.Length)] : rng.Range(0, gm * gm);
                    var p = game.Point(cell);
                    game.Host.Press(p.X, p.Y);
                    game.Host.Release();
                }
                else if (roll < 54) board.Undo();
                else if (roll < 57) board.Redo();
                else if (roll == 99) board.Hint();
            }
            else
            {
                if (roll < 8) game.Host.Release();
                else if (roll < 10) { game.Host.Move(2, 2); game.Host.Release(); } // let go off the board
                else if (roll < 11) board.Undo(); // drops the drag first
                else if (roll < 60)
                {
                    // Wander to a neighbour, sometimes a jump of several cells.
                    int c = cell % gm, r = cell / gm;
                    int step = roll < 55 ? 1 : 3;
                    switch (rng.Range(0, 4))
                    {
                        case 0: c = Math.Min(gm - 1, c + step); break;
                        case 1: c = Math.Max(0, c - step); break;
                        case 2: r = Math.Min(gm - 1, r + step); break;
                        default: r = Math.Max(0, r - step); break;
                    }
                    cell = r * gm + c;
                    var p = game.Point(cell);
                    game.Host.Move(p.X, p.Y);
                }
            }
            game.Host.Step();
            if (board.nowIdx != level || board.finishing) { board.LoadLevel(level); game.Settle(); start = board.model!.Capture(); } // a lucky solve
            try { Check(game); } catch (Exception e) { throw new Exception($"frame {f}: {e.Message}", e); }
        }
        // At rest nothing leaks (mid-drag pieces are in flight): every piece is on the board, in a record, or free in the pool.
        if (board.isDown) game.Host.Release();
        game.Settle();
        // Undoing every step gives the board the level started with; redoing them all, the end.
        var m = board.model!;
        if (board.hintStat == 0 && !board.finishing)
        {
            var end = m.Capture();
            while (board.Undo()) { game.Host.Step(); Check(game); }
            Assert.True(m.SameAs(start), "undoing every step does not give the starting board");
            while (board.Redo()) { game.Host.Step(); Check(game); }
            Assert.True(m.SameAs(end), "redoing every step does not give the end");
            if (board.finishing) { board.LoadLevel(level); game.Settle(); }
        }
        var tagged = game.Host.Scene.FindObjectsOfType<GridInfo>().Where(i => !i.isDestroyed).ToHashSet();
        var recorded = board.gridDict!.Values.SelectMany(c => new[] { c.info0, c.info1, c.info2, c.infoGrass })
            .Concat(board.grassEndInfo).Where(i => i != null).ToHashSet();
        Assert.Equal(tagged.Count, recorded.Count);
        Assert.Subset(recorded!, tagged);
        var free = CEffectPools.Instance!.dictPools.Values.SelectMany(p => p.transFormFree).Select(t => t.sceneObject).ToHashSet();
        var returned = gameRoot.inst!.itemContainer!.transform.Children.Select(t => t.sceneObject).Where(o => !o.activeSelf);
        Assert.All(returned, o => Assert.Contains(o, free));
        // Restarting now takes every piece from the pool: the scene does not grow.
        var before = game.Host.Scene.ObjectCount;
        board.LoadLevel(level);
        game.Settle();
        Assert.True(game.Host.Scene.ObjectCount <= before, $"a restart grew the scene: {before} → {game.Host.Scene.ObjectCount}");
    }

    static void Check(BoardFixture game)
    {
        var board = game.Board;
        var gm = game.Level.gridMax;
        var idle = !board.isDown && board.hintStat == 0;
        foreach (var g in board.gridGroups)
        {
            var path = g.childs;
            Assert.Equal(path.Count, path.Distinct().Count());
            if (path.Count > 0) Assert.True(path[0] == g.iFirst || path[0] == g.iLast, $"group {g.grouptype} starts off its anchors: {string.Join(",", path)}");
            for (int i = 1; i < path.Count; i++)
            {
                int a = path[i - 1], b = path[i];
                Assert.True(Math.Abs(a % gm - b % gm) + Math.Abs(a / gm - b / gm) == 1, $"group {g.grouptype}: {a} and {b} are not neighbours");
            }
            for (int i = 0; i < path.Count; i++)
            {
                var c = game.Cell(path[i]);
                if (c.isAnchor) Assert.True(c.grouptype == g.grouptype, $"group {g.grouptype} holds another group's anchor {c.no}");
                if (i > 0 && (path[i] == g.iFirst || path[i] == g.iLast)) Assert.Equal(path.Count - 1, i);
                if (idle)
                {
                    Assert.NotNull(c.info1);
                    Assert.Equal(g.grouptype, c.grouptypelock);
                }
            }
        }
        if (idle)
            foreach (var c in board.gridDict!.Values)
                Assert.Null(c.info2);

        // The pieces show the model, cell by cell; a cell is claimed by one group unless the drawing cuts through it.
        var m = board.model!;
        foreach (var c in board.gridDict!.Values)
        {
            // Grass shows where the model grows it, but never on an anchor, whose symbol stays clear.
            int no = c.no, locked = m.LockOf(no), drawn = m.DrawnOf(no), grass = c.isAnchor ? -1 : m.GrassOf(no);
            Assert.Equal((locked >= 0, drawn >= 0, grass >= 0, locked), (c.info1 != null, c.info2 != null, c.infoGrass != null, c.grouptypelock));
            if (c.info1 != null) Assert.Equal(!m.IsHidden(no), c.info1.sceneObject.activeSelf);
            Assert.False(c.info1?.isDestroyed == true || c.info2?.isDestroyed == true || c.infoGrass?.isDestroyed == true, $"cell {no} holds a piece given back to the pool");
            if (grass >= 0) Assert.True(m.IsJoined(grass) && m.groups[grass].childs.Contains(no), $"grass of group {grass} on cell {no} off a joined path");
            var claims = board.gridGroups.Where(g => g.childs.Contains(no) && !(m.IsCut(g.grouptype) && g.hides.Contains(no))).ToArray();
            Assert.True(claims.Length <= 1, $"cell {no} claimed by groups {string.Join(",", claims.Select(g => g.grouptype))}");
        }
        // No piece stands on the board that no record holds.
        var held = board.gridDict.Values.SelectMany(c => new[] { c.info1?.sceneObject, c.info2?.sceneObject }).Where(o => o != null).ToHashSet();
        var standing = board.lInfo!.childTfm!.Children.Where(t => t.sceneObject.activeSelf && t.sceneObject != board.nowStartEffect)
            .SelectMany(t => t.sceneObject.GetComponentsInChildren<GridInfo>()).Where(i => !i.isDestroyed && board.gridDict.Values.All(c => c.info0 != i)).Select(i => i.sceneObject);
        Assert.All(standing, o => Assert.Contains(o, held));
    }
}
