using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Builders for the level ball, its rope and its skins.
/// <para>
/// Tuning, so that the way up is the swing (figures from tools/Feel, docs/feel.md): the ball is 2 units across
/// (6 % of the level camera's 33-unit width, well under the rope's 5-unit minimum) and weighs 1. Gravity is
/// scaled by 3.5 (about 34 units/s²): a 5- to 15-unit rope swings with a period of 2.4 to 4.2 s, slow enough to
/// time a release, and a ball let go at 60 units/s still rises 50 units. The push while hooked is 12, a third of
/// the ball's weight: it pumps a swing from rest to over the horizontal in two or three swings, which is what
/// makes a release worth timing. The rope reels in at 5 units/s, so hanging on one hook is a slow lift and
/// a well-timed release beats it about two to one, and it reaches 35 units, a little over half the screen's
/// height, so that every hook a player can reach is in view and nothing far above can be winched up to.
/// The spring runs at 3 Hz with a damping ratio of 0.7: taut enough to read as a rope, and its small stretch at
/// the bottom of a fast swing gives back a little at the release, which a rigid rope does not.
/// The rope's own body weighs as much as the ball, which keeps the spring close to its nominal stiffness
/// (its effective mass counts both ends) without loading a hooked moving piece with much.
/// </para>
/// </summary>
public static class BallTemplates
{
    /// <summary>Uniform scale of the ball object: its diameter in units (the mesh and collider are 1 across).</summary>
    public const float BallScale = LevelReader.BallSize;

    public const float BallMass = 1f;

    /// <summary>Width of the ball's rim disc over the ball's own.</summary>
    public const float RimScale = 1.16f;

    public const float BallGravityScale = 3.5f;

    /// <summary>The sideways push while hooked, impulse per second: about a third of the ball's weight.</summary>
    public const float BallPush = 12f;

    /// <summary>A little air drag, so that the push cannot pump a swing up without end.</summary>
    public const float BallLinearDamping = 0.05f;

    public const float BallAngularDamping = 0.5f;

    public const float BallFriction = 0.3f;

    public const float BallBounciness = 0.35f;

    public const float RopeMass = 1f;

    /// <summary>Rope length reeled in per second while hooked.</summary>
    public const float RopeReelSpeed = 5f;

    /// <summary>Reach of a shot.</summary>
    public const float RopeReach = 35f;

    /// <summary>Stiffness of the hooked rope, in hertz.</summary>
    public const float RopeSpringFrequency = 3f;

    public const float RopeSpringDampingRatio = 0.7f;

    public const float RopeWidth = 0.25f;

    /// <summary>How long a trail point lives, in seconds.</summary>
    public const float TrailLifetime = 0.35f;

    /// <summary>Template width of the trail; the trail scaler brings it to about the ball's size (2 units
    /// under a ball of scale 2).</summary>
    public const float TrailWidth = 3.5f;

    public const float ShotVolume = 0.45f;

    public const float HookVolume = 0.6f;

    public static readonly Vector4 BallColor = new(0.96f, 0.94f, 0.9f, 1f);

    public static readonly Vector4 DefaultRopeColor = new(0.96f, 0.94f, 0.9f, 1f);

    /// <summary>The rope: a body with a fixed joint (to the hooked piece) and a spring joint (to the ball), both
    /// off until it hooks, a hidden two-point line, and the shot and hook sounds.</summary>
    public static Template Rope(Vector4? color = null) => new("Rope", () =>
    {
        var go = new GameObject("Rope");
        var body = go.AddComponent<Rigidbody2D>();
        body.Mass = RopeMass;
        // It is placed by hand while it flies and held by its joints while hooked.
        body.GravityScale = 0f;
        body.FreezeRotation = true;

        var hook = go.AddComponent<FixedJoint2D>();
        hook.Enabled = false;

        var spring = go.AddComponent<SpringJoint2D>();
        spring.Frequency = RopeSpringFrequency;
        spring.DampingRatio = RopeSpringDampingRatio;
        spring.Enabled = false;

        var line = go.AddComponent<LineRenderer>();
        line.Width = RopeWidth;
        line.Color = color ?? DefaultRopeColor;
        line.PositionCount = 2;
        line.Visible = false;

        var rope = go.AddComponent<RopeController>();
        rope.RopeDistanceSpeed = RopeReelSpeed;
        rope.RopeMaxDistance = RopeReach;
        rope.ShotSound = Sound(go.Transform, "ShotSound", Sounds.Shot, ShotVolume);
        rope.ConnectSound = Sound(go.Transform, "ConnectSound", Sounds.Hook, HookVolume);
        return go;
    });

