using System.Globalization;
using Engine;
using Engine.Rendering;

namespace Velmora.Vortley;

/// <summary>
/// A development scene for looking at the people: it starts the real game scene and level, stages
/// one moment on the belt (<see cref="BeltShots"/>) and holds the frame there, so a timed run with
/// a screenshot catches it.
/// </summary>
public static class BeltGalleryScene
{
    public const string Name = "belt-gallery";

    /// <summary>Names the moment to stage; riding when unset.</summary>
    public const string ShotVariable = "VORTLEY_BELT_SHOT";

    /// <summary>Seconds of the run after which the frame is held instead of the shot's own moment; "none" plays on.</summary>
    public const string HoldVariable = "VORTLEY_BELT_HOLD";

    public static void Build(EngineRuntime runtime, Func<string, string?> environment)
    {
        runtime.CreateObject("Main Camera").AddComponent<Camera>().BackgroundColor = Palette.LoadingBackground;
        var controller = StartScene.BuildController(runtime);
        controller.stayInScene = true;

        var shotName = environment(ShotVariable)?.Trim();
        var shot = BeltShots.Find(string.IsNullOrEmpty(shotName) ? BeltShots.Riding.Name : shotName);
        if (shot == null)
            runtime.Log.Warning($"{ShotVariable}: no shot '{shotName}'; the shots are {string.Join(", ", BeltShots.All.Select(s => s.Name))}.");

        // The director outlives this scene: it loads the game scene and stages the shot there.
        var director = runtime.CreateObject("BeltGallery");
        runtime.Scenes.DontDestroyOnLoad(director);
        director.AddComponent<BeltGallery>(g =>
        {
            g.controller = controller;
            g.shot = shot;
            g.holdAt = HoldAt(environment(HoldVariable), shot, runtime);
        });
    }

    private static float HoldAt(string? value, BeltShot? shot, EngineRuntime runtime)
    {
        value = value?.Trim();
        if (string.IsNullOrEmpty(value))
            return shot?.HoldAt ?? float.PositiveInfinity;
        if (value.Equals("none", StringComparison.OrdinalIgnoreCase))
            return float.PositiveInfinity;
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) && seconds >= 0)
            return seconds;
        runtime.Log.Warning($"{HoldVariable}: '{value}' is no number of seconds; holding at the shot's own moment.");
        return shot?.HoldAt ?? float.PositiveInfinity;
    }
}
