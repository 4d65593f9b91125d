using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// raylib saves a frame of its own on every F12, as "screenshotNNN.png" in the folder the process
/// was started from, overwriting what is there, in every build. Its folder is the text its
/// GetWorkingDirectory last returned (one buffer it keeps), so asking once while a scratch folder
/// is current points the capture there; the scratch folder goes at exit. The game's own capture
/// (development builds) is separate and unaffected.
/// </summary>
public sealed class RaylibCaptureFolder : IDisposable
{
    private readonly DirectoryInfo? scratch;

    private RaylibCaptureFolder(DirectoryInfo? scratch) => this.scratch = scratch;

    /// <summary>Call right after the window opens: raylib takes its folder then.</summary>
    public static RaylibCaptureFolder Redirect(Engine.Logging.Logger log)
    {
        var current = Directory.GetCurrentDirectory();
        try
        {
            var scratch = Directory.CreateTempSubdirectory("raylib-capture-");
            Directory.SetCurrentDirectory(scratch.FullName);
            unsafe
            {
                _ = GetWorkingDirectory();
            }
            return new RaylibCaptureFolder(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("F12 may leave raylib's screenshots in the start folder: " + e.Message);
            return new RaylibCaptureFolder(null);
        }
        finally
        {
            Directory.SetCurrentDirectory(current);
        }
    }

    public void Dispose()
    {
        try
        {
            scratch?.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temp folder is harmless.
        }
    }
}
