using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Data;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Services;
using static Bellwisp.Game.Utils.Palette;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Builds the templates of the level pieces and their effects and registers them under <see cref="PiecePaths"/>.
/// Structural pieces take the level's shared foreground or background material, so a colour scheme recolours
/// them all at once; only the accents that must read the same on every scheme (the red of deadly pieces, the
/// gold of keys, labels, confetti) have colours of their own.
/// </summary>
public sealed class LevelPieceTemplates
{
    /// <summary>The physics layer of the pieces the rope can hook.</summary>
    public const string ObstaclesLayer = "Obstacles";

    public const float BlockSize = 3f;
    public const float TowerBlockWidth = 30f;
    public const float TowerBlockHeight = 3f;

    /// <summary>Font size of the score on a crate of the default size.</summary>
    public const float CrateLabelSize = 1.3f;
    public const float PieceDepth = 3f;
    public const float PegDepth = 2.4f;

    /// <summary>How far the exit's confetti stands in from the area's bottom corners.</summary>
    public const float ConfettiInset = 3f;

    /// <summary>Hit points of a tower block: any rising ball breaks it, one at the very top of its flight does not.</summary>
    public const float TowerBlockHitPoints = 6f;

    /// <summary>Share of its speed the ball keeps as it smashes through a tower block.</summary>
    public const float TowerSpeedKept = 0.995f;

    private static readonly Vector4 DangerColor = ColorSchemes.Hazard;
    private static readonly Vector4 SteelColor = Rgb(0xD9DDE3);
    private static readonly Vector4 GoldColor = Rgb(0xFFC83D);
    private static readonly Vector4 LabelColor = Rgb(0x1B1B2F);
    private static readonly Vector4 PopupColor = Rgb(0xFFFFFF);
    private static readonly Vector4 ConfettiGold = Rgb(0xFFD166);
    private static readonly Vector4 ConfettiWhite = Rgb(0xFFF8EC);
    private static readonly Vector4 BubbleColor = new(1f, 1f, 1f, 0.7f);

    /// <summary>A faint white over whatever the scheme's background is, so a lift's column reads on every scheme.</summary>
    private static readonly Vector4 LiftGlowColor = new(1f, 1f, 1f, 0.1f);

    private readonly Material _foreground;
    private readonly Material _background;
    private readonly Material _danger = new(DangerColor, "Danger");
    private readonly Material _steel = new(SteelColor, "Steel");

    /// <summary>What the spikes stand on: dark in every scheme, so their teeth stand out by lightness, not only by hue.</summary>
    private readonly Material _hazardBase = new(LabelColor, "HazardBase");
    private readonly Material _gold = new(GoldColor, "Gold");
    private readonly Material _liftGlow = new(LiftGlowColor, "LiftGlow");
    private readonly int _obstacles = Layers.Get(ObstaclesLayer);
    private uint _explosionSeed = 1;

    /// <param name="foreground">Shared by the level's foreground pieces; recoloured per level.</param>
    /// <param name="background">Shared by the level's background pieces; recoloured per level.</param>
    public LevelPieceTemplates(Material foreground, Material background)
    {
        ArgumentNullException.ThrowIfNull(foreground);
        ArgumentNullException.ThrowIfNull(background);
        _foreground = foreground;
        _background = background;
        ScoreEffect = new Template(PiecePaths.ScoreEffect, BuildScoreEffect);
        BlockExplosion = new Template(PiecePaths.BlockExplosion, BuildBlockExplosion);
        Block = new Template(PiecePaths.Block, BuildBlock);
        MultiplierBlock = new Template(PiecePaths.MultiplierBlock, BuildMultiplierBlock);
        FinishLine = new Template(PiecePaths.FinishLine, BuildFinishLine);
        ExitZone = new Template(PiecePaths.ExitZone, BuildExitZone);
        Spikes = new Template(PiecePaths.Spikes, BuildSpikes);
        Saw = new Template(PiecePaths.Saw, BuildSaw);
        Key = new Template(PiecePaths.Key, BuildKey);
        Elevator = new Template(PiecePaths.Elevator, BuildElevator);
        Propeller = new Template(PiecePaths.Propeller, BuildPropeller);
        SpinningCube = new Template(PiecePaths.SpinningCube, BuildSpinningCube);
        Wall = new Template(PiecePaths.Wall, BuildWall);
        Tumbler = new Template(PiecePaths.Tumbler, BuildTumbler);
        Peg = new Template(PiecePaths.Peg, BuildPeg);
    }

