using Engine.Tweening;

namespace Engine.Audio;

public static class AudioTweenExtensions
{
    /// <summary>Fades the source's volume; aimed at the source, so killing its tweens stops the fade.</summary>
    public static ValueTween<float> DoFade(this AudioSource source, float endVolume, float duration) =>
        source.Runtime.Tweens.To(() => source.Volume, v => source.Volume = v, endVolume, duration).SetTarget(source);

    public static ValueTween<float> DoFade(this AudioMixer mixer, EngineRuntime runtime, float endVolume, float duration) =>
        runtime.Tweens.To(() => mixer.Volume, v => mixer.Volume = v, endVolume, duration).SetTarget(mixer);
}
