using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

// The rules of play: press, drag and release on the board create, extend, shorten, cut and erase paths.
public sealed partial class CMapManager
{
    void checkInput()
    {
        if (hero == null || !hero.gameing) return;
        var input = Input.State;
        // Presses and releases in the order they happened: a tap inside one frame is a press, a
        // drawing step and a release, never a press left hanging.
        bool stepped = false;
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            if (input.IsClaimed(i)) continue;
            var e = events[i];
            if (e.action == PointerAction.Release)
            {
                if (!isDown) continue;
                isDown = false;
                GridPutDown();
                continue;
            }
            if (isDown) { isDown = false; GridPutDown(); } // a press with no release before it
            // While a hint draws, a new press would take over the hint's anchors and cuts: it waits.
            if (hintStat != 0) continue;
            var c = MouseSelect(e.position);
            if (c != null && (c.info0 != null || c.info1 != null))
            {
                isDown = true;
                refusedAt = -1;
                SelectAnchor(c);
                if (isDown) { GridCreateAndDelete(e.position); stepped = true; }
            }
        }
        if (!stepped && isDown && input.pointerHeldAfter && !input.pointerClaimedByUI) GridCreateAndDelete(input.pointerPosition);
    }

    /// <summary>The cell under the pointer, through a ray from the camera against the board's colliders.</summary>
    GridDataOne? MouseSelect(Vector2 screenPoint)
    {
        if (myCamera == null || xml == null || lInfo?.childTfm == null) return null;
        ray = myCamera.ScreenPointToRay(new Vector3(screenPoint.X, screenPoint.Y, 0));
        if (!Physics.Raycast(ray, out hit, 100f, 256)) return null;
        var p = lInfo.childTfm.InverseTransformPoint(hit.point);
        lV3 = p;
        var s = gridScaleSize;
        if (s <= 0 || p.X < 0 || p.Z < 0) return null; // truncation would fold −0.x onto column 0
        int column = (int)(p.X / s);
        int row = (int)(p.Z / s);
        if (column >= xml.gridMax || row >= xml.gridMax) return null;
        return Cell(column + row * xml.gridMax);
    }

    void SelectAnchor(GridDataOne oneSelect)
    {
        breakGroups.Clear();
        GridDataPlaced G;
        if (oneSelect.info0 != null) G = gridGroups[oneSelect.grouptype];
        else if (oneSelect.info1 != null && oneSelect.grouptypelock >= 0 && oneSelect.grouptypelock < gridGroups.Count) G = gridGroups[oneSelect.grouptypelock];
        else
        {
            Log.Error("选中的点数据有问题");
            isDown = false;
            return;
        }

        if (oneSelect.no == G.iFirst)
        {
            gridAnchor = oneSelect; gridAnchorEnd = Cell(G.iLast); G.iBegin = oneSelect.no;
        }
        else if (oneSelect.no == G.iLast)
        {
            gridAnchor = oneSelect; gridAnchorEnd = Cell(G.iFirst); G.iBegin = oneSelect.no;
        }
        else
        {
            gridAnchor = Cell(G.iBegin);
            gridAnchorEnd = Cell(G.iBegin == G.iFirst ? G.iLast : G.iFirst);
        }
        if (gridAnchor == null) { isDown = false; return; }

        if (nowStartEffect != null)
        {
            nowStartEffect.transform.localPosition = new Vector3(gridAnchor.pos.x, 0, gridAnchor.pos.y) * gridScaleSize;
            nowStartEffect.SetActive(true);
        }

        var P = G.childs;
        if (P.Count > 0 && P[0] != gridAnchor.no)
        {
            // The far end of a path drawn from the other side: that path is erased.
            foreach (var no in P)
            {
                var c = Cell(no);
                if (c == null) continue;
                if (c.info1 != null) ReturnCommitted(c);
                c.grouptypelock = -1;
            }
            grassHide(G);
            P.Clear();
        }
        foreach (var no in P)
        {
            var c = Cell(no);
            if (c == null) continue;
            if (c.info1 != null)
            {
                c.info2 = c.info1; c.info2Animator = c.info1Animator; c.info2Parent = c.info1Parent;
                c.info1 = null; c.info1Animator = null; c.info1Parent = null;
            }
            c.grouptypelock = -1;
        }
    }

    void GridCreateAndDelete(Vector2 screenPoint)
    {
        if (gridAnchor == null || xml == null) return;
        var group = gridGroups[gridAnchor.grouptype];
        var P = group.childs;
        var t = MouseSelect(screenPoint);
        if (t == null) return;

        var k = P.IndexOf(t.no);
        if (P.Count > 0 && k >= 0 && k != P.Count - 1)
        {
            grassHide(group);
            int from = k == 0 ? 0 : k + 1;
            bool uncovered = false;
            for (int i = from; i < P.Count; i++)
            {
                var c = Cell(P[i]);
                if (c == null) continue;
                if (c.info2 != null) ReturnDrawn(c);
                if (c.grouptypelock != -1 && breakGroups.Contains(c.grouptypelock)) uncovered = true;
            }
            P.RemoveRange(from, P.Count - from);
            if (uncovered) CheckAllGroupDisable();
        }

        var last = P.Count > 0 ? Cell(P[^1]) ?? gridAnchor : gridAnchor;
        if (t == last) return;

        GridDataOne? n;
        if (P.Count == 0)
        {
            n = gridAnchor;
        }
        else
        {
            int dx = Math.Abs(t.pos.x - last.pos.x), dy = Math.Abs(t.pos.y - last.pos.y);
            if (dx > dy) n = Cell(t.pos.x > last.pos.x ? last.no + 1 : last.no - 1);
            else n = Cell(t.pos.y > last.pos.y ? last.no + xml.gridMax : last.no - xml.gridMax);
        }
        if (n == null) return; // a hole in the board: nothing to step onto

        bool stepped = false;
        if ((n.grouptype == gridAnchor.grouptype || !n.isAnchor) && (gridAnchorEnd == null || !P.Contains(gridAnchorEnd.no)) && !P.Contains(n.no))
        {
            P.Add(n.no);
            createOne(n, gridAnchor.grouptype);
            stepped = true;
            refusedAt = -1;
            Cue(n == gridAnchorEnd ? SoundCue.Join : SoundCue.Build, CPlayerSound.StepPitch(P.Count));
        }
        else if (n.no != refusedAt)
        {
            // Once for each cell refused, not every frame the pointer rests there.
            refusedAt = n.no;
            Cue(SoundCue.Refuse);
        }

        if (n.grouptypelock != -1 && n.grouptypelock != gridAnchor.grouptype && n.grouptypelock < gridGroups.Count)
            CheckGroupDisable(gridGroups[n.grouptypelock]);

        if (stepped && n.isAnchor && n == gridAnchorEnd) grassShow(gridGroups[n.grouptype]);
    }

    /// <summary>The cell whose step was last refused in this drag (−1: none), so the refusal sounds once.</summary>
    int refusedAt = -1;

    void Cue(string name, float pitch = 1f) => hero?.playerSound?.playSound(name, pitch);

    /// <summary>Places a path piece being drawn of group <paramref name="grouptype"/> on a cell.</summary>
    void createOne(GridDataOne one, int grouptype)
    {
        if (!otherPerfab.TryGetValue(CommonPieces.CellHolder, out var cellT) || !otherPerfab.TryGetValue(CommonPieces.AnimationHolder, out var animT) || !gridPerfab.TryGetValue(grouptype, out var pieceT))
            return;
        var s = gridScaleSize;
        var holder = Take(cellT);
        Place(holder.transform, lInfo?.childTfm, false, new Vector3(one.pos.x, 0, one.pos.y) * s, PieceScale(s));
        one.info2Parent = holder;
        var anim = Take(animT);
        Place(anim.transform, holder.transform, false, Vector3.Zero, Vector3.One, resetRotation: false);
        one.info2Animator = anim.GetComponent<Animator>();
        var piece = Take(pieceT);
        var info = GridInfo.On(piece, ResId(pieceT));
        Place(piece.transform, anim.transform, false, Vector3.Zero, Vector3.One);
        one.info2 = info;
        one.hide = 0;
        one.info2Animator?.SetInteger("hit02", 1);
    }

    /// <summary>Recomputes where group <paramref name="hidegroup"/>'s committed path is cut.</summary>
    void CheckGroupDisable(GridDataPlaced hidegroup)
    {
        var wasCut = breakGroups.Contains(hidegroup.grouptype);
        hidegroup.hides.Clear();
        bool crossed = false;
        var path = hidegroup.childs;
        for (int i = 0; i < path.Count; i++)
        {
            var c = Cell(path[i]);
            if (c == null) continue;
            // The starting anchor is judged by the cell after it; a path of the anchor alone by itself.
            var probe = i == 0 && path.Count > 1 ? Cell(path[1]) : c;
            crossed = crossed || (probe?.info2 != null);
            var pieceObj = c.info1?.sceneObject;
            if (crossed)
            {
                if (pieceObj != null && pieceObj.activeSelf) pieceObj.SetActive(false);
                hidegroup.hides.Add(c.no);
            }
            else if (pieceObj != null && !pieceObj.activeSelf) pieceObj.SetActive(true);
        }
        if (hidegroup.hides.Count == 0)
        {
            breakGroups.Remove(hidegroup.grouptype);
            grassShow(hidegroup);
        }
        else
        {
            if (!breakGroups.Contains(hidegroup.grouptype)) breakGroups.Add(hidegroup.grouptype);
            grassHide(hidegroup);
            if (!wasCut) Cue(SoundCue.Dead);
        }
    }

    readonly List<int> breakScratch = new();

    void CheckAllGroupDisable()
    {
        // A copy: a group that is whole again leaves the list meanwhile.
        breakScratch.Clear();
        breakScratch.AddRange(breakGroups);
        foreach (var g in breakScratch) CheckGroupDisable(gridGroups[g]);
    }

    /// <summary>Commits the drawing at release; the hint commits through it too.</summary>
    void GridPutDown()
    {
        if (nowStartEffect != null && nowStartEffect.activeSelf) nowStartEffect.SetActive(false);
        DeleteBreakGroups();
        if (gridAnchor == null) return;
        var group = gridGroups[gridAnchor.grouptype];
        foreach (var no in group.childs)
        {
            var c = Cell(no);
            if (c == null) continue;
            if (c.info2 != null)
            {
                c.info1 = c.info2; c.info1Animator = c.info2Animator; c.info1Parent = c.info2Parent;
                c.info2 = null; c.info2Animator = null; c.info2Parent = null;
            }
            c.grouptypelock = gridAnchor.grouptype;
        }
        if (checkGameFinish()) Solved();
    }

    void DeleteBreakGroups()
    {
        foreach (var g in breakGroups) CheckGroupDelete(gridGroups[g]);
        breakGroups.Clear();
    }

    void CheckGroupDelete(GridDataPlaced hidegroup)
    {
        foreach (var no in hidegroup.hides)
        {
            hidegroup.childs.Remove(no);
            var c = Cell(no);
            if (c == null) continue;
            if (c.info1 != null) ReturnCommitted(c);
            c.grouptypelock = -1;
        }
    }
}
