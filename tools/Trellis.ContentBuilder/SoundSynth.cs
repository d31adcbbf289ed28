namespace Trellis.ContentBuilder;

/// <summary>
/// Synthesizes the game's sounds as 16-bit mono samples. Only IEEE additions, multiplications
/// and divisions are used (own sine, own noise, decays by repeated multiplication), so every
/// machine and runtime computes the same samples and a rebuild gives the same bytes.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    // ---- deterministic building blocks ----

    const double TwoPi = 6.283185307179586;

    /// <summary>Sine of <paramref name="x"/> radians from a fixed polynomial (error below 1e-7).</summary>
    public static double Sin(double x)
    {
        // Reduce to [-pi, pi] with a floor of our own, then fold to [-pi/2, pi/2].
        var k = Math.Floor(x / TwoPi + 0.5);
        x -= k * TwoPi;
        if (x > Math.PI / 2) x = Math.PI - x;
        else if (x < -Math.PI / 2) x = -Math.PI - x;
        var x2 = x * x;
        // Taylor to x^13 is below 1e-9 on the folded range.
        return x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156))))));
    }

    /// <summary>Frequency of a note given in semitones from A4 (440 Hz), by repeated multiplication.</summary>
    public static double Note(int semitonesFromA4)
    {
        const double semitone = 1.0594630943592953; // 2^(1/12)
        double f = 440;
        for (int i = 0; i < Math.Abs(semitonesFromA4); i++) f = semitonesFromA4 > 0 ? f * semitone : f / semitone;
        return f;
    }

    /// <summary>Per-sample factor that falls by 1/e in <paramref name="seconds"/>.</summary>
    static double DecayFactor(double seconds)
    {
        // (1 - 1/n)^n ≈ 1/e; n = samples of the time constant.
        var n = seconds * Rate;
        return 1 - 1 / n;
    }

    /// <summary>White noise in [-1, 1) from a 32-bit xorshift.</summary>
    sealed class Noise(uint seed)
    {
        uint s = seed == 0 ? 1u : seed;
        public double Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            return s / 2147483648.0 - 1.0;
        }
    }

    /// <summary>One-pole low-pass.</summary>
    sealed class LowPass(double a)
    {
        double y;
        public double Run(double x) => y += a * (x - y);
    }

    // A struck partial: sine with its own exponential decay.
    static void AddPartial(double[] buf, int start, double freq, double amp, double decaySeconds, double attackSeconds = 0.002)
    {
        var d = DecayFactor(decaySeconds);
        var env = amp;
        var attack = Math.Max(1, (int)(attackSeconds * Rate));
        var step = TwoPi * freq / Rate;
        double phase = 0;
        for (int i = start; i < buf.Length; i++)
        {
            var n = i - start;
            var a = n < attack ? env * n / attack : env;
            buf[i] += a * Sin(phase);
            phase += step;
            if (phase > TwoPi) phase -= TwoPi;
            env *= d;
            if (env < 1e-5) break;
        }
    }

    static short[] ToPcm(double[] buf, double peak)
    {
        double max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        var gain = max > 0 ? peak / max : 0;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            var v = buf[i] * gain * 32767;
            pcm[i] = (short)Math.Clamp(Math.Round(v), -32767, 32767);
        }
        return pcm;
    }

    // Short fade at both ends so a one-shot starts and stops without a click.
    static void Fade(double[] buf, double inSeconds, double outSeconds)
    {
        int fi = (int)(inSeconds * Rate), fo = (int)(outSeconds * Rate);
        for (int i = 0; i < fi && i < buf.Length; i++) buf[i] *= (double)i / fi;
        for (int i = 0; i < fo && i < buf.Length; i++) buf[buf.Length - 1 - i] *= (double)i / fo;
    }

    static double[] Samples(double seconds) => new double[(int)(seconds * Rate)];

    // ---- the cues ----

    /// <summary>"build": a wooden tok, a short hollow knock with a breath of noise.</summary>
    public static short[] Build()
    {
        var b = Samples(0.22);
        var f = Note(3); // C5
        AddPartial(b, 0, f, 1.0, 0.045);
        AddPartial(b, 0, f * 2.76, 0.35, 0.018);
        AddPartial(b, 0, f * 5.4, 0.12, 0.008);
        var noise = new Noise(11);
        var lp = new LowPass(0.25);
        double env = 0.5, d = DecayFactor(0.006);
        for (int i = 0; i < b.Length; i++) { b[i] += env * lp.Run(noise.Next()); env *= d; }
        Fade(b, 0.001, 0.03);
        return ToPcm(b, 0.55);
    }

    /// <summary>"dead": a low, soft thud that sinks in pitch.</summary>
    public static short[] Dead()
    {
        var b = Samples(0.6);
        double phase = 0, env = 1, d = DecayFactor(0.14);
        var noise = new Noise(23);
        var lp = new LowPass(0.04);
        for (int i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            var freq = 55 + 65 / (1 + t * 18); // 120 Hz falling towards 55 Hz
            phase += TwoPi * freq / Rate;
            if (phase > TwoPi) phase -= TwoPi;
            var a = i < 40 ? env * i / 40 : env;
            b[i] = a * (Sin(phase) + 0.6 * lp.Run(noise.Next()));
            env *= d;
        }
        Fade(b, 0.002, 0.1);
        return ToPcm(b, 0.6);
    }

    /// <summary>"win": a gentle chime arpeggio up the pentatonic scale.</summary>
    public static short[] Win()
    {
        var b = Samples(2.0);
        int[] notes = [3, 5, 7, 10, 12, 15]; // C5 D5 E5 G5 A5 C6
        for (int k = 0; k < notes.Length; k++)
        {
            var start = (int)(k * 0.11 * Rate);
            var f = Note(notes[k]);
            var amp = k == notes.Length - 1 ? 0.9 : 0.7;
            AddPartial(b, start, f, amp, 0.5, 0.004);
            AddPartial(b, start, f * 2.0, amp * 0.25, 0.25, 0.004);
            AddPartial(b, start, f * 3.01, amp * 0.08, 0.12, 0.004);
        }
        Fade(b, 0.001, 0.3);
        return ToPcm(b, 0.5);
    }

    /// <summary>"uiopen" and "uiclose": a soft click, rising for open, falling for close.</summary>
    public static short[] Click(bool open)
    {
        var b = Samples(0.12);
        double f1 = open ? Note(10) : Note(15), f2 = open ? Note(15) : Note(10); // G5 / C6
        AddPartial(b, 0, f1, 0.8, 0.02);
        AddPartial(b, (int)(0.035 * Rate), f2, 0.6, 0.025);
        var noise = new Noise(open ? 31u : 37u);
        var lp = new LowPass(0.5);
        double env = 0.25, d = DecayFactor(0.003);
        for (int i = 0; i < b.Length; i++) { b[i] += env * lp.Run(noise.Next()); env *= d; }
        Fade(b, 0.001, 0.02);
        return ToPcm(b, 0.4);
    }

    /// <summary>"rise": the floor tiles coming up, a soft low swell of earth and air, once a wave.</summary>
    public static short[] Rise()
    {
        var b = Samples(0.7);
        var noise = new Noise(53);
        var lp1 = new LowPass(0.05);
        var lp2 = new LowPass(0.05);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            var x = (double)i / b.Length;
            // Slow rise, slower fall: a raised sine bump leaning early.
            var env = Sin(Math.PI * Math.Sqrt(x));
            env *= env;
            var freq = 90 + 50 * x;
            phase += TwoPi * freq / Rate;
            if (phase > TwoPi) phase -= TwoPi;
            b[i] = env * (0.5 * Sin(phase) + lp2.Run(lp1.Run(noise.Next())) * 2.2);
        }
        Fade(b, 0.01, 0.05);
        return ToPcm(b, 0.35);
    }

    /// <summary>"join": a path reaches its partner, two bell notes a fifth apart, the second held.</summary>
    public static short[] Join()
    {
        var b = Samples(0.9);
        double f1 = Note(3), f2 = Note(10); // C5, G5
        AddPartial(b, 0, f1, 0.7, 0.18, 0.003);
        AddPartial(b, 0, f1 * 2, 0.18, 0.08, 0.003);
        var second = (int)(0.09 * Rate);
        AddPartial(b, second, f2, 0.8, 0.32, 0.003);
        AddPartial(b, second, f2 * 2, 0.2, 0.14, 0.003);
        AddPartial(b, second, f2 * 3.01, 0.06, 0.07, 0.003);
        Fade(b, 0.001, 0.2);
        return ToPcm(b, 0.45);
    }

    /// <summary>"refuse": a step that cannot be taken, a muffled low double knock.</summary>
    public static short[] Refuse()
    {
        var b = Samples(0.2);
        foreach (var start in new[] { 0, (int)(0.075 * Rate) })
        {
            AddPartial(b, start, Note(-14), 0.8, 0.03, 0.002); // G3
            AddPartial(b, start, Note(-14) * 2.3, 0.2, 0.012, 0.002);
        }
        Fade(b, 0.001, 0.03);
        return ToPcm(b, 0.4);
    }

    /// <summary>"undo" and "redo": a short brush of air with a tok at its end, falling back for undo, rising for redo.</summary>
    public static short[] Brush(bool forward)
    {
        var b = Samples(0.22);
        var noise = new Noise(forward ? 61u : 67u);
        var lp = new LowPass(forward ? 0.12 : 0.08);
        for (int i = 0; i < b.Length; i++)
        {
            var x = (double)i / b.Length;
            var env = x < 0.5 ? x * 2 : (1 - x) * 2;
            b[i] = 0.5 * env * env * lp.Run(noise.Next());
        }
        AddPartial(b, (int)(0.1 * Rate), forward ? Note(10) : Note(3), 0.6, 0.03); // G5 / C5
        AddPartial(b, (int)(0.02 * Rate), forward ? Note(3) : Note(10), 0.3, 0.02);
        Fade(b, 0.002, 0.03);
        return ToPcm(b, 0.35);
    }

    /// <summary>"hint": a little sparkle, three quick high notes rising.</summary>
    public static short[] Sparkle()
    {
        var b = Samples(0.8);
        int[] notes = [15, 19, 22]; // C6 E6 G6
        for (int k = 0; k < notes.Length; k++)
        {
            var start = (int)(k * 0.06 * Rate);
            var f = Note(notes[k]);
            AddPartial(b, start, f, 0.5, 0.2, 0.003);
            AddPartial(b, start, f * 2.01, 0.12, 0.08, 0.003);
        }
        Fade(b, 0.001, 0.2);
        return ToPcm(b, 0.35);
    }

    /// <summary>"click": a button pressed, a tiny soft wooden tick.</summary>
    public static short[] Tick()
    {
        var b = Samples(0.07);
        AddPartial(b, 0, Note(7), 0.8, 0.012); // E5
        AddPartial(b, 0, Note(7) * 3.1, 0.2, 0.005);
        Fade(b, 0.001, 0.015);
        return ToPcm(b, 0.35);
    }

    /// <summary>The power sound: a soft airy whoosh that loops without a seam.</summary>
    public static short[] Power()
    {
        double seconds = 2.0;
        int n = (int)(seconds * Rate), cross = (int)(0.25 * Rate);
        var raw = new double[n + cross];
        var noise = new Noise(41);
        var lp1 = new LowPass(0.06);
        var lp2 = new LowPass(0.06);
        for (int i = 0; i < raw.Length; i++)
        {
            // Two swells per loop so the crossfaded seam falls in the same place of the swell.
            var swell = 0.6 + 0.4 * Sin(TwoPi * 2 * i / n);
            raw[i] = swell * lp2.Run(lp1.Run(noise.Next()));
        }
        return ToPcm(Seamless(raw, n, cross), 0.35);
    }

    /// <summary>Folds the tail past <paramref name="n"/> into the head, so sample n−1 leads into sample 0.</summary>
    static double[] Seamless(double[] raw, int n, int cross)
    {
        var b = new double[n];
        Array.Copy(raw, b, n);
        for (int i = 0; i < cross; i++)
        {
            var w = (double)i / cross;
            b[i] = raw[i] * w + raw[n + i] * (1 - w);
        }
        return b;
    }

    // ---- background music ----

    public const double MusicSeconds = 19.2; // 8 bars of 4 beats at 100 bpm

    /// <summary>A calm loop: pentatonic plucks over a soft pad of slow chords; seamless.</summary>
    public static short[] Music()
    {
        int n = (int)(MusicSeconds * Rate);
        // Everything is written around a circle of n samples: a note ringing past the end goes
        // on at the start, so the loop point is inaudible.
        var b = new double[n];
        double beat = 60.0 / 100;

        // Pad: one chord per two bars, each tone a sine pair slightly detuned, swelling in and out.
        int[][] chords = [[-9, -5, -2], [-12, -9, -5], [-16, -9, -4], [-14, -10, -7]]; // C, A minor, F, G
        int chordLen = (int)(8 * beat * Rate);
        for (int c = 0; c < chords.Length; c++)
        {
            int start = c * chordLen;
            foreach (var semis in chords[c])
            {
                var f = Note(semis - 12);
                double p1 = 0, p2 = 0, s1 = TwoPi * f / Rate, s2 = TwoPi * f * 1.003 / Rate;
                int len = chordLen + (int)(1.2 * Rate);
                for (int i = 0; i < len; i++)
                {
                    // Raised-cosine swell over the chord with a soft overlap into the next.
                    var x = (double)i / len;
                    var env = 0.5 - 0.5 * Sin(TwoPi * x + Math.PI / 2);
                    b[(start + i) % n] += 0.06 * env * (Sin(p1) + Sin(p2));
                    p1 += s1; if (p1 > TwoPi) p1 -= TwoPi;
                    p2 += s2; if (p2 > TwoPi) p2 -= TwoPi;
                }
            }
        }

        // Plucks: a fixed phrase on the C pentatonic, eighth notes with rests.
        int[] scale = [3, 5, 7, 10, 12, 15, 17, 19]; // C5 D5 E5 G5 A5 C6 D6 E6
        int[] phrase =
        [
            4, -1, 2, 3, -1, 1, 2, -1,   0, -1, 1, 2, -1, -1, 4, -1,
            5, -1, 4, 2, -1, 3, -1, -1,  2, -1, 1, -1, 0, -1, -1, -1,
            3, -1, 4, 5, -1, 7, -1, 6,   5, -1, 4, -1, 2, -1, -1, -1,
            1, -1, 2, 4, -1, 3, 2, -1,   1, -1, 0, -1, -1, -1, -1, -1,
        ];
        double eighth = beat / 2;
        for (int k = 0; k < phrase.Length; k++)
        {
            if (phrase[k] < 0) continue;
            var f = Note(scale[phrase[k]] - 12);
            int start = (int)(k * eighth * Rate);
            var tmp = new double[(int)(1.6 * Rate)];
            AddPartial(tmp, 0, f, 0.22, 0.35, 0.003);
            AddPartial(tmp, 0, f * 2, 0.06, 0.15, 0.003);
            AddPartial(tmp, 0, f * 3, 0.02, 0.08, 0.003);
            for (int i = 0; i < tmp.Length; i++) b[(start + i) % n] += tmp[i];
        }

        return ToPcm(b, 0.45);
    }
}
