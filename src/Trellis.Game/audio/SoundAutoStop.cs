using System.Collections;
using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// For a sound object that stays: stops and switches off its source when the sound has finished
/// or <see cref="maxDelayTime"/> has passed; <see cref="PlaySound"/> plays it again. Looping
/// sources are never stopped by it.
/// </summary>
public class SoundAutoStop : Component
{
    public int ResGID;
    float deleteTime;
    public float maxDelayTime = 3f;
    float autoDestructCheckInterval = 0.5f;
    AudioSource? sound;
    bool started;

    public AudioSource? audioSound => sound;
    public bool isPlaying => sound != null && !sound.isDestroyed && sound.isPlaying;

    public void InitAutoStopSound(AudioSource? asound, float maxtime)
    {
        maxDelayTime = maxtime;
        sound = asound;
        deleteTime = scene!.Clock.time + maxtime;
        startCheckStop();
        started = true;
    }

    protected override void OnActivated()
    {
        if (started) startCheckStop();
    }

    public void PlaySound(bool mustPlay)
    {
        if (sound == null || sound.isDestroyed) return;
        if (!sound.enabled) sound.enabled = true;
        deleteTime = scene!.Clock.time + maxDelayTime;
        if (mustPlay)
        {
            sound.Play();
            startCheckStop();
        }
        else if (!sound.isPlaying)
        {
            sound.Play();
            startCheckStop();
        }
    }

    public void StopSound()
    {
        if (sound != null && !sound.isDestroyed && sound.enabled)
        {
            sound.Stop();
            sound.enabled = false;
        }
    }

    void startCheckStop()
    {
        if (sound == null || sound.isDestroyed || sound.loop) return;
        if (!sceneObject.activeInHierarchy) return; // the next activation starts the check
        StopAllTasks();
        StartTask(TickDelay());
    }

    IEnumerator TickDelay()
    {
        var alive = true;
        do
        {
            yield return new WaitSeconds(autoDestructCheckInterval);
            if (scene!.Clock.time > deleteTime) alive = false;
        } while (sound != null && !sound.isDestroyed && sound.isPlaying && alive);

        if (sound != null && !sound.isDestroyed)
        {
            sound.Stop();
            sound.enabled = false;
        }
    }
}
