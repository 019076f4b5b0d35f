using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Content;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Notifications;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game;

/// <summary>Builds the game's one scene into an engine. Both hosts call it before the first frame.</summary>
public static class GameSetup
{
    /// <summary>Where the main camera sits: on the negative z side, looking along +z at the level plane.</summary>
    public static readonly Vector3 CameraHome = new(0f, 0f, -80f);

    public static void Build(GameEngine engine, GameServices services)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(services);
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
        cameraObject.AddComponent<CameraControllerUI>();

        var content = scene.CreateObject("Balance");
        ChestContent.Fill(content.AddComponent<RewardsManifest>(), content.AddComponent<ChestsManifest>());
        content.AddComponent<SkinsManifest>().Skins = Skins.All;
        content.AddComponent<MachineSlotsManifest>().Slots = MachineTemplates.SlotPrices;
        content.AddComponent<MachinePartsManifest>().Parts = MachineTemplates.PartPrices;
        content.AddComponent<LevelsColorsManifest>().Levels = ColorSchemes.All;
        var balance = content.AddComponent<Balance>();

        // Popups subscribe to their trigger when they start, and start-up may raise one in its own start: build them first.
        SettingsPopupBuilder.Build(engine);
        RateUsPopupBuilder.Build(engine, services.Review, services.Store);

        // The controller wakes when its object is attached, so its scene data is set on a detached object first.
        var startUpObject = new GameObject("StartUp");
        var startUp = startUpObject.AddComponent<StartUp>();
        startUp.Services = services;
        startUp.Balance = balance;
        startUp.BackgroundMaterial = new Material(ColorSchemes.All[0].Background, "Background");
        startUp.ForegroundMaterial = new Material(ColorSchemes.All[0].Foreground, "Foreground");
        startUp.MachineLoaderTemplate = new MachineTemplates().Root;
        startUp.LevelLoaderTemplate = new Template("Level", static () => new GameObject("Level"));
        scene.Instantiate(new Template("StartUp", () => startUpObject));
        new LevelPieceTemplates(startUp.ForegroundMaterial, startUp.BackgroundMaterial).Register(engine.Templates);

        // Screens bind to the state cell when they start, before the first frame.
        GameScreenBuilder.Build(engine, sortOrder: 0, parent: null);
        ResultScreenBuilder.Build(engine, sortOrder: 10, parent: null);
        PrizeScreenBuilder.Build(engine, sortOrder: 0, parent: null);
        MainScreenBuilder.Build(engine, sortOrder: 0, parent: null);
        ShopScreenBuilder.Build(engine, sortOrder: 0, parent: null);
    }
}
