using Engine;
using Engine.Resources;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>Everything the host needs to run the game on a runtime: scenes, templates and built-in resources.</summary>
public static class VortleyGame
{
    public const string Title = "Vortley";

    /// <summary>Built-in sheets are resources named "sheet:" + the sheet name.</summary>
    public const string SheetResourcePrefix = "sheet:";

    /// <summary>The scene the host loads first.</summary>
    public const string StartSceneName = StartScene.Name;

    /// <summary>The templates a sheet's PREFAB column may name: the belt's props and people, and the characters.</summary>
    public static IReadOnlySet<string> SheetTemplates { get; } = new HashSet<string>(
        PropTemplates.Designs.Select(d => d.Name)
            .Concat(PersonLooks.All.Select(l => l.Name))
            .Concat(CharacterTemplates.Looks.Select(l => l.Name)),
        StringComparer.Ordinal);

    /// <summary>Registers the game's scenes, templates and resources and points the game's log at the runtime's.</summary>
    /// <param name="environment">Reads an environment variable (development aids only); the process environment when null.</param>
    public static void Install(EngineRuntime runtime, Func<string, string?>? environment = null)
    {
        GameRuntime.Install(runtime);
        D.Use(runtime.Log);
        GameLayers.Name(runtime.Physics.Layers);
        environment ??= Environment.GetEnvironmentVariable;
        runtime.TextResources.AddProvider(new EmbeddedTextResources(typeof(VortleyGame).Assembly, SheetResourcePrefix));
        UiSprites.Register(runtime.UI.Sprites);
        HintSprites.Register(runtime.UI.Sprites);
        DialogTemplates.Register(runtime.Templates);
        HudBuild.Register(runtime.Templates);
        runtime.Scenes.Register(StartScene.Name, scene => StartScene.Build(runtime));
        runtime.Scenes.Register(GameScene.Name, scene => GameScene.Build(runtime, environment));
        LevelTemplates.Register(runtime);
        PropTemplates.Register(runtime);
        PersonTemplates.Register(runtime);
        CharacterTemplates.Register(runtime);
        if (runtime.App.IsDevelopmentBuild)
        {
            runtime.Scenes.Register(UiGalleryScene.Name, scene => UiGalleryScene.Build(runtime, environment(UiGalleryScene.OpenVariable)));
            runtime.Scenes.Register(BeltGalleryScene.Name, scene => BeltGalleryScene.Build(runtime, environment));
        }
    }
}
