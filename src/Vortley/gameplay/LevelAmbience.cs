using Engine.Audio;
using Engine.Tweening;
using Velmora.GameCore;

namespace Velmora.Vortley;

/// <summary>The level scene's ambient loop: silent until the run starts, faded in, faded out at the outro.</summary>
internal sealed class LevelAmbience
{
    public const float FadeIn = 2f;
    public const float FadeOut = 0.5f;

    private AudioSource? source;
    private readonly Action stop;

    public LevelAmbience() => stop = Stop;

    /// <summary>Takes the loop's source, if the level has one, and silences it.</summary>
    public void Init(AudioSource? ambient)
    {
        source = ambient;
        if (source == null)
            return;
        source.Volume = 0;
        Controller.Sound?.RouteMusic(source);
    }

    public void Start()
    {
        if (source == null)
            return;
        source.Play();
        source.DoFade(1f, FadeIn);
    }

    public void Fade()
    {
        if (source == null)
            return;
        source.Runtime.Tweens.Kill(source);
        source.DoFade(0f, FadeOut).OnComplete(stop);
    }

    /// <summary>Stops the loop at once, cancelling a running fade.</summary>
    public void Silence()
    {
        if (source == null)
            return;
        source.Runtime.Tweens.Kill(source);
        source.Stop();
    }

    private void Stop() => source?.Stop();
}
