namespace Engine.Animation;

/// <summary>
/// The frame's animation phase: advances the clip players that are playing, then every enabled
/// <see cref="Animator"/>, which writes its pose to its bones.
/// </summary>
public sealed class AnimationSystem
{
    private readonly List<ClipAnimation> playing = [];
    private Animator?[] animators = new Animator?[32];
    private int animatorCount;
    private bool holes;

    /// <summary>Enabled animators, the ones the phase updates.</summary>
    public int AnimatorCount { get; private set; }

    internal void Track(ClipAnimation clip)
    {
        if (!playing.Contains(clip))
            playing.Add(clip);
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0)
            return;
        if (animatorCount == animators.Length)
            Array.Resize(ref animators, animatorCount * 2);
        animators[animatorCount] = animator;
        animator.SystemSlot = animatorCount++;
        AnimatorCount++;
    }

    internal void Unregister(Animator animator)
    {
        int slot = animator.SystemSlot;
        if (slot < 0)
            return;
        // Leave a hole: an animator may be switched off by another one's behaviour mid-loop.
        animators[slot] = null;
        animator.SystemSlot = -1;
        holes = true;
        AnimatorCount--;
    }

    internal void Update()
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (!playing[i].Advance())
                playing.RemoveAt(i);
        }

        int n = animatorCount;
        for (int i = 0; i < n; i++)
        {
            var animator = animators[i];
            if (animator == null || !animator.IsActiveAndEnabled)
                continue;
            try { animator.FrameUpdate(); }
            catch (Exception e)
            {
                // A broken clip or behaviour stops its own figure, as a broken UI clip does, instead of logging every frame.
                animator.Logger.Exception(e, animator);
                animator.Enabled = false;
            }
        }
        if (holes)
            Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < animatorCount; read++)
        {
            var a = animators[read];
            if (a == null)
                continue;
            animators[write] = a;
            a.SystemSlot = write++;
        }
        Array.Clear(animators, write, animatorCount - write);
        animatorCount = write;
        holes = false;
    }
}
