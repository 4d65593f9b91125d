using Vortley.Desktop;

#if DEBUG
const bool developmentByDefault = true;
#else
const bool developmentByDefault = false;
#endif

WindowsConsole.AttachToParent();
Func<string, string?> environment = Environment.GetEnvironmentVariable;
var commandLine = new CommandLine(environment, developmentByDefault);
return commandLine.Run(
    args,
    options => DesktopGame.Run(options, commandLine, Console.Error, environment),
    Console.Out,
    Console.Error);