    /// <summary>The level ball, tagged "Player", that makes its rope from <paramref name="rope"/> when it is created.</summary>
    public static Template Ball(Template rope)
    {
        ArgumentNullException.ThrowIfNull(rope);
        var material = new Material(BallColor, "Ball");
        return new Template("Ball", () =>
        {
            var go = new GameObject("Ball") { Tag = CameraFollow.PlayerTag };
            go.Transform.LocalScale = new Vector3(BallScale);

            var mesh = go.AddComponent<MeshRenderer>();
            mesh.Mesh = MeshKind.Sphere;
            mesh.Material = material;

            // A light rim round the ball: a disc in the level plane, a little wider than the ball, so whatever
            // the skin's colour the ball stands out against the level's background.
            var rim = new GameObject("Rim");
            rim.Transform.SetParent(go.Transform, worldPositionStays: false);
            rim.Transform.LocalScale = new Vector3(RimScale, 0.01f, RimScale);
            rim.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            var rimMesh = rim.AddComponent<MeshRenderer>();
            rimMesh.Mesh = MeshKind.Cylinder;
            rimMesh.Material = material;

            var body = go.AddComponent<Rigidbody2D>();
            body.Mass = BallMass;
            body.GravityScale = BallGravityScale;
            body.LinearDamping = BallLinearDamping;
            body.AngularDamping = BallAngularDamping;

            var collider = go.AddComponent<CircleCollider2D>();
            collider.Radius = 0.5f;
            collider.Friction = BallFriction;
            collider.Restitution = BallBounciness;

            var controller = go.AddComponent<BallController>();
            controller.RopeTemplate = rope;
            controller.MoveSensitivity = BallPush;
            go.AddComponent<PlayerInput>();
            return go;
        });
    }

    /// <summary>A skin in <paramref name="color"/>: a coloured shell over the ball, a trail, and two hit particle
    /// systems (fast sparks in the skin's colour and slower white dust).</summary>
    public static Template Skin(string name, Vector4 color)
    {
        var shellMaterial = new Material(color, name);
        var sparkMaterial = new Material(color, name + " Sparks");
        return new Template(name, () =>
        {
            var go = new GameObject(name);
            var skin = go.AddComponent<BallSkin>();

            // A hair larger than the ball's own sphere, so that it covers it without flickering against it.
            var shell = new GameObject("Shell");
            shell.Transform.SetParent(go.Transform, worldPositionStays: false);
            shell.Transform.LocalScale = new Vector3(1.02f);
            var mesh = shell.AddComponent<MeshRenderer>();
            mesh.Mesh = MeshKind.Sphere;
            mesh.Material = shellMaterial;

            var trailObject = new GameObject("Trail");
            trailObject.Transform.SetParent(go.Transform, worldPositionStays: false);
            var trail = trailObject.AddComponent<TrailRenderer>();
            trail.Lifetime = TrailLifetime;
            trail.StartWidth = 1f;
            trail.EndWidth = 0f;
            trail.WidthMultiplier = TrailWidth;
            trail.StartColor = color with { W = 0.8f };
            trail.EndColor = color with { W = 0f };
            trailObject.AddComponent<TrailScaler>();
            skin.Trail = trailObject;

            var sparks = Particles(go.Transform, "Sparks", sparkMaterial);
            sparks.StartSpeed = 12f;
            sparks.StartSize = 0.35f;
            sparks.Lifetime = 0.45f;
            sparks.Gravity = new Vector3(0f, -30f, 0f);
            sparks.Drag = 2f;

            var dust = Particles(go.Transform, "Dust", null);
            dust.Color = new Vector4(1f, 1f, 1f, 0.8f);
            dust.StartSpeed = 4f;
            dust.StartSize = 0.6f;
            dust.Lifetime = 0.7f;
            dust.Drag = 3f;

            skin.Hits = [sparks, dust];
            return go;
        });
    }

    /// <summary>Creates a ball at <paramref name="position"/> under <paramref name="parent"/> and hangs the skin
    /// under it right away, as a ball must be given its skin by whoever creates it.</summary>
    public static BallController Spawn(Scene scene, Template ball, Template skin, Vector3 position, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ball);
        ArgumentNullException.ThrowIfNull(skin);
        var ballObject = scene.Instantiate(ball, position, Quaternion.Identity, parent);
        var controller = ballObject.GetComponent<BallController>()
            ?? throw new InvalidOperationException($"The ball template '{ball.Name}' builds no BallController.");
        var skinObject = scene.Instantiate(skin, ballObject.Transform);
        controller.Skin = skinObject.GetComponent<BallSkin>()
            ?? throw new InvalidOperationException($"The skin template '{skin.Name}' builds no BallSkin.");
        return controller;
    }

    private static SoundWrapper Sound(Transform parent, string name, AudioClip[] clips, float volume)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<SoundWrapper>();
        sound.Clips = clips;
        sound.Volume = volume;
        return sound;
    }

    private static ParticleSystem Particles(Transform parent, string name, Material? material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var particles = go.AddComponent<ParticleSystem>();
        // Bursts only when asked: on impacts and on death.
        particles.PlayOnAwake = false;
        particles.Burst = 0;
        particles.Material = material;
        particles.SpreadAngle = 180f;
        return particles;
    }
}
