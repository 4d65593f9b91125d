using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.Raylib;

/// <summary>
/// Asks Mesa, the GL of most Linux desktops and of the software renderer, to run its driver on a
/// thread of its own: the game's thread then only queues GL commands, and the driver's work (all
/// of it, on a software renderer) overlaps the next frame's game logic instead of adding to it.
/// It must be asked before the first GL context is made and before any other thread reads the
/// environment. A player's own mesa_glthread setting wins; other GL drivers ignore the variable.
/// </summary>
public static partial class MesaGlThread
{
    public const string Variable = "mesa_glthread";

    private const string QuietVariable = "MESA_DEBUG";

    public enum Choice
    {
        /// <summary>Not a platform whose GL reads the variable.</summary>
        NotAsked,

        /// <summary>The player's own setting is left as it is.</summary>
        LeftAsSet,

        Asked,

        /// <summary>The environment could not be changed.</summary>
        Failed,
    }

    /// <summary>Sets the variable for this process unless it is set already.</summary>
    public static Choice Request()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Choice.NotAsked;
        if (Environment.GetEnvironmentVariable(Variable) != null)
            return Choice.LeftAsSet;
        // The GL library reads the C environment, which Environment.SetEnvironmentVariable does not change.
        if (SetEnv(Variable, "true", overwrite: 0) != 0)
            return Choice.Failed;
        // Mesa would print an "overridden by environment" notice on the player's console for each
        // context; "silent" stops only such notices, and a player's own MESA_DEBUG is kept.
        SetEnv(QuietVariable, "silent", overwrite: 0);
        return Choice.Asked;
    }

    public static void Log(Choice choice, Logger log)
    {
        switch (choice)
        {
            case Choice.Asked:
                log.Debug($"GL driver thread: asked of Mesa ({Variable}=true; set {Variable}=false to keep the driver on the game's thread).");
                break;
            case Choice.LeftAsSet:
                log.Debug($"GL driver thread: left to {Variable}={Environment.GetEnvironmentVariable(Variable)}, as set.");
                break;
            case Choice.Failed:
                log.Debug("GL driver thread: could not be asked for.");
                break;
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
