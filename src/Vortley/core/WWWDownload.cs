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
    public const int MaxResponseBytes = 8 * 1024 * 1024;

    /// <summary>When false, this class writes no log lines.</summary>
    public static bool EnableLogging = true;


    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public readonly GameEvent<WWWDownload> OnCompleted = new();

    public string? Result;

    /// <summary>One deadline, in seconds, for the whole fetch: name lookup, connect and body.</summary>
    public double DownloadTimeout = 15;

    private CancellationTokenSource? www;
    private readonly string url;
    private readonly string embeddedResource;
    private readonly bool enableDownload;
    private readonly TextResources? resources;

    /// <param name="resources">The built-in resources to fall back on.</param>
    public WWWDownload(string url, string embeddedResource, bool enableDownload, TextResources? resources = null)
    {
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

    public async Task<string?> ExecuteAsync()
    {
        if (enableDownload)
        {
            Result = await Download();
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
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(DownloadTimeout));
        www = deadline;
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, deadline.Token);
            if (!response.IsSuccessStatusCode)
            {
                LogWarning("Error downloading (" + url + "): HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
                return null;
            }
            var body = await ReadCapped(response, deadline.Token);
            if (body.Length == 0)
                LogWarning("Download contains empty response");
            return body;
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            LogWarning("Error downloading (" + url + "): Request timeout");
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or OperationCanceledException)
        {
            LogWarning("Error downloading (" + url + "): " + e.Message);
            return null;
        }
        finally
        {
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
        www?.Cancel();
        www = null;
    }

    /// <summary>Only https, or plain http to this machine (the local sheet server).</summary>
    internal static bool IsAllowedAddress(string address, out string reason)
    {
        reason = string.Empty;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            reason = "not a valid address";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps)
            return true;
        if (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip))))
            return true;
        reason = "only https addresses are allowed";
        return false;
    }

    private static async Task<string> ReadCapped(HttpResponseMessage response, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength > MaxResponseBytes)
            throw new InvalidDataException("response larger than " + MaxResponseBytes + " bytes");
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
                throw new InvalidDataException("response larger than " + MaxResponseBytes + " bytes");
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
