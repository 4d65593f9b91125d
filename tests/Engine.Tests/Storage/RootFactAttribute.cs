namespace Engine.Tests.Storage;

/// <summary>A fault test that mounts file systems or drops to another user: it needs root on Linux, else it is skipped and says why.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (RootTheoryAttribute.WhyNot() is { } reason)
            Skip = reason;
    }
}

/// <inheritdoc cref="RootFactAttribute"/>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (WhyNot() is { } reason)
            Skip = reason;
    }

    internal static string? WhyNot() =>
        !OperatingSystem.IsLinux() ? "needs Linux (tmpfs, bind mounts, setpriv)"
        : Environment.UserName != "root" ? "needs root to mount a small or read-only file system and to run a child as another user"
        : null;
}

/// <summary>A root test whose child runs as user 65534: skipped, and says why, where that user cannot reach the built program.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (RootTheoryAttribute.WhyNot() is { } reason)
            Skip = reason;
        else if (!CanRead(typeof(OtherUserFactAttribute).Assembly.Location))
            Skip = "user 65534 cannot reach the built program here (a folder above it is closed to others, e.g. a mktemp -d clone)";
    }

    private static bool CanRead(string path)
    {
        var start = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv") { UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "test", "-r", path })
            start.ArgumentList.Add(a);
        using var probe = System.Diagnostics.Process.Start(start);
        return probe != null && probe.WaitForExit(10_000) && probe.ExitCode == 0;
    }
}
