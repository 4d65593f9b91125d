namespace Engine.Raylib;

/// <summary>
/// Whether a window can open here, asked once per run. The quick checks answer at once; the GL probe
/// (it loads the driver and makes a context: the better part of a hundred milliseconds) runs on a
/// worker thread while the game sets itself up, and <see cref="WhyNoWindow"/> waits for it. The
/// connection to the X display opened for the checks stays open until this is disposed, once the
/// window exists: an X server with no client left may reset itself (Xvfb does, unless told not to),
/// and a window opened during the reset fails in a way raylib does not survive. It also keeps the
/// driver the probe loaded in memory for the window's own context.
/// </summary>
public sealed class DisplayAnswer : IDisposable
{
    private readonly string? quickReason;
    private readonly X11Connection? connection;
    private readonly Task<GlxProbe.Result>? probe;
    private readonly string? display;
    private bool disposed;

    private DisplayAnswer(string? quickReason, X11Connection? connection, string? display, MesaGlThread.Choice glThread)
    {
        GlThread = glThread;
        this.quickReason = quickReason;
        this.connection = connection;
        this.display = display;
        if (connection != null)
            probe = Task.Run(() => GlxProbe.SupportsGl33(connection.Handle));
    }

    /// <summary>Starts the checks: the quick ones now, the GL probe on a worker thread.</summary>
    /// <param name="environment">Reads DISPLAY and its like; the process environment when null.</param>
    public static DisplayAnswer Ask(Func<string, string?>? environment = null)
    {
        // Before the probe's thread starts and its context is made: both read the environment.
        var glThread = MesaGlThread.Request();
        if (DisplayCheck.WhyNoWindowQuickly(environment, out var display) is { } reason)
            return new DisplayAnswer(reason, null, null, glThread);
        if (display == null)
            return new DisplayAnswer(null, null, null, glThread);
        var connection = X11Connection.TryOpen(display, out bool noLibrary);
        if (connection == null)
            return new DisplayAnswer(noLibrary ? DisplayCheck.NoX11Library : DisplayCheck.NoConnection(display), null, null, glThread);
        return new DisplayAnswer(null, connection, display, glThread);
    }

    /// <summary>What was asked of Mesa's GL thread before the probe, for the log.</summary>
    public MesaGlThread.Choice GlThread { get; }

    /// <summary>Whether the answer is in: the quick checks said no, or the GL probe is over (or was never needed).</summary>
    public bool IsAnswered => probe == null || probe.IsCompleted;

    /// <summary>One line saying why no window can be opened here, or null when one can; waits for the GL probe.</summary>
    public string? WhyNoWindow
    {
        get
        {
            if (quickReason != null)
                return quickReason;
            return Probed().Gl33 == false ? DisplayCheck.NoGl33(display!) : null;
        }
    }

    /// <summary>The GL renderer the display offers ("llvmpipe (LLVM ...)"), when the probe could name it; waits for it.</summary>
    public string? GlRenderer => quickReason == null && probe != null ? Probed().Renderer : null;

    /// <summary>Closes the held connection (after the probe is done with it).</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (probe != null)
            ((IAsyncResult)probe).AsyncWaitHandle.WaitOne();
        connection?.Dispose();
    }

    private GlxProbe.Result Probed()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // The probe never throws for a missing library (it says "unknown"); anything else is a real fault.
        return probe!.GetAwaiter().GetResult();
    }
}
