using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

// Press, drag and release on the board: the model decides each move, the pieces follow it.
public sealed partial class CMapManager
{
    void checkInput()
    {
        if (hero == null || !hero.gameing || model == null) return;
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
            if (c != null && model.CanPress(c.no))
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
        if (model == null || !model.Press(oneSelect.no))
        {
            Log.Error("选中的点数据有问题");
            isDown = false;
            return;
        }
        Sync(model.Change);
        if (gridAnchor == null) { isDown = false; return; }
        if (nowStartEffect != null)
        {
            nowStartEffect.transform.localPosition = new Vector3(gridAnchor.pos.x, 0, gridAnchor.pos.y) * gridScaleSize;
            nowStartEffect.SetActive(true);
        }
    }

    void GridCreateAndDelete(Vector2 screenPoint)
    {
        if (model == null || gridAnchor == null) return;
        var t = MouseSelect(screenPoint);
        if (t == null) return;
        var change = model.Step(t.no);
        Sync(change);
        if (change.taken.Count > 0)
        {
            refusedAt = -1;
            Cue(change.reached ? SoundCue.Join : SoundCue.Build, CPlayerSound.StepPitch(gridGroups[model.drawing].childs.Count));
        }
        else if (change.refused >= 0 && change.refused != refusedAt)
        {
            // Once for each cell refused, not every frame the pointer rests there.
            refusedAt = change.refused;
            Cue(SoundCue.Refuse);
            if (model.drawing >= 0 && gridGroups[model.drawing].childs is { Count: > 0 } path && Cell(path[^1]) is { } end) ShakeEnd(end);
        }
        CutCues(change);
    }

    /// <summary>The cell whose step was last refused in this drag (−1: none), so the refusal sounds once.</summary>
    int refusedAt = -1;

    void Cue(string name, float pitch = 1f) => hero?.playerSound?.playSound(name, pitch);

    // A path that the drawing has just cut sounds once.
    void CutCues(BoardChange change)
    {
        if (change.cut.Count > 0) Cue(SoundCue.Dead);
    }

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

    /// <summary>Ends a drag in progress as the release would: what is drawn so far is committed.</summary>
    public void LetGo()
    {
        if (!isDown) return;
        isDown = false;
        GridPutDown();
    }

    /// <summary>Some group's path reaches past its anchor (a tap on a stone alone does not).</summary>
    bool APathIsDrawn()
    {
        foreach (var g in gridGroups) if (g.childs.Count > 1) return true;
        return false;
    }

    /// <summary>The release: the model commits the drawing, the pieces follow; a covered board is solved.</summary>
    void GridPutDown()
    {
        if (nowStartEffect != null && nowStartEffect.activeSelf) nowStartEffect.SetActive(false);
        if (model == null) return;
        model.Release();
        Sync(model.Change);
        if (model.Change.committed && CGameMain.inst is { firstMoveShown: true } main && APathIsDrawn()) main.FirstPathDown();
        if (model.Change.committed && model.Change.solved) Solved();
    }

    // ---- the pieces follow the model ----

    // The group of the piece stack on each cell: committed (info1) and being drawn (info2).
    int[] committedGroup = [];
    int[] drawnGroup = [];
    int[] grassGroup = [];
    // The last grass grown on each cell, so a step taken back brings back the same tuft.
    (int group, int key, float a, float b)[] grassLook = [];

    void ResetPieceGroups(int cells, bool keepLooks)
    {
        // A board of the size before keeps its arrays.
        if (committedGroup.Length != cells) { committedGroup = new int[cells]; drawnGroup = new int[cells]; grassGroup = new int[cells]; }
        Array.Fill(committedGroup, -1); Array.Fill(drawnGroup, -1); Array.Fill(grassGroup, -1);
        if (grassLook.Length != cells) { grassLook = new (int, int, float, float)[cells]; keepLooks = false; }
        if (!keepLooks) Array.Fill(grassLook, (-1, 0, 0f, 0f));
    }

    /// <summary>Brings the pieces of the changed cells in line with the model, and the drag's anchors.</summary>
    void Sync(BoardChange change, bool restoring = false)
    {
        if (model == null) return;
        foreach (var no in change.cells)
        {
            var c = Cell(no);
            if (c != null) Reconcile(c, restoring);
        }
        gridAnchor = model.anchor >= 0 ? Cell(model.anchor) : null;
        gridAnchorEnd = model.anchorEnd >= 0 ? Cell(model.anchorEnd) : null;
    }

    readonly record struct Stack(GridInfo? info, Animator? anim, SceneObject? parent, int group)
    {
        public bool present => info != null;
    }

