using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.ResultScreenShot;

/// <summary>Finishes the first level shown with a set score and a key picked up, as the exit zone would.</summary>
internal sealed class FinishLevel : Component, IUpdatable
{
    private bool _done;

    public int Score { get; set; } = 57;

    void IUpdatable.Update()
    {
        if (!_done && StartUp.GameState.Value == GameStateEnum.Game)
        {
            _done = true;
            GlobalSettings.Score.Value = Score;
            GlobalSettings.Multiplier.Value = 15;
            GlobalSettings.Keys.Value = 1;
            StartUp.StartLevel();
            StartUp.PrepareEndLevel();
            StartUp.EndLevel(true);
        }
    }
}
