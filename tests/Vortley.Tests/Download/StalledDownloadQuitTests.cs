using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vortley.Tests.Smoke;

namespace Vortley.Tests.Download;

/// <summary>A polite kill while a sheet download hangs ends the game at once, not at the download's deadline.</summary>
public sealed class StalledDownloadQuitTests
{
    [LinuxTheory]
    [InlineData("SIGTERM", "TERM")]
    [InlineData("SIGINT", "INT")]
    public async Task A_stop_signal_during_a_stalled_download_quits_at_once(string signalName, string killName)
    {
        // Takes the connection and never answers, as a wedged service would.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var held = new List<TcpClient>();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            using var temp = new TempFolder();
            using var game = DesktopExe.Start(
                ["--headless", "--seconds", "60", "--dev", "--sheet-service", $"http://127.0.0.1:{port}", "--data-dir", temp.Path]);
            var accept = listener.AcceptTcpClientAsync();
            Assert.True(await Task.WhenAny(accept, Task.Delay(TimeSpan.FromSeconds(30))) == accept, "the game never asked for a sheet");
            held.Add(await accept);

            var sent = Stopwatch.StartNew();
            Signal(game.ProcessId, killName);
            int exit = game.WaitForExit(timeoutSeconds: 10);

            // The download's own deadline is 15 s; a quit must not wait for it.
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(3), $"quit took {sent.Elapsed.TotalSeconds:0.0} s");
            Assert.True(exit == 0, string.Join('\n', game.Lines));
            Assert.Contains(game.Lines, line => line.EndsWith($"{signalName} received: quitting.", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var client in held)
                client.Dispose();
            listener.Stop();
        }
    }

    private static void Signal(int pid, string name)
    {
        using var kill = Process.Start("kill", ["-" + name, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
