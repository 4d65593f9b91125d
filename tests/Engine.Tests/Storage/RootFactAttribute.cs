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
