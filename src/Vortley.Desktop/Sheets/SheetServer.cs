using System.Globalization;
using System.Net;
using System.Text;

namespace Vortley.Desktop.Sheets;

/// <summary>
/// Serves a folder of sheets over HTTP on this machine, at the sheet service's path, so a
/// development build started against it loads edited sheets without a rebuild. Only names made
/// of letters, digits, '_' and '-' are served, and only as regular files directly inside the
/// folder. Requests are answered side by side, each within <see cref="RequestTimeLimit"/>, so a
/// client that stops reading holds up no one else. The folder is watched: "action=version" answers
/// the change counter of <see cref="SheetFolderWatch"/>, and with "since=N" it waits up to
/// <see cref="VersionWaitLimit"/> for a version other than N, so a game learns of a save at once.
/// </summary>
public sealed class SheetServer : IDisposable
{
    public const string ServicePath = "/googleproxy/proxy.php";

    /// <summary>A request not answered by then is dropped; the largest sheet goes out in well under a second.</summary>
    public static readonly TimeSpan RequestTimeLimit = TimeSpan.FromSeconds(10);

    public const string VersionAction = "version";

    /// <summary>How long a version request waits for a change; well inside the request's time limit.</summary>
    public static readonly TimeSpan VersionWaitLimit = TimeSpan.FromSeconds(5);

    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly string folder;
    private readonly Action<string> log;
    private SheetFolderWatch? watch;
    private Task loop = Task.CompletedTask;

    /// <param name="port">0 picks a free port.</param>
    public SheetServer(string folder, int port, Action<string> log)
    {
        this.folder = Path.GetFullPath(folder);
        if (!Directory.Exists(this.folder))
            throw new DirectoryNotFoundException($"No sheet folder at {this.folder}.");
        this.log = log;
        Port = port == 0 ? FreePort() : port;
        // The game may be pointed at either name of this machine.
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Prefixes.Add($"http://localhost:{Port}/");
    }

    public int Port { get; }

    /// <summary>The base address to give the game's --sheet-service option.</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Completes when the server no longer takes requests: after <see cref="Dispose"/>, or when listening failed.</summary>
    public Task Stopped => loop;

    /// <summary>The folder's change counter; 0 before <see cref="Start"/>.</summary>
    public long Version => watch?.Version ?? 0;

    public void Start()
    {
        listener.Start();
        watch = new SheetFolderWatch(folder, log);
        loop = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        stopping.Cancel();
        if (listener.IsListening)
            listener.Stop();
        listener.Close();
        watch?.Dispose();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        // Requests still finishing link their deadlines to it, so it is left to the collector.
    }

    /// <summary>The file for a sheet name, or null when the name is not a plain sheet name.</summary>
    public string? FileFor(string? sheet)
    {
        if (string.IsNullOrEmpty(sheet) || sheet.Length > 64 || !sheet.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return null;
        return Path.Combine(folder, sheet + ".tsv");
    }

    private async Task ServeAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (stopping.IsCancellationRequested &&
                                      e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        deadline.CancelAfter(RequestTimeLimit);
        try
        {
            bool asksVersion = request.QueryString["action"] == VersionAction;
            var (status, body) = asksVersion ? await RespondVersionAsync(request, deadline.Token) : Respond(request);
            // A waiting game asks for the version all the time; only sheets and failures are worth a line.
            if (!asksVersion || status != 200)
                log($"{request.HttpMethod} {request.Url?.PathAndQuery} -> {status}");
            var bytes = Encoding.UTF8.GetBytes(body);
            response.StatusCode = status;
            response.ContentType = "text/tab-separated-values; charset=utf-8";
            response.ContentLength64 = bytes.Length;
            // The write itself may not notice the deadline; dropping the connection ends it.
            await response.OutputStream.WriteAsync(bytes, deadline.Token).AsTask().WaitAsync(deadline.Token);
            response.Close();
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            // The server is stopping: a game still waiting for a change just loses its connection.
            response.Abort();
        }
        catch (OperationCanceledException)
        {
            log($"{request.HttpMethod} {request.Url?.PathAndQuery} dropped: not taken within {RequestTimeLimit.TotalSeconds:0} s");
            response.Abort();
        }
        catch (Exception e)
        {
            // Whatever went wrong with one request, the next one is served.
            log($"Request failed: {e.Message}");
            response.Abort();
        }
    }

    private async Task<(int Status, string Body)> RespondVersionAsync(HttpListenerRequest request, CancellationToken cancel)
    {
        if (request.HttpMethod != "GET" || request.Url?.AbsolutePath != ServicePath || watch == null)
            return (404, "Not found");
        var sinceText = request.QueryString["since"];
        long version;
        if (string.IsNullOrEmpty(sinceText))
            version = watch.Version;
        else if (long.TryParse(sinceText, NumberStyles.None, CultureInfo.InvariantCulture, out long since))
            version = await watch.WaitForChangeAsync(since, VersionWaitLimit, cancel);
        else
            return (400, "Bad version");
        return (200, version.ToString(CultureInfo.InvariantCulture));
    }

    private (int Status, string Body) Respond(HttpListenerRequest request)
    {
        var sheet = request.QueryString["sheet"];
        if (request.HttpMethod != "GET" || request.Url?.AbsolutePath != ServicePath)
            return (404, "Not found");
        if (FileFor(sheet) is not { } file)
            return (400, "Bad sheet name");
        try
        {
            return SheetFile.Read(file) is { } text ? (200, text) : (404, $"No sheet '{sheet}'");
        }
        catch (SheetFileException e)
        {
            log(e.Message);
            return (403, $"Sheet '{sheet}' cannot be served");
        }
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
