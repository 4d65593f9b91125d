/*
 * Checks the sounds that SoundBank synthesizes: length, level, repeatability, quiet ends or smooth
 * seams, relative loudness and the beat of the dance tunes. The two theories over Lengths run once
 * per listed name, while several other tests walk SoundBank.Names, so a new sound needs a row in
 * Lengths as well as a higher count in the unknown-name test. Measurements come from the Synth
 * helpers or are worked out here from sample differences and a loudness envelope. One test writes
 * WAV files to a folder named by an environment variable, or to a temporary one it removes.
 */
using System.Diagnostics;
using Velmora.GameCore;
using Xunit.Abstractions;

namespace Vortley.Tests.Sound;

public class SoundBankTests(ITestOutputHelper output)
{
    /// <summary>Every sound with the length it must have, in seconds.</summary>
    public static TheoryData<string, float, float> Lengths => new()
    {
        { "tap", 0.03f, 0.15f },
        { "coin", 0.2f, 0.8f },
        { "drop", 0.15f, 0.6f },
        { "fall", 0.6f, 2f },
        { "stumble", 0.2f, 0.9f },
        { "bump", 0.05f, 0.3f },
        { "win", 1f, 3f },
        { "lose", 0.8f, 2.5f },
        { "star", 0.2f, 0.9f },
        { "ambient", 8f, 30f },
        { "dance1", 8f, 20f },
        { "dance2", 8f, 20f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_sound_is_finite_audible_under_the_ceiling_and_the_same_every_time(string name, float minSeconds, float maxSeconds)
    {
        var clip = SoundBank.Get(name);
        var samples = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(samples.ToArray(), s => Assert.True(float.IsFinite(s)));
        Assert.InRange(Synth.Peak(samples), 0.05f, Synth.Ceiling);
        Assert.True(Synth.Rms(samples) > 0.01f, $"{name} is all but silent");
        // Compares the clip with a fresh synthesis, sample for sample, so noise that differs from
        // run to run would fail here.
        Assert.Equal(samples.ToArray(), SoundBank.Synthesize(name));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void One_shots_start_and_end_at_silence_and_loops_flow_from_their_end_into_their_start(string name, float minSeconds, float maxSeconds)
    {
        // The shared table supplies the length limits too, but this test has no use for them.
        _ = (minSeconds, maxSeconds);
        var s = SoundBank.Get(name).Samples;
        if (!SoundBank.IsLoop(name))
        {
            // A sound that stops mid-wave clicks.
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name}: {s[0]} … {s[^1]}");
            return;
        }

        // Across the seam the wave neither jumps nor bends more sharply than it does almost everywhere inside.
        float seamStep = Math.Abs(s[0] - s[^1]);
        // The second difference over the last two samples and the first: on a straight slope such
        // as 0.1, 0.2, then 0.3 it is 0, and a kink makes it grow.
        float seamBend = Math.Abs(s[0] - 2 * s[^1] + s[^2]);
        Assert.True(seamStep <= Percentile(s, 1, 0.99f), $"{name}: the seam steps {seamStep}");
        Assert.True(seamBend <= Percentile(s, 2, 0.99f), $"{name}: the seam bends {seamBend}");
    }

    /// <summary>The given fraction of |first| or |second differences| inside the sound lie at or below the result.</summary>
    private static float Percentile(ReadOnlySpan<float> s, int order, float fraction)
    {
        // A difference of the given order needs that many earlier samples, so the array is shorter
        // than the input by that number.
        var d = new float[s.Length - order];
        for (int i = order; i < s.Length; i++)
            d[i - order] = Math.Abs(order == 1 ? s[i] - s[i - 1] : s[i] - 2 * s[i - 1] + s[i - 2]);
        Array.Sort(d);
        // The cast rounds down: of 1000 sorted differences, fraction 0.99 picks index 990 and
        // leaves nine entries above it. A fraction of 1 would index past the end.
        return d[(int)(d.Length * fraction)];
    }

    [Fact]
    public void Effects_are_equally_loud_and_the_ambient_loop_is_the_quietest()
    {
        var effects = SoundBank.Names.Where(n => !SoundBank.IsLoop(n)).ToList();
        foreach (var name in effects)
        {
            var clip = SoundBank.Get(name);
            float loudness = Synth.ShortTermLoudness(clip.Samples, clip.SampleRate);
            // Within 1 dB of the target: the limiter may only shave the loudest peaks.
            Assert.InRange(loudness, SoundBank.EffectLevel * 0.89f, SoundBank.EffectLevel * 1.01f);
        }
        float ambient = Synth.Rms(SoundBank.Ambient.Samples);
        // The quieter tune is the yardstick, so the ambient loop must stay under a third of both.
        float music = Math.Min(Synth.Rms(SoundBank.Dance1.Samples), Synth.Rms(SoundBank.Dance2.Samples));
        Assert.True(ambient < music / 3, $"ambient {ambient} against music {music}");
    }

    [Theory]
    [InlineData("dance1")]
    [InlineData("dance2")]
    public void The_dance_tunes_beat_at_120_per_minute_for_whole_bars(string name)
    {
        var clip = SoundBank.Get(name);
        // Four-beat bars at 120 beats a minute are two seconds each.
        Assert.Equal(0, clip.SampleCount % (2 * clip.SampleRate));

        // The loudness, frame by frame (10 ms), repeats most strongly every half second.
        int frame = clip.SampleRate / 100;
        var envelope = new float[clip.SampleCount / frame];
        for (int i = 0; i < envelope.Length; i++)
            envelope[i] = Synth.Rms(clip.Samples.Slice(i * frame, frame));
        float mean = envelope.Average();
        // Autocorrelation over lags of 30 to 80 frames, 0.3 to 0.8 s. Subtracting the mean keeps a
        // steady level from scoring, and the modulo wraps round because the tune is a loop. Very
        // short lags, where neighbouring frames resemble each other anyway, and the full second,
        // two beats away, lie outside the range.
        int bestLag = Enumerable.Range(30, 51).MaxBy(lag =>
        {
            double sum = 0;
            for (int i = 0; i < envelope.Length; i++)
                sum += (envelope[i] - mean) * (envelope[(i + lag) % envelope.Length] - mean);
            return sum;
        });
        // Fifty frames are 0.5 s, one beat at 120 a minute; one frame either way is tolerated.
        Assert.InRange(bestLag, 49, 51);
    }

    [Fact]
    public void An_unknown_name_says_which_names_there_are()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => SoundBank.Get("kazoo"));
        Assert.Contains("tap, coin", e.Message);
        Assert.Equal(12, SoundBank.Names.Count);
        Assert.Equal(["ambient", "dance1", "dance2"], SoundBank.Names.Where(SoundBank.IsLoop));
    }

