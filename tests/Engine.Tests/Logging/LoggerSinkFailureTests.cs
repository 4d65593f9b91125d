/*
 * Checks that a sink which throws is called once, then left out, and that the remaining sinks get
 * one warning about it. BrokenSink counts its calls and throws a chosen exception, while
 * MemorySink instances around it record what still gets through. The last test repeats this with a
 * real FileSink on /dev/full and runs only where that device exists, which FullDeviceFactAttribute
 * decides.
 */
using Engine.Logging;

namespace Engine.Tests.LogSinks;

/// <summary>A sink that cannot write loses its lines, never the game: the others carry on and hear of it once.</summary>
public sealed class LoggerSinkFailureTests
{
    private sealed class BrokenSink(Exception failure) : ILogSink
    {
        public int Calls { get; private set; }

        public void Write(in LogEntry entry)
        {
            // Counted before the throw, so a failed call still shows in Calls.
            Calls++;
            throw failure;
        }

        /// <summary>
        /// The logger's report names the sink by this text, and the tests search for it.
        /// </summary>
        public override string ToString() => "the broken sink";
    }

    public static TheoryData<Exception> Failures => new()
    {
        new IOException("No space left on device"),
        new UnauthorizedAccessException("Access denied"),
        new ObjectDisposedException("writer"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_throwing_sink_is_dropped_and_reported_once_on_the_others(Exception failure)
    {
        var log = new Logger();
        // One healthy sink sits on each side of the broken one, so delivery is checked both before
        // and after the failure in the list.
        var before = new MemorySink();
        var broken = new BrokenSink(failure);
        var after = new MemorySink();
        log.AddSink(before);
        log.AddSink(broken);
        log.AddSink(after);

        log.Info("one");
        log.Warning("two");
        log.Error("three");

        Assert.Equal(1, broken.Calls);
        foreach (var sink in new[] { before, after })
        {
            // The line "two" is a warning as well, so the report has to be picked out by the
            // sink's name.
            var report = Assert.Single(sink.Messages(LogLevel.Warning), m => m.Contains("the broken sink", StringComparison.Ordinal));
            Assert.Contains(failure.Message, report);
            // The report is removed before comparing, which leaves its place among the three lines
            // open.
            Assert.Equal(["one", "two", "three"], sink.AllMessages.Where(m => m != report));
        }
    }

    [Fact]
    public void When_every_sink_fails_writing_still_returns()
    {
        var log = new Logger();
        var first = new BrokenSink(new IOException("first"));
        var second = new BrokenSink(new IOException("second"));
        log.AddSink(first);
        log.AddSink(second);

        log.Info("nowhere to go");
        log.Info("still nowhere");

        // One call each over two lines: reporting one failure must not call the other sink again
        // once that has failed too.
        Assert.Equal((1, 1), (first.Calls, second.Calls));
    }

    // /dev/full refuses every write with ENOSPC: the real error of a full disk.
    [FullDeviceFact]
    public void A_log_file_on_a_full_device_drops_its_lines_and_closes_quietly()
    {
        var log = new Logger();
        var memory = new MemorySink();
        log.AddSink(memory);
        var file = new FileSink("/dev/full");
        log.AddSink(file);

        log.Info("first line");
        log.Info("second line");
        // Closing comes after the failed writes; an exception from here would fail the test.
        file.Dispose();

        // Both logged lines are Info, so the failure report must be the only warning, with none
        // added by the second line or by Dispose.
        var report = Assert.Single(memory.Messages(LogLevel.Warning));
        Assert.Contains("/dev/full", report);
        Assert.Contains("IOException", report);
        Assert.Contains("second line", memory.AllMessages);
    }
}

public sealed class FullDeviceFactAttribute : FactAttribute
{
    public FullDeviceFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit list the test as skipped instead of running
        // it.
        if (!File.Exists("/dev/full"))
            Skip = "Needs /dev/full, the device that answers every write with 'No space left on device' (Linux).";
    }
}
