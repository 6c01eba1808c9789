using static PedalPost.Tools.Sounds.Synth;

namespace PedalPost.Tools.Sounds;

/// <summary>The game's music and sound effects, each a small recipe over <see cref="Synth"/>. Seeded, so a rebuild makes the same samples.</summary>
internal static class SoundBank
{
    public enum Kind { Music, Sound, UISound }

    public sealed record Entry(string Name, Kind Kind, Func<SampleBuffer> Make);

    // music and sound effects go to Ogg Vorbis, the UI sounds to WAV, as the game's paths expect
    public static readonly Entry[] All =
    [
        new("loop", Kind.Music, RidingLoop),
        new("Victory", Kind.Sound, Victory),
        new("PopupAppear", Kind.Sound, PopupAppear),
        new("GetCoin", Kind.Sound, GetCoin),
        new("Impact1", Kind.Sound, () => Impact(1)),
        new("Impact2", Kind.Sound, () => Impact(2)),
        new("Impact3", Kind.Sound, () => Impact(3)),
        new("Impact4", Kind.Sound, () => Impact(4)),
        new("Impact5", Kind.Sound, () => Impact(5)),
        new("Impact6", Kind.Sound, () => Impact(6)),
        new("Impact7", Kind.Sound, () => Impact(7)),
        new("Impact8", Kind.Sound, () => Impact(8)),
        new("Impact9", Kind.Sound, () => Impact(9)),
        new("crash-sound", Kind.Sound, Crash),
        new("shortHonk", Kind.Sound, ShortHonk),
        new("GaspA", Kind.Sound, () => Gasp(false)),
        new("GaspB", Kind.Sound, () => Gasp(true)),
        // the screens' sounds also as UI sounds, for buttons and pop-ups played through the UI group
        new("Impact1", Kind.UISound, () => Impact(1)),
        new("PopupAppear", Kind.UISound, PopupAppear),
        new("GetCoin", Kind.UISound, GetCoin),
        new("Victory", Kind.UISound, Victory),
    ];

    private const float Peak = 0.85f;

    // ---- riding music ------------------------------------------------------------------------

    private const float Bpm = 96f;
    private const float Beat = 60f / Bpm;
    private const float Bar = 4 * Beat;

    private static readonly int[][] Chords =
    [
        [60, 64, 67], // C
        [57, 60, 64], // Am
        [57, 60, 65], // F
        [59, 62, 67], // G
        [60, 64, 67], // C
        [59, 64, 67], // Em
        [57, 60, 65], // F
        [59, 62, 67], // G
    ];

    private static readonly int[] Roots = [48, 45, 41, 43, 48, 40, 41, 43];

    // (beat in bar, note, beats held) for the second eight bars
    private static readonly (float, int, float)[][] Melody =
    [
        [(0, 76, 1), (1, 79, 1), (2, 81, 1), (3, 79, 1)],
        [(0, 76, 2), (2, 72, 1), (3, 74, 1)],
        [(0, 72, 1), (1, 69, 1), (2, 72, 1.5f), (3.5f, 74, 0.5f)],
        [(0, 74, 2), (2, 79, 2)],
        [(0, 76, 1), (1, 79, 1), (2, 84, 2)],
        [(0, 79, 1.5f), (1.5f, 76, 0.5f), (2, 74, 2)],
        [(0, 72, 1), (1, 74, 1), (2, 76, 1), (3, 79, 1)],
        [(0, 74, 2), (2, 67, 2)],
    ];

