using System.Globalization;

namespace Velmora.Utils;

/// <summary>
/// Waits on the sheet service's change counter and calls back on every change. Each request asks
/// the service to hold the answer until the counter moves, so a saved sheet is seen at once without
/// a request every frame. A service without a counter ends the watch after one request; an
/// unreachable one is asked again every <see cref="RetrySeconds"/>. It is no external work: the
/// clock runs on while it waits.
/// </summary>
public sealed class SheetVersionWatch : IDisposable
{
    public const float RetrySeconds = 1f;

    /// <summary>Longer than the service holds a request, so only a dead connection times out.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    private static readonly TimeSpan UnchangedPause = TimeSpan.FromMilliseconds(200);

    private readonly string address;
    private readonly Action onChanged;
    private readonly CancellationTokenSource stopping = new();

    /// <param name="address">The counter's address (<see cref="Parser.TSVDownloader.VERSION_URL"/>).</param>
    /// <param name="onChanged">Called on the caller's context (the main thread in the game) when the counter moves.</param>
    public SheetVersionWatch(string address, Action onChanged)
    {
        this.address = address;
        this.onChanged = onChanged;
    }

    /// <summary>The last counter the service gave; null before its first answer.</summary>
    public long? Version { get; private set; }

    /// <summary>Runs until <see cref="Dispose"/> or until the service turns out to have no counter.</summary>
    public Task Running { get; private set; } = Task.CompletedTask;

    public void Start() => Running = Watch();

    public void Dispose()
    {
        if (!stopping.IsCancellationRequested)
            stopping.Cancel();
    }

    private async Task Watch()
    {
        var token = stopping.Token;
        bool unreachable = false;
        while (!token.IsCancellationRequested)
        {
            string url = Version is long known ? address + "&since=" + known.ToString(CultureInfo.InvariantCulture) : address;
            var (body, error) = await WWWDownload.Fetch(url, RequestTimeout, token);
            if (token.IsCancellationRequested)
                return;
            if (error != null)
            {
                if (!unreachable)
                    D.LogWarning("Sheet changes not seen while the sheet service does not answer: " + error);
                unreachable = true;
                if (!await Pause(TimeSpan.FromSeconds(RetrySeconds), token))
                    return;
                continue;
            }
            if (!long.TryParse(body!.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long version))
            {
                D.Log("The sheet service keeps no change counter: sheets reload on F5 only");
                return;
            }
            if (unreachable)
                D.Log("The sheet service answers again");
            if (Version == null)
                D.Log("Watching the sheet service for changes (version " + version.ToString(CultureInfo.InvariantCulture) + ")");
            // After an outage the sheets are read again: the game may have started on its built-in
            // copies, and a restarted server counts from 1 again whatever changed meanwhile.
            bool moved = unreachable || (Version is long before && before != version);
            Version = version;
            unreachable = false;
            if (moved)
            {
                onChanged();
                continue;
            }
            // A service that answers without waiting is not asked in a busy loop.
            if (!await Pause(UnchangedPause, token))
                return;
        }
    }

    /// <summary>False when the watch was stopped meanwhile.</summary>
    private static async Task<bool> Pause(TimeSpan time, CancellationToken token)
    {
        try
        {
            await Task.Delay(time, token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
