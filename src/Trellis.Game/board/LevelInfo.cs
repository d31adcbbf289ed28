using System.Numerics;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>The board's anchors in the scene: background and the parents of every piece.</summary>
public sealed class LevelInfo : Component
{
    public Animator? planeAnimator;
    public Transform? planeParentTfm;
    public Transform? planeTfm;
    public MeshRenderer? planeRender;
    public Transform? childTfm;
    public Transform? planeChildTfm;
    public Transform? grassChildTfm;
    public Transform? flowerChildTfm;

    /// <summary>Sizes the background for a grid of sz × sz: one floor texture repeat per cell.</summary>
    public void SetPlaneSize(int sz)
    {
        float h = globalData.mapMaxHeight;
        var m = planeRender?.material;
        if (m != null)
        {
            m.SetTextureScale("_MainTex", new Vector2(sz, sz));
            m.SetTextureScale("_BumpMap", new Vector2(sz, sz));
        }
        if (planeParentTfm != null) planeParentTfm.localPosition = new Vector3(-h * 0.5f, 0, -h * 0.5f);
        if (planeTfm != null) planeTfm.localScale = new Vector3(h, 0.01f, h);
    }
}