    /// <summary>
    /// Sixteen bars at 96 beats a minute (40 s): a soft pad, a plucked arpeggio, a round bass, a light
    /// kick and hat, and in the second half a bell melody over a gentle clap. Tails wrap round, so the
    /// loop has no seam.
    /// </summary>
    private static SampleBuffer RidingLoop()
    {
        var random = new Random(7);
        var buf = new SampleBuffer(16 * Bar, channels: 2, wrap: true);
        for (var bar = 0; bar < 16; bar++)
        {
            var t0 = bar * Bar;
            var chord = Chords[bar % 8];
            var second = bar >= 8;

            // pad: slightly detuned triangles, slow swell, low-passed
            for (var n = 0; n < chord.Length; n++)
            {
                var f = Midi(chord[n]);
                foreach (var (detune, pan) in new[] { (0.997f, -0.5f), (1.003f, 0.5f) })
                {
                    var tone = Tone(Bar + 0.6f, f * detune, f * detune, [(1, 1f), (3, 1f / 9), (5, 1f / 25)])
                        .Gate(0.45f, 0.7f).LowPass(1800f);
                    buf.Mix(tone, t0, 0.045f, pan);
                }
            }

            // bass: root on 1 and 3, fifth on the "and" of 4
            var root = Midi(Roots[bar % 8]);
            foreach (var (beat, f, len) in new[] { (0f, root, 1.5f), (2f, root, 1.2f), (3.5f, root * 1.4983f, 0.5f) })
            {
                var b = Tone(len * Beat + 0.2f, f, f, [(1, 1f), (2, 0.25f), (3, 0.08f)]).Percussive(0.008f, len * Beat * 1.6f).Gate(0.002f, 0.05f);
                buf.Mix(b, t0 + beat * Beat, 0.32f);
            }

            // arpeggio: eighths over the chord an octave up, plucked, gently left and right
            int[] order = [0, 1, 2, 3, 2, 1, 2, 1];
            for (var e = 0; e < 8; e++)
            {
                var note = order[e] == 3 ? chord[0] + 24 : chord[order[e]] + 12;
                var p = Pluck(0.9f, Midi(note), random, 0.994f).LowPass(3500f).Gate(0.002f, 0.1f);
                buf.Mix(p, t0 + e * Beat / 2, second ? 0.07f : 0.09f, e % 2 == 0 ? -0.35f : 0.35f);
            }

            // kick on 1 and 3
            for (var k = 0; k < 2; k++)
            {
                var kick = Tone(0.3f, 110f, 45f, [(1, 1f)]).Percussive(0.002f, 0.28f);
                buf.Mix(kick, t0 + k * 2 * Beat, 0.38f);
            }

            // hat on the off-beats from bar 5
            if (bar >= 4)
            {
                for (var e = 0; e < 4; e++)
                {
                    var hat = Noise(0.06f, random).HighPass(7000f).Percussive(0.001f, 0.05f);
                    buf.Mix(hat, t0 + (e + 0.5f) * Beat, 0.09f, 0.25f);
                }
            }

            if (second)
            {
                // soft clap on 2 and 4
                for (var c = 0; c < 2; c++)
                {
                    var clap = Noise(0.18f, random).BandPass(1600f, 1.2f).Percussive(0.003f, 0.14f);
                    buf.Mix(clap, t0 + (1 + 2 * c) * Beat, 0.16f, -0.1f);
                }
                // bell melody
                foreach (var (beat, note, len) in Melody[bar % 8])
                {
                    var f = Midi(note);
                    var bell = Tone(len * Beat + 0.9f, f, f, [(1, 1f), (2, 0.28f), (3, 0.09f), (4.2f, 0.04f)])
                        .Percussive(0.006f, len * Beat + 0.6f).Gate(0.002f, 0.15f);
                    buf.Mix(bell, t0 + beat * Beat, 0.11f, 0.2f);
                }
            }
        }
        buf.Normalise(Peak);
        return buf;
    }

    // ---- sound effects -----------------------------------------------------------------------

    private static (float, float)[] Bell => [(1, 1f), (2, 0.45f), (3, 0.2f), (4, 0.08f)];

    /// <summary>A rising C-major fanfare that settles on a held chord.</summary>
    private static SampleBuffer Victory()
    {
        var buf = new SampleBuffer(2.0f);
        int[] run = [72, 76, 79];
        for (var i = 0; i < run.Length; i++)
        {
            var f = Midi(run[i]);
            buf.Mix(Tone(0.35f, f, f, Bell).Percussive(0.008f, 0.3f), i * 0.12f, 0.45f);
        }
        foreach (var note in new[] { 72, 76, 79, 84 })
        {
            var f = Midi(note);
            var held = Tone(1.6f, f, f, Bell).Percussive(0.012f, 1.5f).Gate(0.002f, 0.3f);
            buf.Mix(held, 0.36f, 0.3f);
        }
        // a little sparkle on top
        var sparkle = Tone(0.9f, Midi(96), Midi(96), [(1, 1f)]).Percussive(0.004f, 0.7f);
        buf.Mix(sparkle, 0.4f, 0.06f);
        buf.FadeEdges();
        buf.Normalise(Peak);
        return buf;
    }

    /// <summary>A quick upward "bloop" with a bright second note.</summary>
    private static SampleBuffer PopupAppear()
    {
        var buf = new SampleBuffer(0.38f);
        buf.Mix(Tone(0.2f, 480f, 960f, [(1, 1f), (2, 0.2f)]).Percussive(0.004f, 0.18f), 0f, 0.8f);
        buf.Mix(Tone(0.28f, 1320f, 1320f, [(1, 1f), (2, 0.15f)]).Percussive(0.003f, 0.25f), 0.07f, 0.35f);
        buf.FadeEdges();
        buf.Normalise(Peak);
        return buf;
    }

    /// <summary>The two-note coin: B5 then a ringing E6, soft square tone.</summary>
    private static SampleBuffer GetCoin()
    {
        var buf = new SampleBuffer(0.45f);
        (float, float)[] square = [(1, 1f), (3, 0.3f), (5, 0.12f), (7, 0.05f)];
        buf.Mix(Tone(0.08f, 988f, 988f, square).Gate(0.002f, 0.01f), 0f, 0.45f);
        buf.Mix(Tone(0.37f, 1319f, 1319f, square).Percussive(0.002f, 0.34f), 0.075f, 0.5f);
        buf.FadeEdges();
        // it repeats for every coin of a fly-out, so it sits below the other effects
        buf.Normalise(Peak * 0.7f);
        return buf;
    }

