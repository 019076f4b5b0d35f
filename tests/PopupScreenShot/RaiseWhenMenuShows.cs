using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.PopupScreenShot;

/// <summary>Raises a popup once the menu is up, as the main screen's settings button would.</summary>
internal sealed class RaiseWhenMenuShows : Component, IUpdatable
{
    private bool _done;

    public PopupEnum Popup { get; set; } = PopupEnum.Settings;

    void IUpdatable.Update()
    {
        if (!_done && StartUp.GameState.Value == GameStateEnum.Menu)
        {
            _done = true;
            StartUp.RaisePopup(Popup);
        }
    }
}
