using System.Globalization;
using System.Text;

namespace Vortley.Desktop.Sheets;

/// <summary>
/// Counts the changes to a folder's sheet files. A file watcher asks for a look soon after any
/// event, and a look every <see cref="FallbackInterval"/> catches what the watcher misses (some file
/// systems send nothing). A look compares the names, sizes and write times of the folder's regular
/// .tsv files, so an editor that saves by writing a copy and renaming it over the sheet counts once
/// the rename lands, and its temporary files count not at all.
/// </summary>
public sealed class SheetFolderWatch : IDisposable
{
    public static readonly TimeSpan FallbackInterval = TimeSpan.FromMilliseconds(400);

    // Editors write in several steps; a short pause lets them finish before the look.
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(60);

    private readonly string folder;
    private readonly Action<string> log;
    private readonly FileSystemWatcher? watcher;
    private readonly Timer timer;
    private readonly object gate = new();
    private TaskCompletionSource changed = NewSignal();
    private string fingerprint;
    private long version = 1;
    private bool disposed;

    public SheetFolderWatch(string folder, Action<string> log)
    {
        this.folder = folder;
        this.log = log;
        fingerprint = Fingerprint();
        timer = new Timer(_ => Look(), null, FallbackInterval, FallbackInterval);
        try
        {
            watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
            watcher.Changed += OnEvent;
            watcher.Created += OnEvent;
            watcher.Deleted += OnEvent;
            watcher.Renamed += OnEvent;
            watcher.Error += (_, _) => SoonLook();
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            // Out of watches, or a file system without them: the regular look still sees every save.
            watcher?.Dispose();
            watcher = null;
            log($"Not watching {folder} ({e.Message}); looking for changes every {FallbackInterval.TotalMilliseconds:0} ms instead.");
        }
    }

    /// <summary>Starts at 1 and goes up by one for every change seen.</summary>
    public long Version
    {
        get
        {
            lock (gate)
                return version;
        }
    }

    /// <summary>The version once it differs from <paramref name="since"/>, or the current one when <paramref name="longest"/> passes first.</summary>
    public async Task<long> WaitForChangeAsync(long since, TimeSpan longest, CancellationToken cancel)
    {
        Task signal;
        lock (gate)
        {
            if (version != since)
                return version;
            signal = changed.Task;
        }
        try
        {
            await signal.WaitAsync(longest, cancel).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
        }
        return Version;
    }

    /// <summary>Looks at the folder now, as the timer would; true when it found a change.</summary>
    public bool Look()
    {
        string now;
        try
        {
            now = Fingerprint();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is being replaced or is briefly unreadable: the next look tries again.
            return false;
        }
        TaskCompletionSource? wake = null;
        long seen;
        lock (gate)
        {
            if (disposed || now == fingerprint)
                return false;
            fingerprint = now;
            seen = ++version;
            wake = changed;
            changed = NewSignal();
        }
        log($"Sheets changed: version {seen.ToString(CultureInfo.InvariantCulture)}");
        wake.TrySetResult();
        return true;
    }

    public void Dispose()
    {
        lock (gate)
            disposed = true;
        watcher?.Dispose();
        timer.Dispose();
        changed.TrySetResult();
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => SoonLook();

    private void SoonLook()
    {
        try
        {
            timer.Change(SettleTime, FallbackInterval);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private string Fingerprint()
    {
        var files = new DirectoryInfo(folder).EnumerateFiles("*.tsv", new EnumerationOptions
        {
            MatchCasing = MatchCasing.CaseInsensitive,
            RecurseSubdirectories = false,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        });
        var text = new StringBuilder();
        foreach (var file in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            text.Append(file.Name).Append('\t')
                .Append(file.Length.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(file.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return text.ToString();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
