/*
 * Builds sounds in two layers that share one sample rate. Synth creates mono float arrays (tones,
 * noise, plucked strings) and shapes them with chained extension methods; SampleBuffer then places
 * such arrays in time and across channels with Mix, and finishes the sum with Normalise and
 * FadeEdges. The envelopes, Scale and Add change the array they are given and return it, while the
 * filters return a new array, so a filter's result must be used. Samples are not limited to -1..1
 * here, so levels are the caller's concern.
 */
namespace PedalPost.Tools.Sounds;

/// <summary>Small building blocks for synthesised sounds: a float buffer with mixing, tones, noise and filters.</summary>
internal sealed class SampleBuffer
{
    public const int Rate = 44100;

    public SampleBuffer(float seconds, int channels = 1, bool wrap = false)
    {
        Channels = channels;
        Frames = (int)Math.Round(seconds * Rate);
        Data = new float[channels][];
        for (var c = 0; c < channels; c++) Data[c] = new float[Frames];
        Wrap = wrap;
    }

    public int Channels { get; }
    public int Frames { get; }
    /// <summary>
    /// Indexed by channel, then frame; Mix treats channel 0 as left and 1 as right when there are
    /// two.
    /// </summary>
    public float[][] Data { get; }

    /// <summary>A loop: what sounds past the end comes back in at the start, so the seam is seamless.</summary>
    public bool Wrap { get; }

    public float Seconds => Frames / (float)Rate;

    /// <summary>Adds a mono signal at a start time with a gain and a pan (-1 left .. +1 right, equal power).</summary>
    public void Mix(float[] signal, float startSeconds, float gain, float pan = 0f)
    {
        var start = (int)Math.Round(startSeconds * Rate);
        float gl = gain, gr = gain;
        if (Channels == 2)
        {
            // Maps pan -1..1 to an angle of 0..90 degrees. The factor of root 2 below makes the
            // centre neutral: pan 0 gives cos 45° * 1.414 = 1 on both sides, while pan 1 gives
            // about 0 left and 1.414 right.
            var a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            gl = gain * MathF.Cos(a) * MathF.Sqrt(2f);
            gr = gain * MathF.Sin(a) * MathF.Sqrt(2f);
        }
        for (var i = 0; i < signal.Length; i++)
        {
            var idx = start + i;
            // C# keeps the sign in a remainder, hence the second step: with 100 frames, index -3
            // gives -3, then 97. Without Wrap, samples outside the buffer are dropped.
            if (Wrap) idx = ((idx % Frames) + Frames) % Frames;
            else if (idx < 0 || idx >= Frames) continue;
            if (Channels == 1)
            {
                Data[0][idx] += signal[i] * gain;
            }
            else
            {
                Data[0][idx] += signal[i] * gl;
                Data[1][idx] += signal[i] * gr;
            }
        }
    }

