using System.Runtime.CompilerServices;
using Engine.Audio;
using static Velmora.GameCore.Synth;

namespace Velmora.GameCore;

/// <summary>
/// The short effects. Each starts and ends at silence, uses sines, triangles, gentle FM and
/// filtered noise (no raw square waves), and is brought to the common effect loudness.
/// </summary>
internal static class Effects
{
    // Each maker runs once per process: [AggressiveOptimization] compiles it fully at its first call.

    private const float Dt = 1f / Rate;

    /// <summary>A soft wooden knock: FM with a fast-fading brightness.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Tap()
    {
        var buffer = new SampleBuffer(Samples(0.08f));
        var s = buffer.Span;
        var drop = new Decay(0.006f);
        var brightness = new Decay(0.012f);
        var env = new Strike(0.0015f, 0.016f);
        float carrier = 0, modulator = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float f = 880f + 420f * drop.Next();
            carrier += f * Dt;
            modulator += f * 1.41f * Dt;
            s[i] = Sin(carrier + 0.35f * brightness.Next() * Sin(modulator)) * env.Next();
        }
        return Done(buffer, fadeOut: 0.02f);
    }

    /// <summary>Two bell notes, B5 then E6.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Coin()
    {
        var buffer = new SampleBuffer(Samples(0.5f));
        var s = buffer.Span;
        Bell(s, 0, 987.77f, 0.07f, 0.05f, 0.55f);
        Bell(s, Samples(0.065f), 1318.51f, 0.43f, 0.13f, 1f);
        return Done(buffer, fadeOut: 0.06f);
    }

    /// <summary>A landing thud: a falling low sine and a puff of low-passed noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Drop()
    {
        var buffer = new SampleBuffer(Samples(0.38f));
        var s = buffer.Span;
        var noise = new Noise(0xD40F);
        var low = new OnePole(380f);
        var lower = new OnePole(380f);
        var drop = new Decay(0.04f);
        var body = new Strike(0.003f, 0.09f);
        var puff = new Strike(0.002f, 0.035f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            phase += (44f + 76f * drop.Next()) * Dt;
            s[i] = Sin(phase) * body.Next() + lower.LowPass(low.LowPass(noise.Next())) * puff.Next() * 2.2f;
        }
        return Done(buffer, fadeOut: 0.08f);
    }

    /// <summary>The falling whistle: a sine gliding down with a little vibrato and breath.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Fall()
    {
        const float length = 1.3f;
        var buffer = new SampleBuffer(Samples(length));
        var s = buffer.Span;
        var noise = new Noise(0xFA11);
        var breath = new BandPass(1400f, 1.5f);
        // 1500 Hz down to 350 Hz over 1.2 s, by a constant ratio each sample.
        float glide = MathF.Pow(350f / 1500f, Dt / 1.2f);
        float f = 1500f, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            if (t < 1.2f)
                f *= glide;
            phase += f * (1f + 0.015f * Sin(6f * t)) * Dt;
            float amp = MathF.Min(1f, t / 0.06f) * MathF.Min(1f, (length - t) / 0.3f);
            s[i] = amp * (0.85f * Sin(phase) + 0.1f * Sin(2 * phase) + 0.25f * breath.Process(noise.Next()));
        }
        return Done(buffer, fadeOut: 0.02f);
    }

    /// <summary>A scuff, a soft thump and a wobbling "whoops" up then down.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Stumble()
    {
        const float length = 0.55f;
        var buffer = new SampleBuffer(Samples(length));
        var s = buffer.Span;
        var noise = new Noise(0x57B1);
        var scuff = new BandPass(1600f, 1.2f);
        var scuffEnv = new Strike(0.003f, 0.04f);
        var soften = new OnePole(2200f);
        var knockEnv = new Strike(0.002f, 0.05f);
        var knockDrop = new Decay(0.02f);
        // Up a fourth in 80 ms, then down past the start over 320 ms.
        float up = MathF.Pow(4f / 3f, Dt / 0.08f), down = MathF.Pow(290f / 560f, Dt / 0.32f);
        float f = 420f, phase = 0, thump = 0;
        int knockStart = Samples(0.1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            if (t < 0.08f)
                f *= up;
            else if (t < 0.4f)
                f *= down;
            phase += f * (1f + 0.03f * Sin(13f * t)) * Dt;
            float voice = soften.LowPass(Triangle(phase)) * MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (length - t) / 0.15f) * 0.7f;
            float knock = 0;
            if (i >= knockStart)
            {
                thump += (70f + 40f * knockDrop.Next()) * Dt;
                knock = Sin(thump) * knockEnv.Next() * 0.8f;
            }
            s[i] = voice + scuff.Process(noise.Next()) * scuffEnv.Next() * 0.9f + knock;
        }
        return Done(buffer, fadeOut: 0.03f);
    }

    /// <summary>A soft rubbery bump: a short dropping sine and a tiny click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Bump()
    {
        var buffer = new SampleBuffer(Samples(0.17f));
        var s = buffer.Span;
        var noise = new Noise(0xB0B);
        var click = new BandPass(2500f, 2f);
        var clickEnv = new Strike(0.0005f, 0.006f);
        var env = new Strike(0.002f, 0.04f);
        var drop = new Decay(0.025f);
        float phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            phase += (150f + 90f * drop.Next()) * Dt;
            s[i] = Sin(phase + 0.15f * Sin(2 * phase)) * env.Next() + click.Process(noise.Next()) * clickEnv.Next() * 0.5f;
        }
        return Done(buffer, fadeOut: 0.04f);
    }

    /// <summary>A rising C major arpeggio into a ringing chord, with two sparkles on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Win()
    {
        var buffer = new SampleBuffer(Samples(1.9f));
        var s = buffer.Span;
        ReadOnlySpan<int> chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
            Bell(s, Samples(0.1f * i), Midi(chord[i]), 0.35f, 0.18f, 0.8f);
        foreach (int note in chord)
            Bell(s, Samples(0.42f), Midi(note), 1.45f, 0.45f, 0.45f);
        Bell(s, Samples(0.5f), Midi(96), 0.3f, 0.08f, 0.2f);
        Bell(s, Samples(0.62f), Midi(103), 0.3f, 0.07f, 0.15f);
        return Done(buffer, fadeOut: 0.25f);
    }

    /// <summary>Four falling muted notes, the last one long and wavering.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Lose()
    {
        var buffer = new SampleBuffer(Samples(1.55f));
        var s = buffer.Span;
        ReadOnlySpan<int> notes = [67, 66, 65, 64];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            Muted(s.Slice(Samples(0.3f * n)), Midi(notes[n]), last ? 0.65f : 0.28f, vibrato: last);
        }
        return Done(buffer, fadeOut: 0.05f);
    }

    /// <summary>A rising swish with a shimmer and three sparkles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static SampleBuffer Star()
    {
        const float length = 0.55f;
        var buffer = new SampleBuffer(Samples(length));
        var s = buffer.Span;
        var noise = new Noise(0x57A2);
        var air = new OnePole(3000f);
        var fade = new Decay(0.22f);
        float rise = MathF.Pow(2200f / 500f, Dt / 0.4f);
        float f = 500f, phase = 0, shimmer = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            if (t < 0.4f)
                f *= rise;
            phase += f * Dt;
            shimmer += f * 2.01f * Dt;
            float amp = MathF.Min(1f, t / 0.01f) * fade.Next();
            float swish = air.HighPass(noise.Next()) * Sin(0.5f * MathF.Min(1f, t / 0.35f)) * 0.12f;
            s[i] = amp * 0.6f * Sin(phase + 0.05f * Sin(shimmer)) + swish;
        }
        Bell(s, Samples(0.1f), 2637f, 0.2f, 0.04f, 0.25f);
        Bell(s, Samples(0.2f), 3136f, 0.2f, 0.04f, 0.22f);
        Bell(s, Samples(0.3f), 3951f, 0.2f, 0.04f, 0.2f);
        return Done(buffer, fadeOut: 0.05f);
    }

    /// <summary>A struck bell added into <paramref name="s"/> at <paramref name="offset"/>: a sine with a fading FM overtone and octave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Bell(Span<float> s, int offset, float f, float length, float tau, float gain)
    {
        int n = Math.Min(Samples(length), s.Length - offset);
        var target = s.Slice(offset, n);
        int attack = Samples(0.002f);
        int release = Math.Max(1, Samples(MathF.Min(0.03f, length / 4)));
        var env = new Decay(tau);
        var index = new Decay(0.03f);
        var octave = new Decay(tau * 0.5f);
        var fundamental = new Osc(f);
        var modulator = new Osc(3.5f * f);
        for (int i = 0; i < target.Length; i++)
        {
            float sin = fundamental.Sin, cos = fundamental.Cos;
            // sin(θ + m) from two rotations: the carrier never drifts off pitch.
            float m = 0.9f * index.Next() * modulator.Sin;
            fundamental.Step();
            modulator.Step();
            target[i] += gain * env.Next() * (sin * Cos01(m) + cos * Sin01(m) + 0.5f * sin * cos * octave.Next());
        }
        // The strike's attack and the tail's release, as ramps over the ends.
        for (int i = 0; i < Math.Min(attack, n); i++)
            target[i] *= i / (float)attack;
        for (int i = 0; i < Math.Min(release, n); i++)
            target[n - 1 - i] *= i / (float)release;
    }

    /// <summary>A muted brass-like note: six harmonics whose brightness opens and closes ("wah").</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Muted(Span<float> s, float f, float length, bool vibrato)
    {
        int n = Math.Min(Samples(length), s.Length);
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i * Dt;
            float wobble = vibrato ? 1f + 0.012f * Sin(5.5f * t) * MathF.Min(1f, t / 0.2f) : 1f;
            phase += f * wobble * Dt;
            float open = Sin(0.5f * MathF.Min(1f, t / MathF.Min(length, 0.3f)));
            float brightness = 0.25f + 0.45f * open;
            // Harmonics by the sine recurrence sin((h+1)θ) = 2cosθ·sin(hθ) − sin((h−1)θ).
            float c2 = 2f * Sin(phase + 0.25f), previous = 0f, current = Sin(phase);
            float tone = 0, weight = 1f;
            for (int h = 1; h <= 6; h++)
            {
                tone += current * weight / h;
                weight *= brightness;
                float next = c2 * current - previous;
                previous = current;
                current = next;
            }
            float amp = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (length - t) / 0.06f);
            s[i] += 0.5f * tone * amp;
        }
    }

    // The modulation is under one radian: short series are exact to the ear.
    private static float Sin01(float x) => x - x * x * x / 6f + x * x * x * x * x / 120f;

    private static float Cos01(float x) => 1f - x * x / 2f + x * x * x * x / 24f;

    private static SampleBuffer Done(SampleBuffer buffer, float fadeOut)
    {
        var s = buffer.Span;
        FadeEdges(s, Samples(0.001f), Samples(fadeOut));
        Finish(s, SoundBank.EffectLevel, wholeClip: false);
        return buffer;
    }
}
