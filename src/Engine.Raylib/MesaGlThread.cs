using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Raylib;

/// <summary>
/// Asks Mesa, the GL of most Linux desktops and of the software renderer, to run its driver on a
/// thread of its own: the game's thread then only queues GL commands, and the driver's work (all
/// of it, on a software renderer) overlaps the next frame's game logic instead of adding to it.
/// It must be asked before the first GL context is made. A player's own mesa_glthread setting
/// wins; other GL drivers ignore the variable.
/// </summary>
public static partial class MesaGlThread
{
    public const string Variable = "mesa_glthread";

    /// <summary>Sets the variable for this process unless it is set already; says which in the log.</summary>
    public static void Request(Logger log)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return;
        var own = Environment.GetEnvironmentVariable(Variable);
        if (own != null)
        {
            log.Debug($"GL driver thread: left to {Variable}={own}, as set.");
            return;
        }
        // The GL library reads the C environment, which Environment.SetEnvironmentVariable does not change.
        if (SetEnv(Variable, "true", overwrite: 0) != 0)
        {
            log.Debug("GL driver thread: could not be asked for.");
            return;
        }
        log.Debug($"GL driver thread: asked of Mesa ({Variable}=true; set {Variable}=false to keep the driver on the game's thread).");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