    /// <summary>Knocks of wood and plastic: a few inharmonic modes and a short noise transient, one pitch each.</summary>
    private static SampleBuffer Impact(int n)
    {
        var random = new Random(100 + n);
        float[] bases = [880f, 320f, 460f, 250f, 380f, 560f, 210f, 430f, 300f];
        var f = bases[n - 1];
        var length = n == 1 ? 0.14f : 0.32f;
        var buf = new SampleBuffer(length);
        (float mul, float amp, float decay)[] modes = n == 1
            ? [(1f, 1f, 0.05f), (2.02f, 0.3f, 0.03f)]
            : [(1f, 1f, 0.16f + 0.01f * n), (2.32f, 0.45f, 0.09f), (3.86f, 0.2f, 0.05f), (5.4f, 0.08f, 0.03f)];
        foreach (var (mul, amp, decay) in modes)
        {
            var pf = f * mul;
            buf.Mix(Tone(length, pf * 1.04f, pf, [(1, 1f)]).Percussive(0.001f, decay), 0f, amp * 0.5f);
        }
        var click = Noise(0.02f, random).BandPass(n == 1 ? 3200f : f * 4f, 1.5f).Percussive(0.0005f, 0.012f);
        buf.Mix(click, 0f, n == 1 ? 0.5f : 0.35f);
        buf.FadeEdges(0.002f);
        buf.Normalise(Peak);
        return buf;
    }

    /// <summary>The rider hits the ground: a thump, a crunch, a metallic clang and the rattle of parts.</summary>
    private static SampleBuffer Crash()
    {
        var random = new Random(42);
        var buf = new SampleBuffer(1.4f);
        buf.Mix(Tone(0.4f, 95f, 38f, [(1, 1f), (2, 0.2f)]).Percussive(0.002f, 0.38f), 0f, 0.9f);
        buf.Mix(Noise(0.5f, random).LowPass(2500f).Percussive(0.002f, 0.35f), 0f, 0.5f);
        float[] clang = [523f, 1231f, 1876f, 2690f, 3410f];
        for (var i = 0; i < clang.Length; i++)
        {
            buf.Mix(Tone(1.2f, clang[i], clang[i] * 0.995f, [(1, 1f)]).Percussive(0.001f, 0.9f - 0.13f * i), 0.02f, 0.22f / (1 + 0.4f * i));
        }
        foreach (var (at, centre) in new[] { (0.16f, 2400f), (0.29f, 3100f), (0.43f, 1900f), (0.6f, 2800f), (0.8f, 2200f) })
        {
            buf.Mix(Noise(0.06f, random).BandPass(centre, 4f).Percussive(0.001f, 0.05f), at, 0.5f * (1.1f - at));
        }
        buf.FadeEdges();
        buf.Normalise(Peak);
        return buf;
    }

    /// <summary>A short two-tone car horn.</summary>
    private static SampleBuffer ShortHonk()
    {
        var buf = new SampleBuffer(0.36f);
        foreach (var f in new[] { 415f, 523f })
        {
            var tone = Tone(0.34f, f, f, SawPartials(14)).LowPass(2600f).Gate(0.015f, 0.05f);
            buf.Mix(tone, 0.005f, 0.4f);
        }
        buf.FadeEdges();
        // a dense tone sounds much louder than its peak says
        buf.Normalise(Peak * 0.55f);
        return buf;
    }

    /// <summary>A startled breath: noise and a little voice through vowel formants ("hah" or "oh").</summary>
    private static SampleBuffer Gasp(bool oh)
    {
        var random = new Random(oh ? 12 : 11);
        var length = oh ? 0.6f : 0.55f;
        var buf = new SampleBuffer(length);
        (float f, float q, float g)[] formants = oh
            ? [(450f, 5f, 1f), (800f, 6f, 0.6f), (2600f, 8f, 0.2f)]
            : [(720f, 5f, 1f), (1150f, 6f, 0.55f), (2500f, 8f, 0.25f)];
        var breath = Noise(length, random);
        var voice = oh
            ? Tone(length, 300f, 235f, SawPartials(20))
            : Tone(length, 255f, 330f, SawPartials(20));
        var source = breath.Scale(oh ? 0.7f : 0.9f).Add(voice, oh ? 0.45f : 0.3f);
        var shaped = new float[source.Length];
        foreach (var (f, q, g) in formants) shaped.Add(((float[])source.Clone()).BandPass(f, q), g);
        shaped = shaped.LowPass(5000f).Percussive(oh ? 0.05f : 0.035f, length * 0.9f).Gate(0.01f, 0.08f);
        buf.Mix(shaped, 0f, 1f);
        buf.FadeEdges();
        buf.Normalise(Peak * 0.9f);
        return buf;
    }
}
