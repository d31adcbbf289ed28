using System.Collections;
using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

// The garden grows: the floor wave, grass on joined paths, the completion test and the finishing animation.
public sealed partial class CMapManager
{
    // Armed afresh at every yield: one wait serves every garden.
    readonly WaitSeconds holdWait = new(5f);

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    GridDataOne[] SortedCells()
    {
        var cary = gridDict?.Values.ToArray() ?? Array.Empty<GridDataOne>();
        Array.Sort(cary, GridDataOneSort.Instance);
        return cary;
    }

    /// <summary>The floor tiles rise one after another from the centre outwards.</summary>
    public IEnumerator playAnimator()
    {
        var cary = SortedCells();
        lInfo?.planeAnimator?.SetInteger("aniScale", 1);
        int i = 0;
        int loop = cary.Length;
        int nums = (int)Lerp(2, 8, ((xml?.gridMax ?? 5) - 5) * 0.25f);
        yield return null;
        if (loop > 0) hero?.playerSound?.playSound(SoundCue.Rise);
        while (i < loop)
        {
            for (int k = 0; k < nums && i < loop; k++)
            {
                var c = cary[i];
                c.planeAnimator?.SetInteger("hit", 1);
                if (c.planeParent != null)
                {
                    var p = c.planeParent.transform.localPosition;
                    c.planeParent.transform.localPosition = new Vector3(p.X, 0, p.Z);
                }
                i++;
            }
            if (i >= loop) yield break;
            yield return null;
        }
    }

    public void playPlane() => StartTask(playAnimator());

    bool OnEdge(GridDataOne c)
    {
        var last = (xml?.gridMax ?? 1) - 1;
        return c.pos.x == 0 || c.pos.y == 0 || c.pos.x == last || c.pos.y == last;
    }

    /// <summary>Grass on the group's path as the model has it: grown on each cell of a joined path that has none.</summary>
    public void grassShow(GridDataPlaced group) => SyncCells(group.childs);

    /// <summary>The group's path without grass where the model has none.</summary>
    public void grassHide(GridDataPlaced group) => SyncCells(group.childs);

    void SyncCells(List<int> cells)
    {
        if (model == null) return;
        foreach (var no in cells)
            if (Cell(no) is { } c) Reconcile(c, restoring: false);
    }

    /// <summary>The board is solved when the paths hold as many cells as the level lists.</summary>
    public bool checkGameFinish() => model != null && model.IsSolved();

    public void Finish() => StartTask(playFinishAnimator());

    /// <summary>The board is full: the win is credited and on disk before the garden starts to grow.</summary>
    void Solved()
    {
        finishing = true;
        hero?.playerSound?.playSound(SoundCue.Win);
        CGameMain.inst?.LevelSolved(nowIdx);
        StartTask(playFinishAnimator());
    }

    /// <summary>
    /// Draws keys like cards from a deck shuffled anew when used up, so within a garden every
    /// variant comes up as often as the others; the last, short round deals the first variants
    /// only. A garden's count of each variant is then the same every time for its board, the pool
    /// holds it after the first garden and later ones clone nothing. (Independent draws set a new
    /// record count of one variant now and then, garden after garden.)
    /// </summary>
    sealed class VariantDeck
    {
        int[] order = [];
        int next, round, left;

        public void Start(int variants, int draws)
        {
            if (order.Length != variants) order = new int[variants];
            next = round = 0;
            left = draws;
        }

        public int Draw()
        {
            if (next >= round)
            {
                round = Math.Clamp(left, 1, order.Length);
                for (int i = 0; i < round; i++) order[i] = i;
                for (int i = round - 1; i > 0; i--)
                {
                    int j = Rand.Range(0, i + 1);
                    (order[i], order[j]) = (order[j], order[i]);
                }
                next = 0;
            }
            left--;
            return order[next++];
        }
    }

    readonly VariantDeck tuftDeck = new(), flowerDeck = new();

    /// <summary>A tuft or flower drawn from its templates' deck, tagged, its controller on, turned at random.</summary>
    (SceneObject piece, GridInfo info, Animator? anim) TakeFinishingPiece(Dictionary<int, SceneObject> templates, int[] keys, VariantDeck deck)
    {
        var template = templates[keys[deck.Draw()]];
        var piece = Take(template);
        var info = GridInfo.On(piece, ResId(template));
        var anim = piece.GetComponentInChildren<Animator>(true);
        if (anim != null && !anim.enabled) anim.enabled = true;
        if (lInfo?.grassChildTfm != null) piece.transform.SetParent(lInfo.grassChildTfm, true);
        piece.transform.localRotation = MathUtil.FromEuler(0, Rand.Range(-180f, 180f), 0);
        return (piece, info, anim);
    }

