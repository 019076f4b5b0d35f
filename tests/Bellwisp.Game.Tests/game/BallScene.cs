using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>
/// A small level scene run headless: the main camera where the game puts it (z = −80, looking along +z), a
/// level object, obstacles, and the real ball and rope templates. Touches are given at world points of the
/// level plane and go through the camera like a player's.
/// </summary>
internal sealed class BallScene
{
    public const double Frame = 1.0 / 60.0;

    public static readonly Vector3 CameraHome = new(0f, 0f, -80f);

    private static readonly Template RopeTemplate = BallTemplates.Rope();
    private static readonly Template BallTemplate = BallTemplates.Ball(RopeTemplate);
    private static readonly Template SkinTemplate = BallTemplates.Skin("TestSkin", new Vector4(0.2f, 0.8f, 0.7f, 1f));

    public BallScene()
    {
        Engine = new GameEngine(new WallClock(static () => new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero)))
        {
            ThrowOnCallbackException = true,
        };
        var cameraObject = Engine.Scene.CreateObject("Main Camera");
        cameraObject.Tag = EngineCamera.MainCameraTag;
        cameraObject.Transform.Position = CameraHome;
        Camera = cameraObject.AddComponent<EngineCamera>();
        Camera.FieldOfView = 40f;
        Level = Engine.Scene.CreateObject("Level");
    }

    public GameEngine Engine { get; }

    public EngineCamera Camera { get; }

    /// <summary>Parent of the ball, its rope and the obstacles, as a level root would be.</summary>
    public GameObject Level { get; }

    /// <summary>
    /// The ball at <paramref name="position"/> with its skin. Gravity and drag are off unless asked for, so that
    /// the geometry of a shot is exact.
    /// </summary>
    /// <param name="asTuned">Keep the templates' tuning of the rope and the push, for tests of how the swing plays.</param>
    public BallController SpawnBall(Vector2 position, float gravityScale = 0f, float linearDamping = 0f, bool withSkin = true,
        bool asTuned = false)
    {
        BallController ball;
        if (withSkin)
        {
            ball = BallTemplates.Spawn(Engine.Scene, BallTemplate, SkinTemplate, new Vector3(position, 0f), Level.Transform);
        }
        else
        {
            var go = Engine.Scene.Instantiate(BallTemplate, new Vector3(position, 0f), Quaternion.Identity, Level.Transform);
            ball = go.GetComponent<BallController>()!;
        }
        var body = ball.GetComponent<Rigidbody2D>()!;
        body.GravityScale = gravityScale;
        body.LinearDamping = linearDamping;
        if (asTuned)
        {
            return ball;
        }
        // The rope's and the ball's own defaults, which the tests' figures are worked out for; the templates tune them
        // for play.
        var rope = ball.Rope!;
        rope.RopeDistanceSpeed = 1f;
        rope.RopeMaxDistance = 100f;
        ball.MoveSensitivity = 0.15f;
        return ball;
    }

    /// <summary>A static box; on "Obstacles" with a static body of its own unless asked otherwise.</summary>
    public GameObject Box(Vector2 center, Vector2 size, string name = "Obstacle", string layer = RopeController.ObstaclesLayer, bool withBody = true)
    {
        var go = Engine.Scene.CreateObject(name, Level.Transform);
        go.Layer = Layers.Get(layer);
        go.Transform.Position = new Vector3(center, 0f);
        if (withBody)
        {
            go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        }
        go.AddComponent<BoxCollider2D>().Size = size;
        return go;
    }

    /// <summary>Where a world point of the level plane shows on the screen.</summary>
    public Vector2 ScreenPointOf(Vector2 world)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(screen.X, screen.Y);
    }

    public void TouchDown(Vector2 world, int finger = 0) => Engine.Input.ReportDown(finger, ScreenPointOf(world));

    public void TouchUp(int finger = 0) => Engine.Input.ReportUp(finger);

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame(Frame);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; returns how many it took, or fails after <paramref name="max"/>.</summary>
    public int FramesUntil(Func<bool> done, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            Engine.RunFrame(Frame);
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"Not done after {max} frames.");
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
