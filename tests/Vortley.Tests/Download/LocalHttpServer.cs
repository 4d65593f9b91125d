/*
 * Answers the download tests over real loopback sockets with whatever bytes a responder writes, so
 * each test decides the status, headers, body and stalls. The constructor starts the listener and
 * the accept loop; an accepted connection gets its own Serve task, which reads the request head,
 * records the target and then hands the stream to the responder. One cancellation source runs
 * through accepting, reading and responding, so disposal also ends a responder that is stalling on
 * purpose. Tests read Connections and Targets while the server runs, hence the atomic counter and
 * the locked lists.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vortley.Tests.Download;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1: one request per connection, at most a few dozen
/// connections, everything stopped on dispose. Responders write the raw response.
/// </summary>
public sealed class LocalHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Writes head and body itself; when it returns, Serve ends the response. A responder that
    /// waits must pass the token on, or disposal waits for it until its own limit runs out.
    /// </summary>
    public delegate Task Responder(string target, Stream client, CancellationToken stop);

    private const int MaxConnections = 32;
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Responder respond;
    private readonly List<Task> serving = [];
    private readonly List<string> targets = [];
    private readonly Task acceptLoop;
    private int connections;

    public LocalHttpServer(Responder respond)
    {
        this.respond = respond;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Comes last because the loop runs at once up to its first pending accept and needs a
        // started listener.
        acceptLoop = AcceptLoop();
    }

    public int Port { get; }

    public int Connections => Volatile.Read(ref connections);

    /// <summary>The request targets ("/path?query") in arrival order.</summary>
    public IReadOnlyList<string> Targets
    {
        get
        {
            lock (targets)
                return targets.ToArray();
        }
    }

    public string Url(string pathAndQuery = "/sheet") => "http://127.0.0.1:" + Port + pathAndQuery;

    /// <summary>A port on 127.0.0.1 that nothing listens on (it was free a moment ago).</summary>
    public static int UnusedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static Responder Status(int status, string reason, string body = "", params string[] headers) =>
        Bytes(status, reason, Encoding.UTF8.GetBytes(body), declareLength: true, headers);

    /// <summary>Without a declared length the body ends when the connection closes.</summary>
    public static Responder Bytes(int status, string reason, byte[] body, bool declareLength, params string[] headers) =>
        async (_, client, stop) =>
        {
            // A null length leaves out Content-Length, so the client reads until Serve shuts down
            // the sending side.
            await WriteHead(client, status, reason, declareLength ? body.Length : null, headers, stop);
            await client.WriteAsync(body, stop);
        };

    /// <summary>Accepts the request and never answers.</summary>
    public static Responder Silent() => (_, _, stop) => Task.Delay(Timeout.Infinite, stop);

    /// <summary>
    /// Status(302, "Found", "oops", "Location: /moved") yields the status line, "Connection:
    /// close", "Content-Length: 4", the Location line and an empty line; without that last one the
    /// client would go on waiting for headers.
    /// </summary>
    public static async Task WriteHead(Stream client, int status, string reason, long? length, string[] headers, CancellationToken stop)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
        if (length != null)
            head.Append("Content-Length: ").Append(length).Append("\r\n");
        foreach (var header in headers)
            head.Append(header).Append("\r\n");
        head.Append("\r\n");
        await client.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop);
        await client.FlushAsync(stop);
    }

    private async Task AcceptLoop()
    {
        try
        {
            for (int i = 0; i < MaxConnections; i++)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Counts a connection before anything is read from it, so one that sends no
                // request still shows.
                Interlocked.Increment(ref connections);
                // The task is stored, not awaited, so connections are served side by side and
                // DisposeAsync can wait for them.
                lock (serving)
                    serving.Add(Serve(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var target = await ReadTarget(stream);
                if (target == null)
                    return;
                // Recorded before the responder runs, so a test can see a request that is never
                // answered.
                lock (targets)
                    targets.Add(target);
                await respond(target, stream, stop.Token);
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (a cut-off body, a time-out) or the server stopped.
            }
        }
    }

    /// <summary>Reads the request head; returns the target of its first line.</summary>
    private async Task<string?> ReadTarget(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
                return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n')
                break;
        }
        // "GET /sheet HTTP/1.1" gives three parts, of which the middle one is the target; any
        // other count gives null, and Serve closes without an answer.
        var firstLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0];
        var parts = firstLine.Split(' ');
        return parts.Length == 3 ? parts[1] : null;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: once the accept loop has ended, no more tasks can join the list
        // copied below, and the token source goes last because those tasks use it.
        stop.Cancel();
        listener.Stop();
        await acceptLoop;
        Task[] pending;
        lock (serving)
            pending = serving.ToArray();
        // A responder that ignores the token makes this throw a TimeoutException instead of
        // hanging the test run.
        await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(10));
        stop.Dispose();
    }
}
