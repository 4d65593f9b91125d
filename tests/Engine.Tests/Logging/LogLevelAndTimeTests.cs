/*
 * Pins the text a ConsoleSink produces and the filter a Logger applies through MinimumLevel. The
 * format test gives the logger a frozen clock and lets the sink write into a StringWriter, so
 * whole lines can be compared. The filter test needs no clock, as MemorySink hands back bare
 * messages.
 */
using Engine.Logging;

namespace Engine.Tests.LogSinks;

/// <summary>What a line looks like on the console and in the file, and which lines a logger lets through.</summary>
public sealed class LogLevelAndTimeTests
{
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// UTC as the local zone keeps the printed hour at 07 on a machine in another time zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>
    /// The 45 is milliseconds and must come out as .045, which shows the padding to three digits.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2024, 5, 6, 7, 8, 9, 45, TimeSpan.Zero);

    [Fact]
    public void Each_level_is_written_with_the_time_of_day_to_the_millisecond()
    {
        var console = new StringWriter();
        var log = new Logger(new FixedClock(Now));
        log.AddSink(new ConsoleSink(console));

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        // The shorter level names are followed by two spaces, so the messages line up in one
        // column.
        Assert.Equal(
            ["07:08:09.045 [debug] d", "07:08:09.045 [info]  i", "07:08:09.045 [warn]  w", "07:08:09.045 [error] e"],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(LogLevel.Debug, new[] { "d", "i", "w", "e" })]
    [InlineData(LogLevel.Info, new[] { "i", "w", "e" })]
    [InlineData(LogLevel.Error, new[] { "e" })]
    public void Lines_below_the_minimum_level_are_not_written(LogLevel minimum, string[] expected)
    {
        var sink = new MemorySink();
        var log = new Logger { MinimumLevel = minimum };
        log.AddSink(sink);

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        Assert.Equal(expected, sink.AllMessages);
    }
}
