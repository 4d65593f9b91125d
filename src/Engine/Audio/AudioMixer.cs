using System.Globalization;

namespace Engine.Audio;

/// <summary>
/// A named volume that sources route through: a source plays at its own volume times the mixer's.
/// A change reaches every voice of the routed sources at once.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioSource> sources = [];
    private float volume = 1f;

    public AudioMixer(string name = "Master") => Name = name;

    public string Name { get; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (value == volume)
                return;
            volume = value;
            for (int i = 0; i < sources.Count; i++)
                sources[i].ApplyVolume();
        }
    }

    internal void Route(AudioSource source)
    {
        if (!sources.Contains(source))
            sources.Add(source);
    }

    internal void Unroute(AudioSource source) => sources.Remove(source);

    /// <summary>"Music (0.5)": the same in every culture, for logs.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} ({volume:0.##})");
}
