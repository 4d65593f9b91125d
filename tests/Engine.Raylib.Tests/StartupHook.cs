using System.Globalization;
using Engine.Raylib.Tests;

/// <summary>
/// Entry of the GL child process (see <see cref="GlChild"/>). The runtime calls this before the
/// test assembly's empty entry point when it is named in DOTNET_STARTUP_HOOKS; in a normal test
/// run nothing names it and it never runs.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var scene = Environment.GetEnvironmentVariable(GlChild.SceneVariable);
        if (string.IsNullOrEmpty(scene))
            return;
        var output = Environment.GetEnvironmentVariable(GlChild.OutputVariable) ?? "render-check.png";
        int frames = int.TryParse(Environment.GetEnvironmentVariable(GlChild.FramesVariable), CultureInfo.InvariantCulture, out int n) ? n : 30;
        int code;
        try
        {
            code = GlChild.RunScene(scene, output, frames);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            code = 1;
        }
        Console.Out.Flush();
        Environment.Exit(code);
    }
}
