/*
 * Fills an engine's scene with a fixed demonstration set in one pass, then hands over to the
 * screen overlay. Build makes the camera, one material per colour, the still meshes and then the
 * moving parts, which it wires by reference: the pendulum gets the rope's line renderer and the
 * bouncer gets the spark system. The same spark system goes to DemoUi.Build, so it has to exist
 * before the overlay is built. Mesh and Label each create, place and fill one object. Nothing is
 * cleared first, so a second call on the same engine adds a second set.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Desktop;

/// <summary>
/// A small scene that exercises every renderer the host draws: blocks on a floor, a ball swinging on a rope
/// with a trail, a ball bouncing with sparks, a debris burst, world labels. Coral sits left of the centre
/// and teal right of it, so a mirrored image is obvious at a glance.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Opaque colours as red, green, blue and alpha from 0 to 1. DemoUi reads Background, Coral,
    /// Teal and Gold from here, so changing one of those recolours the overlay too.
    /// </summary>
    public static readonly Vector4 Background = Rgb(0x2B, 0x29, 0x54);
    public static readonly Vector4 Backdrop = Rgb(0x36, 0x34, 0x69);
    public static readonly Vector4 Floor = Rgb(0xF5, 0xE3, 0xC2);
    public static readonly Vector4 Coral = Rgb(0xFA, 0x73, 0x6B);
    public static readonly Vector4 Teal = Rgb(0x38, 0xC0, 0xB0);
    public static readonly Vector4 Gold = Rgb(0xFF, 0xC8, 0x3D);
    public static readonly Vector4 Lavender = Rgb(0xA8, 0x8C, 0xED);
    public static readonly Vector4 Rope = Rgb(0xF5, 0xF0, 0xE6);
    public static readonly Vector4 LabelColor = Rgb(0xFF, 0xFF, 0xFF);

    /// <summary>
    /// Height of the floor's upper face, not of its centre; the block rows are measured from it.
    /// </summary>
    public const float FloorTop = -6.4f;
    public const float BlockSize = 2.4f;

    public static void Build(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var scene = engine.Scene;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = EngineCamera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 4.5f, -30f);
        var camera = cameraObject.AddComponent<EngineCamera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = Background;

        var backdrop = new Material(Backdrop, "Backdrop");
        var floor = new Material(Floor, "Floor");
        var coral = new Material(Coral, "Coral");
        var teal = new Material(Teal, "Teal");
        var gold = new Material(Gold, "Gold");
        var lavender = new Material(Lavender, "Lavender");

        Mesh(scene, "Backdrop", MeshKind.Quad, backdrop, new Vector3(0f, 6f, 6f), new Vector3(15f, 30f, 1f));
        // The box is 1.2 high, so its centre goes 0.6 below FloorTop: centre at -7, upper face at
        // -6.4.
        Mesh(scene, "Floor", MeshKind.Box, floor, new Vector3(0f, FloorTop - 0.6f, 0f), new Vector3(17f, 1.2f, 4f));

        // A box is placed by its centre, so the bottom row sits half a block above the floor: -6.4
        // + 1.2 = -5.2. Each row above adds 2.4, giving -2.8 and -0.4.
        float row0 = FloorTop + BlockSize / 2f;
        Mesh(scene, "CoralBlock", MeshKind.Box, coral, new Vector3(-6f, row0, 0f), new Vector3(BlockSize));
        Mesh(scene, "CoralBlock2", MeshKind.Box, coral, new Vector3(-6f, row0 + BlockSize, 0f), new Vector3(BlockSize));
        var landing = Mesh(scene, "CoralBlock3", MeshKind.Box, coral, new Vector3(-3.4f, row0, 0f), new Vector3(BlockSize));
        // Of the meshes built here, just this block and the bouncer get a collider. The bouncer
        // starts at the same x, -3.4, to come down on this block, so move the two together.
        landing.AddComponent<BoxCollider2D>();
        var tealBlock = Mesh(scene, "TealBlock", MeshKind.Box, teal, new Vector3(6f, row0, 0f), new Vector3(BlockSize));
        Mesh(scene, "TealBlock2", MeshKind.Box, teal, new Vector3(6f, row0 + BlockSize, 0f), new Vector3(BlockSize));
        Mesh(scene, "TealBlock3", MeshKind.Box, teal, new Vector3(6f, row0 + 2f * BlockSize, 0f), new Vector3(BlockSize));
        Mesh(scene, "TealBlock4", MeshKind.Box, teal, new Vector3(3.4f, row0, 0f), new Vector3(BlockSize));

        // The peg the rope hangs from: a cylinder turned to face the camera.
        var anchor = new Vector3(0f, 15f, 0f);
        // The scale is in the peg's own axes: once it is turned 90 degrees about X, the 0.5 is its
        // depth along Z and 1.3 its width on screen.
        var peg = Mesh(scene, "Peg", MeshKind.Cylinder, lavender, anchor, new Vector3(1.3f, 0.5f, 1.3f));
        peg.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);

        var rope = scene.CreateObject("Rope").AddComponent<LineRenderer>();
        rope.Width = 0.22f;
        rope.Color = Rope;
        var ball = Mesh(scene, "Ball", MeshKind.Sphere, gold, anchor - new Vector3(0f, 9f, 0f), new Vector3(1.8f));
        var trail = ball.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.45f;
        trail.WidthMultiplier = 1.4f;
        trail.StartColor = Gold with { W = 0.8f };
        // Same red, green and blue as the start colour with alpha 0, so the trail fades out
        // without shifting in hue.
        trail.EndColor = Gold with { W = 0f };
        var pendulum = ball.AddComponent<DemoPendulum>();
        pendulum.Anchor = anchor;
        // Must match the 9 subtracted from the anchor for the ball's position, which starts it at
        // (0, 6, 0), one rope length straight below the peg.
        pendulum.Length = 9f;
        pendulum.Rope = rope;

        var sparks = scene.CreateObject("Sparks");
        var sparkSystem = sparks.AddComponent<ParticleSystem>();
        // These sparks are meant to appear on request, from the bouncer or the play button, not
        // when the scene starts.
        sparkSystem.PlayOnAwake = false;
        sparkSystem.Color = Rgb(0xFF, 0xF4, 0xD6);
        sparkSystem.StartSize = 0.5f;
        sparkSystem.StartSpeed = 8f;
        sparkSystem.SpreadAngle = 65f;
        sparkSystem.Gravity = new Vector3(0f, -30f, 0f);
        sparkSystem.Drag = 1.5f;
        sparkSystem.Lifetime = 0.5f;
        sparkSystem.RandomSeed = 3;
        var bouncer = Mesh(scene, "Bouncer", MeshKind.Sphere, floor, new Vector3(-3.4f, 4f, 0f), new Vector3(1.2f));
        var body = bouncer.AddComponent<Rigidbody2D>();
        body.GravityScale = 3f;
        var collider = bouncer.AddComponent<CircleCollider2D>();
        collider.Radius = 0.5f;
        collider.Restitution = 0.7f;
        var bounce = bouncer.AddComponent<DemoBounce>();
        // Read after Mesh has placed the bouncer, so this is (-3.4, 4, 0); setting it earlier
        // would need the numbers repeated.
        bounce.DropFrom = bouncer.Transform.Position;
        bounce.Sparks = sparkSystem;

        // Debris in the teal material, as a broken block leaves it.
        var debris = scene.CreateObject("Debris");
        // Three blocks above the bottom teal one, at y = -5.2 + 7.2 = 2, where the centre of a
        // fourth block in that stack would be.
        debris.Transform.Position = tealBlock.Transform.Position + new Vector3(0f, 3f * BlockSize, 0f);
        var debrisSystem = debris.AddComponent<ParticleSystem>();
        debrisSystem.Material = teal;
        // No burst, but a looping 25 particles a second: with a lifetime of 1.1 seconds, about 27
        // are alive at once.
        debrisSystem.Burst = 0;
        debrisSystem.EmissionRate = 25f;
        debrisSystem.Looping = true;
        debrisSystem.StartSpeed = 7f;
        debrisSystem.SpreadAngle = 35f;
        debrisSystem.StartSize = 0.45f;
        debrisSystem.Gravity = new Vector3(0f, -20f, 0f);
        debrisSystem.Lifetime = 1.1f;
        debrisSystem.RandomSeed = 5;

        DemoUi.Build(engine, sparkSystem);

        Label(scene, "ScorePopup", "+25", new Vector3(-6f, row0 + 2f * BlockSize + 0.9f, -3f), 1.5f);
        // The block's front face is at z = -1.2, so -1.3 puts the text just in front of it, on the
        // camera's side.
        Label(scene, "Multiplier", "X2.3", tealBlock.Transform.Position + new Vector3(0f, 0f, -1.3f), 0.9f);
    }

    /// <summary>
    /// Returns the new object so that the caller can add colliders, trails or behaviours to it.
    /// </summary>
    private static GameObject Mesh(Scene scene, string name, MeshKind kind, Material material, Vector3 position, Vector3 scale)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = kind;
        renderer.Material = material;
        return go;
    }

    private static void Label(Scene scene, string name, string text, Vector3 position, float size)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = position;
        var label = go.AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = LabelColor;
    }

    /// <summary>
    /// Maps 0 to 255 onto 0 to 1 with alpha 1; dividing by a float keeps the fraction, so 0xC8
    /// (200) becomes about 0.784. Nothing is clamped, so arguments must stay in range.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
