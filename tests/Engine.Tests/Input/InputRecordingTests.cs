/*
 * Checks that recorded input can be written as text, read back and replayed so that the game sees
 * the same frames. RecordLive plays a script through an InputRecorder while Look captures what the
 * game can observe after each step. The replay test sends that recording through the text format
 * into an InputPlayer and compares the two lists. The remaining tests cover refused texts, saving
 * and loading files, and properties the format cannot hold.
 */
using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputRecordingTests
{
    /// <summary>What the game saw in one frame.</summary>
    private readonly record struct Seen(float Delta, Vector2 Screen, Vector2 Pointer, bool Down, bool Pressed, bool Space, bool SpaceDown,
        bool PadSouth, bool PadSouthDown, Vector2 Stick);

    /// <summary>
    /// Has to be called after Step, when the runtime's clock, screen and input hold the values of
    /// that frame.
    /// </summary>
    private static Seen Look(EngineRuntime r) => new(r.Clock.UnscaledDeltaTime, r.ScreenSize, r.Input.PointerPosition, r.Input.PointerDown,
        r.Input.PointerPressed, r.Input.GetKey(Key.Space), r.Input.GetKeyDown(Key.Space), r.Input.GetPad(PadButton.South),
        r.Input.GetPadDown(PadButton.South), r.Input.GamepadStick);

    /// <summary>A live run with awkward values everywhere: odd frame times, a resize, taps inside a frame, held keys and pad.</summary>
    private static (InputRecording Recording, List<Seen> Seen) RecordLive()
    {
        using var runtime = new EngineRuntime();
        var script = new ScriptedInput();
        var recording = new InputRecording(seed: -7);
        recording.SetProperty("language", "English");
        // The recorder stands between the script and the runtime: it is the runtime's source and
        // takes its own input from the script.
        runtime.Input.Source = new InputRecorder(runtime, script, recording);
        var seen = new List<Seen>();
        // Used in a cycle, so each value occurs eight times in the 40 frames. They include a very
        // short and a very long frame, which a format that rounds would change.
        var times = new[] { 1f / 60, 0.0171234f, 1e-7f, 0.4f, 1f / 30 };
        for (int i = 0; i < 40; i++)
        {
            if (i == 3)
                script.Tap(new Vector2(10.25f, 20.5f));
            if (i == 5)
                script.SetPointer(new Vector2(-3.1f, 1e6f), true);
            if (i == 9)
                script.SetPointer(new Vector2(0.1f, 0.2f), false);
            if (i == 11)
            {
                // Two taps before one step must survive as a count, because a plain up or down
                // state would lose both.
                script.TapKey(Key.Space);
                script.TapKey(Key.Space);
                script.TapPad(PadButton.South);
            }
            // Never released, so the key is still held in the last frame of the recording.
            if (i == 14)
                script.SetKey(Key.Space, true);
            if (i == 20)
                script.SetGamepad(new Vector2(-1, 0.333f), actionDown: true);
            if (i == 25)
                runtime.ScreenSize = new Vector2(1080, 1920.5f);
            runtime.Step(times[i % times.Length]);
            seen.Add(Look(runtime));
        }
        return (recording, seen);
    }

    [Fact]
    public void A_replay_from_the_file_text_gives_the_game_every_frame_as_it_was_and_quits_when_asked_for_one_more()
    {
        var (recording, live) = RecordLive();
        string text = InputRecordingFormat.Write(recording);
        Assert.True(InputRecordingFormat.TryParse(text, out var read, out var problem), problem);
        // Writing the parsed recording must give the same text, which shows that parsing lost
        // nothing the format stores.
        Assert.Equal(text, InputRecordingFormat.Write(read!));
        Assert.Equal(-7, read!.Seed);
        Assert.Equal("English", read.GetProperty("language"));
        // Windows line ends are accepted on reading, and writing the result gives plain line feeds
        // again.
        Assert.True(InputRecordingFormat.TryParse(text.Replace("\n", "\r\n", StringComparison.Ordinal), out var crlf, out problem), problem);
        Assert.Equal(text, InputRecordingFormat.Write(crlf!));

        using var runtime = new EngineRuntime();
        var player = new InputPlayer(runtime, read);
        runtime.Input.Source = player;
        var replayed = new List<Seen>();
        for (int i = 0; i < live.Count; i++)
        {
            Assert.False(runtime.App.IsQuitRequested, $"quit before frame {i}");
            // The host's own time and screen are overruled.
            runtime.ScreenSize = new Vector2(300, 300);
            // Half a second is not among the recorded frame times, so matching deltas can only
            // come from the recording.
            runtime.Step(0.5f);
            replayed.Add(Look(runtime));
        }
        // Seen is a record struct, so this compares each field of each frame, with floats compared
        // without tolerance.
        Assert.Equal(live, replayed);
        // The last recorded frame finishes the player but does not quit. The quit comes only when
        // a further frame is asked for, so the game gets to handle every recorded one.
        Assert.True(player.Finished);
        Assert.False(runtime.App.IsQuitRequested);
        runtime.Step(0.5f);
        Assert.True(runtime.App.IsQuitRequested);
        Assert.False(runtime.Input.PointerDown);
    }

    [Theory]
    [InlineData("", "not an input recording")]
    [InlineData("{\"level\": 3}", "not an input recording")]
    [InlineData("input-recording 2\nseed 1\nframes 0\nend\n", "version '2' is not supported")]
    [InlineData("input-recording 1\nframes 0\nend\n", "line 2: expected 'seed N'")]
    [InlineData("input-recording 1\nseed x\nframes 0\nend\n", "line 2: expected 'seed N'")]
    [InlineData("input-recording 1\nseed 1\nset a b c\nframes 0\nend\n", "line 3: expected 'set NAME VALUE'")]
    [InlineData("input-recording 1\nseed 1\nframes 0\n", "expected 'end' after 0 frames")]
    [InlineData("input-recording 1\nseed 1\nframes 99999999\nend\n", "cannot fit")]
    [InlineData("input-recording 1\nseed 1\nframes 2\n" + Frame + "\nend\n", "line 5: the file ends after 1 of 2 frames")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n" + Frame + "\nend\nmore\n", "nothing may follow 'end'")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 44070000 44700000 0 0 0 0 0 0 0 0 -\nend\n", "line 4: the pointer must be")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n7fc00000 44070000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 -\nend\n", "frame time")]
    [InlineData("input-recording 1\nseed 1\nframes 1\nbf800000 44070000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 -\nend\n", "frame time")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 00000000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 -\nend\n", "screen size")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 44070000 44700000 00000000 00000000 2 0 00000000 00000000 0 0 -\nend\n", "pointer down")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 44070000 44700000 00000000 00000000 0 0 40000000 00000000 0 0 -\nend\n", "stick")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 44070000 44700000 00000000 00000000 0 0 00000000 00000000 ffffffffffffffff 0 -\nend\n", "held keys")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 44070000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 k999:1\nend\n", "'k999:1' is not a press")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 44070000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 k1:1,k1:2\nend\n", "repeats a press")]
    [InlineData("input-recording 1\nseed 1\nframes 1\n3c888889 44070000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 x1:1\nend\n", "is not a press")]
    public void A_bad_text_is_refused_with_a_message_that_says_where(string text, string expected)
    {
        Assert.False(InputRecordingFormat.TryParse(text, out var recording, out var problem));
        // A refusal gives no partial recording, even when the header and some frames were
        // readable.
        Assert.Null(recording);
        Assert.Contains(expected, problem);
    }

    /// <summary>
    /// A well-formed frame line of twelve fields, the last being the presses. It is a constant
    /// because attribute arguments must be, and the bad frame lines above differ from it in the
    /// field under test.
    /// </summary>
    private const string Frame = "3c888889 44070000 44700000 00000000 00000000 0 0 00000000 00000000 0 0 -";

    [Fact]
    public void A_file_is_saved_whole_and_read_back_and_a_missing_or_binary_file_is_a_message()
    {
        var folder = Directory.CreateTempSubdirectory("recording-").FullName;
        try
        {
            var (recording, _) = RecordLive();
            var path = Path.Combine(folder, "run.rec");
            InputRecordingFile.Save(path, recording);
            // No temporary file may be left beside the recording once Save returns.
            Assert.False(File.Exists(path + ".tmp"));
            Assert.True(InputRecordingFile.TryLoad(path, out var read, out var problem), problem);
            Assert.Equal(InputRecordingFormat.Write(recording), InputRecordingFormat.Write(read!));

            Assert.False(InputRecordingFile.TryLoad(Path.Combine(folder, "none.rec"), out _, out problem));
            Assert.Contains("no such file", problem);
            // The byte 0xff cannot occur in UTF-8, so loading has to fail at decoding, before the
            // format is looked at.
            File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x41]);
            Assert.False(InputRecordingFile.TryLoad(path, out _, out problem));
            Assert.Contains("not UTF-8", problem);
            // A folder in place of a file must also come back as a message and not as an
            // exception. Its wording is not checked, only that there is some.
            Assert.False(InputRecordingFile.TryLoad(folder, out _, out problem));
            Assert.NotEmpty(problem);
        }
        finally
        {
            // Runs even when an assertion fails, so no test folder stays behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A property is stored as one line, 'set NAME VALUE', split at spaces. A space would add a
    /// field, an empty text would leave one out, and a line break would end the line early, so each
    /// is tried both as a value and as a name.
    /// </summary>
    [Theory]
    [InlineData("a b")]
    [InlineData("")]
    [InlineData("line\nbreak")]
    public void A_property_that_would_break_the_file_is_refused(string value)
    {
        var recording = new InputRecording(1);
        Assert.Throws<ArgumentException>(() => recording.SetProperty("name", value));
        Assert.Throws<ArgumentException>(() => recording.SetProperty(value, "value"));
    }
}