    /// <summary>Three sweeps of tufts, then three flowers a cell, then five seconds, then on to what follows the solve.</summary>
    public IEnumerator playFinishAnimator()
    {
        var cells = gridDict?.Values.ToArray() ?? Array.Empty<GridDataOne>();
        var grassList = new List<GridDataOne>(cells.Length * grassEndNum);
        for (int r = 0; r < grassEndNum; r++)
        {
            var sweep = (GridDataOne[])cells.Clone();
            GridDataOneSortGrass.Shuffle(sweep);
            grassList.AddRange(sweep);
        }
        int loop = grassList.Count;
        float grasssize = 1f / 3f;
        float grasssizehalf = 1f / 12f;
        int nums = 0;
        var s = gridScaleSize;
        var sizeGrid = new Vector3(s, 1, s) * 2;
        float btime = Time.time + 0.5f;
        int i = 0;
        // Everything the sweeps need is made now, not while the garden grows.
        var endKeys = grassEndPerfab.Keys.ToArray();
        var flowerKeys = flowerPerfab.Keys.ToArray();
        var cary = SortedCells();
        int tufts = 0, flowers = 0;
        foreach (var c in grassList) if (!c.isAnchor) tufts++;
        foreach (var c in cary) if (!c.isAnchor) flowers += flowerEndNum;
        tuftDeck.Start(endKeys.Length, tufts);
        flowerDeck.Start(flowerKeys.Length, flowers);
        grassEndInfo.Capacity = Math.Max(grassEndInfo.Capacity, loop + cary.Length * flowerEndNum);
        yield return null;

        while (true)
        {
            if (Time.time > btime) nums += 2;
            for (int k = 0; k < nums && i < loop; k++)
            {
                var c = grassList[i];
                int p = cells.Length == 0 ? 0 : i / cells.Length;
                // Anchors keep their symbols in view through the celebration.
                if (endKeys.Length > 0 && !c.isAnchor)
                {
                    var (piece, info, anim) = TakeFinishingPiece(grassEndPerfab, endKeys, tuftDeck);
                    piece.transform.localScale = sizeGrid;
                    var x = c.pos.x + grasssize * (p + 1) - grasssize * 0.5f + Rand.Range(-grasssizehalf, grasssizehalf);
                    var z = c.pos.y + 0.5f + Rand.Range(-0.5f, 0.5f);
                    piece.transform.localPosition = new Vector3(x, 0, z) * s;
                    grassEndInfo.Add(info);
                    anim?.SetInteger("show", 1);
                }
                i++;
            }
            if (i < loop) { yield return null; continue; }
            break;
        }

        i = 0;
        loop = cary.Length * flowerEndNum;
        nums = (int)Lerp(2, 4, ((xml?.gridMax ?? 5) - 5) * 0.25f) * 3;
        yield return null;

        while (i < loop)
        {
            for (int k = 0; k < nums && i < loop; k++)
            {
                var c = cary[i / 3];
                if (flowerKeys.Length > 0 && !c.isAnchor)
                {
                    var (piece, info, anim) = TakeFinishingPiece(flowerPerfab, flowerKeys, flowerDeck);
                    var pos = new Vector3(c.pos.x + 0.4f + Rand.Range(-0.4f, 0.4f), 0, c.pos.y + 0.4f + Rand.Range(-0.4f, 0.4f)) * s;
                    piece.transform.localPosition = pos;
                    float f = i % 3 != 0 ? 1f : Lerp(3, 1, (float)i / loop);
                    piece.transform.localScale = Vector3.One * (1 + Rand.Range(0f, 1f)) * f * s;
                    grassEndInfo.Add(info);
                    // Petal bursts only round the board's edge, so the paths' colours stay in view.
                    if (f > 1 && OnEdge(c) && otherPerfab.TryGetValue(CommonPieces.Burst, out var burstT))
                    {
                        var burst = Take(burstT);
                        EffectAutoDestroy.Reuse(burst, ResId(burstT));
                        if (lInfo?.grassChildTfm != null) burst.transform.SetParent(lInfo.grassChildTfm, true);
                        burst.transform.localScale = Vector3.One * f;
                        burst.transform.localPosition = pos;
                    }
                    anim?.SetInteger("show", 1);
                }
                i++;
            }
            if (i < loop) yield return null;
        }
        yield return holdWait;

        CGameMain.inst?.Continue();
    }
}
