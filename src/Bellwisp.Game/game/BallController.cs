using System.Numerics;
using Bellwisp.Engine.Camera;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Utils;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// The level ball. While the finger is down it shoots its rope towards the touched point of the level plane;
/// while the rope is hooked it gets a small sideways push in the direction it already moves; impacts make
/// sparks; a deadly piece ends it through <see cref="Die"/>.
/// </summary>
public sealed class BallController : BaseBallController, IFixedUpdatable, ICollisionHandler
{
    /// <summary>Impact speeds from this one up give the most sparks.</summary>
    private const float FullSparksSpeed = 100f;

    private const int MaxSparks = 20;
    private const int DeathParticles = 100;
    private const float DeathParticleScale = 2f;

    private static BallController? _instance;

    private Rigidbody2D? _rigidbody;
    private bool _input;
    private RopeController? _rope;
    private WorldPlane _plane;

    /// <summary>The ball created last; reads as absent once it has been destroyed.</summary>
    public static BallController? Instance => _instance ? _instance : null;

    /// <summary>Strength of the sideways push while hooked: impulse per second of physics time.</summary>
    public float MoveSensitivity { get; set; } = 0.15f;

    /// <summary>Builds this ball's rope; instantiated beside the ball when the ball is created (scene data).</summary>
    public Template? RopeTemplate { get; set; }

    /// <summary>This ball's own rope; absent until the ball is created.</summary>
    public RopeController? Rope => _rope;

    /// <summary>The touch state changed: true when a touch begins, false when it ends or input is locked.</summary>
    public void SetInput(bool value)
    {
        if (value == _input)
        {
            return;
        }
        _input = value;
        if (value)
        {
            Shoot();
        }
        else
        {
            _rope?.Release();
        }
    }

    /// <summary>Bursts the ball: the rope lets go, the hit particles stay behind at double size, the ball goes.
    /// Restarting the level is the caller's business.</summary>
    public void Die()
    {
        _rope?.Release();
        var skin = Skin;
        if (skin)
        {
            var parent = Transform.Parent;
            foreach (var hits in skin!.Hits)
            {
                hits.Transform.SetParent(parent, worldPositionStays: true);
                hits.Transform.LocalScale = new Vector3(DeathParticleScale);
                hits.Emit(DeathParticles);
            }
        }
        Destroy(GameObject);
    }

    void IFixedUpdatable.FixedUpdate()
    {
        if (_rope == null || _rope!.State != RopeState.Connected)
        {
            return;
        }
        float side = _rigidbody!.Velocity.X >= 0f ? 1f : -1f;
        _rigidbody.AddImpulse(new Vector2(side * MoveSensitivity * Time.FixedDeltaTime, 0f));
    }

    void ICollisionHandler.OnCollisionEnter(Collision2D collision)
    {
        var skin = Skin;
        if (!skin || collision.ContactCount == 0)
        {
            return;
        }
        // Breakable blocks make their own effects.
        var other = collision.Rigidbody is { } otherBody ? otherBody.GameObject : collision.GameObject;
        if (IsBreakableBlock(other))
        {
            return;
        }
        int sparks = (int)(Math.Clamp(collision.RelativeVelocity.Length() / FullSparksSpeed, 0f, 1f) * MaxSparks);
        var point = collision.GetContact(0);
        foreach (var hits in skin!.Hits)
        {
            hits.Transform.Position = new Vector3(point.X, point.Y, 0f);
            hits.Emit(sparks);
        }
    }

    protected override void Awake()
    {
        _instance = this;
        _rigidbody = GetComponent<Rigidbody2D>()
            ?? throw new InvalidOperationException($"The ball '{Name}' needs a Rigidbody2D on its own object.");
        var template = RopeTemplate
            ?? throw new InvalidOperationException($"The ball '{Name}' has no rope template.");
        var ropeObject = Instantiate(template, Transform.Parent);
        _rope = ropeObject.GetComponent<RopeController>()
            ?? throw new InvalidOperationException($"The rope template '{template.Name}' builds no RopeController.");
        _plane = WorldPlane.LevelPlane;
    }

    /// <summary>Shoots towards the first touch.</summary>
    private void Shoot()
    {
        var touch = ControlHelper.GetInput(Engine.Input);
        var aim = GetInputPoint(new Vector2(touch.X, touch.Y));
        var position = Transform.Position;
        Shoot(new Vector3(aim.X - position.X, aim.Y - position.Y, 0f));
    }

    /// <summary>Where the main camera's ray through a screen point meets the level plane.</summary>
    private Vector2 GetInputPoint(Vector2 input)
    {
        var camera = Scene.FindWithTag(EngineCamera.MainCameraTag)?.GetComponent<EngineCamera>();
        if (camera is null)
        {
            // No camera to aim through: a zero direction, which flies nowhere and finds nothing.
            var here = Transform.Position;
            return new Vector2(here.X, here.Y);
        }
        var ray = camera.ScreenPointToRay(input);
        // Whatever distance the plane gives is used, also behind the camera or 0 for a parallel ray.
        _plane.Raycast(ray, out float distance);
        var point = ray.GetPoint(distance);
        return new Vector2(point.X, point.Y);
    }

    private void Shoot(Vector3 direction) => StartRoutine(_rope!.Shoot(_rigidbody!, direction));

    private static bool IsBreakableBlock(GameObject other) => other.GetComponent<DestroyAfterHits>() is not null;
}
