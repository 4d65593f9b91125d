using Engine.Audio;

namespace Velmora.GameCore;

/// <summary>
/// Every sound of the game, synthesised in code from fixed seeds: the same samples on every run.
/// A clip is made on first use and kept; clips are immutable, so every runtime shares them.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = Synth.Rate;

    // Loudness targets per kind: effects by their loudest 50 ms, loops by their whole RMS.
    internal const float EffectLevel = 0.2f;
    internal const float MusicLevel = 0.14f;
    internal const float AmbientLevel = 0.035f;

    private static readonly (string Name, bool Loop, int Rate, Func<SampleBuffer> Make)[] Entries =
    [
        ("tap", false, SampleRate, Effects.Tap),
        ("coin", false, SampleRate, Effects.Coin),
        ("drop", false, SampleRate, Effects.Drop),
        ("fall", false, SampleRate, Effects.Fall),
        ("stumble", false, SampleRate, Effects.Stumble),
        ("bump", false, SampleRate, Effects.Bump),
        ("win", false, SampleRate, Effects.Win),
        ("lose", false, SampleRate, Effects.Lose),
        ("star", false, SampleRate, Effects.Star),
        ("ambient", true, Music.AmbientRate, Music.Ambient),
        ("dance1", true, SampleRate, Music.Dance1),
        ("dance2", true, SampleRate, Music.Dance2),
    ];

    private static readonly Lazy<AudioClip>[] Clips = Entries
        .Select(e => new Lazy<AudioClip>(() => Make(e.Name, e.Rate, e.Make)))
        .ToArray();

    /// <summary>Every name <see cref="Get"/> knows, in a fixed order.</summary>
    public static IReadOnlyList<string> Names { get; } = Entries.Select(e => e.Name).ToArray();

    /// <summary>A button tap: a short soft knock.</summary>
    public static AudioClip Tap => Get("tap");

    /// <summary>A coin or star collected: a two-note chime.</summary>
    public static AudioClip Coin => Get("coin");

    /// <summary>The landing thud when the character is dropped onto the belt.</summary>
    public static AudioClip Drop => Get("drop");

    /// <summary>The falling whistle.</summary>
    public static AudioClip Fall => Get("fall");

    public static AudioClip Stumble => Get("stumble");

    /// <summary>Bumping into an obstacle.</summary>
    public static AudioClip Bump => Get("bump");

    public static AudioClip Win => Get("win");

    public static AudioClip Lose => Get("lose");

    /// <summary>A star launched towards the counter.</summary>
    public static AudioClip StarLaunch => Get("star");

    /// <summary>A quiet background loop.</summary>
    public static AudioClip Ambient => Get("ambient");

    /// <summary>Dance tunes at 120 beats per minute that loop without a seam.</summary>
    public static AudioClip Dance1 => Get("dance1");

    public static AudioClip Dance2 => Get("dance2");

    public static AudioClip Get(string name) => Clips[IndexOf(name)].Value;

    /// <summary>
    /// Makes every clip on a pool thread, so none is made in the middle of play. Safe to call more
    /// than once; a clip asked for before its turn is made at once by the asker, and only once.
    /// </summary>
    public static Task WarmUpInBackground() => Task.Run(() =>
    {
        foreach (var clip in Clips)
            _ = clip.Value;
    });

    /// <summary>Whether the sound is made to loop: its last sample flows into its first.</summary>
    public static bool IsLoop(string name) => Entries[IndexOf(name)].Loop;

    /// <summary>A fresh synthesis, bypassing the cache (for checks of determinism and timing).</summary>
    internal static float[] Synthesize(string name)
    {
        using var samples = Entries[IndexOf(name)].Make();
        return samples.Span.ToArray();
    }

    // The synthesis works in native buffers, so no sound is ever a large object on the heap.
    private static AudioClip Make(string name, int rate, Func<SampleBuffer> synthesize)
    {
        using var samples = synthesize();
        return AudioClip.Create(name, rate, samples.Span);
    }

    private static int IndexOf(string name)
    {
        for (int i = 0; i < Entries.Length; i++)
        {
            if (Entries[i].Name == name)
                return i;
        }
        throw new KeyNotFoundException($"There is no sound '{name}'. Known: {string.Join(", ", Names)}.");
    }
}
