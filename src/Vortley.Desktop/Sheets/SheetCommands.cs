/*
 * Builds the "sheets" command tree and does the work behind its check and serve commands. The
 * constructor binds each parsed argument to a static method, whose int result becomes the
 * command's exit code. Check chooses a sheet source, runs SheetChecker over it and prints the
 * findings; for a folder, SheetFolder.Load comes back here through ReadSheet. Serve starts a
 * SheetServer, then blocks until a signal arrives or the server's loop ends.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Resources;
using Velmora.Vortley;

namespace Vortley.Desktop.Sheets;

/// <summary>
/// The designers' tools: "sheets check [DIR]" reports every problem the game would meet in a set
/// of sheets; "sheets serve DIR" serves a folder of sheets to a development build.
/// </summary>
public sealed class SheetCommands
{
    /// <summary>
    /// Check also returns this when the folder does not exist, so a script cannot tell the two
    /// cases apart by the code alone.
    /// </summary>
    public const int ProblemsExitCode = 1;

    private readonly Argument<string?> checkFolder = new("DIR")
    {
        Description = "Folder of .tsv sheets named after the sheet (default: the built-in sheets).",
        Arity = ArgumentArity.ZeroOrOne,
    };

    private readonly Argument<string> serveFolder = new("DIR") { Description = "Folder of .tsv sheets to serve." };

    /// <summary>
    /// The default of 0 goes through to SheetServer unchanged, which takes it as a request to pick
    /// a free port.
    /// </summary>
    private readonly Option<int> port = new("--port")
    {
        Description = "Port on 127.0.0.1 (default: a free one).",
        HelpName = "N",
        DefaultValueFactory = _ => 0,
        CustomParser = ParsePort,
    };

    /// <summary>
    /// The writers come as functions and are called inside the actions, so they are looked up when
    /// a command runs, not when the tree is built.
    /// </summary>
    public SheetCommands(Func<TextWriter> output, Func<TextWriter> error)
    {
        var check = new Command("check", "Check a folder of sheets the way the game reads them; exit 1 on any problem.");
        check.Arguments.Add(checkFolder);
        check.SetAction(result => Check(result.GetValue(checkFolder), output(), error()));

        var serve = new Command("serve", "Serve a folder of sheets on 127.0.0.1 at the sheet service's path, for --sheet-service.");
        serve.Arguments.Add(serveFolder);
        serve.Options.Add(port);
        serve.SetAction(result => Serve(result.GetValue(serveFolder)!, result.GetValue(port), output(), error()));

        var report = new Report.ReportCommand(output, error);
        Command = new Command("sheets", "Tools for the content sheets.") { check, serve, report.Command, report.WorkerCommand };
    }

    public Command Command { get; }

    // A converter's own error would come as an exception out of the parse; this one is a usage error.
    private static int ParsePort(System.CommandLine.Parsing.ArgumentResult result)
    {
        // NumberStyles.None admits digits only: "-1", "+80" and " 80" all fail, so no lower bound
        // is needed. "65535" passes and "65536" is refused by the range test.
        if (result.Tokens.Count == 1 &&
            int.TryParse(result.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int value) &&
            value <= 65535)
        {
            return value;
        }
        result.AddError("--port needs a number from 0 to 65535.");
        return 0;
    }

    public static int Check(string? folder, TextWriter output, TextWriter error)
    {
        ISheetSource source;
        string where;
        if (folder == null)
        {
            var builtIn = new EmbeddedTextResources(typeof(VortleyGame).Assembly, VortleyGame.SheetResourcePrefix);
            // ISheetSource loads synchronously, so the asynchronous resource read is waited for
            // here.
            source = new NamedSheets(name => builtIn.LoadAsync(name).GetAwaiter().GetResult());
            where = "the built-in sheets";
        }
        else
        {
            var full = Path.GetFullPath(folder);
            if (!Directory.Exists(full))
            {
                error.WriteLine($"No sheet folder at {full}.");
                return ProblemsExitCode;
            }
            source = new SheetFolder(full);
            where = full;
        }

        var checker = new SheetChecker(source, VortleyGame.SheetTemplates, LevelTemplates.Names);
        // Must run before SheetsRead is used in the summary below.
        var problems = checker.Check();
        foreach (var problem in problems)
            output.WriteLine(problem);
        output.WriteLine(problems.Count == 0
            ? $"No problems in {checker.SheetsRead} sheets ({where})."
            : $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {where}.");
        return problems.Count == 0 ? 0 : ProblemsExitCode;
    }

    /// <summary>A sheet file directly in the folder; names that could leave it read as missing.</summary>
    /// <exception cref="SheetFileException">The file is there but cannot be read as a sheet.</exception>
    public static string? ReadSheet(string folder, string name)
    {
        // Tested before the path is built: '.', '/' and '\' are not in the allowed set, so "../x"
        // gives null, just as an absent file does.
        if (string.IsNullOrEmpty(name) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return null;
        return SheetFile.Read(Path.Combine(folder, name + ".tsv"));
    }

    private static int Serve(string folder, int port, TextWriter output, TextWriter error)
    {
        SheetServer server;
        try
        {
            // The constructor throws for a missing folder or when probing for a free port fails;
            // Start throws when the listener cannot take the port. The log callback also runs on
            // the server's request and timer threads.
            server = new SheetServer(folder, port, line => output.WriteLine(line));
            server.Start();
        }
        catch (Exception e) when (e is DirectoryNotFoundException or System.Net.HttpListenerException or System.Net.Sockets.SocketException)
        {
            error.WriteLine($"Cannot serve {folder}: {e.Message}");
            return 1;
        }

        using (server)
        {
            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            void OnSignal(PosixSignalContext context)
            {
                // Without this the signal's default action would end the process before the server
                // is disposed. TrySetResult lets a second signal pass without throwing.
                context.Cancel = true;
                stop.TrySetResult();
            }
            using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            output.WriteLine($"Serving the sheets in {Path.GetFullPath(folder)} at {server.BaseAddress}{SheetServer.ServicePath}");
            output.WriteLine($"Start the game with: --dev --sheet-service {server.BaseAddress}   (Ctrl+C stops the server)");
            output.WriteLine("Saving a sheet restarts the game's level with it; F5 in the game reloads on demand.");
            // The wait below may last indefinitely, so buffered lines would leave the address
            // unseen.
            output.Flush();
            // The listener can also fail on its own; then the tool says so instead of looking alive.
            int which = Task.WaitAny(stop.Task, server.Stopped);
            // The result is the index of the finished task: 0 for a signal, 1 for the server.
            // WaitAny does not rethrow a task's failure, so the exception is read from Stopped,
            // and is null if the loop ended without one.
            if (which == 1)
            {
                error.WriteLine($"The server stopped: {server.Stopped.Exception?.GetBaseException().Message ?? "it no longer listens"}");
                return 1;
            }
        }
        return 0;
    }
}
