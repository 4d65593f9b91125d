using System.Diagnostics;

namespace Vortley.Tests.Smoke;

/// <summary>
/// A real, nearly full file system: a 64 KiB tmpfs with a filler file that leaves the given space
/// free. Unmounted on dispose.
/// </summary>
public sealed class FullTmpfs : IDisposable
{
    public const int SizeKiB = 64;

    private readonly string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vortley-full-" + Guid.NewGuid().ToString("N"));

    public FullTmpfs(int freeKiB)
    {
        Directory.CreateDirectory(root);
        Mount(root);
        var filler = System.IO.Path.Combine(root, "filler");
        using (var stream = new FileStream(filler, FileMode.CreateNew))
            stream.Write(new byte[Math.Max(0, (SizeKiB - freeKiB) * 1024)]);
        Path = System.IO.Path.Combine(root, "data");
        Directory.CreateDirectory(Path);
    }

    /// <summary>An empty folder on the full file system.</summary>
    public string Path { get; }

    public long FreeBytes => new DriveInfo(root).AvailableFreeSpace;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        Run("umount", root);
        Directory.Delete(root, recursive: true);
    }

    /// <summary>Why no tmpfs can be mounted here (not Linux, not root, mount refused); null when it can.</summary>
    public static string? WhyUnavailable => Probe.Value;

    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux())
            return "A tmpfs needs Linux.";
        if (Environment.UserName != "root")
            return "Mounting a tmpfs needs root (the tests run as root on this project's machines).";
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vortley-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            Mount(probe);
            Run("umount", probe);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "mount -t tmpfs was refused: " + e.Message;
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    private static void Mount(string folder) => Run("mount", "-t", "tmpfs", "-o", $"size={SizeKiB}k", "tmpfs", folder);

    private static void Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{command} did not start");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} {string.Join(' ', args)}: exit {process.ExitCode} {error}");
    }
}

/// <summary>A fault test on a real full file system; skipped, with the reason, where none can be mounted.</summary>
public sealed class FullDiskTheoryAttribute : TheoryAttribute
{
    public FullDiskTheoryAttribute()
    {
        Skip = FullTmpfs.WhyUnavailable;
    }
}

/// <summary>A full-disk fault test that also opens a window.</summary>
public sealed class FullDiskWindowTheoryAttribute : TheoryAttribute
{
    public FullDiskWindowTheoryAttribute()
    {
        Skip = FullTmpfs.WhyUnavailable ?? new WindowFactAttribute().Skip;
    }
}
