using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>
/// Quick presses: ends when <see cref="NumberOfTapsRequired"/> taps came, each short and close
/// to the first, with little time between them.
/// </summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    private int taps;
    private double pressTime;
    private double lastTapTime = double.NegativeInfinity;
    private Vector2 firstTap;
    private bool pressing;

    public int NumberOfTapsRequired { get; set; } = 1;

    /// <summary>Longest press that still counts as a tap, in seconds.</summary>
    public float MaxPressSeconds { get; set; } = 0.35f;

    /// <summary>Longest wait between two taps, in seconds.</summary>
    public float MaxGapSeconds { get; set; } = 0.35f;

    /// <summary>How far, in pixels, later taps may land from the first.</summary>
    public float MaxDistance { get; set; } = 60f;

    public override void Reset()
    {
        taps = 0;
        pressing = false;
        lastTapTime = double.NegativeInfinity;
        base.Reset();
    }

    internal override void Process(in PointerSample pointer)
    {
        if (pointer.Pressed && !pointer.Blocked)
        {
            if (taps > 0 && (pointer.Time - lastTapTime > MaxGapSeconds || Vector2.Distance(firstTap, pointer.Position) > MaxDistance))
                taps = 0;
            if (taps == 0)
                firstTap = pointer.Position;
            pressing = true;
            pressTime = pointer.Time;
        }
        if (pressing && pointer.Released)
        {
            pressing = false;
            if (pointer.Time - pressTime > MaxPressSeconds)
            {
                taps = 0;
                return;
            }
            taps++;
            lastTapTime = pointer.Time;
            Focus = pointer.Position;
            if (taps >= NumberOfTapsRequired)
            {
                taps = 0;
                SetState(GestureState.Ended);
            }
        }
    }
}
