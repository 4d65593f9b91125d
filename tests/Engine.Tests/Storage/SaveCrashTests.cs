using System.Diagnostics;
using System.Text.Json;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A process that saves without pause, killed with SIGKILL at random moments: the file always parses and the level never goes back.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SaveCrashTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vortley-prefs-crash-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Killing_the_saver_at_random_moments_never_loses_or_breaks_the_save()
    {
        var path = Path.Combine(folder, "preferences.json");
        var random = new Random(12);
        int stored = 0, killedMidWrite = 0;
        const int Kills = 40;
        for (int run = 0; run < Kills; run++)
        {
            int confirmed = RunAndKill(path, stored, TimeSpan.FromMilliseconds(random.Next(5, 60)));
            // A temp file left behind means the kill landed between the temp write and the rename.
            if (File.Exists(AtomicFile.TempPathFor(path)))
                killedMidWrite++;

            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var save = document.RootElement.GetProperty("save").GetString()!;
            int level = JsonDocument.Parse(save).RootElement.GetProperty("level").GetInt32();
            Assert.True(level >= stored, $"run {run}: the level went back from {stored} to {level}");
            Assert.True(level >= confirmed, $"run {run}: level {confirmed} was reported saved but the file holds {level}");
            stored = level;
        }

        Assert.True(stored > Kills, $"the saver made too little progress ({stored}) to test anything");
        Assert.True(killedMidWrite > 0, "no kill landed between the temp write and the rename");
    }

    /// <summary>
    /// Kills the child a while after it has put a level above <paramref name="stored"/> on disk, so
    /// every run makes progress and has a file to check, however slowly a loaded machine starts it.
    /// </summary>
    /// <returns>The last level the child reported on disk.</returns>
    private static int RunAndKill(string path, int stored, TimeSpan after)
    {
        var start = new ProcessStartInfo(PreferencesFaultTests.Dotnet()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { PreferencesFaultTests.ProbeDll, "saves", path })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        int confirmed = 0;
        var progressed = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            if (!e.Data.StartsWith("saved ", StringComparison.Ordinal))
                return;
            int level = int.Parse(e.Data[6..], System.Globalization.CultureInfo.InvariantCulture);
            Volatile.Write(ref confirmed, level);
            if (level > stored)
                progressed.Set();
        };
        child.BeginOutputReadLine();
        Assert.True(progressed.Wait(TimeSpan.FromSeconds(20)), "the saver saved nothing new in 20 s");
        Thread.Sleep(after);
        child.Kill(); // SIGKILL on Unix
        child.WaitForExit();
        return Volatile.Read(ref confirmed);
    }
}
