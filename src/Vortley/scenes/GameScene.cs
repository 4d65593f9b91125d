/*
 * Assembles the playable scene entirely in code, through the single entry point Build. The camera
 * rig comes first, because the main camera and its two virtual cameras are handed to
 * GameController in the last step. Between them come the light, the canvas with its steering, HUD
 * and dialogs, and the pools that levels, props, people, characters and HUD parts are drawn from.
 * Nothing is kept in static state: the objects live in the runtime passed in, and only the name
 * and camera poses are shared constants.
 */
using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Engine.UI;
using Velmora.GameCore;
using Velmora.Utils;

namespace Velmora.Vortley;

/// <summary>
/// The scene in which every level is played: the camera rig, the light, the level run controller
/// with its model and haptics, the pools of the level scenes and the HUD canvas.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";

    /// <summary>The play camera: above and just beyond the hole, looking out along the belt.</summary>
    public static readonly Vector3 PlayCameraPosition = new(0, 9.5f, 5.5f);
    public static readonly Vector3 PlayCameraTarget = new(0, 0, -11);

    /// <summary>The end camera of a lost level: closer and lower, looking down into the hole.</summary>
    public static readonly Vector3 EndCameraPosition = new(0, 9f, -10.5f);
    public static readonly Vector3 EndCameraTarget = new(0, -2.5f, 2f);

    /// <param name="environment">Reads an environment variable (development aids only).</param>
    public static void Build(EngineRuntime runtime, Func<string, string?>? environment = null)
    {
        var camera = BuildCameraRig(runtime, out var camGame, out var camEnd);

        var sun = runtime.CreateObject("Sun");
        sun.Transform.Rotation = Euler.ToQuaternion(50, -30, 0);
        sun.AddComponent<Light>();

        var canvasObject = runtime.CreateUIObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        // The joystick goes in before the HUD and the dialog view after it, which keeps the
        // steering beneath the HUD and the dialogs above both.
        JoystickBuilder.AddTo(canvasObject);
        HudBuild.Build(canvasObject);
        DebugPanelBuild.Build(runtime, environment);
        var dialogView = StartScene.BuildDialogView(canvasObject);
        dialogView.GameObject.AddComponent<DialogKeys>(k => k.view = dialogView);

        var pools = runtime.CreateObject("Pools");
        pools.AddComponent<PoolerPart>(p =>
        {
            p.id = "GameScene";
            // No level is instantiated up front, and each template is capped at one copy, unlike
            // the HUD stars, which start with three and may grow to six.
            foreach (var template in LevelTemplates.Names)
                p.PoolDefinitions.Add(new PoolDefinition { resource = template, initialInstanceCount = 0, maxInstanceCount = 1 });
            p.PoolDefinitions.AddRange(PropTemplates.PoolDefinitions());
            p.PoolDefinitions.AddRange(PersonTemplates.PoolDefinitions());
            p.PoolDefinitions.AddRange(CharacterTemplates.PoolDefinitions());
            // These definitions refer to the paths under which HudBuild.Register registers its
            // templates, so that registration has to happen before a star or message is made.
            p.PoolDefinitions.AddRange(HudBuild.PoolDefinitions());
        });
        DialogPools.AddTo(pools);

        var controllerObject = runtime.CreateObject("GameController");
        controllerObject.AddComponent<GameHapticManager>();
        controllerObject.CreateChild("GameModel").AddComponent<GameModel>();
        // Added after the haptics and the model, so both already exist when the controller is
        // attached.
        controllerObject.AddComponent<GameController>(c =>
        {
            c.Camera = camera;
            c.CamGame = camGame;
            c.CamEnd = camEnd;
            c.clipWin = SoundBank.Win;
        });
    }

    private static Camera BuildCameraRig(EngineRuntime runtime, out VirtualCamera camGame, out VirtualCamera camEnd)
    {
        var cameraObject = runtime.CreateObject("Main Camera");
        cameraObject.Transform.Position = PlayCameraPosition;
        // Starts in the same pose as CamGame, so the first view needs no move.
        cameraObject.Transform.Rotation = CameraMath.LookRotation(PlayCameraTarget - PlayCameraPosition);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Palette.GameBackground;
        camera.FieldOfView = 50f;
        cameraObject.AddComponent<CameraBrain>();

        camGame = VirtualCameraAt(runtime, "CamGame", PlayCameraPosition, PlayCameraTarget, priority: 10);
        camEnd = VirtualCameraAt(runtime, "CamEnd", EndCameraPosition, EndCameraTarget, priority: 20);
        return camera;
    }

    /// <summary>
    /// The view direction is target minus position, so the two points must differ. CamGame gets (0,
    /// -9.5, -16.5), facing down along -Z; CamEnd gets (0, -11.5, 12.5), facing back along +Z.
    /// </summary>
    private static VirtualCamera VirtualCameraAt(EngineRuntime runtime, string name, Vector3 position, Vector3 target, int priority)
    {
        var go = runtime.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = CameraMath.LookRotation(target - position);
        var camera = go.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        return camera;
    }
}
