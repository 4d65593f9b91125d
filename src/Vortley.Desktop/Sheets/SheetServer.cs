using System.Net;
using System.Text;

namespace Vortley.Desktop.Sheets;

/// <summary>
/// Serves a folder of sheets over HTTP on this machine, at the sheet service's path, so a
/// development build started against it loads edited sheets without a rebuild. Only names made
/// of letters, digits, '_' and '-' are served, and only as files directly inside the folder.
/// </summary>
public sealed class SheetServer : IDisposable
{
    public const string ServicePath = "/googleproxy/proxy.php";

    private readonly HttpListener listener = new();
    private readonly string folder;
    private readonly Action<string> log;
    private Task? loop;

    /// <param name="port">0 picks a free port.</param>
    public SheetServer(string folder, int port, Action<string> log)
    {
        this.folder = Path.GetFullPath(folder);
        if (!Directory.Exists(this.folder))
            throw new DirectoryNotFoundException($"No sheet folder at {this.folder}.");
        this.log = log;
        Port = port == 0 ? FreePort() : port;
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
    }

    public int Port { get; }

    /// <summary>The base address to give the game's --sheet-service option.</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    public void Start()
    {
        listener.Start();
        loop = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        if (listener.IsListening)
            listener.Stop();
        listener.Close();
        try
        {
            loop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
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
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            try
            {
                Answer(context);
            }
            catch (Exception e) when (e is IOException or HttpListenerException)
            {
                log($"Request failed: {e.Message}");
            }
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        var sheet = request.QueryString["sheet"];
        int status;
        string body;
        if (request.HttpMethod != "GET" || request.Url?.AbsolutePath != ServicePath)
        {
            (status, body) = (404, "Not found");
        }
        else if (FileFor(sheet) is not { } file)
        {
            (status, body) = (400, "Bad sheet name");
        }
        else if (!File.Exists(file))
        {
            (status, body) = (404, $"No sheet '{sheet}'");
        }
        else
        {
            (status, body) = (200, File.ReadAllText(file));
        }

        log($"{request.HttpMethod} {request.Url?.PathAndQuery} -> {status}");
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = status;
        response.ContentType = "text/tab-separated-values; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        response.Close();
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
