/*
 * Starts a program without a shell, gathers both of its output streams into one list and reports
 * success only for exit code zero. RunBench works out how to start this bench again and hands over
 * to Run. The two stream handlers may run on different threads, so they share the list under a
 * lock, and Run returns it only after the process has ended.
 */
using System.Diagnostics;
using System.Reflection;

namespace Vortley.Bench.Report;

/// <summary>Runs a program to its end and collects its output and error lines, in the order they came.</summary>
public static class ChildProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>This bench again, with other arguments: the same executable, or the same assembly under dotnet.</summary>
    public static (bool Ok, List<string> Lines) RunBench(string[] args, string workingDirectory)
    {
        var process = Environment.ProcessPath ?? "dotnet";
        // Under the dotnet host the process path names the host and not the bench, so the assembly
        // has to be passed as the first argument.
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
            return Run(process, [Assembly.GetEntryAssembly()!.Location, .. args], workingDirectory);
        return Run(process, args, workingDirectory);
    }

    public static (bool Ok, List<string> Lines) Run(string program, string[] args, string workingDirectory)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        var lines = new List<string>();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + program);
        process.OutputDataReceived += (_, e) => Add(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(lines, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // On timeout the whole process tree is killed, because a child such as a build may have
        // started others. The lines read so far are still returned, with a closing remark.
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (lines)
                lines.Add($"(stopped after {Limit.TotalMinutes:0} minutes)");
            return (false, lines);
        }
        // The wait with a limit can return before the last redirected lines are delivered; this
        // one also waits for both streams to end.
        process.WaitForExit();
        return (process.ExitCode == 0, lines);
    }

    private static void Add(List<string> lines, string? line)
    {
        // A null line marks the end of a stream and is not output.
        if (line == null)
            return;
        lock (lines)
            lines.Add(line);
    }
}
