using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The puzzle board: one record per cell and per colour group, the pieces that show them, the
/// rules of drawing paths, the board's animations and the hint.
/// </summary>
public sealed partial class CMapManager : Component, IHudBoard
{
    static CMapManager? _instance { get => SceneService<CMapManager>.Get(); set => SceneService<CMapManager>.Set(value); }
    public static CMapManager? inst { get => _instance; set => _instance = value; }

    public NetLiving? hero;
    public LevelInfo? lInfo;
    public Transform? itemContainer;
    public Dictionary<int, SceneObject> gridPerfab = new();
    public Dictionary<int, SceneObject> gridZeroPerfab = new();
    public Dictionary<int, SceneObject> grassPerfab = new();
    public const int grassType = 5;
    public Dictionary<int, SceneObject> grassEndPerfab = new();
    public Dictionary<int, SceneObject> flowerPerfab = new();
    /// <summary>The common pieces by name (<see cref="CommonPieces"/>).</summary>
    public Dictionary<string, SceneObject> otherPerfab = new(StringComparer.Ordinal);
    public List<GridDataPlaced> gridGroups = new();
    public Dictionary<int, GridDataOne>? gridDict;
    public List<int> breakGroups = new();
    public List<GridInfo> grassEndInfo = new();
    public const int grassEndNum = 3;
    public const int flowerEndNum = 3;
    public Camera? myCamera;
    public bool isDown;
    public GridDataOne? gridAnchor;
    public GridDataOne? gridAnchorEnd;
    public SceneObject? nowStartEffect;
    public int nowIdx;
    public levelXML? xml;
    public float gridScaleSize;
    public int initNumber;
    public int initNumberMax;
    public bool mapInited;
    public Vector3 lV3;
    public Ray ray;
    public RaycastHit hit;
    public int hintStat;
    public GridDataPlaced? hitGroup;
    public int hintNow;
    public float waitHinttime;
    public int[]? grassRand;

    protected override void OnFrame()
    {
        if (hero == null) return;
        checkInput();
        checkHint();
        ShowLinks();
        ShowFeedback();
    }

    protected override void OnDestroyed()
    {
        SceneService<CMapManager>.Forget(this);
    }

    /// <summary>The board's rules and state; the pieces show it.</summary>
    public BoardModel? model;
    /// <summary>The finishing animation runs: nothing is undone meanwhile.</summary>
    public bool finishing;

    /// <summary>Builds level <paramref name="idx"/> of the level table on the board.</summary>
    public void LoadLevel(int idx) => LoadLevel(idx, restart: false);

    /// <summary>Builds the level on the board again: the paths go, as one step the player can take back.</summary>
    public void Restart(int idx) => LoadLevel(idx, restart: true);

    /// <summary>A generated level outside the table (the daily garden), under its own id.</summary>
    [NonSerialized] levelXML? garden;

    /// <summary>Builds a generated level (its id outside the table's numbers) on the board.</summary>
    public void LoadGarden(levelXML level)
    {
        garden = level;
        LoadLevel(level.id, restart: false);
    }

