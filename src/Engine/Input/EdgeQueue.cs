namespace Engine.Input;

/// <summary>
/// Presses waiting to be seen, one per frame each: a press that began and ended between two samples
/// is a press and a release in one frame, and two taps inside one frame become one tap in this frame
/// and one in the next, so a double tap faster than the frame rate is still two.
/// </summary>
internal sealed class EdgeQueue
{
    // A stuck source must not replay a minute of presses.
    private const int MaxPending = 4;

    private readonly int[] pending;
    private readonly int[] downNotSeen;
    private readonly int[] downNotSeenFrames;
    private readonly bool[] sourceDown;
    private readonly bool[] heldNow;
    private readonly bool[] pressedNow;
    private readonly bool[] releasedNow;
    private readonly bool[] one = new bool[1];
    private readonly int[] oneCount = new int[1];

    public EdgeQueue(int count)
    {
        pending = new int[count];
        downNotSeen = new int[count];
        downNotSeenFrames = new int[count];
        sourceDown = new bool[count];
        heldNow = new bool[count];
        pressedNow = new bool[count];
        releasedNow = new bool[count];
    }

    /// <summary>One-channel form of <see cref="Advance(bool[], int[])"/>.</summary>
    public void Advance(bool down, ref int presses)
    {
        one[0] = down;
        oneCount[0] = presses;
        Advance(one, oneCount);
        presses = 0;
    }

    /// <summary>Takes one frame's sample: the counts in <paramref name="presses"/> are consumed (zeroed).</summary>
    public void Advance(bool[] down, int[] presses)
    {
        for (int i = 0; i < pending.Length; i++)
        {
            bool heldBefore = heldNow[i];
            int began = PressesBegun(i, down[i], presses[i]);
            presses[i] = 0;
            sourceDown[i] = down[i];
            pending[i] = Math.Min(pending[i] + began, MaxPending);
            if (heldBefore && pending[i] > 0)
            {
                // Let go and pressed again between samples: the release first, the press next frame.
                pressedNow[i] = false;
                releasedNow[i] = true;
                heldNow[i] = false;
                continue;
            }
            pressedNow[i] = pending[i] > 0;
            if (pressedNow[i])
                pending[i]--;
            heldNow[i] = down[i];
            releasedNow[i] = (heldBefore && !down[i]) || (pressedNow[i] && !down[i]);
        }
    }

    /// <summary>
    /// The presses this sample adds. A source that counts nothing still has its plain down edge. A
    /// source that counts may report a press before its button state shows it down (two devices, one
    /// a little behind the other): that state's down edge, a frame or two later and with no count of
    /// its own, is the same press, not a new one.
    /// </summary>
    private int PressesBegun(int i, bool down, int counted)
    {
        bool downEdge = down && !sourceDown[i];
        if (downNotSeen[i] > 0 && ++downNotSeenFrames[i] > MergedPressCount.FramesToMatch)
            downNotSeen[i] = 0;
        if (counted > 0)
        {
            if (!down)
            {
                downNotSeen[i] = Math.Min(downNotSeen[i] + counted, MaxPending);
                downNotSeenFrames[i] = 0;
            }
            return counted;
        }
        if (!downEdge)
            return 0;
        if (downNotSeen[i] > 0)
        {
            downNotSeen[i]--;
            return 0;
        }
        return 1;
    }

    public bool Held(int i) => heldNow[i];

    public bool Pressed(int i) => pressedNow[i];

    public bool Released(int i) => releasedNow[i];
}
