using System.Numerics;
using Bellwisp.Engine.Input;

namespace Bellwisp.Game.Utils;

/// <summary>The one-finger input as the game reads it.</summary>
public static class ControlHelper
{
    /// <summary>
    /// The first touch's screen position in pixels (origin bottom-left) with z = 0, or the zero vector when no
    /// touch is down. There is deliberately no mouse fallback: the host already turns the mouse into touch 0.
    /// </summary>
    public static Vector3 GetInput(TouchInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (input.TouchCount == 0)
        {
            return Vector3.Zero;
        }
        var position = input.GetTouch(0).Position;
        return new Vector3(position.X, position.Y, 0f);
    }
}
