/*
 * Starts xdotool as a child process with one list entry per argument, waits up to twenty seconds
 * and hands back its standard output, turning a missing program, a timeout or a non-zero exit code
 * into a failed assertion.
 */
using System.Diagnostics;

namespace Vortley.Tests.Smoke;

/// <summary>The simulated pointer and keys of the window tests.</summary>
public static class XdoTool
{
    /// <summary>Runs xdotool with these arguments and returns what it printed; a failure fails the test.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xdotool is missing: install it (Debian package xdotool; .ci/run does).");
            throw;
        }
        using (process)
        {
            // Both reads start before the wait: a child that fills a pipe nobody drains would
            // block and never exit, and the wait would then run to its timeout.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                process.Kill();
                Assert.Fail($"xdotool {string.Join(' ', args)} did not finish.");
            }
            Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error.Result}");
            return output.Result;
        }
    }
}
