/*
 * Checks when the exit zone locks the input and when it ends the level. Entering sets
 * GlobalSettings.ResultMode, and the Result state follows only in a later step, once the body
 * inside moves down. The constructor places the zone and records the written game states in
 * _states, so the tests can tell the two moments apart and see that the end comes once.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class ExitZoneTests : IDisposable
{
    // The zone's area is 30 × 20 around its position: y from 10 to 30 here.
    private static readonly Vector2 ZonePosition = new(0f, 20f);

    private readonly PieceScene _scene = new();
    private readonly List<GameStateEnum> _states = new();
    private readonly ExitZone _zone;

    public ExitZoneTests()
    {
        _zone = _scene.Place(_scene.Pieces.ExitZone, ZonePosition).GetComponent<ExitZone>()!;
        StartUp.GameState.Listen(_states.Add);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_rising_ball_locks_the_input_on_entering_and_ends_the_level_once_at_the_top_of_its_flight()
    {
        var ball = _scene.Body(new Vector2(0f, 5f), new Vector2(0f, 14f), gravityScale: 1f, name: "Ball");
        var probe = ball.GameObject.AddComponent<VelocityProbe>();
        float? velocityAtEnd = null;
        StartUp.GameState.Listen(_ => velocityAtEnd = ball.Velocity.Y);

        // Stops at the entry, while the ball is still rising: the input is locked and the
        // particles are on, but the level has not ended.
        _scene.FramesUntil(() => GlobalSettings.ResultMode);
        Assert.Empty(_states);
        Assert.True(ball.Velocity.Y > 0f);
        Assert.All(_zone.Particles, p => Assert.True(p.GameObject.ActiveInHierarchy));

        _scene.FramesUntil(() => _states.Count > 0);
        Assert.Equal([GameStateEnum.Result], _states);
        // The first step in which it moves down: it still rose in the step before.
        Assert.True(velocityAtEnd < 0f);
        // The probe holds the velocity from before the step and velocityAtEnd the one after it, so
        // together they pin the end to the step in which the ball turned.
        Assert.True(probe.BeforeLastStep >= 0f);
        Assert.False(_zone.Enabled);

        // It falls through the zone and out; the spent zone stays quiet.
        _scene.Seconds(3.0);
        Assert.Equal([GameStateEnum.Result], _states);
    }

    [Fact]
    public void A_ball_that_enters_moving_down_ends_the_level_in_the_first_step_of_its_stay()
    {
        // Starts just above the zone's top edge at y = 30 and is already falling, so the entry and
        // the end of the level lie only one frame apart.
        _scene.Body(new Vector2(0f, 31f), new Vector2(0f, -3f), gravityScale: 1f);

        _scene.FramesUntil(() => GlobalSettings.ResultMode);
        Assert.Empty(_states);
        _scene.Frames(1);

        Assert.Equal([GameStateEnum.Result], _states);
    }

    [Fact]
    public void A_second_body_entering_after_the_first_changes_nothing()
    {
        _scene.Body(new Vector2(-5f, 8f), new Vector2(0f, 30f));
        _scene.FramesUntil(() => GlobalSettings.ResultMode);
        // Undoes what the first entry did, so that any reaction to the second body would show.
        GlobalSettings.ResultMode = false;
        foreach (var particles in _zone.Particles)
        {
            particles.GameObject.SetActive(false);
        }

        // It starts below the zone's lower edge at y = 10 and rises at 30 units per second, so
        // half a second is ample for it to enter.
        _scene.Body(new Vector2(5f, 8f), new Vector2(0f, 30f));
        _scene.Seconds(0.5);

        Assert.False(GlobalSettings.ResultMode);
        Assert.All(_zone.Particles, p => Assert.False(p.GameObject.ActiveSelf));
        // Both rise straight through without ever moving down.
        Assert.Empty(_states);
    }

    [Fact]
    public void A_disabled_zone_neither_locks_the_input_nor_ends_the_level()
    {
        _zone.Enabled = false;

        // The same falling body that ends the level when the zone is enabled.
        _scene.Body(new Vector2(0f, 31f), new Vector2(0f, -3f), gravityScale: 1f);
        _scene.Seconds(1.0);

        Assert.False(GlobalSettings.ResultMode);
        Assert.Empty(_states);
    }

    /// <summary>The body's vertical velocity as it was before the latest physics step.</summary>
    private sealed class VelocityProbe : Component, IFixedUpdatable
    {
        /// <summary>
        /// NaN fails the comparison with 0, so a probe that never ran cannot pass the test.
        /// </summary>
        public float BeforeLastStep { get; private set; } = float.NaN;

        /// <summary>
        /// Runs before the physics moves the body in that step, so it still sees the previous
        /// step's result.
        /// </summary>
        public void FixedUpdate() => BeforeLastStep = GetComponent<Rigidbody2D>()!.Velocity.Y;
    }
}