    [Fact]
    public void Synthesis_time_is_reported()
    {
        var times = new List<string>();
        double total = 0;
        foreach (var name in SoundBank.Names)
        {
            var clock = Stopwatch.StartNew();
            SoundBank.Synthesize(name);
            double ms = clock.Elapsed.TotalMilliseconds;
            total += ms;
            times.Add($"{name} {ms:0.0} ms");
        }
        output.WriteLine($"All sounds in {total:0.0} ms: {string.Join(", ", times)}");
        // Only a guard against a runaway: timing depends on the machine and the build.
        Assert.True(total < 5000, $"synthesis took {total:0} ms");
    }

    /// <summary>Set VORTLEY_SOUNDS_DIR to a folder to get every sound as a WAV file there.</summary>
    [Fact]
    public void Every_sound_can_be_written_as_a_wav_file()
    {
        var folder = Environment.GetEnvironmentVariable("VORTLEY_SOUNDS_DIR");
        // An empty variable counts as unset.
        bool keep = !string.IsNullOrEmpty(folder);
        folder = keep ? folder! : Directory.CreateTempSubdirectory("vortley-sounds-").FullName;
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var name in SoundBank.Names)
            {
                var clip = SoundBank.Get(name);
                var path = Path.Combine(folder, name + ".wav");
                WavFile.Write(clip, path);
                // A 44-byte header and two bytes a sample: 3528 samples make 7100 bytes.
                Assert.Equal(44 + clip.SampleCount * 2, new FileInfo(path).Length);
            }
        }
        finally
        {
            // Only the temporary folder is deleted; one named by the variable keeps its files.
            if (!keep)
                Directory.Delete(folder, recursive: true);
        }
    }
}
