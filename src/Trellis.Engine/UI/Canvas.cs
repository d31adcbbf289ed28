using System.Numerics;

namespace Trellis.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

public enum CanvasScaleMode
{
    /// <summary>One reference unit is <see cref="Canvas.scaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,
    /// <summary>Units scale with the screen against <see cref="Canvas.referenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Root of a UI hierarchy: it covers the whole screen and lays its <see cref="UIRect"/>s out in
/// reference units that scale to the screen. Canvases with a higher <see cref="sortOrder"/> draw
/// (and take the pointer) on top. A canvas inside another canvas is laid out like any element.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceCamera;
    /// <summary>The camera the game points the canvas at; the engine only keeps it for the renderer.</summary>
    public Component? worldCamera;
    public float planeDistance = 100f;
    public int sortOrder;
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(540, 960);
    /// <summary>0 matches the width, 1 the height, between them a blend in log space.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    protected internal override void OnAdded()
    {
        // The pointer needs a hit test as soon as there is something to hit.
        if (scene != null) EventSystem.Ensure(scene);
    }

    /// <summary>True when no canvas sits above this one: it defines the layout of its hierarchy.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.sceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.sceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    Vector2 ScreenSize
    {
        get
        {
            var pf = scene?.Platform ?? Scene.Active?.Platform;
            return pf == null ? referenceResolution : new Vector2(Math.Max(0, pf.ScreenWidth), Math.Max(0, pf.ScreenHeight));
        }
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
                return constantScaleFactor > 0 && float.IsFinite(constantScaleFactor) ? constantScaleFactor : 1f;
            var screen = ScreenSize;
            var r = referenceResolution;
            if (screen.X <= 0 || screen.Y <= 0 || !(r.X > 0) || !(r.Y > 0)) return 1f;
            var m = Math.Clamp(float.IsFinite(matchWidthOrHeight) ? matchWidthOrHeight : 0.5f, 0f, 1f);
            // Blending logarithms keeps a screen twice as wide and half as high at the same scale.
            var lw = MathF.Log2(screen.X / r.X);
            var lh = MathF.Log2(screen.Y / r.Y);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    /// <summary>The screen in reference units.</summary>
    public Vector2 size => ScreenSize / scaleFactor;

    public Vector2 screenSize => ScreenSize;

    /// <summary>
    /// Every drawable graphic of the scene back to front: canvases by sort order (scene order
    /// breaks ties), then each canvas depth first, parents before children, earlier siblings first.
    /// </summary>
    public static void CollectGraphics(Scene scene, List<Graphic> into)
    {
        into.Clear();
        var canvases = canvasBuffer ??= new List<Canvas>();
        RootCanvases(scene, canvases);
        foreach (var c in canvases) CollectUnder(c.sceneObject, into);
        canvases.Clear();
    }

    // The hit test and the renderer ask every frame: one buffer per thread, no garbage.
    [ThreadStatic] static List<Canvas>? canvasBuffer;

    /// <summary>Active root canvases of the scene, back to front.</summary>
    public static List<Canvas> RootCanvases(Scene scene)
    {
        var list = new List<Canvas>();
        RootCanvases(scene, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the active root canvases, back to front.</summary>
    public static void RootCanvases(Scene scene, List<Canvas> into)
    {
        into.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) FindRoots(roots[i], into);
        // Insertion sort keeps scene order among equal sort orders.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].sortOrder > c.sortOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }

        static void FindRoots(SceneObject o, List<Canvas> list)
        {
            if (!o.activeInHierarchy) return;
            var c = o.GetComponent<Canvas>();
            if (c != null) { if (c.isActiveAndEnabled) list.Add(c); return; }
            for (int i = 0; i < o.transform.childCount; i++) FindRoots(o.transform.GetChild(i).sceneObject, list);
        }
    }

    static void CollectUnder(SceneObject o, List<Graphic> into)
    {
        if (!o.activeInHierarchy) return;
        // Index loops: the read-only list views would box an enumerator per object, every frame.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.isActiveAndEnabled) into.Add(g);
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            // A disabled nested canvas hides its part of the tree.
            var nested = child.sceneObject.GetComponent<Canvas>();
            if (nested != null && !nested.enabled) continue;
            CollectUnder(child.sceneObject, into);
        }
    }
}
