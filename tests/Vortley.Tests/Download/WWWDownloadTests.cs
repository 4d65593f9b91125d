/*
 * Runs WWWDownload against a loopback server and checks the returned text, the log lines and what
 * reached the server. Most tests build the download with Enabled, which gives it a built-in copy
 * of the sheet, and start it through Run, which limits the wait. A failed fetch shows as that copy
 * coming back together with the two log lines AssertFellBack expects. The last tests cover
 * aborting, completion listeners and the thread on which the class resumes. The logger and its
 * switch are static, so these tests share a collection that runs one test at a time.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Engine.Logging;
using Velmora.Utils;
using static Vortley.Tests.Download.LocalHttpServer;

namespace Vortley.Tests.Download;

[Collection("Game")]
public sealed class WWWDownloadTests : LogCapture
{
    /// <summary>
    /// Differs from what the test servers send, so the result alone tells which source was used.
    /// </summary>
    private const string Copy = "id\tname\nbuilt-in\tcopy";
    private const string UsingEmbedded = "#WWWDownload# Using embedded file";

    /// <summary>
    /// Turns a hang into a TimeoutException; it only stops waiting and does not cancel the
    /// download.
    /// </summary>
    private static Task<string?> Run(WWWDownload download) => download.ExecuteAsync().WaitAsync(TimeSpan.FromSeconds(20));

    private WWWDownload Enabled(string url) => new(url, "LEVELS", true, BuiltIn(Copy));

    /// <summary>One warning for the failed fetch, then the switch to the built-in copy.</summary>
    private void AssertFellBack(string url, string? error = null)
    {
        var lines = Lines.ToList();
        // Checked before indexing, with the log in the message, so a missing or extra line can be
        // read from the failure.
        Assert.True(lines.Count == 2, "log was:\n" + string.Join("\n", lines));
        Assert.Equal(LogLevel.Warning, lines[0].Item1);
        Assert.StartsWith("#WWWDownload# Error downloading (" + url + "): ", lines[0].Item2);
        // The exact text is compared only where the caller gives it; a refused connection's
        // wording comes from the platform.
        if (error != null)
            Assert.Equal("#WWWDownload# Error downloading (" + url + "): " + error, lines[0].Item2);
        Assert.Equal((LogLevel.Info, UsingEmbedded), lines[1]);
    }

    /// <summary>
    /// In the last row the mark must be gone from the text, or it would stick to the name of the
    /// first column.
    /// </summary>
    public static TheoryData<string, byte[], string> Bodies => new()
    {
        { "a sheet", Encoding.UTF8.GetBytes("id\tname\n1\tdownloaded\n"), "id\tname\n1\tdownloaded\n" },
        { "non-ASCII text", Encoding.UTF8.GetBytes("name\nStraße ∞"), "name\nStraße ∞" },
        { "a byte order mark", [.. Encoding.UTF8.Preamble, .. "id\n1"u8], "id\n1" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_successful_download_returns_the_body_without_fallback_or_log_lines(string _, byte[] body, string expected)
    {
        await using var server = new LocalHttpServer(Bytes(200, "OK", body, declareLength: true));
        var download = Enabled(server.Url("/sheet?name=LEVELS"));

        Assert.Equal(expected, await Run(download));

        // ExecuteAsync leaves the result on the object, unlike Execute, which clears it after
        // telling the listeners.
        Assert.Equal(expected, download.Result);
        Assert.Empty(Sink.Entries);
        Assert.Equal(["/sheet?name=LEVELS"], server.Targets);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    [InlineData(302, "Found")]
    public async Task An_error_status_warns_once_and_falls_back_without_following_redirects(int status, string reason)
    {
        // Each status carries a Location header, so a followed redirect would show up as a second
        // target, "/moved".
        await using var server = new LocalHttpServer(Status(status, reason, "oops", "Location: /moved"));
        var url = server.Url();

        Assert.Equal(Copy, await Run(Enabled(url)));

        AssertFellBack(url, $"HTTP/1.1 {status} {reason}");
        Assert.Equal(["/sheet"], server.Targets);
    }

    [Fact]
    public async Task A_refused_connection_falls_back()
    {
        var url = "http://127.0.0.1:" + UnusedPort() + "/sheet";

        Assert.Equal(Copy, await Run(Enabled(url)));

        AssertFellBack(url);
    }

    public static TheoryData<string, Responder> Stalls => new()
    {
        { "before the headers", Silent() },
        {
            "in the middle of the body", async (_, client, stop) =>
            {
                // Promises 1000 bytes and sends 8, so headers and some data arrive in time and
                // only the rest hangs; a deadline that ended with the headers would miss this
                // case.
                await WriteHead(client, 200, "OK", 1000, [], stop);
                await client.WriteAsync("id\tname\n"u8.ToArray(), stop);
                await client.FlushAsync(stop);
                await Task.Delay(Timeout.Infinite, stop);
            }
        },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task One_deadline_covers_the_whole_fetch_and_then_falls_back(string _, Responder stall)
    {
        await using var server = new LocalHttpServer(stall);
        var url = server.Url();
        var download = Enabled(url);
        download.DownloadTimeout = 1;

        var clock = Stopwatch.StartNew();
        Assert.Equal(Copy, await Run(download));

        // The lower bound shows that the second was really waited for, with a little slack for the
        // timer; the upper one leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 8);
        AssertFellBack(url, "Request timeout");
    }

    [Fact]
    public async Task An_empty_body_is_the_result_with_a_warning_and_no_fallback()
    {
        // Sends "Content-Length: 0", a complete and successful answer, so the built-in copy must
        // not replace it.
        await using var server = new LocalHttpServer(Status(200, "OK"));
        var download = Enabled(server.Url());

        Assert.Equal(string.Empty, await Run(download));

        Assert.Equal(string.Empty, download.Result);
        Assert.Equal([(LogLevel.Warning, "#WWWDownload# Download contains empty response")], Lines);
    }

    /// <summary>
    /// The limit itself still passes: 8388608 bytes are accepted and 8388609 are not. Without a
    /// declared length the excess can only be noticed while reading, so both ways are tried.
    /// </summary>
    [Theory]
    [InlineData(WWWDownload.MaxResponseBytes, false, true)]
    [InlineData(WWWDownload.MaxResponseBytes + 1, false, false)]
    [InlineData(WWWDownload.MaxResponseBytes + 1, true, false)]
    public async Task Bodies_over_eight_MiB_are_cut_off_and_fall_back(int size, bool declareLength, bool accepted)
    {
        var body = new byte[size];
        // "x" is one byte in UTF-8, so the length of the text equals the size of the body.
        body.AsSpan().Fill((byte)'x');
        await using var server = new LocalHttpServer(Bytes(200, "OK", body, declareLength));
        var url = server.Url();

        var result = await Run(Enabled(url));

        if (accepted)
        {
            Assert.Equal(size, result?.Length);
            Assert.Empty(Sink.Entries);
        }
        else
        {
            Assert.Equal(Copy, result);
            AssertFellBack(url, "Response larger than 8388608 bytes");
        }
    }

    /// <summary>
    /// Rows with {0} get the test server's port, so a request let through by mistake could reach it
    /// and be counted; string.Format leaves the other rows as they are.
    /// </summary>
    [Theory]
    [InlineData("http://sheets.example.test/sheet")]
    [InlineData("http://0.0.0.0:{0}/sheet")]
    [InlineData("ftp://127.0.0.1:{0}/sheet")]
    [InlineData("file:///etc/hostname")]
    [InlineData("sheets/LEVELS.tsv")]
    [InlineData("")]
    public async Task Addresses_other_than_https_or_local_http_are_refused_without_traffic(string pattern)
    {
        await using var server = new LocalHttpServer(Status(200, "OK", "downloaded"));
        // Notices attempts to reach other hosts, which the server's connection count cannot show.
        using var watch = new RequestWatch();
        var url = string.Format(pattern, server.Port);

        var clock = Stopwatch.StartNew();
        Assert.Equal(Copy, await Run(Enabled(url)));

        // A refusal needs no network, so it must come well before any time-out could.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"took {clock.Elapsed}");
        AssertFellBack(url);
        Assert.Empty(watch.Started);
        Assert.Equal(0, server.Connections);
    }

    [Fact]
    public async Task Without_logging_none_of_the_lines_appear()
    {
        await using var server = new LocalHttpServer((target, client, stop) =>
            target == "/empty" ? Status(200, "OK")(target, client, stop) : Status(404, "Not Found")(target, client, stop));
        // A static switch, which the base class turns on again after the test.
        WWWDownload.EnableLogging = false;

        // The three downloads take the paths that would otherwise log: failure without a copy,
        // failure with one, and an empty body.
        var missing = new WWWDownload(server.Url("/missing"), "NO_SUCH_SHEET", true, BuiltIn(Copy));
        Assert.Null(await Run(missing));
        Assert.Equal(Copy, await Run(Enabled(server.Url("/missing"))));
        Assert.Equal(string.Empty, await Run(Enabled(server.Url("/empty"))));

        Assert.Empty(Sink.Entries);
        // Shows that the requests were really made, so the silence does not come from skipped
        // downloads.
        Assert.Equal(3, server.Targets.Count);
    }

    /// <summary>
    /// The columns are the sheet name, whether built-in texts are passed, the expected text and the
    /// expected log. An unknown sheet and missing texts log the same two lines, while an empty name
    /// gives null without a word.
    /// </summary>
    public static TheoryData<string, bool, string?, (LogLevel, string)[]> Disabled => new()
    {
        { "LEVELS", true, Copy, [(LogLevel.Info, UsingEmbedded)] },
        {
            "NO_SUCH_SHEET", true, null,
            [(LogLevel.Info, UsingEmbedded), (LogLevel.Warning, "#WWWDownload# Embedded file cannot be loaded")]
        },
        {
            "LEVELS", false, null,
            [(LogLevel.Info, UsingEmbedded), (LogLevel.Warning, "#WWWDownload# Embedded file cannot be loaded")]
        },
        { "", true, null, [] },
    };

    [Theory]
    [MemberData(nameof(Disabled))]
    public async Task With_downloading_disabled_only_the_built_in_copy_is_used(
        string resource, bool withResources, string? expected, (LogLevel, string)[] lines)
    {
        await using var server = new LocalHttpServer(Status(200, "OK", "downloaded"));
        var download = new WWWDownload(server.Url(), resource, false, withResources ? BuiltIn(Copy) : null);

        Assert.Equal(expected, await Run(download));

        Assert.Equal(lines, Lines);
        Assert.Equal(0, server.Connections);
    }

    [Fact]
    public async Task Downloads_running_at_the_same_time_each_get_their_own_text()
    {
        await using var server = new LocalHttpServer(async (target, client, stop) =>
        {
            // Holds each reply back so that the three requests overlap.
            await Task.Delay(100, stop);
            await Status(200, "OK", "text of " + target)(target, client, stop);
        });
        string[] sheets = ["/LEVELS", "/CHARACTERS", "/OBSTACLES"];

        var results = await Task.WhenAll(sheets.Select(s => Run(Enabled(server.Url(s)))));

        // Task.WhenAll keeps the order of its input whichever finishes first, so swapped texts
        // would show here.
        Assert.Equal(sheets.Select(s => "text of " + s), results);
        Assert.Empty(Sink.Entries);
    }

    [Fact]
    public async Task Destroy_aborts_the_request_in_flight()
    {
        await using var server = new LocalHttpServer(Silent());
        var url = server.Url();
        var download = Enabled(url);

        var pending = Run(download);
        // Destroy must hit a request that has already reached the server; without this wait it
        // could come before the connection is made.
        Assert.True(SpinWait.SpinUntil(() => server.Targets.Count == 1, TimeSpan.FromSeconds(10)), "the request never arrived");
        download.Destroy();

        Assert.Equal(Copy, await pending.WaitAsync(TimeSpan.FromSeconds(5)));
        // The text tells an abort from a deadline, which would read "Request timeout".
        AssertFellBack(url, "Request aborted");
    }

    [Fact]
    public async Task Execute_tells_the_listeners_then_forgets_them_and_the_result()
    {
        await using var server = new LocalHttpServer(Status(200, "OK", "downloaded"));
        var download = Enabled(server.Url());
        // Keeps the rest of the test from running inside the listener, where Execute could not go
        // on to clear its state.
        var told = new TaskCompletionSource<(WWWDownload, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        int calls = 0;
        download.OnCompleted.AddListener(d =>
        {
            calls++;
            // Read inside the call, because the result is dropped afterwards.
            told.TrySetResult((d, d.Result));
        });

        download.Execute();

        var (sender, result) = await told.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Same(download, sender);
        Assert.Equal("downloaded", result);
        // The clearing follows the listener call on another path than this test, so it is polled
        // for.
        Assert.True(SpinWait.SpinUntil(() => download.Result == null, TimeSpan.FromSeconds(5)), "the result was kept");
        // Raised by hand: a listener still registered would bring the count to 2.
        download.OnCompleted.Invoke(download);
        Assert.Equal(1, calls);
    }

    /// <summary>A frame loop's context: queued continuations run only when pumped on the test thread.</summary>
    private sealed class FrameLoop : SynchronizationContext
    {
        private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
        private int posts;

        public int Posts => Volatile.Read(ref posts);

        /// <summary>
        /// Called from whichever thread completes the awaited work, hence the concurrent queue and
        /// the atomic counter.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state)
        {
            Interlocked.Increment(ref posts);
            queue.Enqueue((d, state));
        }

        /// <summary>
        /// Installs this context before calling start, so awaits inside capture it, then blocks the
        /// calling thread and runs the queued continuations there until the task is done.
        /// </summary>
        public T Run<T>(Func<Task<T>> start)
        {
            var previous = Current;
            SetSynchronizationContext(this);
            try
            {
                var task = start();
                var clock = Stopwatch.StartNew();
                while (!task.IsCompleted)
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the downloads never finished");
                    while (queue.TryDequeue(out var item))
                        item.Callback(item.State);
                    Thread.Sleep(2);
                }
                // Rethrows a failure as it is, not wrapped in an AggregateException.
                return task.GetAwaiter().GetResult();
            }
            finally
            {
                // Put back even after a failure, or later awaits in the test would post to a queue
                // that nobody empties.
                SetSynchronizationContext(previous);
            }
        }
    }

    /// <summary>
    /// Notes the thread on which each log line is written, which tells where the class resumed.
    /// </summary>
    private sealed class ThreadSink(List<(int Thread, string Message)> seen) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            lock (seen)
                seen.Add((Environment.CurrentManagedThreadId, entry.Message));
        }
    }

    [Fact]
    public async Task On_a_frame_loop_the_class_resumes_on_the_loop_thread_and_not_once_per_chunk()
    {
        const int chunks = 24;
        await using var server = new LocalHttpServer(async (target, client, stop) =>
        {
            if (target == "/missing")
            {
                await Status(404, "Not Found")(target, client, stop);
                return;
            }
            // 24 chunks of 32 KiB make 786432 bytes, well under the size limit.
            await WriteHead(client, 200, "OK", chunks * 32 * 1024, [], stop);
            for (int i = 0; i < chunks; i++)
            {
                // Zero bytes decode to one character each, so the text length can be compared with
                // the byte count.
                await client.WriteAsync(new byte[32 * 1024], stop);
                await client.FlushAsync(stop);
                // The pause spreads the chunks out, so the client has to wait for data many times.
                await Task.Delay(10, stop);
            }
        });
        var seen = new List<(int Thread, string Message)>();
        Logger.AddSink(new ThreadSink(seen));
        var loop = new FrameLoop();

        var results = loop.Run(() => Task.WhenAll(
            Enabled(server.Url("/slow")).ExecuteAsync(),
            Enabled(server.Url("/missing")).ExecuteAsync()));

        Assert.Equal(chunks * 32 * 1024, results[0]?.Length);
        Assert.Equal(Copy, results[1]);
        // At least one post shows that the loop was used at all; returning to it for each of the
        // 24 chunks would go far beyond six.
        Assert.InRange(loop.Posts, 1, 6);
        // Both lines belong to "/missing", its warning and the switch to the copy; "/slow" logs
        // nothing.
        Assert.Equal(2, seen.Count);
        // Valid because nothing is awaited after loop.Run, so the test is still on the thread that
        // pumped the loop.
        Assert.All(seen, line => Assert.Equal(Environment.CurrentManagedThreadId, line.Thread));
    }
}
