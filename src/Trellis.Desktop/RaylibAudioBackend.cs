using Raylib_cs;
using Trellis.Engine;

namespace Trellis.Desktop;

/// <summary>
/// Voices through raylib's audio device. A clip is uploaded once as a sound; a voice that plays it
/// from the start without looping is an alias of that sound, so the same cue can overlap itself.
/// A looping voice, or one that starts part-way in, is a stream fed from the clip's samples, which
/// wraps round with no gap and can begin at any sample. A clip only ever streamed (the music) is
/// never uploaded: converting a whole track for the device cost the start-up ~9 ms for nothing.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer (two are queued): about 93 ms at 44.1 kHz, enough to ride out a slow frame.</summary>
    public const int StreamFrames = 4096;
    /// <summary>Voices of one clip heard at once; a further start is skipped.</summary>
    public const int MaxAliases = 16;

    sealed class ClipData
    {
        public required short[] Pcm;
        public required int Channels, Frequency, Frames;
        public Sound Sound;
        public bool Uploaded;
        public readonly List<Sound> Free = new();
        public int InUse;
    }

    readonly Dictionary<AudioClip, ClipData?> clips = new(ReferenceEqualityComparer.Instance);
    readonly List<StreamVoice> streams = new();
    bool disposed;

    public IAudioVoice? Start(AudioClip clip, float offset, bool loop, float gain, float pitch)
    {
        if (disposed) return null;
        var data = Get(clip);
        if (data == null) return null;
        if (!loop && !(offset > 0.5f / data.Frequency))
        {
            if (!Upload(clip, data)) return null;
            if (data.Free.Count == 0 && data.InUse >= MaxAliases) return null;
            Sound alias;
            if (data.Free.Count > 0) { alias = data.Free[^1]; data.Free.RemoveAt(data.Free.Count - 1); }
            else alias = Raylib.LoadSoundAlias(data.Sound);
            data.InUse++;
            var voice = new SoundVoice(data, alias);
            voice.SetGain(gain);
            voice.SetPitch(pitch);
            Raylib.PlaySound(alias);
            return voice;
        }
        var s = new StreamVoice(this, data, offset, loop, gain, pitch);
        streams.Add(s);
        return s;
    }

    ClipData? Get(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var known)) return known;
        var data = Read(clip);
        clips[clip] = data;
        return data;
    }

    static ClipData? Read(AudioClip clip)
    {
        int ch = clip.channels, frames = clip.samplesPerChannel;
        if (ch is < 1 or > 2 || clip.frequency <= 0 || frames <= 0)
        {
            Log.Error($"audio clip \"{clip.name}\" cannot be played: {ch} channel(s), {clip.frequency} Hz, {frames} frames");
            return null;
        }
        var pcm = new short[frames * ch];
        if (clip.samples != null)
            for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(clip.samples[i]);
        else Array.Copy(clip.pcm16!, pcm, pcm.Length);
        return new ClipData { Pcm = pcm, Channels = ch, Frequency = clip.frequency, Frames = frames };
    }

    // The clip as a sound for aliases, uploaded on the first voice that needs one; false (said once) when it cannot be.
    static bool Upload(AudioClip clip, ClipData data)
    {
        if (data.Uploaded) return Raylib.IsSoundValid(data.Sound);
        data.Uploaded = true;
        fixed (short* p = data.Pcm)
        {
            var wave = new Wave { SampleCount = (uint)data.Frames, SampleRate = (uint)data.Frequency, SampleSize = 16, Channels = (uint)data.Channels, Data = p };
            data.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (Raylib.IsSoundValid(data.Sound)) return true;
        Log.Error($"audio clip \"{clip.name}\" could not be uploaded");
        return false;
    }

    internal static short ToPcm(float v) => !float.IsFinite(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in streams.ToArray()) s.Stop();
        foreach (var (_, d) in clips)
        {
            if (d == null) continue;
            foreach (var a in d.Free) Raylib.UnloadSoundAlias(a);
            d.Free.Clear();
            if (d.Uploaded && Raylib.IsSoundValid(d.Sound)) Raylib.UnloadSound(d.Sound);
        }
        clips.Clear();
    }

    sealed class SoundVoice(ClipData data, Sound alias) : IAudioVoice
    {
        bool paused, stopped;
        public bool IsPlaying => !stopped && (paused || Raylib.IsSoundPlaying(alias));
        public void SetGain(float linear) { if (!stopped) Raylib.SetSoundVolume(alias, linear); }
        public void SetPitch(float pitch) { if (!stopped) Raylib.SetSoundPitch(alias, pitch); }
        public void Pause() { if (stopped || paused) return; paused = true; Raylib.PauseSound(alias); }
        public void Resume() { if (stopped || !paused) return; paused = false; Raylib.ResumeSound(alias); }
        public void Pump() { }

        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            Raylib.StopSound(alias);
            data.InUse--;
            data.Free.Add(alias);
        }
    }

    sealed class StreamVoice : IAudioVoice
    {
        readonly RaylibAudioBackend owner;
        readonly ClipData data;
        readonly bool loop;
        readonly short[] buffer;
        readonly AudioStream stream;
        int position, silentBuffers;
        bool paused, stopped;

        public StreamVoice(RaylibAudioBackend owner, ClipData data, float offset, bool loop, float gain, float pitch)
        {
            this.owner = owner;
            this.data = data;
            this.loop = loop;
            buffer = new short[StreamFrames * data.Channels];
            position = Math.Clamp((int)(offset * data.Frequency), 0, data.Frames - 1);
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            stream = Raylib.LoadAudioStream((uint)data.Frequency, 16, (uint)data.Channels);
            Raylib.SetAudioStreamVolume(stream, gain);
            Raylib.SetAudioStreamPitch(stream, pitch);
            Pump();
            Raylib.PlayAudioStream(stream);
        }

        // Two silent buffers after the end have been queued and taken: the clip has been heard out.
        public bool IsPlaying => !stopped && (loop || silentBuffers < 3);
        public void SetGain(float linear) { if (!stopped) Raylib.SetAudioStreamVolume(stream, linear); }
        public void SetPitch(float pitch) { if (!stopped) Raylib.SetAudioStreamPitch(stream, pitch); }
        public void Pause() { if (stopped || paused) return; paused = true; Raylib.PauseAudioStream(stream); }
        public void Resume() { if (stopped || !paused) return; paused = false; Raylib.ResumeAudioStream(stream); }

        public void Pump()
        {
            if (stopped) return;
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                Fill();
                fixed (short* p = buffer) Raylib.UpdateAudioStream(stream, p, StreamFrames);
            }
        }

        void Fill()
        {
            int ch = data.Channels, done = 0;
            while (done < StreamFrames)
            {
                if (position >= data.Frames)
                {
                    if (!loop) { Array.Clear(buffer, done * ch, (StreamFrames - done) * ch); silentBuffers++; return; }
                    position = 0;
                }
                int n = Math.Min(StreamFrames - done, data.Frames - position);
                Array.Copy(data.Pcm, position * ch, buffer, done * ch, n * ch);
                position += n;
                done += n;
            }
        }

        public void Stop()
        {
            if (stopped) return;
            stopped = true;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            owner.streams.Remove(this);
        }
    }
}
