using Engine.Logging;

/// <summary>
/// The game's logging facade. Lines go to the logger of the running engine; the game's start-up
/// points it there (<see cref="Use"/>), and until then lines go to standard error.
/// </summary>
public static class D
{
    private static Logger logger = CreateFallback();

    public static Logger Logger => logger;

    public static void Use(Logger target) => logger = target;

    /// <summary>Goes back to standard error if lines go to <paramref name="target"/>, which is going away.</summary>
    public static void Forget(Logger target)
    {
        if (ReferenceEquals(logger, target))
            logger = CreateFallback();
    }

    /// <summary>Development detail: left out of a release build's log unless it runs verbose.</summary>
    public static void LogDebug(object? msg) => logger.Debug(Text(msg));

    public static void Log(object? msg) => logger.Info(Text(msg));

    public static void LogWarning(object? msg) => logger.Warning(Text(msg));

    public static void LogError(object? msg) => logger.Error(Text(msg));

    public static void LogDebug(object mb, object? msg) => logger.Debug(Tagged(mb, msg), mb);

    public static void Log(object mb, object? msg) => logger.Info(Tagged(mb, msg), mb);

    public static void LogWarning(object mb, object? msg) => logger.Warning(Tagged(mb, msg), mb);

    public static void LogError(object mb, object? msg) => logger.Error(Tagged(mb, msg), mb);

    /// <summary>"#" + the most derived class name + "# " + the message.</summary>
    public static string Tag(object mb) => "#" + mb.GetType().Name + "# ";

    private static string Tagged(object mb, object? msg)
    {
        ArgumentNullException.ThrowIfNull(mb);
        return Tag(mb) + Text(msg);
    }

    private static string Text(object? msg) => msg?.ToString() ?? string.Empty;

    private static Logger CreateFallback()
    {
        var fallback = new Logger();
        fallback.AddSink(new ConsoleSink());
        return fallback;
    }
}
