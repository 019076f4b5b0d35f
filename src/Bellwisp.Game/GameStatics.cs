using Bellwisp.Game.Core;
using Bellwisp.Game.Editor;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Notifications;

namespace Bellwisp.Game;

/// <summary>
/// The game's process-wide state lives in static holders, one run per process. Tests that build
/// several runs in one process put it all back between them with <see cref="ResetForTests"/>.
/// </summary>
public static class GameStatics
{
    public static void ResetForTests()
    {
        GlobalSettings.ResetForTests();
        StartUp.ResetForTests();
        AdsManager.ResetForTests();
        RemoteConfigController.ResetForTests();
        NotificationsManager.ResetForTests();
        MachineLoader.ResetForTests();
        MachineController.ResetForTests();
        PlayTest.ResetForTests();
    }
}