    public float Peak()
    {
        var p = 0f;
        foreach (var ch in Data) foreach (var s in ch) p = Math.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>Scales so the loudest sample reaches the peak given.</summary>
    public void Normalise(float peak)
    {
        var p = Peak();
        // A silent or empty buffer has no level to scale from, and dividing by its peak would
        // spoil the data.
        if (p <= 0f) return;
        var k = peak / p;
        foreach (var ch in Data) for (var i = 0; i < ch.Length; i++) ch[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public void FadeEdges(float seconds = 0.004f)
    {
        // The default gives (int)176.4 = 176 frames. The cap at half the length keeps the two
        // fades from overlapping in very short sounds.
        var n = Math.Min((int)(seconds * Rate), Frames / 2);
        foreach (var ch in Data)
        {
            for (var i = 0; i < n; i++)
            {
                var k = i / (float)n;
                ch[i] *= k;
                ch[Frames - 1 - i] *= k;
            }
        }
    }
}

internal static class Synth
{
    public const int Rate = SampleBuffer.Rate;

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz; 12 notes double the frequency, so 81 gives 880
    /// Hz.
    /// </summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static float[] Make(float seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>Sum of harmonics (multiple, amplitude) of a frequency that may glide from f0 to f1.</summary>
    public static float[] Tone(float seconds, float f0, float f1, (float mul, float amp)[] partials, float phase = 0f)
    {
        var s = Make(seconds);
        var ph = new double[partials.Length];
        for (var k = 0; k < ph.Length; k++) ph[k] = phase;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)s.Length;
            // Glides by ratio, which the ear hears as even: 200 to 800 Hz passes 400 Hz halfway.
            // f0 must not be zero, as it is the divisor.
            var f = f0 * MathF.Pow(f1 / f0, t);
            var v = 0.0;
            for (var k = 0; k < partials.Length; k++)
            {
                var pf = f * partials[k].mul;
                // Partials from 19845 Hz up are left out, because those above half the sample rate
                // would fold back as false lower tones.
                if (pf >= Rate * 0.45f) continue;
                // Adding up the phase per sample, instead of computing it from time, keeps the
                // wave continuous while the frequency moves.
                ph[k] += 2 * Math.PI * pf / Rate;
                v += Math.Sin(ph[k]) * partials[k].amp;
            }
            s[i] = (float)v;
        }
        return s;
    }

    public static float[] Sine(float seconds, float f) => Tone(seconds, f, f, [(1f, 1f)]);

    /// <summary>A bright band-limited saw: harmonics 1/n up to the cut-off.</summary>
    public static (float, float)[] SawPartials(int count)
    {
        var p = new (float, float)[count];
        for (var n = 1; n <= count; n++) p[n - 1] = (n, 1f / n);
        return p;
    }

    /// <summary>
    /// The caller owns the random source, so a Random with a fixed seed, used in the same order,
    /// repeats the same noise.
    /// </summary>
    public static float[] Noise(float seconds, Random random)
    {
        var s = Make(seconds);
        for (var i = 0; i < s.Length; i++) s[i] = (float)(random.NextDouble() * 2 - 1);
        return s;
    }

    /// <summary>Attack then exponential decay to about -60 dB over the decay time.</summary>
    public static float[] Percussive(this float[] s, float attack, float decay)
    {
        var a = Math.Max(1, (int)(attack * Rate));
        // exp(-6.9) is about 0.001, or -60 dB. A decay of 0.5 s gives k = 13.8, reaching that
        // level 0.5 s after the attack.
        var k = 6.9f / Math.Max(decay, 1e-3f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var env = i < a ? i / (float)a : MathF.Exp(-k * (t - attack));
            s[i] *= env;
        }
        return s;
    }

    /// <summary>Linear attack, hold, linear release.</summary>
    public static float[] Gate(this float[] s, float attack, float release)
    {
        var a = Math.Max(1, (int)(attack * Rate));
        var r = Math.Max(1, (int)(release * Rate));
        for (var i = 0; i < s.Length; i++)
        {
            var env = 1f;
            if (i < a) env = i / (float)a;
            var fromEnd = s.Length - 1 - i;
            // Taking the smaller value lets attack and release overlap in a short sound without a
            // jump; the last sample has fromEnd 0 and so ends at silence.
            if (fromEnd < r) env = Math.Min(env, fromEnd / (float)r);
            s[i] *= env;
        }
        return s;
    }

    public static float[] Scale(this float[] s, float k)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    public static float[] Add(this float[] s, float[] other, float gain = 1f, float offsetSeconds = 0f)
    {
        // The offset must not be negative, since it indexes s directly. What runs past the end of
        // s is dropped, so s never grows.
        var off = (int)(offsetSeconds * Rate);
        for (var i = 0; i < other.Length && off + i < s.Length; i++) s[off + i] += other[i] * gain;
        return s;
    }

    /// <summary>
    /// At the default q of 0.707 the response is flat up to the cut-off, with no resonant bump; a
    /// higher q adds one.
    /// </summary>
    public static float[] LowPass(this float[] s, float cutoff, float q = 0.707f) => Biquad(s, BiquadKind.LowPass, cutoff, q);
    public static float[] HighPass(this float[] s, float cutoff, float q = 0.707f) => Biquad(s, BiquadKind.HighPass, cutoff, q);
    public static float[] BandPass(this float[] s, float centre, float q) => Biquad(s, BiquadKind.BandPass, centre, q);

    private enum BiquadKind { LowPass, HighPass, BandPass }

    // the usual second-order sections (cookbook form)
    private static float[] Biquad(float[] s, BiquadKind kind, float f, float q)
    {
        // The cap at 19845 Hz keeps the angle below pi, where the sine, and with it alpha, would
        // reach zero.
        var w = 2 * Math.PI * Math.Min(f, Rate * 0.45) / Rate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case BiquadKind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case BiquadKind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        var a0 = 1 + alpha;
        var a1 = -2 * cos;
        var a2 = 1 - alpha;
        // Dividing everything by a0 once here lets the sample loop leave it out.
        b0 /= a0; b1 /= a0; b2 /= a0; a1 /= a0; a2 /= a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        var o = new float[s.Length];
        for (var i = 0; i < s.Length; i++)
        {
            var x = s[i];
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            // The older values must move first; setting x1 before x2 would lose a sample of
            // history.
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            o[i] = (float)y;
        }
        return o;
    }

    /// <summary>A plucked string (Karplus-Strong): warm, decays by itself.</summary>
    public static float[] Pluck(float seconds, float f, Random random, float damping = 0.996f)
    {
        var s = Make(seconds);
        // The delay line holds one period, so pitch is rounded to whole samples: 440 Hz gives
        // 100.2, hence 100 slots. Two is the least that leaves a neighbour to average with.
        var n = Math.Max(2, (int)Math.Round(Rate / f));
        var line = new float[n];
        for (var i = 0; i < n; i++) line[i] = (float)(random.NextDouble() * 2 - 1);
        var idx = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var cur = line[idx];
            // Averaging neighbours dulls the high harmonics faster than the low ones on each trip
            // round the line, and damping below 1 fades the whole string.
            line[idx] = damping * 0.5f * (cur + line[(idx + 1) % n]);
            s[i] = cur;
            idx = (idx + 1) % n;
        }
        return s;
    }
}