    /// <summary>The popup a broken block shows: a white label that pops, rises and fades.</summary>
    public Template ScoreEffect { get; }

    /// <summary>Debris of a broken block; the block gives it its own material.</summary>
    public Template BlockExplosion { get; }

    /// <summary>A breakable score block (hit points 20, score 10 until the level sets its own).</summary>
    public Template Block { get; }

    /// <summary>A wide breakable slab with a label: the finish tower's block.</summary>
    public Template MultiplierBlock { get; }

    /// <summary>A chequered line that raises the multiplier tower above itself.</summary>
    public Template FinishLine { get; }

    /// <summary>The level's end: a trigger area with confetti that bursts when the ball arrives.</summary>
    public Template ExitZone { get; }

    /// <summary>A deadly strip of red spikes.</summary>
    public Template Spikes { get; }

    /// <summary>A deadly spinning saw blade that turns faster as the player scores.</summary>
    public Template Saw { get; }

    /// <summary>A golden key, spinning about its upright axis.</summary>
    public Template Key { get; }

    /// <summary>A column between two rails in which bodies fall upwards, with rising bubbles.</summary>
    public Template Elevator { get; }

    /// <summary>A hookable bar turning about its hub, faster as the player scores.</summary>
    public Template Propeller { get; }

    /// <summary>A background cube tumbling slowly behind the level plane.</summary>
    public Template SpinningCube { get; }

    /// <summary>A hookable static slab that knocks when hit.</summary>
    public Template Wall { get; }

    /// <summary>A weighted dynamic post that rights itself after a knock.</summary>
    public Template Tumbler { get; }

    /// <summary>A hookable static disc of radius 1 facing the camera, with a hub, that knocks when hit; a level
    /// sizes it by scaling it in x and y.</summary>
    public Template Peg { get; }

