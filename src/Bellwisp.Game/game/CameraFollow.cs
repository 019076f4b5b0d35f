using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The level camera. While a level is being played it eases, every physics step, towards a goal that is
/// centred on x = 0, keeps its starting height above the ball's height but never drops below its starting
/// height, and keeps its starting depth behind the ball; in a level all of that is lifted by <see cref="LookAhead"/>.
/// A change of the screen state to the menu, the shop or a level puts it back at its starting place (lifted in a
/// level), at a depth that depends on the state.
/// </summary>
public sealed class CameraFollow : GameStateFollower, IUpdatable, IFixedUpdatable
{
    public const string PlayerTag = "Player";

    /// <summary>Depth of the camera in a level.</summary>
    public const float GameDepth = -80f;

    /// <summary>Depth of the camera over the machine (menu and shop).</summary>
    public const float MenuDepth = -140f;

    private GameObject? _target;
    private Vector3 _start;
    private bool _enabled;

    /// <summary>Easing rate towards the goal, per second of physics time.</summary>
    public float InterpolationFactor { get; set; } = 5f;

    /// <summary>How far above its usual place the camera stands in a level, so that the ball sits low on the screen
    /// and the level ahead of it shows; 0 keeps the ball level with the camera.</summary>
    public float LookAhead { get; set; }

    /// <summary>Jumps back to the start for the menu, the shop and a level; other states leave the camera be, and every
    /// state but a level stops the following.</summary>
    public override void OnChangeState(GameStateEnum state)
    {
        // Leaving a level stops the following at once, not at the next update: a physics step in between would
        // still ease towards the ball of the level just left (and move the editor's view after a play-test).
        if (state != GameStateEnum.Game)
        {
            _enabled = false;
        }
        float? depth = state switch
        {
            GameStateEnum.Game => GameDepth,
            GameStateEnum.Menu or GameStateEnum.Shop => MenuDepth,
            _ => null,
        };
        if (depth is { } z)
        {
            float lift = state == GameStateEnum.Game ? LookAhead : 0f;
            Transform.Position = new Vector3(_start.X, _start.Y + lift, z);
        }
    }

    void IUpdatable.Update()
    {
        _enabled = GlobalSettings.GameMode;
        // Only a level has a player; looking for one elsewhere would walk the whole scene every frame.
        if (_enabled && _target == null)
        {
            _target = Scene.FindWithTag(PlayerTag);
        }
    }

    void IFixedUpdatable.FixedUpdate()
    {
        var target = _target;
        if (!_enabled || target == null)
        {
            return;
        }
        var p = target!.Transform.Position + _start;
        var goal = new Vector3(0f, MathF.Max(_start.Y, p.Y) + LookAhead, p.Z);
        float t = Math.Clamp(Time.FixedDeltaTime * InterpolationFactor, 0f, 1f);
        var current = Transform.Position;
        Transform.Position = current + (goal - current) * t;
    }

    protected override void Awake()
    {
        _start = Transform.Position;
        FollowGameState();
    }
}