    void LoadLevel(int idx, bool restart)
    {
        if (!mapInited)
        {
            Log.Error("资源文件还没有加载完毕:" + idx);
            return;
        }
        var table = XMLRoot.inst?.levelXMLDict;
        if (table == null || table.Count == 0)
        {
            Log.Error($"Level {idx} cannot be built: the level table is empty");
            return;
        }
        levelXML? level;
        if (garden != null && idx == garden.id) level = garden;
        else if (!table.TryGetValue(idx, out level))
        {
            // An edited save or a short table: play the nearest level that exists.
            var fallback = table.Keys.Where(k => k <= idx).DefaultIfEmpty(table.Keys.Min()).Max();
            Log.Error($"Level {idx} is not in the level table; building level {fallback} instead");
            idx = fallback;
            level = table[idx];
        }
        // History belongs to one level: only a restart of the level on the board keeps it.
        var kept = restart && model != null && idx == nowIdx && ReferenceEquals(level, xml) ? model : null;
        StopAllTasks();
        ForgetFeedback();
        ClearGrid();
        EndDrag();
        finishing = false;

        nowIdx = idx;
        xml = level;
        // The record keeps the table level the player is on, never a garden's id.
        if (hero?.userData != null && table.ContainsKey(idx)) hero.userData.lv = idx;
        UIMain.inst?.ShowLevelUI();
        CGameMain.inst?.LevelBegun(idx);
        if (hero != null) hero.gameing = true;

        gridScaleSize = (float)globalData.mapMaxHeight / xml.gridMax;
        var s = gridScaleSize;
        lInfo?.SetPlaneSize(xml.gridMax);
        if (kept != null) kept.Restart();
        else
        {
            kept = new BoardModel(xml.gridMax, xml.gridCount, xml.gridGroups.Select(g => (IReadOnlyList<int>)g.grids).ToList());
            foreach (var (g, n) in kept.skipped) Log.Error($"Level {idx}: cell {n} of group {g} is repeated or off the board; skipped");
        }
        ResetPieceGroups(xml.gridMax * xml.gridMax, keepLooks: restart);
        model = kept;
        gridGroups = model.groups;
        breakGroups = model.breakGroups;
        gridDict = new Dictionary<int, GridDataOne>(model.cells.Count);
        grassEndInfo.Clear();

        if (otherPerfab.TryGetValue(CommonPieces.StartMarker, out var markerTemplate) && lInfo?.childTfm != null)
        {
            // One marker serves every level (made once, hidden between them): a clone each load was 7 KB.
            if (nowStartEffect == null || nowStartEffect.destroyed || nowStartEffect.transform.parent != lInfo.childTfm)
            {
                if (nowStartEffect is { destroyed: false }) SceneObject.Destroy(nowStartEffect);
                nowStartEffect = SceneObject.Instantiate(markerTemplate, lInfo.childTfm, worldPositionStays: true);
            }
            nowStartEffect.transform.localScale = new Vector3(s, 1, s);
            if (nowStartEffect.transform.childCount > 0)
                nowStartEffect.transform.GetChild(0).localScale = new Vector3(s, 1, s);
            nowStartEffect.SetActive(false);
        }

        var gridMax = xml.gridMax;
        ReportMissingGroupPieces(idx, xml.gridGroups.Count);
        foreach (var (n, g, first, last) in model.cells)
        {
            var one = new GridDataOne { grouptype = xml.gridGroups[g].gridtype, grouptypelock = -1, no = n, hide = 0, isfirst = first, islast = last };
            one.pos = new Vector2Int(n % gridMax, n / gridMax);
            one.sort = DistanceKey(one.pos, gridMax);
            one.sortgrass = Rand.value;
            gridDict[n] = one;
            BuildFloor(one, s);
            if (one.isAnchor && gridZeroPerfab.TryGetValue(g, out var anchorTemplate))
            {
                var piece = Take(anchorTemplate);
                var info = GridInfo.On(piece, ResId(anchorTemplate));
                Place(piece.transform, lInfo?.childTfm, true, new Vector3(one.pos.x, 0, one.pos.y) * s, PieceScale(s));
                one.info0 = info;
            }
        }
        DealPathGrass();
        StartTask(playAnimator());
    }

    // The path grass of each cell of the level's solution: group g's key, or −1 (an anchor, or no solution group).
    int[] pathGrassKey = [];
    readonly VariantDeck pathGrassDeck = new();

    /// <summary>
    /// Deals the grass of the solution's paths from a deck of each group's variants and fills the
    /// pool with those pieces now, so drawing the paths takes every tuft from the pool: drawn at
    /// random, a variant came up more often than ever before now and then, and the pool cloned one
    /// in the middle of play. Grass off the solution's paths is drawn at random as before.
    /// </summary>
    void DealPathGrass()
    {
        var cells = xml!.gridMax * xml.gridMax;
        if (pathGrassKey.Length != cells) pathGrassKey = new int[cells];
        Array.Fill(pathGrassKey, -1);
        Span<int> counts = stackalloc int[grassType];
        for (int g = 0; g < xml.gridGroups.Count; g++)
        {
            var grids = xml.gridGroups[g].grids;
            int grown = 0;
            foreach (var n in grids) if (Cell(n) is { isAnchor: false }) grown++;
            pathGrassDeck.Start(grassType, grown);
            counts.Clear();
            foreach (var n in grids)
            {
                if (Cell(n) is not { isAnchor: false } || pathGrassKey[n] >= 0) continue;
                var v = pathGrassDeck.Draw();
                pathGrassKey[n] = g * grassType + v;
                counts[v]++;
            }
            for (int v = 0; v < grassType; v++)
                if (grassPerfab.TryGetValue(g * grassType + v, out var template)) Stock(template, counts[v]);
        }
    }

