using Wobblepath.Engine.Audio;
using Wobblepath.Engine.Content;

namespace Wobblepath.Authoring;

/// <summary>
/// Synthesises the game's sounds and its music loop from code: same code, same bytes (a fixed
/// noise generator, no clock, no chance). Every sound starts and ends at silence through smooth
/// envelopes, sits on a note of the scale, and is normalised to a fixed peak, so none clips and
/// none is silent. The music is rendered into a ring as long as the loop, so the tails of the
/// last bar sound over the first and the loop point cannot be heard.
/// </summary>
public static class SoundAuthoring
{
    public const int SampleRate = 32000;
    public const string Folder = "Sounds";
    /// <summary>12 bars of 4/4 at 90 beats a minute.</summary>
    public const double MusicSeconds = 32.0;
    public const double EffectPeak = 0.7, MusicPeak = 0.45;

    public static readonly string[] Names =
        ["Pickup", "Hit", "Land", "Fall", "Win", "Lose", "Needle", "Confetti", "Fill", "Complete", "Click", "Music"];

    public static IEnumerable<string> Write(ContentLibrary content)
    {
        AudioContent.Register(content);
        foreach (var name in Names)
        {
            var samples = name == "Music" ? Normalise(Music(), MusicPeak) : Normalise(Effect(name), EffectPeak);
            var path = $"{Folder}/{name}";
            content.SaveAsset(new SoundClip(name, SampleRate, 1, samples), path);
            yield return path;
        }
    }

    public static double[] Effect(string name) => name switch
    {
        "Pickup" => Pickup(),
        "Hit" => Hit(),
        "Land" => Land(),
        "Fall" => Fall(),
        "Win" => Win(),
        "Lose" => Lose(),
        "Needle" => Needle(),
        "Confetti" => Confetti(),
        "Fill" => FillNote(),
        "Complete" => Complete(),
        "Click" => Click(),
        _ => throw new ArgumentException($"no sound named {name}", nameof(name)),
    };

    // ---- the effects ----

