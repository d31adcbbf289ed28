using Trellis.Engine;

namespace Trellis.Game;

/// <summary>Scene settings the board relies on: the names of the layers (its collider's among them) and the ambient light.</summary>
public sealed class BoardSceneSetup : Component
{
    /// <summary>The layer of the board's collider; pointer rays use its mask (256).</summary>
    public const int BoardLayer = 8;

    public Color ambientLight = new(0.42f, 0.44f, 0.48f, 1f);
    public float ambientIntensity = 1f;

    protected override void OnActivated()
    {
        if (scene == null) return;
        LayerManager.RegisterProjectLayers();
        var lighting = SceneLighting.Of(scene);
        lighting.ambientLight = ambientLight;
        lighting.ambientIntensity = ambientIntensity;
    }
}
