using System.Collections;
using Engine.Animation;

namespace Velmora.Utils;

public static class AnimationExtensions
{
    /// <summary>Waits one frame, then for as long as the animation is playing; ends in the first frame it is not.</summary>
    public static IEnumerator WhilePlaying(this ClipAnimation animation)
    {
        yield return null;
        while (animation.IsPlaying)
            yield return null;
    }
}
