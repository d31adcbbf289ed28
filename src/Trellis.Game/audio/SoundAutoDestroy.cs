using System.Collections;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// On a one-shot sound object: when its sound has finished, or after <see cref="maxDelayTime"/>
/// seconds at most, the object goes back to the pool under <see cref="ResGID"/> without this
/// component, or is destroyed.
/// </summary>
public class SoundAutoDestroy : Component
{
    public int ResGID;
    public bool PutInPools = true;
    float deleteTime;
    public float maxDelayTime = 3f;
    bool poolIsOpen;
    float autoDestructCheckInterval = 0.1f;
    AudioSource? sound;
    bool started;

    protected override void OnFirstRun()
    {
        sound = GetComponent<AudioSource>();
        deleteTime = scene!.Clock.time + maxDelayTime;
        StartTask(TickDelay());
        poolIsOpen = CEffectPools.Instance is { isOpen: true } && PutInPools;
        started = true;
    }

    // Reactivated after its first run: watch again, with the deadline it already had.
    protected override void OnActivated()
    {
        if (started) StartTask(TickDelay());
    }

    IEnumerator TickDelay()
    {
        var alive = true;
        do
        {
            yield return new WaitSeconds(autoDestructCheckInterval);
            if (scene!.Clock.time > deleteTime) alive = false;
        } while (sound != null && !sound.isDestroyed && sound.isPlaying && alive);

        if (poolIsOpen)
        {
            SceneObject.Destroy(this);
            CEffectPools.Instance!.PutInPools(ResGID, transform);
        }
        else SceneObject.Destroy(sceneObject);
    }
}
