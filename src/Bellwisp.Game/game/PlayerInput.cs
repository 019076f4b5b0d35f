using Bellwisp.Engine.Input;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Turns the touch screen into the ball's one input, whether a finger is down. Touches on the UI are left to
/// the UI, and nothing is passed on while a finished level waits for its result.
/// </summary>
public sealed class PlayerInput : Component, IUpdatable
{
    private BallController? _ball;
    private bool _current;

    void IUpdatable.Update()
    {
        if (Engine.UI.IsPointerOverUI())
        {
            return;
        }
        bool wanted = !GlobalSettings.ResultMode && FingersDown(Engine.Input) > 0;
        if (wanted != _current)
        {
            _ball?.SetInput(wanted);
            _current = wanted;
        }
    }

    protected override void Awake() => _ball = GetComponent<BallController>();

    /// <summary>Touches still on the screen: one that ended this frame is reported for a frame but is lifted.</summary>
    internal static int FingersDown(TouchInput input)
    {
        int down = 0;
        for (int i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase != TouchPhase.Ended)
            {
                down++;
            }
        }
        return down;
    }
}
