using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Ends a one-time effect once its particle systems have died down, or at the latest after
/// <see cref="maxDelayTime"/> seconds: back to the pool under <see cref="ResGID"/> (and this
/// component removed), or destroyed. Set <see cref="ResGID"/> and <see cref="PutInPools"/> in
/// the frame it is attached.
/// </summary>
/// <remarks>
/// The watch runs every frame and checks every <see cref="autoDestructCheckInterval"/> seconds, as
/// a task waiting that long would, without a task, an iterator and a wait to allocate per effect.
/// </remarks>
public class EffectAutoDestroy : Component
{
    public int ResGID;
    public bool PutInPools;
    float deleteTime;
    public float maxDelayTime = 3f;
    bool poolIsOpen;
    float autoDestructCheckInterval = 0.1f;
    public bool checkPar = true;
    /// <summary>Stays (switched off) on the pooled object, to be armed again with <see cref="Reuse"/>.</summary>
    public bool keepWhenPooled;
    ParticleSystem[] pars = [];
    float nextCheck;
    int armedFrame;
    bool armedOnce;

    /// <summary>
    /// Arms the effect on a piece taken from the pool for the pool, reusing the component a
    /// previous round left on it: the board's bursts, many a frame, cost no garbage.
    /// </summary>
    public static EffectAutoDestroy Reuse(SceneObject effect, int resGID)
    {
        var auto = effect.GetComponent<EffectAutoDestroy>();
        bool again = auto is { keepWhenPooled: true, armedOnce: true };
        if (auto == null || !auto.keepWhenPooled) auto = effect.AddComponent<EffectAutoDestroy>();
        auto.ResGID = resGID;
        auto.PutInPools = true;
        auto.keepWhenPooled = true;
        if (again)
        {
            auto.enabled = true;
            auto.Arm(gather: false);
        }
        return auto;
    }

    protected override void OnFirstRun() => Arm(gather: true);

    void Arm(bool gather)
    {
        if (gather) pars = EffectParticles.Gather(sceneObject);
        armedOnce = true;
        deleteTime = scene!.Clock.time + maxDelayTime;
        nextCheck = scene.Clock.time + autoDestructCheckInterval;
        armedFrame = scene.Clock.frameCount;
        // Without a pool the effect is destroyed, like with the pool closed.
        poolIsOpen = CEffectPools.Instance is { isOpen: true } && PutInPools;
    }

    protected override void OnFrame()
    {
        var now = scene!.Clock.time;
        if (scene.Clock.frameCount <= armedFrame || now < nextCheck) return;
        nextCheck = now + autoDestructCheckInterval;
        if (now <= deleteTime && checkPar && AnyAlive()) return;
        if (now <= deleteTime && !checkPar) return;
        Finish();
    }

    bool AnyAlive()
    {
        bool alive = false;
        foreach (var p in pars)
        {
            if (p == null || p.isDestroyed) continue;
            if (p.IsAlive(true)) alive = true;
            else if (!poolIsOpen) SceneObject.Destroy(p);
        }
        return alive;
    }

    void Finish()
    {
        if (poolIsOpen)
        {
            if (keepWhenPooled) enabled = false;
            else SceneObject.Destroy(this);
            CEffectPools.Instance!.PutInPools(ResGID, transform);
        }
        else SceneObject.Destroy(sceneObject);
    }
}