    // a bright drop of a note: G5 sliding up into place, with its octave
    private static double[] Pickup()
    {
        var b = Buffer(0.38);
        double f = Note(79), phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            double glide = 0.75 + 0.25 * (1 - Math.Exp(-t / 0.018));
            phase += Tau * f * glide / SampleRate;
            double env = Attack(t, 0.004) * Math.Exp(-t / 0.09);
            b[i] = env * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase));
        }
        return Fade(b, 0.05);
    }

    // a wet squelch: a falling, wobbling low tone inside noise whose brightness closes down
    private static double[] Hit()
    {
        var b = Buffer(0.42);
        var noise = new Noise(7);
        var lp = new Lowpass(3);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            double f = Note(45) * (1 + 1.0 * Math.Exp(-t / 0.05)) * (1 + 0.06 * Math.Sin(Tau * 9 * t));
            phase += Tau * f / SampleRate;
            double cutoff = 250 + 1400 * Math.Exp(-t / 0.06);
            double n = lp.Next(noise.Next(), cutoff);
            double env = Attack(t, 0.006) * Math.Exp(-t / 0.11);
            b[i] = env * (0.9 * Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 3.0 * n);
        }
        return Fade(b, 0.08);
    }

    // a soft plop: a quick downward sine with a breath of noise
    private static double[] Land()
    {
        var b = Buffer(0.22);
        var noise = new Noise(11);
        var lp = new Lowpass(3);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            double f = Note(48) + (Note(72) - Note(48)) * Math.Exp(-t / 0.025);
            phase += Tau * f / SampleRate;
            double env = Attack(t, 0.002) * Math.Exp(-t / 0.05);
            b[i] = env * (Math.Sin(phase) + 1.2 * lp.Next(noise.Next(), 700));
        }
        return Fade(b, 0.05);
    }

    // a slide whistle falling away, from A5 down two octaves, with a gentle vibrato
    private static double[] Fall()
    {
        var b = Buffer(1.15);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            double f = Note(81) * Math.Pow(2, -2.0 * t / 1.15) * (1 + 0.02 * Math.Sin(Tau * 6 * t));
            phase += Tau * f / SampleRate;
            double env = Attack(t, 0.03) * (1 - 0.5 * t / 1.15);
            b[i] = env * (Math.Sin(phase) + 0.15 * Math.Sin(2 * phase));
        }
        return Fade(b, 0.35);
    }

    // C major, rising: C5 E5 G5 C6, then the chord rings
    private static double[] Win()
    {
        var b = Buffer(2.6);
        int[] arp = [72, 76, 79, 84];
        for (int k = 0; k < arp.Length; k++) Bell(b, 0.11 * k, Note(arp[k]), 0.35, 0.7);
        foreach (var m in new[] { 72, 76, 79, 84 }) Brass(b, 0.48, Note(m), 1.2, 0.35);
        return Fade(b, 0.7);
    }

    // three soft notes falling, the last one drooping
    private static double[] Lose()
    {
        var b = Buffer(1.5);
        Soft(b, 0.0, Note(67), 0.3, 0.55, 0);
        Soft(b, 0.28, Note(64), 0.3, 0.55, 0);
        Soft(b, 0.56, Note(60), 0.9, 0.6, 1);
        return Fade(b, 0.3);
    }

    // the needle climbing: a rising tone with ticks that come faster as it swings
    private static double[] Needle()
    {
        const double length = 1.2;
        var b = Buffer(length + 0.15);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            double u = Math.Min(1, t / length);
            double f = Note(60) * Math.Pow(2, 1.5 * u * u * (3 - 2 * u));
            phase += Tau * f / SampleRate;
            double env = Attack(t, 0.06) * (t < length ? 1 : Math.Exp(-(t - length) / 0.05));
            b[i] = 0.35 * env * Math.Sin(phase);
        }
        var noise = new Noise(13);
        for (double t = 0.02, gap = 0.11; t < length; t += gap, gap = Math.Max(0.045, gap * 0.92))
        {
            var lp = new Lowpass(2);
            int at = (int)(t * SampleRate);
            for (int i = 0; i < SampleRate * 0.025 && at + i < b.Length; i++)
            {
                double s = i / (double)SampleRate;
                b[at + i] += 0.9 * Attack(s, 0.002) * Math.Exp(-s / 0.005) * lp.Next(noise.Next(), 2200);
            }
        }
        return Fade(b, 0.1);
    }

    // a pop, then a sprinkle of high notes of the pentatonic scale
    private static double[] Confetti()
    {
        var b = Buffer(1.1);
        var noise = new Noise(17);
        var lp = new Lowpass(2);
        for (int i = 0; i < SampleRate * 0.08; i++)
        {
            double t = T(i);
            b[i] += 1.4 * Attack(t, 0.002) * Math.Exp(-t / 0.014) * lp.Next(noise.Next(), 2200);
        }
        int[] scale = [84, 86, 88, 91, 93, 96];
        var pick = new Noise(19);
        for (int k = 0; k < 14; k++)
        {
            double at = 0.04 + 0.75 * k / 14.0 + 0.02 * pick.Next();
            int m = scale[(int)((pick.Next() * 0.5 + 0.5) * scale.Length) % scale.Length];
            Bell(b, at, Note(m), 0.12, 0.22 * (1 - 0.5 * k / 14.0));
        }
        return Fade(b, 0.2);
    }

    // one round wooden note (C5); the game raises its pitch as the figure fills
    private static double[] FillNote()
    {
        var b = Buffer(0.3);
        double f = Note(72);
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            double env = Attack(t, 0.003);
            b[i] = env * (Math.Exp(-t / 0.08) * Math.Sin(Tau * f * t) + 0.25 * Math.Exp(-t / 0.02) * Math.Sin(Tau * 4 * f * t));
        }
        return Fade(b, 0.06);
    }

    // bells on C6, E6 and G6, ringing out
    private static double[] Complete()
    {
        var b = Buffer(2.2);
        Bell(b, 0.0, Note(84), 1.4, 0.6);
        Bell(b, 0.09, Note(88), 1.3, 0.5);
        Bell(b, 0.18, Note(91), 1.2, 0.5);
        Bell(b, 0.27, Note(96), 1.1, 0.35);
        return Fade(b, 0.4);
    }

    // a short soft tick
    private static double[] Click()
    {
        var b = Buffer(0.07);
        var noise = new Noise(23);
        var lp = new Lowpass(2);
        double f = Note(86);
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            double env = Attack(t, 0.003) * Math.Exp(-t / 0.012);
            b[i] = env * (Math.Sin(Tau * f * t) + 0.4 * lp.Next(noise.Next(), 3000));
        }
        return Fade(b, 0.02);
    }

    // ---- the music ----

    /// <summary>C major, 90 beats a minute: pads, a plucked bass, a wooden arpeggio and a faint shaker.</summary>
    public static double[] Music()
    {
        int n = (int)Math.Round(MusicSeconds * SampleRate);
        var ring = new double[n];
        const double beat = 60.0 / 90.0, bar = 4 * beat;
        // root (MIDI) and chord tones of each bar
        (int Root, int[] Tones)[] bars =
        [
            (48, [60, 64, 67]), (45, [57, 60, 64]), (41, [57, 60, 65]), (43, [55, 59, 62]),
            (48, [60, 64, 67]), (40, [59, 64, 67]), (41, [57, 60, 65]), (43, [55, 59, 62]),
            (45, [57, 60, 64]), (41, [57, 60, 65]), (38, [57, 62, 65]), (43, [55, 59, 62]),
        ];
        int[] arpeggio = [0, 1, 2, 1, 3, 2, 1, 2];
        for (int k = 0; k < bars.Length; k++)
        {
            double start = k * bar;
            var (root, tones) = bars[k];
            foreach (var m in tones) Pad(ring, start, Note(m), bar, 0.16);
            Pluck(ring, start, Note(root), 2 * beat, 0.5);
            Pluck(ring, start + 2 * beat, Note(root + (k % 2 == 0 ? 7 : 12)), 2 * beat, 0.4);
            for (int e = 0; e < 8; e++)
            {
                int step = arpeggio[(e + k) % arpeggio.Length];
                int m = step < 3 ? tones[step] + 12 : tones[0] + 24;
                // the arpeggio thins out every fourth bar, so the phrase breathes
                if (k % 4 == 3 && e >= 4) continue;
                Wood(ring, start + e * beat / 2, Note(m), 0.13 - 0.02 * (e % 2));
            }
            var noise = new Noise(100u + (uint)k);
            for (int e = 0; e < 8; e++)
                Shaker(ring, start + e * beat / 2 + beat / 4, noise, e % 2 == 0 ? 0.03 : 0.05);
        }
        return ring;
    }

    // ---- voices ----

    // slow swell and release, two detuned sines and a soft octave
    private static void Pad(double[] ring, double at, double f, double length, double gain)
    {
        int start = (int)(at * SampleRate), count = (int)((length + 0.8) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double env = Attack(t, 0.5) * (t < length ? 1 : Math.Exp(-(t - length) / 0.25));
            double s = Math.Sin(Tau * f * t) + Math.Sin(Tau * f * 1.003 * t) + 0.3 * Math.Sin(Tau * 2 * f * t);
            ring[(start + i) % ring.Length] += gain * env * s;
        }
    }

    private static void Pluck(double[] ring, double at, double f, double length, double gain)
    {
        int start = (int)(at * SampleRate), count = (int)((length + 0.3) * SampleRate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double env = Attack(t, 0.008) * Math.Exp(-t / 0.45) * (t < length ? 1 : Math.Exp(-(t - length) / 0.06));
            ring[(start + i) % ring.Length] += gain * env * (Math.Sin(Tau * f * t) + 0.35 * Math.Sin(Tau * 2 * f * t));
        }
    }

    private static void Wood(double[] ring, double at, double f, double gain)
    {
        int start = (int)(at * SampleRate), count = (int)(0.5 * SampleRate);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double env = Attack(t, 0.004) * Release(t, 0.5, 0.1);
            double s = Math.Exp(-t / 0.16) * Math.Sin(Tau * f * t) + 0.15 * Math.Exp(-t / 0.03) * Math.Sin(Tau * 4 * f * t);
            ring[(start + i) % ring.Length] += gain * env * s;
        }
    }

    private static void Shaker(double[] ring, double at, Noise noise, double gain)
    {
        int start = (int)(at * SampleRate), count = (int)(0.08 * SampleRate);
        var lp = new Lowpass();
        var hp = new Lowpass();
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double x = lp.Next(noise.Next(), 9000);
            double high = x - hp.Next(x, 3000);
            ring[(start + i) % ring.Length] += gain * Attack(t, 0.01) * Release(t, 0.08, 0.06) * high;
        }
    }

    // an inharmonic struck bell
    private static void Bell(double[] b, double at, double f, double decay, double gain)
    {
        double[] ratios = [1, 2.0, 2.76, 4.07];
        double[] amps = [1, 0.35, 0.2, 0.1];
        int start = (int)(at * SampleRate);
        for (int i = 0; start + i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double s = 0;
            for (int p = 0; p < ratios.Length; p++) s += amps[p] * Math.Exp(-t * (1 + p) / decay) * Math.Sin(Tau * f * ratios[p] * t);
            b[start + i] += gain * Attack(t, 0.002) * s;
        }
    }

    // a soft horn: harmonics that open up after the attack
    private static void Brass(double[] b, double at, double f, double decay, double gain)
    {
        int start = (int)(at * SampleRate);
        for (int i = 0; start + i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double open = 1 - Math.Exp(-t / 0.08);
            double s = Math.Sin(Tau * f * t) + 0.4 * open * Math.Sin(Tau * 2 * f * t) + 0.15 * open * Math.Sin(Tau * 3 * f * t);
            b[start + i] += gain * Attack(t, 0.03) * Math.Exp(-t / decay) * s;
        }
    }

    // a round note; a droop bends it down a semitone
    private static void Soft(double[] b, double at, double f, double length, double gain, double droop)
    {
        int start = (int)(at * SampleRate);
        double phase = 0;
        for (int i = 0; start + i < b.Length; i++)
        {
            double t = i / (double)SampleRate;
            double bend = droop > 0 ? Math.Pow(2, -droop * Math.Min(1, t / length) / 12) : 1;
            double vib = 1 + 0.012 * Math.Sin(Tau * 5 * t) * Math.Min(1, t / 0.2);
            phase += Tau * f * bend * vib / SampleRate;
            double env = Attack(t, 0.02) * (t < length ? Math.Exp(-t / 1.5) : Math.Exp(-length / 1.5) * Math.Exp(-(t - length) / 0.08));
            b[start + i] += gain * env * (Math.Sin(phase) + 0.12 * Math.Sin(3 * phase));
        }
    }

    // ---- building blocks ----

    private const double Tau = 2 * Math.PI;

    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * SampleRate)];

    private static double T(int i) => i / (double)SampleRate;

    /// <summary>A raised-cosine rise from 0 to 1 over <paramref name="time"/>: no click at the start.</summary>
    private static double Attack(double t, double time) => t >= time ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * t / time);

    /// <summary>1 until <paramref name="time"/> before <paramref name="end"/>, then a raised-cosine fall to 0 at the end.</summary>
    private static double Release(double t, double end, double time) =>
        t <= end - time ? 1 : t >= end ? 0 : 0.5 + 0.5 * Math.Cos(Math.PI * (t - (end - time)) / time);

    /// <summary>Fades the last <paramref name="seconds"/> out to exactly nothing.</summary>
    private static double[] Fade(double[] b, double seconds)
    {
        double end = b.Length / (double)SampleRate;
        for (int i = 0; i < b.Length; i++) b[i] *= Release(T(i), end, seconds);
        b[^1] = 0;
        return b;
    }

    public static short[] Normalise(double[] b, double peak)
    {
        double max = 0;
        foreach (var x in b) max = Math.Max(max, Math.Abs(x));
        if (max == 0) throw new InvalidOperationException("a silent sound");
        var s = new short[b.Length];
        double k = peak * short.MaxValue / max;
        for (int i = 0; i < b.Length; i++) s[i] = (short)Math.Round(b[i] * k);
        return s;
    }

    /// <summary>A fixed white noise in [-1, 1] (xorshift), the same on every run.</summary>
    private sealed class Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>A low-pass of one or more one-pole stages (6 dB an octave each), with a cutoff that may change every sample.</summary>
    private sealed class Lowpass(int stages = 1)
    {
        private readonly double[] y = new double[stages];

        public double Next(double x, double cutoff)
        {
            double a = 1 - Math.Exp(-Tau * cutoff / SampleRate);
            for (int i = 0; i < y.Length; i++)
            {
                y[i] += a * (x - y[i]);
                x = y[i];
            }
            return x;
        }
    }
}
