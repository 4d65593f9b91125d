/*
 * Fixes the order in which a runtime frame calls components, systems, routines, continuations and
 * the renderer. Every participant appends a label to one shared list, and the test compares the
 * whole list, so a missing, extra or misplaced call fails.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        using var h = new Harness();
        var rt = h.Runtime;
        var calls = new List<string>();
        rt.Renderer = new RecordingRenderer(calls);
        rt.AddSystem(SystemPhase.FixedStep, new RecordingSystem(calls, "physics"));
        rt.AddSystem(SystemPhase.Animation, new RecordingSystem(calls, "animation"));
        // Added after physics, yet it runs before it.
        rt.AddSystem(SystemPhase.BeforePhysics, new RecordingSystem(calls, "beforePhysics"));
        var recorder = new Recorder { Calls = calls, Label = "c", RecordFixed = true };
        // Starts an async method on each update. Its continuation is expected in the same frame,
        // after the routines and before animation.
        recorder.OnUpdate = r => _ = ContinueOnMainThread(calls);
        rt.CreateObject("probe").AddComponent(recorder);
        recorder.StartRoutine(EveryFrame(calls, null, "routine"));
        recorder.StartRoutine(EveryFrame(calls, WaitForEndOfFrame.Instance, "endOfFrame"));
        rt.Step(1f / 60); // first frame: Start and no fixed step yet
        // Drops what the first frame logged, such as Awake and Start, so that the list holds one
        // ordinary frame.
        calls.Clear();

        // Even with the 0.0167 s carried over from the first frame, 0.0567 s holds just two fixed
        // steps.
        rt.Step(0.04f); // two fixed steps of 0.02 s

        Assert.Equal(
        [
            "c:FixedUpdate", "beforePhysics", "physics",
            "c:FixedUpdate", "beforePhysics", "physics",
            "c:Update",
            "routine",
            "continuation",
            "animation",
            "c:LateUpdate",
            "draw",
            "endOfFrame",
        ], calls);
    }

    [Fact]
    public void Start_runs_before_the_first_fixed_step_and_update()
    {
        using var h = new Harness();
        var calls = new List<string>();
        h.Runtime.CreateObject("probe").AddComponent(new Recorder { Calls = calls, Label = "c", RecordFixed = true });

        // Long enough for one fixed step in the very first frame, so Start has to come before
        // FixedUpdate as well as Update.
        h.Runtime.Step(0.02f);

        Assert.Equal(["c:Awake", "c:OnEnable", "c:Start", "c:FixedUpdate", "c:Update", "c:LateUpdate"], calls);
    }

    private static IEnumerator EveryFrame(List<string> calls, object? wait, string label)
    {
        while (true)
        {
            // Yields before logging, so starting the routine adds nothing and each resume adds one
            // label.
            yield return wait;
            calls.Add(label);
        }
    }

    private static async Task ContinueOnMainThread(List<string> calls)
    {
        // Yield posts the rest to the current synchronization context, so the label appears only
        // when the runtime runs its posted work.
        await Task.Yield();
        calls.Add("continuation");
    }

    private sealed class RecordingSystem(List<string> calls, string label) : IRuntimeSystem
    {
        public void Run(EngineRuntime runtime) => calls.Add(label);
    }
}