    /// <summary>Registers every template under its path.</summary>
    public void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        foreach (var template in new[]
                 {
                     ScoreEffect, BlockExplosion, Block, MultiplierBlock, FinishLine, ExitZone, Spikes, Saw, Key,
                     Elevator, Propeller, SpinningCube, Wall, Tumbler, Peg,
                 })
        {
            templates.Register(template.Name, template);
        }
    }

    private GameObject BuildScoreEffect()
    {
        var go = new GameObject("ScoreEffect");
        var label = go.AddComponent<WorldText>();
        label.FontSize = 2.4f;
        label.Color = PopupColor;
        go.AddComponent<ScorePopup>();
        return go;
    }

    private GameObject BuildBlockExplosion()
    {
        var go = new GameObject("BlockExplosion");
        var particles = go.AddComponent<ParticleSystem>();
        particles.Capacity = 64;
        particles.Burst = 28;
        particles.StartSpeed = 14f;
        particles.SpeedVariation = 0.6f;
        particles.StartSize = 0.8f;
        particles.SizeVariation = 0.5f;
        particles.EndSizeScale = 0.3f;
        particles.Gravity = new Vector3(0f, -35f, 0f);
        particles.Drag = 0.5f;
        particles.Lifetime = 1.2f;
        particles.MaxAngularVelocity = 540f;
        // A seed of its own per burst, so that no two blocks shatter alike.
        particles.RandomSeed = _explosionSeed++ * 2654435761u;
        return go;
    }

    private GameObject BuildBlock()
    {
        var go = Solid("Block", new Vector3(BlockSize, BlockSize, PieceDepth), _foreground);
        go.AddComponent<BoxCollider2D>();
        var hits = go.AddComponent<DestroyAfterHits>();
        hits.HP = 20f;
        hits.Score = 10;
        hits.Explosion = BlockExplosion;
        // An inset panel on the front face, in the background colour, reads as a crate; on it, what it is worth.
        Mesh("Panel", go.Transform, MeshKind.Box, _background, new Vector3(0f, 0f, -0.5f), new Vector3(0.62f, 0.62f, 0.04f));
        var label = Label(go.Transform, new Vector3(BlockSize, BlockSize, PieceDepth), -0.56f, CrateLabelSize, PopupColor);
        label.Text = hits.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Sound(go.Transform, PieceSounds.BlockBreakClips, 0.6f);
        return go;
    }

    private GameObject BuildMultiplierBlock()
    {
        var size = new Vector3(TowerBlockWidth, TowerBlockHeight, PieceDepth);
        var go = Solid("MultiplierBlock", size, _foreground);
        go.AddComponent<BoxCollider2D>();
        var hits = go.AddComponent<DestroyAfterHits>();
        hits.HP = TowerBlockHitPoints;
        hits.Explosion = BlockExplosion;
        go.AddComponent<SmashThrough>().SpeedKept = TowerSpeedKept;
        Label(go.Transform, size, -0.52f, 1.8f, LabelColor);
        Sound(go.Transform, PieceSounds.BlockBreakClips, 0.6f);
        return go;
    }

    private GameObject BuildFinishLine()
    {
        var go = new GameObject("FinishLine");
        go.AddComponent<FinishLine>().BlockTemplate = MultiplierBlock;
        const int columns = (int)TowerBlockWidth;
        for (int row = 0; row < 2; row++)
        {
            for (int column = 0; column < columns; column++)
            {
                var material = (row + column) % 2 == 0 ? _foreground : _background;
                float x = column - (columns - 1) / 2f;
                Mesh("Check", go.Transform, MeshKind.Box, material, new Vector3(x, row - 0.5f, 0f), new Vector3(1f, 1f, 0.6f));
            }
        }
        return go;
    }

    private GameObject BuildExitZone()
    {
        var go = new GameObject("ExitZone");
        var area = go.AddComponent<BoxCollider2D>();
        area.IsTrigger = true;
        area.Size = new Vector2(30f, 20f);
        const float sideX = 15f - ConfettiInset, bottomY = -10f + ConfettiInset;
        var left = Confetti("ConfettiLeft", go.Transform, new Vector3(-sideX, bottomY, -2f), new Vector3(0.35f, 1f, 0f), ConfettiGold, 7);
        var right = Confetti("ConfettiRight", go.Transform, new Vector3(sideX, bottomY, -2f), new Vector3(-0.35f, 1f, 0f), ConfettiWhite, 11);
        go.AddComponent<ExitZone>().Particles = [left, right];
        return go;
    }

    private GameObject BuildSpikes()
    {
        var go = new GameObject("Spikes");
        go.AddComponent<BoxCollider2D>().Size = new Vector2(6f, 1.2f);
        go.AddComponent<KillingObstacle>();
        Mesh("Base", go.Transform, MeshKind.Box, _hazardBase, new Vector3(0f, -0.3f, 0f), new Vector3(6f, 0.6f, 2f));
        for (int i = 0; i < 6; i++)
        {
            var spike = Mesh("Spike", go.Transform, MeshKind.Box, _danger, new Vector3(i - 2.5f, 0.05f, 0f), new Vector3(0.75f, 0.75f, 1.2f));
            spike.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        }
        return go;
    }

    private GameObject BuildSaw()
    {
        var go = new GameObject("Saw");
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<CircleCollider2D>().Radius = 2f;
        go.AddComponent<KillingObstacle>();
        var rotator = go.AddComponent<Rotator>();
        rotator.RotationSpeed = 180f;
        rotator.ScoreMultiplier = 180;
        // A dark ring behind the blade, as the spikes stand on a dark base: a hazard shows by its lightness and its
        // teeth, not only by its colour.
        var ring = Mesh("Base", go.Transform, MeshKind.Cylinder, _hazardBase, new Vector3(0f, 0f, 0.2f), new Vector3(4.2f, 0.1f, 4.2f));
        ring.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var disc = Mesh("Blade", go.Transform, MeshKind.Cylinder, _steel, Vector3.Zero, new Vector3(3.6f, 0.15f, 3.6f));
        disc.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4f;
            var tooth = Mesh("Tooth", go.Transform, MeshKind.Box, _danger,
                new Vector3(MathF.Cos(angle) * 1.75f, MathF.Sin(angle) * 1.75f, 0f), new Vector3(0.6f, 0.6f, 0.3f));
            tooth.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 45f + 45f);
        }
        var hub = Mesh("Hub", go.Transform, MeshKind.Cylinder, _danger, new Vector3(0f, 0f, -0.15f), new Vector3(1f, 0.15f, 1f));
        hub.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        return go;
    }

    private GameObject BuildKey()
    {
        var go = new GameObject("Key");
        var area = go.AddComponent<CircleCollider2D>();
        area.IsTrigger = true;
        area.Radius = 1.5f;
        go.AddComponent<Key>();
        // The spin is on a child: turning the trigger's own object about y would turn its collider too.
        var visual = new GameObject("Visual");
        visual.Transform.LocalScale = new Vector3(1.5f);
        visual.Transform.SetParent(go.Transform, worldPositionStays: false);
        visual.AddComponent<Rotator3D>().Rotation = new Vector3(0f, 90f, 0f);
        var bow = Mesh("Bow", visual.Transform, MeshKind.Cylinder, _gold, new Vector3(0f, 0.55f, 0f), new Vector3(0.9f, 0.12f, 0.9f));
        bow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var eye = Mesh("Eye", visual.Transform, MeshKind.Cylinder, _background, new Vector3(0f, 0.55f, 0f), new Vector3(0.4f, 0.14f, 0.4f));
        eye.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Mesh("Shaft", visual.Transform, MeshKind.Box, _gold, new Vector3(0f, -0.35f, 0f), new Vector3(0.22f, 1.2f, 0.16f));
        Mesh("Bit", visual.Transform, MeshKind.Box, _gold, new Vector3(0.22f, -0.85f, 0f), new Vector3(0.3f, 0.16f, 0.16f));
        Mesh("Bit", visual.Transform, MeshKind.Box, _gold, new Vector3(0.18f, -0.55f, 0f), new Vector3(0.22f, 0.14f, 0.16f));
        return go;
    }

    private GameObject BuildElevator()
    {
        const float width = 8f;
        const float height = 30f;
        var go = new GameObject("Elevator");
        var area = go.AddComponent<BoxCollider2D>();
        area.IsTrigger = true;
        area.Size = new Vector2(width, height);
        go.AddComponent<Elevator>();
        Mesh("Shaft", go.Transform, MeshKind.Quad, _liftGlow, new Vector3(0f, 0f, 1.6f), new Vector3(width, height, 1f));
        Mesh("RailLeft", go.Transform, MeshKind.Box, _foreground, new Vector3(-width / 2f - 0.2f, 0f, 0f), new Vector3(0.4f, height, 1.5f));
        Mesh("RailRight", go.Transform, MeshKind.Box, _foreground, new Vector3(width / 2f + 0.2f, 0f, 0f), new Vector3(0.4f, height, 1.5f));
        var bubbles = new GameObject("Bubbles");
        bubbles.Transform.LocalPosition = new Vector3(0f, -height / 2f + 0.5f, -0.5f);
        bubbles.Transform.SetParent(go.Transform, worldPositionStays: false);
        var particles = bubbles.AddComponent<ParticleSystem>();
        particles.Capacity = 64;
        particles.Looping = true;
        particles.Burst = 0;
        particles.EmissionRate = 12f;
        particles.Direction = Vector3.UnitY;
        particles.SpreadAngle = 10f;
        particles.StartSpeed = 9f;
        particles.SpeedVariation = 0.3f;
        particles.Lifetime = 3f;
        particles.LifetimeVariation = 0.2f;
        particles.StartSize = 0.6f;
        particles.EndSizeScale = 1.2f;
        particles.MaxAngularVelocity = 90f;
        particles.Color = BubbleColor;
        return go;
    }

    private GameObject BuildPropeller()
    {
        var go = new GameObject("Propeller") { Layer = _obstacles };
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 1f);
        var rotator = go.AddComponent<Rotator>();
        rotator.RotationSpeed = 30f;
        rotator.ScoreMultiplier = 120;
        go.AddComponent<CollisionSound>();
        Mesh("Bar", go.Transform, MeshKind.Box, _foreground, Vector3.Zero, new Vector3(10f, 1f, 1.5f));
        var hub = Mesh("Hub", go.Transform, MeshKind.Cylinder, _background, new Vector3(0f, 0f, -0.5f), new Vector3(1.6f, 0.5f, 1.6f));
        hub.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Sound(go.Transform, Sounds.Impact, 0.5f);
        return go;
    }

    private GameObject BuildSpinningCube()
    {
        var go = new GameObject("SpinningCube");
        // Behind the level plane, away from the camera.
        var cube = Mesh("Cube", go.Transform, MeshKind.Box, _background, new Vector3(0f, 0f, 8f), new Vector3(3f));
        cube.AddComponent<Rotator3D>().Rotation = new Vector3(20f, 45f, 10f);
        return go;
    }

    private GameObject BuildWall()
    {
        var go = Solid("Wall", new Vector3(8f, 1.5f, PieceDepth), _foreground);
        go.AddComponent<BoxCollider2D>();
        go.AddComponent<CollisionSound>();
        Sound(go.Transform, Sounds.Impact, 0.5f);
        return go;
    }

    private GameObject BuildPeg()
    {
        var go = new GameObject("Peg") { Layer = _obstacles };
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        go.AddComponent<CircleCollider2D>().Radius = 1f;
        go.AddComponent<CollisionSound>();
        // The cylinder stands along y; turned about x, its round face looks at the camera.
        var disc = Mesh("Disc", go.Transform, MeshKind.Cylinder, _foreground, Vector3.Zero, new Vector3(2f, PegDepth / 2f, 2f));
        disc.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var hub = Mesh("Hub", go.Transform, MeshKind.Cylinder, _background, new Vector3(0f, 0f, -PegDepth / 2f), new Vector3(1f, 0.05f, 1f));
        hub.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Sound(go.Transform, Sounds.Impact, 0.5f);
        return go;
    }

    private GameObject BuildTumbler()
    {
        var go = new GameObject("Tumbler") { Layer = _obstacles };
        var body = go.AddComponent<Rigidbody2D>();
        body.Mass = 3f;
        body.AngularDamping = 0.5f;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 4f);
        // The weight sits low, so that a knocked tumbler swings back upright.
        go.AddComponent<FixedCenterOfMass>().CenterOfMass = new Vector2(0f, -1.6f);
        go.AddComponent<CollisionSound>();
        Mesh("Body", go.Transform, MeshKind.Box, _foreground, Vector3.Zero, new Vector3(2f, 4f, 2f));
        Mesh("Band", go.Transform, MeshKind.Box, _background, new Vector3(0f, -1.2f, 0f), new Vector3(2.04f, 0.5f, 2.04f));
        Mesh("Head", go.Transform, MeshKind.Sphere, _foreground, new Vector3(0f, 2.1f, 0f), new Vector3(1.8f));
        Sound(go.Transform, Sounds.Impact, 0.5f);
        return go;
    }

    /// <summary>A label just in front of the face of a piece of <paramref name="size"/> whose own scale is its size;
    /// the label undoes that scale, so it keeps its own (a level that resizes the piece sets it again).</summary>
    private static WorldText Label(Transform parent, Vector3 size, float z, float fontSize, Vector4 color)
    {
        var label = new GameObject("Label");
        label.Transform.LocalPosition = new Vector3(0f, 0f, z);
        label.Transform.LocalScale = new Vector3(1f / size.X, 1f / size.Y, 1f / size.Z);
        label.Transform.SetParent(parent, worldPositionStays: false);
        var text = label.AddComponent<WorldText>();
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    /// <summary>A hookable object whose own scale sizes its mesh and its unit box collider.</summary>
    private GameObject Solid(string name, Vector3 size, Material material)
    {
        var go = new GameObject(name) { Layer = _obstacles };
        // The rope hooks bodies: a collider without one only stops the rope's tip.
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        go.Transform.LocalScale = size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshKind.Box;
        renderer.Material = material;
        return go;
    }

    private static GameObject Mesh(string name, Transform parent, MeshKind kind, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        go.Transform.SetParent(parent, worldPositionStays: false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = kind;
        renderer.Material = material;
        return go;
    }

    private static void Sound(Transform parent, AudioClip[] clips, float volume)
    {
        var go = new GameObject("Sound");
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<AudioSource>();
        var sound = go.AddComponent<SoundWrapper>();
        sound.Clips = clips;
        sound.Volume = volume;
    }

    private static ParticleSystem Confetti(string name, Transform parent, Vector3 position, Vector3 direction, Vector4 color, uint seed)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.SetParent(parent, worldPositionStays: false);
        // Switched on by the exit zone when the ball arrives; playing starts with the activation.
        go.SetActive(false);
        var particles = go.AddComponent<ParticleSystem>();
        particles.Capacity = 200;
        particles.Burst = 80;
        particles.EmissionRate = 30f;
        particles.Duration = 2f;
        particles.Direction = direction;
        particles.SpreadAngle = 25f;
        particles.StartSpeed = 22f;
        particles.SpeedVariation = 0.4f;
        particles.Gravity = new Vector3(0f, -18f, 0f);
        particles.Drag = 0.6f;
        particles.Lifetime = 2.5f;
        particles.StartSize = 0.5f;
        particles.EndSizeScale = 0.8f;
        particles.MaxAngularVelocity = 720f;
        particles.Color = color;
        particles.RandomSeed = seed;
        return particles;
    }
}
