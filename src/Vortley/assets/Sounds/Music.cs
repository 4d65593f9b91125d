using System.Runtime.CompilerServices;
using Engine.Audio;
using static Velmora.GameCore.Synth;

namespace Velmora.GameCore;

/// <summary>
/// The loops: a quiet ambient pad and two dance tunes at 120 beats per minute. Every loop is made
/// as one turn of an endless piece, so its last sample flows into its first: the pad's partials and
/// swells complete whole cycles, and a tune's notes that ring past the end carry on at the start.
/// </summary>
internal static class Music
{
    // Each maker runs once per process: [AggressiveOptimization] compiles it fully at its first call.

    /// <summary>The pad holds nothing above a few kHz: half the rate is plenty and half the work.</summary>
    public const int AmbientRate = Rate / 2;

    public const float Bpm = 120f;

    private const float Dt = 1f / Rate;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Ambient()
    {
        const int seconds = 16;
        int n = AmbientRate * seconds;
        var buffer = new SampleBuffer(n);
        var s = buffer.Span;
        // Cmaj9, open. Each note is a pair of sines 1/8 Hz apart, written as their mean times the
        // beat; both are whole numbers of cycles per loop, and so are the slow swells.
        (float Hz, float Gain, int Swells)[] notes = [(130.81f, 1f, 1), (196f, 0.7f, 2), (329.63f, 0.5f, 1), (493.88f, 0.35f, 3), (587.33f, 0.25f, 2)];
        const int control = 32;
        var tones = new Osc[notes.Length];
        var amps = new float[notes.Length];
        for (int k = 0; k < notes.Length; k++)
            tones[k] = new Osc(((int)MathF.Round(notes[k].Hz * seconds) + 1) / (double)seconds, AmbientRate, k * 0.37);
        for (int i = 0; i < n; i++)
        {
            if (i % control == 0)
            {
                float loop = i / (float)n;
                for (int k = 0; k < notes.Length; k++)
                {
                    // The pair's beat, one cycle a loop, offset per note so they never fade out together.
                    float beat = Sin(loop + 0.25f + k * 0.19f);
                    float swell = 0.6f + 0.4f * Sin(notes[k].Swells * loop + k * 0.21f);
                    amps[k] = notes[k].Gain * beat * swell;
                }
            }
            // All notes in one pass: their rotations are independent and overlap in the processor.
            float sum = 0;
            for (int k = 0; k < tones.Length; k++)
            {
                sum += amps[k] * tones[k].Sin;
                tones[k].Step();
            }
            s[i] = sum;
        }

        // Soft air: low-passed noise. The filters first run over the loop's tail, so the end meets the start.
        var noise = new Noise(0xA1B1);
        using var airBuffer = new SampleBuffer(n);
        var air = airBuffer.Span;
        for (int i = 0; i < n; i++)
            air[i] = noise.Next();
        var lp1 = new OnePole(500f, AmbientRate);
        var lp2 = new OnePole(500f, AmbientRate);
        for (int i = n - 1024; i < n; i++)
            lp2.LowPass(lp1.LowPass(air[i]));
        for (int i = 0; i < n; i++)
            s[i] += 0.6f * lp2.LowPass(lp1.LowPass(air[i]));

        Finish(s, SoundBank.AmbientLevel, wholeClip: true, AmbientRate);
        return buffer;
    }

