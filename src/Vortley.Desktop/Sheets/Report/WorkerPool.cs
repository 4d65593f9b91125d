using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Velmora.Autoplay;

namespace Vortley.Desktop.Sheets.Report;

/// <summary>One job of the report: an attempt at a level with a seed.</summary>
public readonly record struct AttemptJob(int Level, int Seed);

/// <summary>
/// Copies of this executable started with the hidden worker verb, fed jobs one at a time over their
/// input: a worker that finishes early takes the next job, so a slow level does not hold the rest.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly List<Process> workers = [];
    private readonly List<StringBuilder> errors = [];

    /// <param name="folder">The sheets' folder, or null for the built-in sheets.</param>
    public WorkerPool(int count, string? folder)
    {
        for (int i = 0; i < count; i++)
        {
            var start = SelfStart();
            start.ArgumentList.Add("sheets");
            start.ArgumentList.Add(ReportWorker.Verb);
            if (folder != null)
                start.ArgumentList.Add(folder);
            var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start a report worker.");
            var error = new StringBuilder();
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
            process.BeginErrorReadLine();
            workers.Add(process);
            errors.Add(error);
        }
    }

    public int Count => workers.Count;

    /// <summary>Plays every job; <paramref name="onResult"/> is called for each, from the workers' threads.</summary>
    /// <exception cref="InvalidOperationException">A worker failed a job or died.</exception>
    public void Play(IEnumerable<AttemptJob> jobs, Action<AttemptJob, LevelAttempt> onResult)
    {
        var queue = new ConcurrentQueue<AttemptJob>(jobs);
        var failures = new ConcurrentQueue<string>();
        var feeders = workers.Select((worker, i) => Task.Run(() => Feed(worker, errors[i], queue, onResult, failures))).ToArray();
        Task.WaitAll(feeders);
        if (!failures.IsEmpty)
            throw new InvalidOperationException(string.Join(Environment.NewLine, failures));
    }

    private static void Feed(Process worker, StringBuilder error, ConcurrentQueue<AttemptJob> queue, Action<AttemptJob, LevelAttempt> onResult,
        ConcurrentQueue<string> failures)
    {
        try
        {
            while (failures.IsEmpty && queue.TryDequeue(out var job))
            {
                worker.StandardInput.WriteLine($"{job.Level} {job.Seed}");
                worker.StandardInput.Flush();
                if (Await(worker, error, job, failures) is LevelAttempt attempt)
                    onResult(job, attempt);
                else
                    return;
            }
        }
        finally
        {
            // The end of its input is the worker's signal to stop.
            worker.StandardInput.Close();
        }
    }

    /// <summary>The worker's answer to <paramref name="job"/>; null, with the reason queued, when it failed or died.</summary>
    private static LevelAttempt? Await(Process worker, StringBuilder error, AttemptJob job, ConcurrentQueue<string> failures)
    {
        while (worker.StandardOutput.ReadLine() is string line)
        {
            if (line.StartsWith(ReportWorker.FailedTag + " ", StringComparison.Ordinal))
            {
                var why = line.Split(' ', 4);
                failures.Enqueue($"Level {job.Level}, seed {job.Seed} could not be played: {(why.Length == 4 ? why[3] : line)}");
                return null;
            }
            if (AttemptLine.TryParse(line, out int level, out int seed, out var attempt) && level == job.Level && seed == job.Seed)
                return attempt;
        }
        string stderr;
        lock (error)
            stderr = error.ToString().Trim();
        failures.Enqueue($"A report worker stopped during level {job.Level}, seed {job.Seed}. {stderr}");
        return null;
    }

    /// <summary>This executable again: the apphost, or the dotnet host with this program's assembly.</summary>
    private static ProcessStartInfo SelfStart()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("This process does not know its executable.");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(WorkerPool).Assembly.GetName().Name + ".dll"));
        return start;
    }

    public void Dispose()
    {
        foreach (var worker in workers)
        {
            try
            {
                if (!worker.WaitForExit(TimeSpan.FromSeconds(5)))
                    worker.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            worker.Dispose();
        }
    }
}