    void Reconcile(GridDataOne c, bool restoring)
    {
        var no = c.no;
        int want1 = model!.LockOf(no), want2 = model.DrawnOf(no);
        var s1 = new Stack(c.info1, c.info1Animator, c.info1Parent, c.info1 != null ? committedGroup[no] : -1);
        var s2 = new Stack(c.info2, c.info2Animator, c.info2Parent, c.info2 != null ? drawnGroup[no] : -1);
        if (s1.group != want1 || s2.group != want2)
        {
            // A stack changes role (drawn ↔ committed) rather than being built again; the rest go back.
            Stack none = default;
            var new1 = want1 < 0 ? none : s1.present && s1.group == want1 ? s1 : s2.present && s2.group == want1 ? s2 : none;
            var new2 = want2 < 0 ? none : s2.present && s2.group == want2 && new1.info != s2.info ? s2 : s1.present && s1.group == want2 && new1.info != s1.info ? s1 : none;
            if (s1.present && s1.info != new1.info && s1.info != new2.info) { SetCommitted(c, s1); ReturnCommitted(c); }
            if (s2.present && s2.info != new1.info && s2.info != new2.info) { SetDrawn(c, s2); ReturnDrawn(c); }
            SetCommitted(c, new1);
            SetDrawn(c, new2);
            if (want2 >= 0 && c.info2 == null) { createOne(c, want2); if (c.info2 != null) drawnGroup[no] = want2; }
            if (want1 >= 0 && c.info1 == null)
            {
                // Put back from history: built as a drawn piece, then committed.
                var keep = new Stack(c.info2, c.info2Animator, c.info2Parent, drawnGroup[no]);
                createOne(c, want1);
                if (c.info2 != null) { SetCommitted(c, new Stack(c.info2, c.info2Animator, c.info2Parent, want1)); }
                SetDrawn(c, keep);
            }
        }
        var pieceObj = c.info1?.sceneObject;
        var shown = !model.IsHidden(no);
        if (pieceObj != null && pieceObj.activeSelf != shown) pieceObj.SetActive(shown);
        var drawnObj = c.info2?.sceneObject;
        if (drawnObj != null && !drawnObj.activeSelf) drawnObj.SetActive(true);
        c.grouptypelock = want1;

        // Anchors keep their symbol clear of grass.
        var wantGrass = c.isAnchor ? -1 : model.GrassOf(no);
        var hasGrass = c.infoGrass != null ? grassGroup[no] : -1;
        if (hasGrass != wantGrass)
        {
            if (c.infoGrass != null) { c.infoGrass.destory(); c.infoGrass = null; grassGroup[no] = -1; }
            if (wantGrass >= 0) GrowGrass(c, wantGrass, restoring);
        }
    }

    void SetCommitted(GridDataOne c, Stack s)
    {
        c.info1 = s.info; c.info1Animator = s.anim; c.info1Parent = s.parent;
        committedGroup[c.no] = s.present ? s.group : -1;
    }

    void SetDrawn(GridDataOne c, Stack s)
    {
        c.info2 = s.info; c.info2Animator = s.anim; c.info2Parent = s.parent;
        drawnGroup[c.no] = s.present ? s.group : -1;
    }

    /// <summary>One grass piece of group <paramref name="g"/> on a cell: dealt at the load on the solution's paths (else drawn at random), or the last one when put back from history.</summary>
    void GrowGrass(GridDataOne c, int g, bool restoring)
    {
        var look = grassLook[c.no];
        int key;
        float a, b;
        if (restoring && look.group == g) (key, a, b) = (look.key, look.a, look.b);
        else
        {
            var dealt = c.no < pathGrassKey.Length ? pathGrassKey[c.no] : -1;
            key = dealt >= 0 && dealt / grassType == g ? dealt : Rand.Range(g * grassType, g * grassType + grassType);
            // In a corner of the cell: links run along the sides and the symbol sits in the middle.
            a = (Rand.value < 0.5f ? -1 : 1) * Rand.Range(0.34f, 0.4f);
            b = (Rand.value < 0.5f ? -1 : 1) * Rand.Range(0.34f, 0.4f);
        }
        if (!grassPerfab.TryGetValue(key, out var template)) return;
        var s = gridScaleSize;
        var piece = Take(template);
        var info = GridInfo.On(piece, ResId(template));
        Place(piece.transform, lInfo?.grassChildTfm, true, new Vector3(c.pos.x + 0.5f + a, 0, c.pos.y + 0.5f + b) * s, new Vector3(s, 1, s) * 0.75f);
        c.infoGrass = info;
        grassGroup[c.no] = g;
        grassLook[c.no] = (g, key, a, b);
    }
}
