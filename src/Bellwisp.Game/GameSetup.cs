using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Data;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Services.Notifications;
using Bellwisp.Game.Services;
using Bellwisp.Game.Editor;
using Bellwisp.Game.UI;
using Bellwisp.Game.UI.Editor;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game;

/// <summary>Builds the game's one scene into an engine. Both hosts call it before the first frame.</summary>
public static class GameSetup
{
    /// <summary>Where the main camera sits: on the negative z side, looking along +z at the level plane.</summary>
    public static readonly Vector3 CameraHome = new(0f, 0f, -80f);

    /// <summary>How far above the ball the level camera looks: the ball sits a quarter of the way up the screen, so
    /// that under the score and the progress bar the next lift and its hook are in view before the ball gets there.</summary>
    public const float LevelLookAhead = 14f;

    /// <param name="levels">The levels to play; null: the built-in ones.</param>
    /// <param name="editing">An edit session's level: start-up then opens the level editor on it.</param>
    public static void Build(GameEngine engine, GameServices services, LevelSet? levels = null, EditorSession? editing = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
        levels ??= LevelSet.BuiltIn();
        // Before anything loads or saves.
        SaveSystem.Use(services.Store, engine.Log.Warning);
        // Start-up calls RemoteConfigController.Init() and NotificationsManager.Init(...) on these.
        RemoteConfigController.Use(engine, services.RemoteSettings, services.Settings.RemoteEnvironmentId.ToString("D"));
        NotificationsManager.Use(services.Notifications);

        var scene = engine.Scene;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = EngineCamera.MainCameraTag;
        cameraObject.Transform.Position = CameraHome;
        var camera = cameraObject.AddComponent<EngineCamera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = ColorSchemes.All[0].Background;
        // Scrolls the machine in the menu and the shop; on entering either it puts the camera back home.
        cameraObject.AddComponent<CameraControllerUI>().LookUp = MachineTemplates.MenuCameraLookUp;
        // Follows the ball up a level once it is started; takes its home from where the camera stands now.
        cameraObject.AddComponent<CameraFollow>().LookAhead = LevelLookAhead;

        var content = scene.CreateObject("Balance");
        ChestContent.Fill(content.AddComponent<RewardsManifest>(), content.AddComponent<ChestsManifest>());
        content.AddComponent<SkinsManifest>().Skins = Skins.All;
        content.AddComponent<MachineSlotsManifest>().Slots = MachinePrices.SlotPrices;
        content.AddComponent<MachinePartsManifest>().Parts = MachinePrices.PartPrices;
        content.AddComponent<LevelsColorsManifest>().Levels = ColorSchemes.All;
        var balance = content.AddComponent<Balance>();

        // Popups subscribe to their trigger when they start, and start-up may raise one in its own start: build them first.
        SettingsPopupBuilder.Build(engine);
        RateUsPopupBuilder.Build(engine, services.Review, services.Store);

        // The controller wakes when its object is attached, so its scene data is set on a detached object first.
        var startUpObject = new GameObject("StartUp");
        var startUp = startUpObject.AddComponent<StartUp>();
        startUp.Services = services;
        startUp.Camera = camera;
        startUp.Balance = balance;
        var background = new Material(ColorSchemes.All[0].Background, "Background");
        var foreground = new Material(ColorSchemes.All[0].Foreground, "Foreground");
        startUp.BackgroundMaterial = background;
        startUp.ForegroundMaterial = foreground;
        var pieces = new LevelPieceTemplates(foreground, background);
        pieces.Register(engine.Templates);
        var levelBuilder = new LevelBuilder(pieces, background);
        levelBuilder.Register(engine.Templates, levels);
        startUp.LevelBuilder = levelBuilder;
        startUp.MachineLoaderTemplate = new MachineTemplates().Root;
        startUp.LevelLoaderTemplate = LevelBuilder.Root(BallTemplates.Ball(BallTemplates.Rope()), levels.Count);
        startUp.OpensEditor = editing is not null;
        scene.Instantiate(new Template("StartUp", () => startUpObject));

        // Screens bind to the state cell when they start, before the first frame.
        GameScreenBuilder.Build(engine, sortOrder: 0, parent: null);
        ResultScreenBuilder.Build(engine, sortOrder: 10, parent: null);
        PrizeScreenBuilder.Build(engine, sortOrder: 0, parent: null);
        MainScreenBuilder.Build(engine, sortOrder: 0, parent: null);
        ShopScreenBuilder.Build(engine, sortOrder: 0, parent: null);
        if (editing is not null)
        {
            EditorScreenBuilder.Build(engine, editing.Level, levelBuilder, camera, services.LevelBotCheck, editing.Description, editing.Number);
        }
    }
}
