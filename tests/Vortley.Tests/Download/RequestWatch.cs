/*
 * Hooks into .NET's diagnostic events in two stages: the constructor subscribes to the list of
 * listeners, and when the HTTP handler's listener turns up, the first OnNext subscribes to its
 * events too. The second OnNext takes the request out of a start event, notes its address and
 * throws for a foreign host. Both subscriptions are process-wide and last until Dispose.
 */
using System.Diagnostics;

namespace Vortley.Tests.Download;

/// <summary>
/// Sees every request an HttpClient in this process starts, before any name lookup or connect,
/// and stops those not bound for 127.0.0.1, so a faulty guard cannot reach another address.
/// </summary>
public sealed class RequestWatch : IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>, IDisposable
{
    private readonly List<IDisposable> subscriptions = [];
    private readonly List<Uri> started = [];

    public RequestWatch()
    {
        // Subscribing reports existing listeners at once, so OnNext may take this lock again on
        // the same thread, which a lock allows.
        lock (subscriptions)
            subscriptions.Add(DiagnosticListener.AllListeners.Subscribe(this));
    }

    public IReadOnlyList<Uri> Started
    {
        get
        {
            lock (started)
                return started.ToArray();
        }
    }

    public void OnNext(DiagnosticListener listener)
    {
        if (listener.Name == "HttpHandlerDiagnosticListener")
        {
            lock (subscriptions)
                subscriptions.Add(listener.Subscribe(this));
        }
    }

    public void OnNext(KeyValuePair<string, object?> e)
    {
        if (e.Key is not ("System.Net.Http.HttpRequestOut.Start" or "System.Net.Http.Request"))
            return;
        // The payload's type is not public, hence the reflection.
        if (e.Value?.GetType().GetProperty("Request")?.GetValue(e.Value) is not HttpRequestMessage { RequestUri: { } uri })
            return;
        lock (started)
        {
            // One request can raise both events, so an address is listed once.
            if (!started.Contains(uri))
                started.Add(uri);
        }
        if (uri.Host != "127.0.0.1")
            throw new HttpRequestException("stopped by the test: " + uri);
    }

    public void OnError(Exception error)
    {
    }

    public void OnCompleted()
    {
    }

    public void Dispose()
    {
        lock (subscriptions)
        {
            foreach (var subscription in subscriptions)
                subscription.Dispose();
            subscriptions.Clear();
        }
    }
}
