using Vortley.Tests.Smoke;

namespace Vortley.Tests.Sound;

/// <summary>
/// The window game with and without a sound device, in a child process: the sound library's
/// configuration is steered through the environment, which only a new process reads.
/// </summary>
[Collection("Window")]
public sealed class AudioDeviceSmokeTests
{
    private const string NoDeviceWarning = "No audio device: sounds are silent";

    [WindowFact]
    public void Without_a_sound_device_the_game_warns_once_and_plays_on_silently()
    {
        using var temp = new TempFolder();
        var run = RunWith(temp, "# no devices\n");

        Assert.True(run.ExitCode == 0, run.ToString());
        var output = run.StandardOutput + run.StandardError;
        Assert.Equal(1, Count(output, NoDeviceWarning));
        Assert.Equal(0, Count(output, "Audio device ready"));
        Assert.Contains("stopped after", output);
    }

    [WindowFact]
    public void With_a_sound_device_the_game_opens_it_and_closes_it_cleanly()
    {
        using var temp = new TempFolder();
        // A sink that accepts sound and plays it nowhere.
        var run = RunWith(temp, "pcm.!default { type null }\n");

        Assert.True(run.ExitCode == 0, run.ToString());
        var output = run.StandardOutput + run.StandardError;
        Assert.Equal(1, Count(output, "Audio device ready"));
        Assert.Equal(0, Count(output, NoDeviceWarning));
        Assert.Contains("stopped after", output);
    }

    private static ExeResult RunWith(TempFolder temp, string soundConfig)
    {
        var config = temp.File("sound.conf");
        File.WriteAllText(config, soundConfig);
        var environment = new Dictionary<string, string?>
        {
            // Only this file configures the sound library; a sound server is kept out of reach.
            ["ALSA_CONFIG_PATH"] = config,
            ["PULSE_SERVER"] = "unix:" + temp.File("no-such-server"),
        };
        // A virtual X server resets when its last window closes, and refuses anyone who knocks meanwhile.
        for (int attempt = 1; ; attempt++)
        {
            var run = DesktopExe.Run(["--seconds", "2.5", "--data-dir", temp.Path], environment);
            if (attempt == 3 || !run.StandardOutput.Contains("Failed to open display", StringComparison.Ordinal))
                return run;
            Thread.Sleep(500);
        }
    }

    private static int Count(string text, string line)
    {
        int count = 0;
        for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal))
            count++;
        return count;
    }
}
