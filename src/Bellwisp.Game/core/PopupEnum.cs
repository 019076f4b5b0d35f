namespace Bellwisp.Game.Core;

/// <summary>Popups raised over the current screen; they never change the game state.</summary>
public enum PopupEnum
{
    None = 0,
    Settings = 1,
    RateUs = 2,
}
