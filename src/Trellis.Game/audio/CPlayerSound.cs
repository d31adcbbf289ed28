using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The player's sound cues: each cue plays once in a sound object of its own taken from the
/// pool, which returns itself when the sound is over; plus one looping power sound.
/// </summary>
public class CPlayerSound : Component
{
    AudioSource? powerSound;
    SoundCueTemplates? templates;
    SceneObject? soundPowerPrfab;

    // The scene's cue list supplies the templates, since nothing else assigns them.
    protected override void OnAdded()
    {
        var cues = SoundCueTemplates.inst ?? scene?.FindObjectOfType<SoundCueTemplates>();
        if (cues != null) useTemplates(cues);
    }

    internal void useTemplates(SoundCueTemplates cues)
    {
        templates = cues;
        soundPowerPrfab = cues.power;
    }

    /// <summary>Plays cue <paramref name="nm"/> once (one of <see cref="SoundCue.All"/>).</summary>
    public void playSound(string nm) => playSound(nm, 1f);

    /// <summary>Plays cue <paramref name="nm"/> once at <paramref name="pitch"/> (1 as made, 2 an octave up).</summary>
    public void playSound(string nm, float pitch)
    {
        if (!SoundCue.IsCue(nm))
        {
            Log.Error($"sound cue \"{nm}\" is not one of the game's cues");
            return;
        }
        // Logged before anything can be missing, so a machine without sound still shows what was played.
        if (Log.Wants(LogLevel.Debug)) Log.Debug($"sound cue \"{nm}\"");
        var template = templates?.For(nm);
        var pool = CEffectPools.Instance;
        if (template == null || pool == null) return;
        var one = pool.CreateGameObject(template);
        if (one == null) return;
        var container = gameRoot.inst?.soundContainer;
        if (container != null) one.transform.SetParent(container.transform, false);
        var source = one.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Error($"sound cue '{nm}': its template '{template.name}' has no audio source");
            pool.PutInPools(CEffectPools.ResourceId(template), one.transform);
            return;
        }
        source.playOnAwake = false;
        source.pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;
        CSoundManager.Instance?.SetEffectSoundMixer(source);
        SoundAutoDestroy.Reuse(one, CEffectPools.ResourceId(template));
        source.Play();
    }

    /// <summary>Pitch of a path step: a quarter tone higher for each cell of the path, up to an octave.</summary>
    public static float StepPitch(int pathLength) => MathF.Pow(2f, Math.Clamp(pathLength - 1, 0, 24) / 24f);

    /// <summary>The looping power sound's source, once loaded.</summary>
    public AudioSource? power => powerSound;

    internal void loadPowerPrfab()
    {
        if (soundPowerPrfab == null) return;
        var one = SceneObject.Instantiate(soundPowerPrfab);
        var container = gameRoot.inst?.soundContainer;
        if (container != null) one.transform.SetParent(container.transform, false);
        powerSound = one.GetComponent<AudioSource>();
        if (powerSound == null) return;
        powerSound.playOnAwake = false;
        powerSound.Stop(); // a fresh clone may have started on activation
        powerSound.loop = true;
        CSoundManager.Instance?.SetEffectSoundMixer(powerSound);
    }

    /// <summary>Plays the looping power sound, loading it the first time.</summary>
    public void PlayPowerSound()
    {
        if (powerSound == null || powerSound.isDestroyed) loadPowerPrfab();
        if (powerSound != null && !powerSound.isPlaying) powerSound.Play();
    }

    public void StopPowerSound()
    {
        if (powerSound != null && !powerSound.isDestroyed && powerSound.isPlaying) powerSound.Stop();
    }

    public void ChangePowerSound(float power) { }

    public void InitUserSound() { }
}
