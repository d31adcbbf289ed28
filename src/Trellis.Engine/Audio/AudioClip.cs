namespace Trellis.Engine;

/// <summary>
/// Sound data: interleaved samples per frame of <see cref="channels"/> values, as floats in
/// [-1, 1] or as 16-bit PCM (whichever the clip holds; floats win when both are set).
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Sample frames per second.</summary>
    public int frequency = 44100;
    public int channels = 1;
    public float[]? samples;
    public short[]? pcm16;

    public AudioClip() { }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"clip '{name}': {lengthSamples} samples");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), $"clip '{name}': {channels} channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"clip '{name}': {frequency} Hz");
        return new AudioClip { name = name, channels = channels, frequency = frequency, samples = new float[lengthSamples * channels] };
    }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int samplesPerChannel
    {
        get
        {
            var n = samples?.Length ?? pcm16?.Length ?? 0;
            return channels > 0 ? n / channels : 0;
        }
    }

    /// <summary>Length in seconds; 0 for a clip with no data or a broken format.</summary>
    public float length => frequency > 0 ? (float)samplesPerChannel / frequency : 0f;

    /// <summary>The value at an interleaved index as a float in [-1, 1].</summary>
    public float Sample(int index)
    {
        if (samples != null) return (uint)index < (uint)samples.Length ? samples[index] : 0f;
        if (pcm16 != null) return (uint)index < (uint)pcm16.Length ? pcm16[index] / 32768f : 0f;
        return 0f;
    }

    /// <summary>Copies interleaved floats from frame <paramref name="offsetSamples"/> on; false if they do not fit.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        samples ??= pcm16?.Select(v => v / 32768f).ToArray() ?? Array.Empty<float>();
        pcm16 = null;
        var start = (long)offsetSamples * channels;
        if (offsetSamples < 0 || start + data.Length > samples.Length)
        {
            Log.Error($"Audio clip '{name}': {data.Length} values at frame {offsetSamples} do not fit its {samples.Length}");
            return false;
        }
        Array.Copy(data, 0, samples, start, data.Length);
        return true;
    }

    /// <summary>Fills <paramref name="data"/> with interleaved floats from frame <paramref name="offsetSamples"/> on (zeros past the end).</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0) return false;
        var start = (long)offsetSamples * channels;
        for (int i = 0; i < data.Length; i++) data[i] = start + i < int.MaxValue ? Sample((int)(start + i)) : 0f;
        return true;
    }
}
