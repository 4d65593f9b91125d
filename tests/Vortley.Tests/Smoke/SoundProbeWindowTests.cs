namespace Vortley.Tests.Smoke;

/// <summary>Opening the sound device on a machine without sound hardware (a CI runner, a virtual display).</summary>
[Collection("Window")]
public sealed class SoundProbeWindowTests
{
    [WindowFact]
    public void A_failed_sound_probe_leaves_no_alsa_noise_on_the_console()
    {
        using var temp = new TempFolder();

        var run = DesktopExe.Run(["--release", "--seconds", "1", "--data-dir", temp.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("ALSA lib", run.StandardError + run.StandardOutput);
        // The probe really ran: it ends in one line either way.
        Assert.True(run.StandardError.Contains("No audio device", StringComparison.Ordinal) ||
                    run.StandardError.Contains("Audio device ready", StringComparison.Ordinal), run.ToString());
    }
}
