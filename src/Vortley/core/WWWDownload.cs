using System.Net;
using System.Text;
using Engine.Resources;

namespace Velmora.Utils;

/// <summary>
/// Fetches one sheet's text: from the sheet service when downloading is enabled, else (or when the
/// fetch fails) from the built-in resource of the same name.
/// </summary>
public class WWWDownload
{
    /// <summary>Bodies larger than this are abandoned and count as a failed download.</summary>
    public const int MaxResponseBytes = 8 * 1024 * 1024;

    /// <summary>When false, this class writes no log lines.</summary>
    public static bool EnableLogging = true;

    // One client for all instances; redirects off so a response cannot send us to another host.
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        Proxy = new LoopbackBypassProxy(),
        // Bounds connection attempts that outlive a cancelled request.
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // The per-download deadline below is the only time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public readonly GameEvent<WWWDownload> OnCompleted = new();

    public string? Result;

    /// <summary>
    /// One deadline, in seconds, for the whole fetch: name lookup, connect and body. Values below
    /// one count as one.
    /// </summary>
    public int DownloadTimeout = 15;

    /// <summary>Cancels the request in flight; null when none is.</summary>
    private CancellationTokenSource? www;
    private readonly string url;
    private readonly string embeddedResource;
    private readonly bool enableDownload;
    private readonly TextResources? resources;
    private readonly Engine.ExternalWork? work;

    /// <param name="resources">The built-in resources to fall back on.</param>
    /// <param name="work">Where the fetch is announced while in flight, so a fast-stepping host waits for it.</param>
    public WWWDownload(string url, string embeddedResource, bool enableDownload, TextResources? resources = null, Engine.ExternalWork? work = null)
    {
        this.work = work;
        this.resources = resources;
        this.url = url ?? string.Empty;
        this.embeddedResource = embeddedResource ?? string.Empty;
        this.enableDownload = enableDownload;
    }

    public static void Log(string text)
    {
        if (EnableLogging)
            D.Log("#WWWDownload# " + text);
    }

    public static void LogWarning(string text)
    {
        if (EnableLogging)
            D.LogWarning("#WWWDownload# " + text);
    }

    /// <summary>The service's text, else the built-in copy; null when neither is available.</summary>
    public async Task<string?> ExecuteAsync()
    {
        if (enableDownload)
        {
            Result = await Download();
            // An empty body is a real answer: no fallback.
            if (Result != null)
                return Result;
        }
        if (embeddedResource.Length == 0)
            return null;
        Log("Using embedded file");
        var text = resources == null ? null : await resources.LoadAsync(embeddedResource);
        if (text != null)
        {
            Result = text;
            return Result;
        }
        LogWarning("Embedded file cannot be loaded");
        return Result;
    }

    /// <summary>The service fetch alone: the body, or null on any error.</summary>
    public async Task<string?> Download()
    {
        if (!IsAllowedAddress(url, out var reason))
        {
            LogWarning("Error downloading (" + url + "): " + reason);
            return null;
        }
        using var request = new CancellationTokenSource();
        using var inFlight = work?.Begin() ?? default;
        www = request;
        try
        {
            // Resumes on the caller's context (the main thread in the game); the I/O inside does not.
            var (body, error) = await Fetch(url, TimeSpan.FromSeconds(Math.Max(1, DownloadTimeout)), request.Token);
            if (error != null)
            {
                LogWarning("Error downloading (" + url + "): " + error);
                return null;
            }
            if (body!.Length == 0)
                LogWarning("Download contains empty response");
            return body;
        }
        finally
        {
            if (www == request)
                www = null;
        }
    }

    /// <summary>Waits for the text, tells the listeners, then forgets them.</summary>
    public async void Execute()
    {
        try
        {
            await ExecuteAsync();
            OnCompleted.Invoke(this);
        }
        catch (Exception e)
        {
            D.LogError(e);
        }
        finally
        {
            Destroy();
        }
    }

    public void Destroy()
    {
        OnCompleted.RemoveAllListeners();
        Result = null;
        var request = www;
        www = null;
        try
        {
            request?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The request ended meanwhile on another thread: nothing left to abort.
        }
    }

    /// <summary>Only https, or plain http to this machine (a local sheet server).</summary>
    internal static bool IsAllowedAddress(string address, out string reason)
    {
        reason = string.Empty;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
            return true;
        reason = uri.Scheme == Uri.UriSchemeHttp
            ? "plain http is only allowed to this machine"
            : "only https addresses are allowed";
        return false;
    }

    /// <summary>
    /// The HTTP part, off the main thread: every await here is pure I/O, and hopping back to the
    /// frame loop per chunk would cost a frame each.
    /// </summary>
    internal static async Task<(string? Body, string? Error)> Fetch(string address, TimeSpan timeout, CancellationToken abort)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(abort);
        deadline.CancelAfter(timeout);
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, deadline.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, "HTTP/" + response.Version + " " + (int)response.StatusCode + " " + (response.ReasonPhrase ?? response.StatusCode.ToString()));
            return await ReadCapped(response, deadline.Token).ConfigureAwait(false);
        }
        catch (Exception) when (deadline.IsCancellationRequested)
        {
            return (null, abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            return (null, e.Message);
        }
    }

    private static async Task<(string? Body, string? Error)> ReadCapped(HttpResponseMessage response, CancellationToken token)
    {
        string tooLarge = "Response larger than " + MaxResponseBytes + " bytes";
        if (response.Content.Headers.ContentLength > MaxResponseBytes)
            return (null, tooLarge);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
                return (null, tooLarge);
            buffer.Write(chunk, 0, read);
        }
        var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        // The built-in copies are read without a byte order mark; the downloaded text must match.
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        return (Encoding.UTF8.GetString(bytes), null);
    }

    /// <summary>The system proxy, except for this machine, which no proxy can reach for us.</summary>
    private sealed class LoopbackBypassProxy : IWebProxy
    {
        public ICredentials? Credentials
        {
            get => HttpClient.DefaultProxy.Credentials;
            set => HttpClient.DefaultProxy.Credentials = value;
        }

        public Uri? GetProxy(Uri destination) => HttpClient.DefaultProxy.GetProxy(destination);

        public bool IsBypassed(Uri host) => host.IsLoopback || HttpClient.DefaultProxy.IsBypassed(host);
    }
}
