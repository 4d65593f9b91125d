namespace Velmora.GameCore;

/// <summary>
/// Small, deterministic building blocks for the game's sounds: table sines, seeded noise, simple
/// filters, envelopes, mixing and the loudness finish. No wall time, no shared random source.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    /// <summary>Where the soft limiter starts to bend and the level it never reaches.</summary>
    public const float Knee = 0.6f;
    public const float Ceiling = 0.9f;

    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSineTable();

    /// <summary>sin(2π·cycles) from a table with linear interpolation; any real argument.</summary>
    public static float Sin(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * TableSize;
        int i = (int)x;
        float frac = x - i;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * frac;
    }

    public static float Triangle(float cycles)
    {
        float p = cycles - MathF.Floor(cycles);
        return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
    }

    public static int Samples(float seconds, int rate = Rate) => (int)MathF.Round(seconds * rate);

    /// <summary>Frequency of a MIDI note (69 = A4 = 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float AttackDecay(float t, float attack, float tau) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> at <paramref name="offset"/>, wrapping past the end when <paramref name="wrap"/>.</summary>
    public static void Mix(Span<float> destination, ReadOnlySpan<float> source, int offset, float gain, bool wrap)
    {
        int n = destination.Length;
        int first = Math.Min(source.Length, n - offset);
        var head = destination.Slice(offset, first);
        for (int i = 0; i < head.Length; i++)
            head[i] += source[i] * gain;
        if (!wrap)
            return;
        for (int done = first; done < source.Length; done += n)
        {
            int count = Math.Min(n, source.Length - done);
            for (int i = 0; i < count; i++)
                destination[i] += source[done + i] * gain;
        }
    }

    /// <summary>Short linear fades so a one-shot starts and ends at silence.</summary>
    public static void FadeEdges(Span<float> s, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, s.Length);
        fadeOut = Math.Min(fadeOut, s.Length);
        for (int i = 0; i < fadeIn; i++)
            s[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++)
            s[s.Length - 1 - i] *= i / (float)fadeOut;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        for (int i = 0; i < s.Length; i++)
            sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>The loudest 50 ms of a sound, as RMS: short effects of any length compare fairly.</summary>
    public static float ShortTermLoudness(ReadOnlySpan<float> s, int rate)
    {
        int window = Math.Min(s.Length, rate / 20);
        int hop = Math.Max(1, rate / 200);
        double sum = 0;
        for (int i = 0; i < window; i++)
            sum += s[i] * s[i];
        double best = sum;
        for (int start = 0; start + window < s.Length; start += hop)
        {
            int end = Math.Min(s.Length - window, start + hop);
            for (int i = start; i < end; i++)
                sum += s[i + window] * s[i + window] - s[i] * s[i];
            best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(Math.Max(0, best) / window);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float peak = 0;
        for (int i = 0; i < s.Length; i++)
            peak = Math.Max(peak, Math.Abs(s[i]));
        return peak;
    }

    /// <summary>Scales to a loudness (short-term for effects, whole-clip RMS for loops), then bends peaks under <see cref="Ceiling"/>.</summary>
    public static void Finish(Span<float> s, float level, bool wholeClip, int rate = Rate)
    {
        float measured = wholeClip ? Rms(s) : ShortTermLoudness(s, rate);
        float gain = measured > 0 ? level / measured : 0f;
        for (int i = 0; i < s.Length; i++)
            s[i] = SoftLimit(s[i] * gain);
    }

    /// <summary>Unchanged below <see cref="Knee"/>, then a smooth bend that stays under <see cref="Ceiling"/>; memoryless, so loops keep their seam.</summary>
    public static float SoftLimit(float x)
    {
        float a = Math.Abs(x);
        if (a <= Knee)
            return x;
        const float room = Ceiling - Knee;
        float bent = Knee + room * MathF.Tanh((a - Knee) / room);
        return MathF.Min(bent, Ceiling - 1e-4f) * Math.Sign(x);
    }

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }
}

/// <summary>Seeded white noise (xorshift32): the same seed gives the same sound on every run.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>-1..1.</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / int.MaxValue);
    }
}

/// <summary>One-pole low-pass; <see cref="HighPass"/> is the input less the low part.</summary>
internal struct OnePole(float cutoff, int rate = Synth.Rate)
{
    private readonly float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
    private float z;

    public float LowPass(float x) => z += a * (x - z);

    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>State-variable filter, band-pass output: noise into a pitched hiss or knock.</summary>
internal struct BandPass(float centre, float q, int rate = Synth.Rate)
{
    private readonly float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, rate / 6f) / rate);
    private readonly float damping = 1f / q;
    private float low;
    private float band;

    public float Process(float x)
    {
        low += f * band;
        float high = x - low - damping * band;
        band += f * high;
        return band;
    }
}

/// <summary>
/// A sine by rotation in double precision: no table, no drift worth hearing, and a whole number of
/// cycles over n samples returns it to its start. <see cref="Cos"/> rides along for harmonics.
/// </summary>
internal struct Osc
{
    private readonly double cosStep;
    private readonly double sinStep;
    private double c;
    private double s;

    public Osc(double hz, int rate = Synth.Rate, double startCycles = 0)
    {
        double w = 2 * Math.PI * hz / rate;
        cosStep = Math.Cos(w);
        sinStep = Math.Sin(w);
        c = Math.Cos(2 * Math.PI * startCycles);
        s = Math.Sin(2 * Math.PI * startCycles);
    }

    public readonly float Sin => (float)s;

    public readonly float Cos => (float)c;

    public void Step()
    {
        double nc = c * cosStep - s * sinStep;
        s = s * cosStep + c * sinStep;
        c = nc;
    }
}

/// <summary>An exponential decay by one multiplication a sample.</summary>
internal struct Decay(float tau, int rate = Synth.Rate)
{
    private readonly float factor = tau > 0 ? MathF.Exp(-1f / (tau * rate)) : 0f;

    public float Value { get; private set; } = 1f;

    public float Next()
    {
        float v = Value;
        Value = v * factor;
        return v;
    }
}

/// <summary>A linear attack, then an exponential decay: the envelope of anything struck or plucked.</summary>
internal struct Strike(float attack, float tau, int rate = Synth.Rate)
{
    private readonly int attackSamples = Math.Max(1, (int)(attack * rate));
    private int at;
    private Decay decay = new(tau, rate);

    public float Next() => at < attackSamples ? ++at / (float)attackSamples : decay.Next();
}
