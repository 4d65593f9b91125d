/*
 * Checks the HUD's two kinds of text in game time: floating messages, which live for a set time
 * and return to their pool, and the tutorial hint, which fades in and out on request. The message
 * tests add texts through UI.AddMessage, find them again by their wording and sample them at set
 * moments. The hint tests put the hint into a known state with Init, call Show and look at it
 * during and after the fade.
 */
using Velmora.Thistlecove;

namespace Vortley.Tests.Hud;

[Collection("Game")]
public sealed class HintAndMessageTests : IDisposable
{
    private readonly HudWorld hud = new();

    public void Dispose() => hud.Dispose();

    /// <summary>
    /// Single throws unless exactly one live message has the text, so the tests give each message
    /// its own wording.
    /// </summary>
    private Message Message(string text) => hud.UI.messages.Items!.OfType<Message>().Single(m => m.text.Value == text);

    [Fact]
    public void A_message_fades_in_rises_and_grows_then_fades_out_and_returns_to_its_pool_at_its_time()
    {
        hud.UI.AddMessage("Hello", 2);
        var message = Message("Hello");
        var rect = message.rectTransform!;
        Assert.Equal(0f, message.text.Color.A);

        // (time, alpha, y, scale), each within what one frame can move it.
        var expected = new (float Time, float Alpha, float Y, float Scale)[]
        {
            (0.15f, 0.75f, 81.1f, 0.858f),
            (0.35f, 1f, 140.5f, 0.928f),
            (1.0f, 1f, 193.75f, 1.1f),
            (1.3f, 1f, 197.8f, 1.151f),
            (1.65f, 0.25f, 199.3f, 1.188f),
        };
        float start = hud.World.Game.Time;
        foreach (var (time, alpha, y, scale) in expected)
        {
            // Each wait is worked out from the common start, so frames that run over do not add up
            // from one sample to the next.
            hud.Seconds(start + time - hud.World.Game.Time);
            Assert.InRange(message.text.Color.A, alpha - 0.08f, alpha + 0.08f);
            Assert.InRange(rect.AnchoredPosition.Y, y - 8f, y + 8f);
            Assert.InRange(rect.LocalScale.X, scale - 0.015f, scale + 0.015f);
        }

        // For a life of 2 s the message must still be out at 1.95 s and back in its pool at 2.05
        // s.
        hud.Seconds(start + 1.95f - hud.World.Game.Time);
        Assert.False(message.IsPooled);
        hud.Seconds(0.1f);
        Assert.True(message.IsPooled);
        Assert.Null(message.seq);
        Assert.DoesNotContain(message, hud.UI.messages.Items ?? []);
    }

    [Theory]
    [InlineData(3.5f, 3.5f)]
    // Too short for its fades: it gets the shortest life instead of failing.
    [InlineData(0.5f, 1f)]
    public void Messages_float_at_once_each_for_its_own_time(float time, float life)
    {
        hud.UI.AddMessage("first", time);
        hud.UI.AddMessage("second", 2);
        // With 3.5 s the second message ends first, at 2 s; with 0.5 s the first does, at its
        // raised life of 1 s.
        var lives = new[] { (Message: Message("first"), Life: life), (Message: Message("second"), Life: 2f) }.OrderBy(m => m.Life).ToArray();
        Assert.NotSame(lives[0].Message, lives[1].Message);

        // Shortest first: a returned message may be taken out again by the next one shown.
        float start = hud.World.Game.Time;
        foreach (var (message, end) in lives)
        {
            hud.Seconds(start + end - 0.05f - hud.World.Game.Time);
            Assert.False(message.IsPooled);
            hud.Seconds(0.1f);
            Assert.True(message.IsPooled);
        }
    }

    [Theory]
    [InlineData(0f, true, 1f, true)]
    [InlineData(0.5f, true, 1f, true)]
    // A show request for a hint already fully shown fades it out.
    [InlineData(1f, true, 0f, false)]
    [InlineData(1f, false, 0f, false)]
    [InlineData(0.5f, false, 0f, false)]
    public void Showing_and_hiding_the_hint_fades_it_in_a_fifth_of_a_second(float alpha, bool show, float end, bool animating)
    {
        var hint = hud.UI.tutorial!;
        // Init comes first, then the alpha is set by hand to begin from hidden, half shown or
        // fully shown.
        hint.Init(string.Empty);
        hint.canvasGroup.Alpha = alpha;
        // Started by hand, so the cases that end hidden prove that the fade out also stops the
        // animation.
        hint.animation.Play();
        hud.World.Game.Log.Clear();

        hint.Show(show);
        hud.Seconds(0.1f);
        // Halfway through, the alpha must be strictly between its start and its end: a jump fails,
        // and so does a fade that has not begun.
        Assert.InRange(hint.canvasGroup.Alpha, Math.Min(alpha, end) + 0.01f, Math.Max(alpha, end) - 0.01f);
        hud.Seconds(0.15f);

        Assert.Equal(end, hint.canvasGroup.Alpha);
        Assert.Equal(animating, hint.animation.IsPlaying);
        // The log carries the value asked for, even where a show request ends in a fade out.
        Assert.Contains(show ? "SHOW: True" : "SHOW: False", hud.World.Game.Log.AllMessages);
    }

    [Fact]
    public void Hiding_a_hidden_hint_changes_nothing_and_a_new_request_replaces_a_running_fade()
    {
        var hint = hud.UI.tutorial!;
        hint.Init(string.Empty);

        hint.Show(false);
        hud.Seconds(0.3f);
        Assert.Equal(0f, hint.canvasGroup.Alpha);
        Assert.False(hint.animation.IsPlaying);

        // The second request comes halfway through the fade in. Were the old fade still running,
        // the alpha would not settle at 0.
        hint.Show(true);
        hud.Seconds(0.1f);
        hint.Show(false);
        hud.Seconds(0.3f);
        Assert.Equal(0f, hint.canvasGroup.Alpha);
        Assert.False(hint.animation.IsPlaying);
    }
}
