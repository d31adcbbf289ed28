using Trellis.Engine;

namespace Trellis.Game;

/// <summary>
/// The player's sound cues: each cue plays once in a sound object of its own taken from the
/// pool, which returns itself when the sound is over; plus one looping power sound.
/// </summary>
public class CPlayerSound : Component
{
    AudioSource? powerSound;
    SceneObject? soundBuildPrfab;
    SceneObject? soundDeadPrfab;
    SceneObject? soundVictroyPrfab;
    SceneObject? soundUIOpenPrfab;
    SceneObject? soundUIClosePrfab;
    SceneObject? soundPowerPrfab;

    // The scene's cue list supplies the templates, since nothing else assigns them.
    protected override void OnAdded()
    {
        var cues = SoundCueTemplates.inst ?? scene?.FindObjectOfType<SoundCueTemplates>();
        if (cues != null) useTemplates(cues);
    }

    internal void useTemplates(SoundCueTemplates cues)
    {
        soundBuildPrfab = cues.build;
        soundDeadPrfab = cues.dead;
        soundVictroyPrfab = cues.win;
        soundUIOpenPrfab = cues.uiopen;
        soundUIClosePrfab = cues.uiclose;
        soundPowerPrfab = cues.power;
    }

    SceneObject? Template(string? nm) => nm switch
    {
        "build" => soundBuildPrfab,
        "dead" => soundDeadPrfab,
        "win" => soundVictroyPrfab,
        "uiopen" => soundUIOpenPrfab,
        "uiclose" => soundUIClosePrfab,
        _ => null,
    };

    /// <summary>Plays cue <paramref name="nm"/> once ("build", "dead", "win", "uiopen", "uiclose"); any other name does nothing.</summary>
    public void playSound(string nm)
    {
        var template = Template(nm);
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
        CSoundManager.Instance?.SetEffectSoundMixer(source);
        var auto = one.AddComponent<SoundAutoDestroy>();
        auto.PutInPools = true;
        auto.ResGID = CEffectPools.ResourceId(template);
        source.Play();
    }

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
