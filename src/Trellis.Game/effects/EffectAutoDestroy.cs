using System.Collections;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Ends a one-time effect once its particle systems have died down, or at the latest after
/// <see cref="maxDelayTime"/> seconds: back to the pool under <see cref="ResGID"/> (and this
/// component removed), or destroyed. Set <see cref="ResGID"/> and <see cref="PutInPools"/> in
/// the frame it is attached.
/// </summary>
public class EffectAutoDestroy : Component
{
    public int ResGID;
    public bool PutInPools;
    float deleteTime;
    public float maxDelayTime = 3f;
    bool poolIsOpen;
    float autoDestructCheckInterval = 0.1f;
    public bool checkPar = true;
    ParticleSystem[] pars = [];

    protected override void OnFirstRun()
    {
        pars = EffectParticles.Gather(sceneObject);
        deleteTime = scene!.Clock.time + maxDelayTime;
        StartTask(TickDelay());
        // Without a pool the effect is destroyed, like with the pool closed.
        poolIsOpen = CEffectPools.Instance is { isOpen: true } && PutInPools;
    }

    IEnumerator TickDelay()
    {
        while (true)
        {
            yield return new WaitSeconds(autoDestructCheckInterval);
            if (scene!.Clock.time > deleteTime) break;
            if (!checkPar) continue;
            bool alive = false;
            foreach (var p in pars)
            {
                if (p == null || p.isDestroyed) continue;
                if (p.IsAlive(true)) alive = true;
                else if (!poolIsOpen) SceneObject.Destroy(p);
            }
            if (!alive) break;
        }
        Finish();
    }

    void Finish()
    {
        if (poolIsOpen)
        {
            SceneObject.Destroy(this);
            CEffectPools.Instance!.PutInPools(ResGID, transform);
        }
        else SceneObject.Destroy(sceneObject);
    }
}
