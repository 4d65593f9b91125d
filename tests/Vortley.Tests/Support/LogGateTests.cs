using Engine;

namespace Vortley.Tests;

public class LogGateTests
{
    private sealed class Throws : Component, IUpdate
    {
        void IUpdate.Update() => throw new InvalidOperationException("hook broke");
    }

    [Theory]
    [InlineData(null, null, true)] // a quiet run passes
    [InlineData("warning", null, true)] // warnings are not the gate's business
    [InlineData("error", null, false)]
    [InlineData("error", "disk full", true)] // declared: the test provoked it
    [InlineData("error", "other", false)] // declared something else: still unexpected
    [InlineData(null, "disk full", false)] // declared but never came
    [InlineData("hook", null, false)] // the runtime caught the hook's exception and logged it
    [InlineData("hook", "hook broke", true)]
    public void The_gate_passes_only_the_error_lines_a_test_declares(string? provoke, string? declared, bool passes)
    {
        var gated = new GatedRuntime();
        if (declared != null)
            gated.Gate.ExpectError(declared);
        switch (provoke)
        {
            case "warning":
                gated.Logger.Warning("disk full");
                break;
            case "error":
                gated.Logger.Error("disk full, 0 bytes left");
                break;
            case "hook":
                gated.Runtime.CreateObject("bad").AddComponent<Throws>();
                gated.Runtime.Step(1f / 60);
                break;
        }

        var failure = Record.Exception(gated.Dispose);

        if (passes)
            Assert.Null(failure);
        else
            Assert.IsType<UnexpectedLogException>(failure);
    }
}
