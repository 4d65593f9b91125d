using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Vortley.Tests.Smoke;

/// <summary>What a run of the desktop executable left behind.</summary>
public sealed record ExeResult(int ExitCode, string StandardOutput, string StandardError)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StandardOutput}\n--- stderr\n{StandardError}";
}

/// <summary>
/// Runs the built desktop executable as a child process: a native crash or a hang then fails one
/// test instead of taking the test run down.
/// </summary>
public static class DesktopExe
{
    private static readonly Lazy<string> DllPath = new(Locate);

    /// <param name="environment">Variables to set for the child; a null value removes the variable.</param>
    /// <param name="workingDirectory">The folder the game is started from; null keeps the test's.</param>
    public static ExeResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 60,
                                string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingDirectory ?? string.Empty,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath.Value);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The user's own data folder must never be touched by a test.
        start.Environment.Remove("VORTLEY_DATA_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start dotnet.");
        process.StandardInput.Close();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"Vortley.Desktop {string.Join(' ', args)} did not finish within {timeoutSeconds} s.\n{stdout}\n{stderr}");
        }
        process.WaitForExit();
        lock (stdout)
            lock (stderr)
                return new ExeResult(process.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Starts the exe and leaves it running (a server); disposing the handle kills it.</summary>
    /// <param name="environment">Variables to set for the child; a null value removes the variable.</param>
    public static RunningExe Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
                                   string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingDirectory ?? string.Empty,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath.Value);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment.Remove("VORTLEY_DATA_DIR");
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        return new RunningExe(Process.Start(start) ?? throw new InvalidOperationException("Could not start dotnet."));
    }

    /// <summary>The folder that holds Vortley.slnx.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vortley.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException($"No Vortley.slnx above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>The built desktop program, for tests that start it their own way.</summary>
    public static string Dll => DllPath.Value;

    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
            return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }

    // The test project references the desktop project only to build it first; its output stays in
    // its own bin folder, beside the repository's solution file.
    private static string Locate()
    {
        var configuration = typeof(DesktopExe).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vortley.slnx")))
            dir = dir.Parent;
        if (dir == null)
            throw new InvalidOperationException($"No Vortley.slnx above {AppContext.BaseDirectory}.");
        var dll = Path.Combine(dir.FullName, "src", "Vortley.Desktop", "bin", configuration, "net10.0", "Vortley.Desktop.dll");
        if (!File.Exists(dll))
            throw new InvalidOperationException($"{dll} is missing; build it with: dotnet build src/Vortley.Desktop -c {configuration}");
        return dll;
    }
}

/// <summary>A child process that runs until disposed; its output lines are collected as they come.</summary>
public sealed class RunningExe : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];

    internal RunningExe(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    /// <summary>Waits (in real time: this is another process) for a line that matches.</summary>
    public string WaitForLine(Func<string, bool> match, int timeoutSeconds = 60)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(timeoutSeconds))
        {
            var found = Lines.FirstOrDefault(match);
            if (found != null)
                return found;
            if (process.HasExited)
                break;
            Thread.Sleep(50);
        }
        Assert.Fail("The expected line never came:\n" + string.Join("\n", Lines));
        return string.Empty;
    }

    public int ProcessId => process.Id;

    /// <summary>Waits for the child to end by itself; its exit code, or a failure when it does not.</summary>
    public int WaitForExit(int timeoutSeconds = 60)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            Assert.Fail($"The process did not end within {timeoutSeconds} s:\n" + string.Join("\n", Lines));
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
    }

    private void Add(string? line)
    {
        if (line == null)
            return;
        lock (lines)
            lines.Add(line);
    }
}

/// <summary>A temporary folder deleted after the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vortley-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child killed on timeout may still hold a file; the temp folder is cleaned by the OS.
        }
    }
}
