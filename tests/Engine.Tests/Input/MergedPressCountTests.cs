using Engine.Input;

namespace Engine.Tests.Input;

public class MergedPressCountTests
{
    /// <summary>
    /// Each frame is "first,second" (presses each source counted since the last frame); a dot is an
    /// empty frame. The result is what was passed on per frame.
    /// </summary>
    [Theory]
    [InlineData("1,1", "1")]                         // both saw it in the same frame
    [InlineData("1,0 0,1", "1 0")]                   // the events, then the sampler a frame later
    [InlineData("0,1 . 1,0", "1 0 0")]               // the sampler first, the events two frames later
    [InlineData("0,1 . . . . 0,1", "1 0 0 0 0 1")]   // clicks lost in the swap: only the sampler saw them
    [InlineData("1,0 . . . . 0,1", "1 0 0 0 0 1")]   // each saw one the other missed
    [InlineData("1,2", "2")]                         // a double tap the events merged into one
    [InlineData("1,0 1,1 0,1", "1 1 0")]             // two taps, the sampler a frame behind on each
    [InlineData("0,2 1,0 . . . 0,1", "2 0 0 0 0 1")] // the events' one copy, then a new press
    [InlineData("1,0 0,2", "1 1")]                   // the late copy and a second tap in one sample
    public void A_press_counts_once_whichever_source_saw_it_and_when(string frames, string expected)
    {
        var merged = new MergedPressCount();
        var passed = new List<int>();
        foreach (var frame in frames.Split(' '))
        {
            var counts = frame == "." ? [0, 0] : frame.Split(',').Select(int.Parse).ToArray();
            passed.Add(merged.Take(counts[0], counts[1]));
        }
        Assert.Equal(expected, string.Join(' ', passed));
    }

    [Fact]
    public void A_lead_unmatched_for_a_few_frames_is_levelled_and_a_late_copy_within_them_is_not_counted()
    {
        var merged = new MergedPressCount();
        Assert.Equal(1, merged.Take(1, 0));
        for (int i = 0; i < MergedPressCount.FramesToMatch - 1; i++)
            Assert.Equal(0, merged.Take(0, 0));
        // Still within the wait: this is the same press, seen late.
        Assert.Equal(0, merged.Take(0, 1));

        Assert.Equal(1, merged.Take(1, 0));
        for (int i = 0; i < MergedPressCount.FramesToMatch + 1; i++)
            Assert.Equal(0, merged.Take(0, 0));
        // Past the wait: the sampler missed that one, and this is a new press.
        Assert.Equal(1, merged.Take(0, 1));
    }
}