    /// <summary>C, Am, F, G: four-on-the-floor, off-beat bass and hats, a plucked arpeggio over a soft chord.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Dance1()
    {
        var tune = new Tune(Bpm, bars: 4);
        int[] roots = [36, 45, 41, 43];
        int[][] arps =
        [
            [72, 76, 79, 84, 79, 76, 79, 76],
            [69, 72, 76, 81, 76, 72, 76, 72],
            [65, 69, 72, 77, 72, 69, 72, 69],
            [67, 71, 74, 79, 77, 74, 71, 74],
        ];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [59, 62, 67]];
        for (int bar = 0; bar < 4; bar++)
        {
            int b = bar * 16;
            for (int beat = 0; beat < 4; beat++)
                tune.Add(tune.Note(Kick, 0, 0), b + beat * 4, 0.9f);
            tune.Add(tune.Note(Clap, 0, 0), b + 4, 0.38f);
            tune.Add(tune.Note(Clap, 0, 0), b + 12, 0.38f);
            for (int step = 0; step < 16; step++)
                tune.Add(tune.Note(Hat, 0, 0), b + step, step % 4 == 2 ? 0.32f : 0.08f);
            foreach (int step in (ReadOnlySpan<int>)[2, 6, 10, 14])
                tune.Add(tune.Note(Bass, roots[bar], 2), b + step, 0.55f);
            tune.Add(tune.Note(Bass, roots[bar] + 12, 1), b + 15, 0.35f);
            for (int i = 0; i < 8; i++)
                tune.Add(tune.Note(Pluck, arps[bar][i], 3), b + i * 2, 0.3f);
            foreach (int note in chords[bar])
            {
                tune.Add(tune.Note(Keys, note, 8), b, 0.1f);
                tune.Add(tune.Note(Keys, note, 8), b + 8, 0.08f);
            }
        }
        return tune.Finish();
    }

    /// <summary>Am, F, C, G: octave bass, shaker sixteenths, off-beat chord stabs and a mallet hook.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Dance2()
    {
        var tune = new Tune(Bpm, bars: 4);
        int[] roots = [45, 41, 36, 43];
        int[][] stabs = [[60, 64, 69], [60, 65, 69], [60, 64, 67], [59, 62, 67]];
        (int Step, int Note, int Steps)[][] hook =
        [
            [(0, 76, 2), (3, 76, 1), (4, 79, 2), (6, 81, 2), (10, 79, 1), (11, 76, 2), (14, 74, 2)],
            [(0, 72, 2), (3, 72, 1), (4, 74, 2), (6, 76, 3), (10, 74, 1), (11, 72, 2), (14, 69, 2)],
            [(0, 76, 2), (3, 76, 1), (4, 79, 2), (6, 84, 2), (10, 83, 1), (11, 79, 2), (14, 76, 2)],
            [(0, 74, 3), (4, 71, 2), (6, 74, 2), (8, 79, 4), (12, 77, 2), (14, 74, 2)],
        ];
        for (int bar = 0; bar < 4; bar++)
        {
            int b = bar * 16;
            for (int beat = 0; beat < 4; beat++)
                tune.Add(tune.Note(Kick, 0, 0), b + beat * 4, 0.85f);
            tune.Add(tune.Note(Clap, 0, 0), b + 4, 0.4f);
            tune.Add(tune.Note(Clap, 0, 0), b + 12, 0.4f);
            for (int step = 0; step < 16; step++)
                tune.Add(tune.Note(Shaker, 0, 0), b + step, step % 4 == 2 ? 0.3f : step % 2 == 0 ? 0.12f : 0.18f);
            for (int step = 0; step < 16; step += 2)
                tune.Add(tune.Note(Bass, roots[bar] + (step % 4 == 2 ? 12 : 0), 1), b + step, 0.5f);
            foreach (int step in (ReadOnlySpan<int>)[2, 6, 10, 14])
            {
                foreach (int note in stabs[bar])
                    tune.Add(tune.Note(Keys, note, 1), b + step, 0.14f);
            }
            foreach (var (step, note, steps) in hook[bar])
                tune.Add(tune.Note(Mallet, note, steps), b + step, 0.34f);
        }
        return tune.Finish();
    }

    private delegate SampleBuffer Instrument(int note, float seconds);

    /// <summary>A loop under construction: notes are rendered once each and mixed in at their steps, wrapping past the end.</summary>
    private sealed class Tune
    {
        private readonly double samplesPerStep;
        private readonly SampleBuffer mix;
        private readonly Dictionary<(Instrument, int, int), SampleBuffer> notes = [];

        public Tune(float bpm, int bars)
        {
            samplesPerStep = Rate * 60.0 / bpm / 4;
            mix = new SampleBuffer((int)Math.Round(samplesPerStep * 16 * bars));
        }

        /// <summary>An instrument's note lasting <paramref name="steps"/> sixteenths (0: as long as it rings).</summary>
        public SampleBuffer Note(Instrument instrument, int note, int steps)
        {
            if (!notes.TryGetValue((instrument, note, steps), out var sound))
            {
                sound = instrument(note, (float)(steps * samplesPerStep / Rate));
                notes.Add((instrument, note, steps), sound);
            }
            return sound;
        }

        public void Add(SampleBuffer sound, int step, float gain) =>
            Mix(mix.Span, sound.Span, (int)Math.Round(step * samplesPerStep) % mix.Length, gain, wrap: true);

        /// <summary>The finished loop; the rendered notes are let go.</summary>
        public SampleBuffer Finish()
        {
            Synth.Finish(mix.Span, SoundBank.MusicLevel, wholeClip: true);
            foreach (var note in notes.Values)
                note.Dispose();
            notes.Clear();
            return mix;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Kick(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(0.32f));
        var s = buffer.Span;
        var drop = new Decay(0.03f);
        var env = new Strike(0.001f, 0.13f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            phase += (48f + 100f * drop.Next()) * Dt;
            s[i] = Sin(phase) * env.Next();
        }
        FadeEdges(s, 0, Samples(0.03f));
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Hat(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(0.06f));
        var s = buffer.Span;
        var noise = new Noise(0x4A7);
        var hp1 = new OnePole(7000f);
        var hp2 = new OnePole(7000f);
        // Softened on top: a hiss, not a sizzle.
        var soften = new OnePole(11000f);
        var env = new Strike(0.0005f, 0.016f);
        for (int i = 0; i < s.Length; i++)
            s[i] = soften.LowPass(hp2.HighPass(hp1.HighPass(noise.Next()))) * env.Next();
        FadeEdges(s, 0, Samples(0.01f));
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Shaker(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(0.07f));
        var s = buffer.Span;
        var noise = new Noise(0x5A4E);
        var band = new BandPass(6000f, 1.5f);
        var soften = new OnePole(9000f);
        var env = new Strike(0.006f, 0.02f);
        for (int i = 0; i < s.Length; i++)
            s[i] = soften.LowPass(band.Process(noise.Next())) * env.Next();
        FadeEdges(s, 0, Samples(0.01f));
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Clap(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(0.28f));
        var s = buffer.Span;
        var noise = new Noise(0xC1A9);
        var band = new BandPass(1300f, 1.1f);
        // Three quick claps, then the room.
        int gap = Samples(0.011f);
        Strike a = new(0.0005f, 0.004f), b = new(0.0005f, 0.004f), c = new(0.0005f, 0.004f);
        var room = new Decay(0.07f);
        for (int i = 0; i < s.Length; i++)
        {
            float env = a.Next();
            if (i >= gap)
                env += b.Next();
            if (i >= 2 * gap)
                env += c.Next() + 0.7f * room.Next();
            s[i] = band.Process(noise.Next()) * env;
        }
        FadeEdges(s, 0, Samples(0.04f));
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Bass(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(seconds));
        var s = buffer.Span;
        var tone = new Osc(Midi(note));
        var bite = new Decay(0.06f);
        var settle = new Decay(0.1f);
        int attack = Samples(0.004f);
        for (int i = 0; i < s.Length; i++)
        {
            float sin = tone.Sin, cos = tone.Cos;
            tone.Step();
            // A touch of the second and third harmonics, brighter at the start.
            float edge = 0.25f + 0.5f * bite.Next();
            float amp = MathF.Min(1f, i / (float)attack) * (0.7f + 0.3f * settle.Next());
            s[i] = amp * (sin + edge * (2f * sin * cos) * 0.4f + edge * (3f * sin - 4f * sin * sin * sin) * 0.15f);
        }
        FadeEdges(s, 0, Samples(0.025f));
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Pluck(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(seconds));
        var s = buffer.Span;
        var tone = new Osc(Midi(note));
        var bright = new Decay(0.05f);
        var env = new Strike(0.002f, 0.22f);
        for (int i = 0; i < s.Length; i++)
        {
            float sin = tone.Sin, cos = tone.Cos;
            tone.Step();
            float edge = bright.Next();
            s[i] = (sin + 0.5f * edge * (2f * sin * cos) + 0.3f * edge * (3f * sin - 4f * sin * sin * sin)) * env.Next();
        }
        FadeEdges(s, 0, Samples(0.03f));
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Mallet(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(seconds + 0.15f));
        var s = buffer.Span;
        float f = Midi(note);
        var tone = new Osc(f);
        var overtone = new Osc(f * 4f);
        var ring = new Decay(0.015f);
        var env = new Strike(0.001f, 0.18f);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = (tone.Sin + 0.35f * ring.Next() * overtone.Sin) * env.Next();
            tone.Step();
            overtone.Step();
        }
        FadeEdges(s, 0, Samples(0.04f));
        return buffer;
    }

    /// <summary>A soft electric-piano tone: a sine with a fading octave and a short bell-like tine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SampleBuffer Keys(int note, float seconds)
    {
        var buffer = new SampleBuffer(Samples(seconds));
        var s = buffer.Span;
        float f = Midi(note);
        var tone = new Osc(f);
        var tine = new Osc(f * 7f);
        var octave = new Decay(0.25f);
        var ping = new Decay(0.02f);
        var settle = new Decay(0.6f);
        int attack = Samples(0.005f);
        for (int i = 0; i < s.Length; i++)
        {
            float sin = tone.Sin, cos = tone.Cos;
            float amp = MathF.Min(1f, i / (float)attack) * (0.55f + 0.45f * settle.Next());
            s[i] = amp * (sin + 0.3f * octave.Next() * (2f * sin * cos) + 0.06f * ping.Next() * tine.Sin);
            tone.Step();
            tine.Step();
        }
        FadeEdges(s, 0, Samples(MathF.Min(0.04f, seconds / 3)));
        return buffer;
    }
}
