namespace Trellis.Engine;

/// <summary>A group of a mixer: a volume in decibels that every sound routed through it passes.</summary>
public sealed class AudioMixerGroup : Asset
{
    public AudioMixer? audioMixer;
    /// <summary>The group this one feeds; null for the mixer's master group.</summary>
    public AudioMixerGroup? parent;
    /// <summary>Volume in decibels; −80 or less is silent.</summary>
    public float volume;

    /// <summary>Names from the mixer's master down to this group, joined by '/'.</summary>
    public string path
    {
        get
        {
            var parts = new List<string>();
            for (var g = this; g != null && parts.Count < AudioMixer.MaxChain; g = g.parent) parts.Add(g.name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>
    /// Linear gain of the whole chain: this group, its parents, and past the master into the
    /// group the mixer outputs to, and so on through the mixers.
    /// </summary>
    public float chainGain => AudioMixer.ChainGain(this);
}

/// <summary>A named decibel parameter of a mixer, bound to the volume of one of its groups.</summary>
[Serializable]
public sealed class AudioMixerExposedParameter
{
    public string name = "";
    public AudioMixerGroup? group;
}

/// <summary>
/// A tree of groups with decibel volumes and parameters exposed by name. The master group
/// can route into another mixer's group (<see cref="outputAudioMixerGroup"/>), so mixers chain.
/// </summary>
public sealed class AudioMixer : Asset
{
    internal const int MaxChain = 64;
    public const float MinVolume = -80f;
    public const float MaxVolume = 20f;

    public List<AudioMixerGroup> groups = new();
    public List<AudioMixerExposedParameter> exposedParameters = new();
    /// <summary>Where the master group's output goes; null plays straight out.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    public AudioMixer() { }

    /// <summary>A mixer with its master group.</summary>
    public AudioMixer(string name, string masterName = "Master")
    {
        this.name = name;
        AddGroup(masterName);
    }

    public AudioMixerGroup? masterGroup
    {
        get { foreach (var g in groups) if (g != null && g.parent == null) return g; return null; }
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null; the first group becomes the master).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        parent ??= masterGroup;
        if (parent != null && parent.audioMixer != this) throw new ArgumentException($"group '{parent.name}' is not a group of mixer '{name}'");
        var g = new AudioMixerGroup { name = groupName, audioMixer = this, parent = parent };
        groups.Add(g);
        return g;
    }

    /// <summary>Exposes the volume of <paramref name="group"/> under <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        if (group.audioMixer != this) throw new ArgumentException($"group '{group.name}' is not a group of mixer '{name}'");
        var p = Find(parameter);
        if (p != null) p.group = group;
        else exposedParameters.Add(new AudioMixerExposedParameter { name = parameter, group = group });
    }

    AudioMixerExposedParameter? Find(string parameter)
    {
        foreach (var p in exposedParameters) if (p != null && p.name == parameter) return p;
        return null;
    }

    /// <summary>Sets an exposed parameter in decibels (clamped to −80…20); false for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string parameter, float dB)
    {
        var p = Find(parameter);
        if (p?.group == null) return false;
        if (!float.IsFinite(dB))
        {
            Log.Error($"Audio mixer '{name}': {dB} dB for '{parameter}' is not a number; kept {p.group.volume}");
            return false;
        }
        p.group.volume = Math.Clamp(dB, MinVolume, MaxVolume);
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string parameter, out float dB)
    {
        var p = Find(parameter);
        dB = p?.group?.volume ?? 0f;
        return p?.group != null;
    }

    /// <summary>
    /// Groups whose path ("Master/Music/Drums") contains <paramref name="subPath"/> as whole
    /// names, in the mixer's order: "Music" finds Master/Music and everything under it; "" finds all.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var want = (subPath ?? "").Trim('/');
        var list = new List<AudioMixerGroup>();
        foreach (var g in groups)
        {
            if (g == null) continue;
            var p = g.path;
            if (want.Length == 0 || p == want || p.StartsWith(want + "/", StringComparison.Ordinal)
                || p.Contains("/" + want + "/", StringComparison.Ordinal) || p.EndsWith("/" + want, StringComparison.Ordinal))
                list.Add(g);
        }
        return list.ToArray();
    }

    /// <summary>Decibels to a linear gain; −80 dB or less is silence.</summary>
    public static float DecibelsToLinear(float dB) => !(dB > MinVolume) ? 0f : MathF.Pow(10f, dB / 20f);

    /// <summary>Gain of a group's chain through its parents and the mixers it outputs to; 1 for none.</summary>
    public static float ChainGain(AudioMixerGroup? group)
    {
        var gain = 1f;
        int steps = 0;
        for (var g = group; g != null; g = g.parent ?? g.audioMixer?.outputAudioMixerGroup)
        {
            if (++steps > MaxChain)
            {
                Log.Error($"Audio mixer group '{group!.name}' routes in a loop; it stays silent");
                return 0f;
            }
            gain *= DecibelsToLinear(g.volume);
            if (gain == 0f) return 0f;
        }
        return gain;
    }
}
