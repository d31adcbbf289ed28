using Trellis.Engine;

namespace Trellis.Game;

// Piece loading: six bundles of templates; the common pieces filed by name, the others under their
// listing order (group number, group × variants + variant, kind).
public sealed partial class CMapManager
{
    /// <summary>Starts the board manager for a player entity and queues its piece bundles.</summary>
    public void InitMapManager(NetLiving _hero)
    {
        hero = _hero;
        _instance = this;
        myCamera = gameRoot.inst?.mainCamera;
        lInfo = scene?.FindObjectOfType<LevelInfo>();
        if (lInfo == null) Log.Error("The scene has no LevelInfo: the board has nowhere to stand");
        itemContainer = gameRoot.inst?.itemContainer?.transform;
        scene?.SetService<ICellLocator>(this);
        QueueBundles();
    }

    bool piecesMissing;

    void QueueBundles()
    {
        if (WWWRoot.inst == null)
        {
            Log.Error("The board has no download queue to load its pieces with");
            return;
        }
        mapInited = false;
        piecesMissing = false;
        initNumber = 6;
        initNumberMax = 6;
        gridPerfab = new(); WWWRoot.inst!.Load("items/item.mo", LoadItem, 0);
        gridZeroPerfab = new(); WWWRoot.inst.Load("items/item_b.mo", LoadItemB, 0);
        otherPerfab = new(StringComparer.Ordinal); WWWRoot.inst.Load(CommonPieces.Bundle, LoadComm, 0);
        grassPerfab = new(); WWWRoot.inst.Load("items/grass.mo", LoadGrass, 0);
        grassEndPerfab = new(); WWWRoot.inst.Load("items/grass_end.mo", LoadGrassEnd, 0);
        flowerPerfab = new(); WWWRoot.inst.Load("items/flower.mo", LoadFlower, 0);
    }

    void LoadItem(WebRequest? request, object? parm) => FileTemplates(request, gridPerfab);
    void LoadItemB(WebRequest? request, object? parm) => FileTemplates(request, gridZeroPerfab);
    void LoadComm(WebRequest? request, object? parm)
    {
        var bundle = Delivered(request);
        if (bundle == null) return;
        foreach (var name in bundle.GetAllAssetNames())
            if (bundle.LoadAsset(name) is SceneObject template) otherPerfab[name] = template;
        var missing = CommonPieces.All.Where(n => !otherPerfab.ContainsKey(n)).ToList();
        if (missing.Count > 0)
        {
            var list = string.Join(", ", missing.Select(n => $"\"{n}\""));
            Log.Error($"Board pieces missing from {CommonPieces.Bundle}: {list}");
            piecesMissing = true;
            StartupError.Show(this, StartupError.CommonPiecesText(CommonPieces.Bundle, list));
            return;
        }
        initFinish();
    }
    void LoadGrass(WebRequest? request, object? parm) => FileTemplates(request, grassPerfab);
    void LoadGrassEnd(WebRequest? request, object? parm) => FileTemplates(request, grassEndPerfab);
    void LoadFlower(WebRequest? request, object? parm) => FileTemplates(request, flowerPerfab);

    void FileTemplates(WebRequest? request, Dictionary<int, SceneObject> dict)
    {
        var bundle = Delivered(request);
        if (bundle == null) return;
        var names = bundle.GetAllAssetNames();
        for (int k = 0; k < names.Length; k++)
            if (bundle.LoadAsset(names[k]) is SceneObject template) dict[k] = template;
        initFinish();
    }

    /// <summary>Counts one bundle in; its content, or null after saying why there is none.</summary>
    ResourceBundle? Delivered(WebRequest? request)
    {
        initNumber--;
        if (request != null && string.IsNullOrEmpty(request.error) && request.bundle != null) return request.bundle;
        var what = request == null ? "no request" : request.error ?? "no bundle";
        var file = ContentFile(request);
        Log.Error($"Board pieces failed to load from {file}: {what}");
        piecesMissing = true;
        StartupError.Show(this, StartupError.ContentFileText(file, what));
        return null;
    }

    // A path the player can look for, not the request's file URL.
    static string ContentFile(WebRequest? request)
    {
        if (request == null) return "(unknown)";
        var path = request.path ?? WebRequest.ToLocalPath(request.url, null, out _) ?? request.url;
        var content = Application.streamingAssetsPath;
        return !string.IsNullOrEmpty(content) && ContentPath.IsInside(content, path)
            ? Path.GetRelativePath(content, path).Replace('\\', '/')
            : path;
    }

    void initFinish()
    {
        UIMain.inst?.uiLoading?.SetSlider((float)(initNumberMax - initNumber) / initNumberMax);
        // Without all its pieces the board does not start: the card says why.
        if (initNumber <= 0 && !piecesMissing)
        {
            mapInited = true;
            // The first level, and the start's notices (a progress or day file kept aside) over it.
            CGameMain.inst?.InitMapFinish();
            Log.Info($"playable after {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms (frame {scene?.Clock.frameCount})");
        }
    }
}
