/*
 * Checks that spikes kill the ball on contact and, after a delay, restart the level through the
 * game state. The constructor places the spikes at the origin of a fresh PieceScene and records
 * later state writes in _states; each test then drops a ball or another body on them and watches
 * that list. The pending restart belongs to the spikes component, so it lasts only as long as the
 * piece does.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class KillingObstacleTests : IDisposable
{
    private static readonly Template BallTemplate = BallTemplates.Ball(BallTemplates.Rope());
    private static readonly Template SkinTemplate = BallTemplates.Skin("TestSkin", new Vector4(0.2f, 0.8f, 0.7f, 1f));

    private readonly PieceScene _scene = new();
    private readonly List<GameStateEnum> _states = new();
    private readonly KillingObstacle _spikes;

    public KillingObstacleTests()
    {
        _spikes = _scene.Place(_scene.Pieces.Spikes, Vector2.Zero).GetComponent<KillingObstacle>()!;
        // Subscribed only after PieceScene has brought the game to its first level, so the list
        // starts empty and an entry in it means a restart.
        StartUp.GameState.Listen(_states.Add);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_ball_that_touches_it_dies_and_2_s_later_the_level_is_rebuilt_with_its_keys_and_none_taken()
    {
        // The level on screen is already built, so this content reaches only the rebuilt one. The
        // key placed below is the one the ball takes, lying at y 4 on its way down from y 6.
        _scene.LevelContent = (scene, root) => scene.Engine.Templates.Load(PiecePaths.Key).Build().Transform.SetParent(root.Transform, false);
        var oldLevel = _scene.Level;
        _scene.Place(_scene.Pieces.Key, new Vector2(0f, 4f));
        var ball = Ball(new Vector2(0f, 6f));

        _scene.FramesUntil(() => !ball.IsAlive);
        Assert.True(BallController.Instance == null);
        double diedAt = _scene.Engine.Time.FrameTime;
        Assert.Equal(1, GlobalSettings.Keys.Value);
        Assert.True(_spikes.IsInvoking(nameof(KillingObstacle.Reload)));
        // The state is already Game, so the restart is recognised by the new write, not by a
        // changed value. At 60 frames per second the 2 s delay takes 120 frames, within the limit
        // of 200.
        _scene.FramesUntil(() => _states.Count > 0, maxFrames: 200);

        Assert.Equal([GameStateEnum.Game], _states);
        Assert.Equal(2.0, _scene.Engine.Time.FrameTime - diedAt, 1e-6);
        Assert.Equal(0, GlobalSettings.Keys.Value);
        _scene.Frames(2);
        Assert.False(oldLevel.IsAlive);
        Assert.NotNull(_scene.Level.GetComponentInChildren<Key>());
        _scene.Seconds(3.0);
        Assert.Single(_states);
    }

    [Fact]
    public void The_restart_is_dropped_when_the_piece_goes_first()
    {
        var ball = Ball();
        _scene.FramesUntil(() => !ball.IsAlive);

        _scene.Seconds(1.5);
        // Removed 1.5 s into the 2 s delay; the 2 s that follow run well past the moment the
        // restart was due.
        _scene.Engine.Scene.Destroy(_spikes.GameObject);
        _scene.Seconds(2.0);

        Assert.Empty(_states);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Nothing_happens_while_the_level_is_ending_or_to_anything_but_the_ball(bool resultMode, bool otherBody)
    {
        GlobalSettings.ResultMode = resultMode;
        var ball = Ball(otherBody ? new Vector2(20f, 2.5f) : null);
        var toucher = otherBody ? _scene.Body(new Vector2(0f, 2f), new Vector2(0f, -10f)) : ball.GetComponent<Rigidbody2D>()!;
        // Counting contacts proves that the toucher really reached the spikes, so the ball's
        // survival cannot be explained by a miss.
        var contacts = toucher.GameObject.AddComponent<ContactCounter>();

        _scene.Seconds(3.0);

        Assert.True(contacts.Count > 0);
        Assert.True(ball.IsAlive);
        Assert.False(_spikes.IsInvoking(nameof(KillingObstacle.Reload)));
        Assert.Empty(_states);
    }

    /// <summary>The level ball from the game's templates, weightless and falling onto the spikes unless placed elsewhere.</summary>
    private BallController Ball(Vector2? position = null)
    {
        var ball = BallTemplates.Spawn(_scene.Engine.Scene, BallTemplate, SkinTemplate,
            new Vector3(position ?? new Vector2(0f, 2.5f), 0f), _scene.Level.Transform);
        // Set after spawning so that these values replace the ball's own; without gravity it falls
        // at a steady 10 units per second.
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.GravityScale = 0f;
        body.Velocity = new Vector2(0f, -10f);
        return ball;
    }

    private sealed class ContactCounter : Component, ICollisionHandler
    {
        public int Count { get; private set; }

        public void OnCollisionEnter(Collision2D collision) => Count++;
    }
}
