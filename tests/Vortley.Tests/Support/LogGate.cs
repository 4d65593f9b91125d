using Engine.Logging;

namespace Vortley.Tests;

/// <summary>
/// A log sink that fails a test on an error line the test did not declare: an exception a hook,
/// routine or task threw (the runtime catches and logs those), or an error the game wrote. A test
/// that provokes error lines declares them; a declared line that never came fails as well, so a
/// declaration cannot outlive its reason. Only the texts are kept, never the lines' context objects.
/// </summary>
public sealed class LogGate : ILogSink
{
    private readonly List<string> errors = [];
    private readonly List<string> expected = [];

    /// <summary>Declares that the test provokes error lines containing <paramref name="fragment"/>.</summary>
    public void ExpectError(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        expected.Add(fragment);
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
            return;
        lock (errors)
            errors.Add(entry.Message);
    }

    /// <summary>Throws <see cref="UnexpectedLogException"/> on an undeclared error line or a declared one that never came.</summary>
    public void Check()
    {
        string[] seen;
        lock (errors)
            seen = [.. errors];
        var unexpected = seen.Where(line => !expected.Any(f => line.Contains(f, StringComparison.Ordinal))).ToArray();
        var missing = expected.Where(f => !seen.Any(line => line.Contains(f, StringComparison.Ordinal))).ToArray();
        if (unexpected.Length == 0 && missing.Length == 0)
            return;
        var report = new List<string>();
        if (unexpected.Length > 0)
            report.Add($"{unexpected.Length} unexpected error line(s):\n" + string.Join("\n---\n", unexpected));
        if (missing.Length > 0)
            report.Add("declared but never logged: " + string.Join(", ", missing.Select(f => $"\"{f}\"")));
        throw new UnexpectedLogException(string.Join("\n", report));
    }
}

/// <summary>The log of a run held error lines it should not have (or lacked ones it should).</summary>
public sealed class UnexpectedLogException(string message) : Exception(message);
