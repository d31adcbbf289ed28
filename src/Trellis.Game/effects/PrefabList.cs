using Trellis.Engine;

namespace Trellis.Game;

/// <summary>A few object templates set in the scene for code to find; the floating message uses <see cref="tishi"/>.</summary>
public class PrefabList : Component
{
    public SceneObject? objectPerfab;
    public SceneObject? tishi;
    public SceneObject? bullet;
    public SceneObject? bullet2;
    public SceneObject? boxBoom;
    public SceneObject? deadBoom;
    public ParticleList? deadBoomPList;
    static PrefabList? _instance { get => SceneService<PrefabList>.Get(); set => SceneService<PrefabList>.Set(value); }

    public static PrefabList? inst { get => _instance; set => _instance = value; }

    protected override void OnFirstRun() => inst = this;
}
