using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// On a one-shot sound object: when its sound has finished, or after <see cref="maxDelayTime"/>
/// seconds at most, the object goes back to the pool under <see cref="ResGID"/> with this
/// component switched off (armed again by <see cref="Reuse"/>), or is destroyed.
/// </summary>
/// <remarks>
/// Every path step plays a cue: the watch checks every <see cref="autoDestructCheckInterval"/>
/// seconds from its frame routine, as a waiting task would, but without a component, a task and a
/// wait to allocate per cue.
/// </remarks>
public class SoundAutoDestroy : Component
{
    public int ResGID;
    public bool PutInPools = true;
    float deleteTime;
    public float maxDelayTime = 3f;
    bool poolIsOpen;
    float autoDestructCheckInterval = 0.1f;
    AudioSource? sound;
    float nextCheck;
    int armedFrame;
    bool armed;

    /// <summary>The watcher for a cue object taken from the pool: the one a previous cue left on it, or a new one.</summary>
    public static SoundAutoDestroy Reuse(SceneObject one, int resGID)
    {
        var auto = one.GetComponent<SoundAutoDestroy>();
        if (auto == null || auto.isDestroyed) auto = one.AddComponent<SoundAutoDestroy>();
        auto.ResGID = resGID;
        auto.PutInPools = true;
        if (auto.armed)
        {
            auto.enabled = true;
            auto.Arm();
        }
        return auto;
    }

    protected override void OnFirstRun() => Arm();

    void Arm()
    {
        sound = GetComponent<AudioSource>();
        deleteTime = scene!.Clock.time + maxDelayTime;
        nextCheck = scene.Clock.time + autoDestructCheckInterval;
        armedFrame = scene.Clock.frameCount;
        poolIsOpen = CEffectPools.Instance is { isOpen: true } && PutInPools;
        armed = true;
    }

    // Deactivated and activated again while playing, it keeps watching with the deadline it had.
    protected override void OnFrame()
    {
        var now = scene!.Clock.time;
        if (scene.Clock.frameCount <= armedFrame || now < nextCheck) return;
        nextCheck = now + autoDestructCheckInterval;
        if (now <= deleteTime && sound != null && !sound.isDestroyed && sound.isPlaying) return;

        if (poolIsOpen)
        {
            enabled = false;
            CEffectPools.Instance!.PutInPools(ResGID, transform);
        }
        else SceneObject.Destroy(sceneObject);
    }
}
