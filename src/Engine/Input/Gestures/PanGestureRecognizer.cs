/*
 * Each frame's pointer sample drives one drag: an unblocked press arms tracking, enough travel
 * reports Began then Executing, later moves report again, and the release reports Ended.
 */
using System.Numerics;

namespace Engine.Input.Gestures;

/// <summary>One finger dragging: begins once it has travelled <see cref="ThresholdUnits"/> pixels, ends when lifted.</summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    private Vector2 start;
    private bool tracking;

    /// <summary>Travel before the pan begins; 0 begins at the press.</summary>
    public float ThresholdUnits { get; set; } = 2f;

    public override void Reset()
    {
        // Dropping tracking makes the rest of a drag under way count for nothing until a new
        // press.
        tracking = false;
        base.Reset();
    }

    internal override void Process(in PointerSample pointer)
    {
        if (pointer.Pressed && !pointer.Blocked)
        {
            tracking = true;
            start = pointer.Position;
            Focus = pointer.Position;
            // Began set here turns into Executing further down in this same call, so a zero
            // threshold reports both in the press frame.
            if (ThresholdUnits <= 0 && pointer.Down)
                SetState(GestureState.Began);
        }
        if (!tracking)
            return;

        if (pointer.Down)
        {
            // Compared before Focus is overwritten, or no move would ever show.
            bool moved = pointer.Position != Focus;
            Focus = pointer.Position;
            if (State == GestureState.Possible)
            {
                // Straight-line distance from the press: with threshold 2, (0,0) to (1,1) is about
                // 1.41 and waits.
                if (Vector2.Distance(start, pointer.Position) >= ThresholdUnits && ThresholdUnits > 0)
                {
                    SetState(GestureState.Began);
                    SetState(GestureState.Executing);
                }
            }
            else if (State == GestureState.Began)
            {
                SetState(GestureState.Executing);
            }
            else if (State == GestureState.Executing && moved)
            {
                ReportMove();
            }
        }

        if (pointer.Released)
        {
            tracking = false;
            Focus = pointer.Position;
            // A release short of the threshold is still Possible and reports nothing.
            if (State is GestureState.Began or GestureState.Executing)
                SetState(GestureState.Ended);
        }
    }
}
