using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Editor;

/// <summary>
/// Plays an edited level from the editor exactly as the game plays a level: it is built by the game's level
/// builder from the same piece templates, registered with the other levels and loaded by the level loader into
/// the Game state, with the player's ball and physics. Esc (or the game screen's back button) and the end of the
/// level both come back to the editor (<see cref="GameStateEnum.Editor"/>) with the main camera where it stood.
/// </summary>
/// <remarks>
/// Reaching the exit zone comes straight back, without the result screen: its rewards and advertisement offers
/// mean nothing for a level being made, and an author trying a change again and again saves a click a try; the
/// figures the result would show come back in <see cref="PlayTestEnd"/>. Nothing of a play-test is saved: the
/// player's level does not advance, no reward is paid and no level is reported to analytics.
/// </remarks>
public static class PlayTest
{
    /// <summary>Where the play-test's level template is registered, next to the numbered levels.</summary>
    public const string LevelPath = LevelLoader.LevelPathPrefix + "PlayTest";

    private static Vector3 _cameraPosition;
    private static Quaternion _cameraRotation;
    private static EngineCamera? _camera;

    /// <summary>True from <see cref="Start"/> until the play-test has come back to the editor.</summary>
    public static bool IsOn { get; private set; }

    /// <summary>The number of the level played, as the game screen shows it; 0 when it has none.</summary>
    public static int LevelNumber { get; private set; }

    /// <summary>Raised once the play-test is back in the editor (the Editor state is already set).</summary>
    public static event Action<PlayTestEnd>? Ended;

    /// <summary>Starts <paramref name="level"/> in the Game state of the running game.</summary>
    /// <param name="number">The level's number for the game screen's badges; 0 hides them.</param>
    /// <exception cref="InvalidOperationException">A play-test is already on, or the game is not running.</exception>
    public static void Start(LevelFile level, int number = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        ArgumentNullException.ThrowIfNull(level);
        if (IsOn)
        {
            throw new InvalidOperationException("A play-test is already on.");
        }
        var startUp = StartUp.Instance ?? throw new InvalidOperationException("A play-test needs the running game.");
        var builder = startUp.LevelBuilder ?? throw new InvalidOperationException("The game has no level builder.");
        startUp.Engine.Templates.Register(LevelPath, new Template(LevelPath, () => builder.Build("LevelPlayTest", level)));
        _camera = startUp.Camera;
        if (_camera != null)
        {
            _cameraPosition = _camera.Transform.Position;
            _cameraRotation = _camera.Transform.Rotation;
        }
        LevelNumber = number;
        IsOn = true;
        StartUp.ShowGame();
    }

    /// <summary>Back to the editor before the level's end (Esc, the back button).</summary>
    public static void Leave()
    {
        if (IsOn)
        {
            Finish(completed: false);
        }
    }

    /// <summary>Ends the play-test: the level goes, the editor comes back and <see cref="Ended"/> is raised.</summary>
    internal static void Finish(bool completed)
    {
        var end = new PlayTestEnd(completed, GlobalSettings.TotalScore, GlobalSettings.Multiplier.Value, GlobalSettings.Keys.Value);
        IsOn = false;
        StartUp.ShowEditor();
        if (_camera != null)
        {
            _camera.Transform.Position = _cameraPosition;
            _camera.Transform.Rotation = _cameraRotation;
        }
        _camera = null;
        Ended?.Invoke(end);
    }

    /// <summary>Puts the play-test state back as at process start (tests share it).</summary>
    public static void ResetForTests()
    {
        IsOn = false;
        LevelNumber = 0;
        Ended = null;
        _camera = null;
    }
}
