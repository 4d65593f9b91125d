/*
 * Builds an input recording in code, saves it and replays it twice through the executable, first
 * headless and then in a window. The two runs are compared by the line each writes when the replay
 * ends.
 */
using System.Numerics;
using System.Text;
using Engine.Input;
using Vortley.Tests.Gameplay;
using Vortley.Tests.Smoke;

namespace Vortley.Tests.Replays;

/// <summary>The window only shows a replay: it plays the same frames to the same end as a headless one.</summary>
[Collection("Window")]
public sealed class ReplayWindowTests
{
    /// <summary>
    /// 15 seconds at 60 frames a second.
    /// </summary>
    private const int Frames = 900;

    /// <summary>Fifteen seconds of level 1: a touch on the play area every half second once the intro is over.</summary>
    private static InputRecording Taps()
    {
        var recording = new InputRecording(seed: 21);
        recording.SetProperty("development", "0");
        recording.SetProperty("language", "English");
        // The save is JSON held as a string inside other JSON, hence the doubled escapes, and the
        // whole is base64 encoded.
        recording.SetProperty("preferences", Convert.ToBase64String(Encoding.UTF8.GetBytes(
            "{\"save\":\"{\\\"version\\\":1,\\\"level\\\":1,\\\"coins\\\":0,\\\"hasSound\\\":true,\\\"hasHaptic\\\":true,\\\"hasAds\\\":true}\"}")));
        var snapshot = new InputSnapshot();
        for (int i = 0; i < Frames; i++)
        {
            snapshot.Clear();
            snapshot.PointerPosition = ScriptedPlayer.DefaultAnchor + new Vector2(i % 7, -(i % 11));
            // Touches begin at frame 240, four seconds in. The pointer is down in frames 240 to
            // 242, with the press counted in 240 only, then again from 270.
            snapshot.PointerDown = i >= 240 && i % 30 < 3;
            snapshot.PointerPresses = i >= 240 && i % 30 == 0 ? 1 : 0;
            recording.Add(1f / 60, new Vector2(540, 960), snapshot);
        }
        return recording;
    }

    /// <summary>
    /// Trim drops a carriage return that splitting on the line feed would leave.
    /// </summary>
    private static string EndOf(ExeResult run) =>
        run.StandardError.Split('\n').Single(l => l.Contains("Replay ended after", StringComparison.Ordinal))[13..].Trim();

    [WindowFact]
    public void A_replay_in_the_window_ends_in_the_state_a_headless_replay_does()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "taps.rec");
        InputRecordingFile.Save(file, Taps());
        var shot = Path.Combine(temp.Path, "end.png");

        var headless = DesktopExe.Run(["--headless", "--replay", file, "--data-dir", temp.Path]);
        var window = DesktopExe.Run(["--replay", file, "--screenshot", shot, "--data-dir", temp.Path], timeoutSeconds: 90);

        Assert.True(headless.ExitCode == 0, headless.ToString());
        Assert.True(window.ExitCode == 0, window.ToString());
        // Rules out two replays that agree only because both stopped early.
        Assert.Contains($"after {Frames} frames", EndOf(headless));
        Assert.Equal(EndOf(headless), EndOf(window));
        Assert.True(new FileInfo(shot).Length > 0);
    }
}
