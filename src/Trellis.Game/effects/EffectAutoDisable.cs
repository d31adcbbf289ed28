using System.Collections;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// Ends a reusable effect by deactivating its object once its particle systems have died down,
/// or at the latest <see cref="maxDelayTime"/> seconds after each activation.
/// </summary>
public class EffectAutoDisable : Component
{
    float deleteTime;
    public float maxDelayTime = 10f;
    float autoDestructCheckInterval = 0.1f;
    public bool checkPar = true;
    ParticleSystem[]? pars;

    protected override void OnActivated() => startCheck();

    void startCheck()
    {
        // Gathered once: later activations watch the same systems.
        pars ??= EffectParticles.Gather(sceneObject);
        deleteTime = scene!.Clock.time + maxDelayTime;
        StartTask(TickDelay());
    }

    IEnumerator TickDelay()
    {
        while (true)
        {
            yield return new WaitSeconds(autoDestructCheckInterval);
            if (scene!.Clock.time > deleteTime) break;
            if (!checkPar) continue;
            if (!AnyAlive()) break;
        }
        sceneObject.SetActive(false);
    }

    bool AnyAlive()
    {
        foreach (var p in pars!)
            if (p != null && !p.isDestroyed && p.IsAlive(true)) return true;
        return false;
    }
}
