/*
 * Checks on Linux that the request made through MesaGlThread shows up in the C environment, read
 * back with libc's getenv, and that a value set beforehand is left as it was.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib.Tests;

public sealed class MesaGlThreadTests
{
    [Fact]
    public void The_request_reaches_the_environment_the_GL_library_reads()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Read before the request, because it decides which of the two outcomes below is expected.
        bool playerSetIt = Environment.GetEnvironmentVariable(MesaGlThread.Variable) != null;

        var choice = MesaGlThread.Request();

        // Environment.GetEnvironmentVariable would not see it: the GL library reads the C environment.
        var seen = Marshal.PtrToStringUTF8(GetEnv(MesaGlThread.Variable));
        if (playerSetIt)
        {
            Assert.Equal(MesaGlThread.Choice.LeftAsSet, choice);
            Assert.Equal(Environment.GetEnvironmentVariable(MesaGlThread.Variable), seen);
        }
        else
        {
            Assert.Equal(MesaGlThread.Choice.Asked, choice);
            Assert.Equal("true", seen);
        }
    }

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