    /// <summary>Clones <paramref name="template"/> into the pool until <paramref name="count"/> wait there.</summary>
    void Stock(SceneObject template, int count)
    {
        var id = ResId(template);
        for (int free = Pool.FreeCount(id); free < count; free++)
            GridInfo.On(SceneObject.Instantiate(template, Vector3.One, Quaternion.Identity), id).destory();
    }

    /// <summary>A group without its anchor or path piece could not be seen or drawn: said, never skipped.</summary>
    void ReportMissingGroupPieces(int level, int groups)
    {
        bool Missing(int g) => !gridZeroPerfab.ContainsKey(g) || !gridPerfab.ContainsKey(g);
        int first = 0;
        while (first < groups && !Missing(first)) first++;
        if (first == groups) return;
        var missing = Enumerable.Range(first, groups - first).Where(Missing).ToList();
        var list = string.Join(", ", missing.Select(g => (g + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Log.Error($"Level {level} has {groups} groups; the pieces of group {list} are missing (anchors {gridZeroPerfab.Count}, paths {gridPerfab.Count})");
        StartupError.Show(this, StartupError.GroupPiecesText(level, missing.Select(g => g + 1)));
    }

    /// <summary>
    /// Scale of an anchor or path holder on cells of size <paramref name="cell"/>: the cell's size
    /// across, and a height that shrinks more gently, so stones on small cells are not towers.
    /// </summary>
    public static Vector3 PieceScale(float cell) => new(cell, PieceHeight(cell), cell);

    /// <summary>1 on cells of a unit or more; the square root of the cell's size below, never under a half.</summary>
    public static float PieceHeight(float cell) =>
        float.IsFinite(cell) && cell > 0 ? Math.Clamp(MathF.Sqrt(cell), 0.5f, 1f) : 1f;

    /// <summary>Distance of a cell from the board centre: 0 at the centre, 2 at the corners.</summary>
    public static float DistanceKey(Vector2Int pos, int gridMax)
    {
        var h = (gridMax - 1) * 0.5f;
        if (h <= 0) return 0;
        return MathF.Abs(h - pos.x) / h + MathF.Abs(h - pos.y) / h;
    }

    void BuildFloor(GridDataOne one, float s)
    {
        if (!otherPerfab.TryGetValue(CommonPieces.FloorTile, out var tile) || !otherPerfab.TryGetValue(CommonPieces.AnimationHolder, out var holder)
            || !otherPerfab.TryGetValue(CommonPieces.CellHolder, out var cell))
            return;
        var parent = Take(cell);
        Place(parent.transform, lInfo?.planeChildTfm, false, new Vector3(one.pos.x, -10, one.pos.y) * s, new Vector3(s, 1, s), resetRotation: true);
        one.planeParent = parent;
        var anim = Take(holder);
        Place(anim.transform, parent.transform, false, Vector3.Zero, Vector3.One, resetRotation: false);
        one.planeAnimator = anim.GetComponent<Animator>();
        var plane = Take(tile);
        Place(plane.transform, anim.transform, false, Vector3.Zero, Vector3.One, resetRotation: false);
        one.plane = plane;
    }

    /// <summary>Tears the board down: every piece goes back to the pool.</summary>
    void ClearGrid()
    {
        hintStat = 0;
        if (gridDict == null || gridDict.Count == 0) return;
        foreach (var info in grassEndInfo)
            if (info != null && !info.isDestroyed && !info.sceneObject.destroyed) info.destory();
        grassEndInfo.Clear();
        foreach (var one in gridDict.Values)
        {
            if (one.infoGrass != null) { one.infoGrass.destory(); one.infoGrass = null; }
            if (one.info0 != null) { one.info0.destory(); one.info0 = null; }
            if (one.info1 != null) ReturnCommitted(one);
            if (one.info2 != null) ReturnDrawn(one);
            if (one.plane != null) { Return(CommonPieces.FloorTile, one.plane); one.plane = null; }
            if (one.planeAnimator != null) { Return(CommonPieces.AnimationHolder, one.planeAnimator.sceneObject); one.planeAnimator = null; }
            if (one.planeParent != null) { Return(CommonPieces.CellHolder, one.planeParent); one.planeParent = null; }
        }
        nowStartEffect?.SetActive(false);
    }

    /// <summary>A level change ends any drag, so a held pointer never acts on the old board's records.</summary>
    void EndDrag()
    {
        isDown = false;
        gridAnchor = null;
        gridAnchorEnd = null;
    }

    // ---- pieces ----

    static int ResId(SceneObject template) => template.GetInstanceID();

    static CEffectPools Pool => CEffectPools.Instance ?? throw new InvalidOperationException("the object pool is not running");

    static SceneObject Take(SceneObject template) =>
        Pool.CreateGameObject(template) ?? throw new InvalidOperationException($"template '{template.name}' gave no piece");

    static void Place(Transform tf, Transform? parent, bool keepWorld, Vector3 localPos, Vector3 localScale, bool resetRotation = true)
    {
        if (parent != null) tf.SetParent(parent, keepWorld);
        if (resetRotation) tf.localRotation = Quaternion.Identity;
        tf.localScale = localScale;
        tf.localPosition = localPos;
    }

    /// <summary>Returns a stack part under the resource id of the common piece <paramref name="piece"/> and moves it out of its stack.</summary>
    void Return(string piece, SceneObject obj)
    {
        if (!otherPerfab.TryGetValue(piece, out var template)) return;
        Pool.PutInPools(ResId(template), obj.transform);
        if (itemContainer != null) obj.transform.SetParent(itemContainer, true);
    }

    void ReturnCommitted(GridDataOne one) => ReturnStack(ref one.info1, ref one.info1Animator, ref one.info1Parent);

    void ReturnDrawn(GridDataOne one) => ReturnStack(ref one.info2, ref one.info2Animator, ref one.info2Parent);

    /// <summary>A cell's committed or drawn stack back to the pools: the piece, its animator and its holder.</summary>
    void ReturnStack(ref GridInfo? info, ref Animator? animator, ref SceneObject? parent)
    {
        info?.destory();
        info = null;
        if (animator != null) Return(CommonPieces.AnimationHolder, animator.sceneObject);
        if (parent != null) Return(CommonPieces.CellHolder, parent);
        animator = null;
        parent = null;
    }

    /// <summary>The last step can be taken back now: there is one (or a hint drawing) and the garden is not growing.</summary>
    public bool CanUndo => model != null && (model.UndoCount > 0 || hintStat != 0) && !finishing;

    /// <summary>
    /// Takes back the last step (a drag in progress is dropped first; a hint still drawing is the
    /// step taken back, its hint stays spent). True when the board changed.
    /// </summary>
    public bool Undo()
    {
        if (model == null || finishing) return false;
        if (hintStat != 0)
        {
            if (!model.CancelHint()) return false;
            hintStat = 0;
            Sync(model.Change, restoring: true);
            hero?.UndoUsed();
            return true;
        }
        var dropped = DropDrag();
        if (!model.Undo()) return dropped;
        Sync(model.Change, restoring: true);
        hero?.UndoUsed(); // a step taken back: this attempt is no longer perfect
        // A restart taken back after the last path went down: the board is covered again.
        if (model.IsSolved()) Solved();
        return true;
    }

    /// <summary>Does the last step taken back again (a drag in progress is dropped first). True when the board changed.</summary>
    public bool Redo()
    {
        if (model == null || finishing || hintStat != 0) return false;
        var dropped = DropDrag();
        if (!model.Redo()) return dropped;
        Sync(model.Change, restoring: true);
        if (model.IsSolved()) Solved();
        return true;
    }

    // The drag in progress goes: the board is as it was at the press; the held pointer draws no more.
    bool DropDrag()
    {
        if (!isDown || model == null) return false;
        isDown = false;
        if (nowStartEffect != null && nowStartEffect.activeSelf) nowStartEffect.SetActive(false);
        model.CancelDrag();
        Sync(model.Change, restoring: true);
        return true;
    }

    /// <summary>Steps that can be undone now.</summary>
    public int UndoCount => model?.UndoCount ?? 0;
    /// <summary>Steps that can be redone now.</summary>
    public int RedoCount => model?.RedoCount ?? 0;

    /// <summary>The group's path reaches both its anchors and no drag in progress cuts it.</summary>
    public bool IsJoined(GridDataPlaced g) => model != null && model.IsJoined(g.grouptype);

    /// <summary>The drag in progress cuts the group's committed path (its <c>hides</c> are live).</summary>
    public bool IsCut(GridDataPlaced g) => model != null && model.IsCut(g.grouptype);

    GridDataOne? Cell(int no) => gridDict != null && gridDict.TryGetValue(no, out var c) ? c : null;
}
