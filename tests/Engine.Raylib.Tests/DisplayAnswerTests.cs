namespace Engine.Raylib.Tests;

public sealed class DisplayAnswerTests
{
    // Refusals that need no driver: known as soon as the answer is asked for, with nothing left running.
    public static TheoryData<string?, string?, string> QuickRefusals => new()
    {
        { null, null, "No display found" },
        { null, "wayland-9", "Only a Wayland display found" },
        { ":987", null, "Cannot connect to the X display ':987'" },
    };

    [Theory]
    [MemberData(nameof(QuickRefusals))]
    public void A_display_refused_without_a_probe_is_answered_at_once(string? display, string? wayland, string said)
    {
        if (!OperatingSystem.IsLinux() || !DisplayCheck.IsSupportedArchitecture)
            return;
        var variables = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        using var answer = DisplayAnswer.Ask(name => variables.GetValueOrDefault(name));

        Assert.True(answer.IsAnswered);
        Assert.StartsWith(said, answer.WhyNoWindow);
        Assert.Null(answer.GlRenderer);
        // The one-call form says the same.
        Assert.Equal(answer.WhyNoWindow, DisplayCheck.WhyNoWindow(name => variables.GetValueOrDefault(name)));
    }

    [DisplayFact]
    public void The_probe_answers_once_and_its_answer_is_kept_until_disposed()
    {
        var answer = DisplayAnswer.Ask();

        Assert.Null(answer.WhyNoWindow);
        Assert.True(answer.IsAnswered);
        var renderer = answer.GlRenderer;
        Assert.False(string.IsNullOrWhiteSpace(renderer));
        // Asked again, the same answer: the probe is not run a second time.
        Assert.Null(answer.WhyNoWindow);
        Assert.Same(renderer, answer.GlRenderer);

        answer.Dispose();
        answer.Dispose();
        Assert.Throws<ObjectDisposedException>(() => answer.GlRenderer);
    }

    [DisplayFact]
    public void Disposing_before_the_probe_is_read_waits_for_it_and_closes_cleanly()
    {
        // The display must still be usable afterwards: nothing is left half-open.
        for (int i = 0; i < 3; i++)
            DisplayAnswer.Ask().Dispose();

        Assert.Null(DisplayCheck.WhyNoWindow(null, out var renderer));
        Assert.False(string.IsNullOrWhiteSpace(renderer));
    }
}
