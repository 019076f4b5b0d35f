using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Data;
using Bellwisp.Game.Gameplay;
using static Bellwisp.Game.Utils.Palette;

namespace Bellwisp.Game.Machine;

/// <summary>
/// The gem machine's scene data: the root (controller and feed), the base with the portal, the plain slot, the
/// top with the ball spawners, the machine ball and the parts (their prices are <see cref="MachinePrices"/>).
/// <para>
/// Every piece is laid out in its slot's own frame: x from −<see cref="InnerHalfWidth"/> to +, y from 0 (the
/// slot's floor) to <see cref="SlotHeight"/>, and stands where the machine places it, so slot k fills k to k + 1
/// slot heights and the top piece sits on the highest slot with the buy-slot button's marker just above its
/// roof. Parts keep to y 3..32 so that a ball drops freely between two slots. A released ball is 3 units
/// across (scale 3 on a unit sphere), so every gap a ball must pass is at least 3.3 units, no peg stands close
/// to a wall, and every neck is wider than two balls side by side.
/// </para>
/// </summary>
public sealed class MachineTemplates
{
    public const float SlotHeight = 35f;

    /// <summary>
    /// How far above the menu camera's own height its view centres. The camera rests half a slot below a slot's
    /// line, so this puts the slot it rests on a little above the middle of the screen, clear of the buttons at
    /// the bottom, and at the top slot brings the buy-slot button over the top piece into view.
    /// </summary>
    public const float MenuLookAbove = 30f;

    /// <summary>Degrees the menu camera looks up, from its depth, to centre its view <see cref="MenuLookAbove"/> higher.</summary>
    public static readonly float MenuCameraLookUp = MathF.Atan(MenuLookAbove / -CameraFollow.MenuDepth) * 180f / MathF.PI;

    /// <summary>Half the inner width between the side walls.</summary>
    public const float InnerHalfWidth = 12f;

    public const float WallThickness = 1.5f;

    public const float PieceDepth = 2f;

    /// <summary>World gravity times this: a slot takes the ball about 1.5 s, slow enough to follow.</summary>
    public const float BallGravityScale = 3f;

    /// <summary>A little air drag, so that a long drop through a tall machine stays readable.</summary>
    public const float BallLinearDamping = 0.4f;

    /// <summary>Lively enough that balls seldom come to rest against each other in a peg field.</summary>
    public const float BallBounciness = 0.5f;

    /// <summary>Slippery: two balls leaning on each other between pegs slide apart instead of arching.</summary>
    public const float BallFriction = 0.05f;

    public const float GemRadius = 1f;

    /// <summary>Seconds before a collected gem comes back.</summary>
    public const float GemRespawnTime = 3f;

    private static readonly Vector4 FrameColor = Rgb(0x2B2D42);
    private static readonly Vector4 PanelColor = Rgb(0x3D405B);
    private static readonly Vector4 PegColor = Rgb(0xD9DDE3);
    private static readonly Vector4 BoardColor = Rgb(0xF2CC8F);
    private static readonly Vector4 BumperColor = Rgb(0xE07A5F);
    private static readonly Vector4 SpinnerColor = Rgb(0xF4A261);
    private static readonly Vector4 GemColor = Rgb(0x4CC9F0);
    private static readonly Vector4 PortalColor = Rgb(0x7B2CBF);
    private static readonly Vector4 PortalGlow = new(0.8f, 0.6f, 1f, 0.9f);
    private static readonly Vector4 BallColor = new(0.96f, 0.94f, 0.9f, 1f);

    private readonly Material _frame = new(FrameColor, "MachineFrame");
    private readonly Material _panel = new(PanelColor, "MachinePanel");
    private readonly Material _peg = new(PegColor, "MachinePeg");
    private readonly Material _board = new(BoardColor, "MachineBoard");
    private readonly Material _bumper = new(BumperColor, "MachineBumper");
    private readonly Material _spinner = new(SpinnerColor, "MachineSpinner");
    private readonly Material _gem = new(GemColor, "MachineGem");
    private readonly Material _portal = new(PortalColor, "MachinePortal");
    private readonly Material _ball = new(BallColor, "MachineBall");

    public MachineTemplates()
    {
        Ball = new Template("MachineBall", BuildBall);
        Base = new Template("MachineBase", BuildBase);
        Slot = new Template("MachineSlot", BuildSlot);
        Top = new Template("MachineTop", BuildTop);
        Parts =
        [
            new Template("Pegs", BuildPegs),
            new Template("Ramps", BuildRamps),
            new Template("Spinner", BuildSpinner),
            new Template("Bumpers", BuildBumpers),
            new Template("Funnels", BuildFunnels),
            new Template("Windmills", BuildWindmills),
            new Template("Plinko", BuildPlinko),
            new Template("Gates", BuildGates),
            new Template("Carousel", BuildCarousel),
        ];
        Root = new Template("Machine", BuildRoot);
    }

    /// <summary>The machine's root: controller and ball feed with every template set.</summary>
    public Template Root { get; }

    /// <summary>The machine's ball, stored inactive so that a new ball waits in the queue.</summary>
    public Template Ball { get; }

    /// <summary>Slot 0: walls, and below the floor a funnel into the portal.</summary>
    public Template Base { get; }

    public Template Slot { get; }

    /// <summary>The cap above the highest slot, carrying the three ball spawners.</summary>
    public Template Top { get; }

    /// <summary>Part templates by part id.</summary>
    public Template[] Parts { get; }

    private GameObject BuildRoot()
    {
        var go = new GameObject("Machine");
        var controller = go.AddComponent<MachineController>();
        controller.MachineSlotHeight = SlotHeight;
        controller.MachineBase = Base;
        controller.MachineSlot = Slot;
        controller.MachineTop = Top;
        controller.MachineParts = Parts;
        go.AddComponent<MachineLoader>().Player = Ball;
        return go;
    }

    private GameObject BuildBall()
    {
        var go = new GameObject("MachineBall");
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Mesh = MeshKind.Sphere;
        mesh.Material = _ball;
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = BallGravityScale;
        body.LinearDamping = BallLinearDamping;
        body.AngularDamping = 0.5f;
        body.IsBullet = false;
        // A ball the portal slowed almost to rest must not fall asleep and hang in the air when dropped in again.
        body.CanSleep = false;
        var collider = go.AddComponent<CircleCollider2D>();
        collider.Radius = 0.5f;
        collider.Friction = BallFriction;
        collider.Restitution = BallBounciness;
        go.AddComponent<BaseBallController>();
        go.SetActive(false);
        return go;
    }

    private GameObject BuildSlot()
    {
        var go = new GameObject("MachineSlot");
        Frame(go.Transform, 0f, SlotHeight);
        Divider(go.Transform);
        return go;
    }

    private GameObject BuildBase()
    {
        var go = new GameObject("MachineBase");
        Frame(go.Transform, -14f, SlotHeight);
        // Below the floor line the walls close in to the portal's cup.
        Board(go.Transform, new Vector2(-InnerHalfWidth, 0f), new Vector2(-3.2f, -8f), _frame);
        Board(go.Transform, new Vector2(InnerHalfWidth, 0f), new Vector2(3.2f, -8f), _frame);
        Box(go.Transform, "CupLeft", new Vector2(-3.7f, -10.5f), new Vector2(1f, 5f), _frame);
        Box(go.Transform, "CupRight", new Vector2(3.7f, -10.5f), new Vector2(1f, 5f), _frame);
        Box(go.Transform, "CupFloor", new Vector2(0f, -13.5f), new Vector2(8.4f, 1f), _frame);

        var portal = new GameObject("Portal");
        portal.Transform.LocalPosition = new Vector3(0f, -10.5f, 0f);
        portal.Transform.SetParent(go.Transform, worldPositionStays: false);
        var area = portal.AddComponent<BoxCollider2D>();
        area.IsTrigger = true;
        area.Size = new Vector2(6.4f, 5.4f);
        portal.AddComponent<Portal>();
        var disc = Mesh(portal.Transform, "Vortex", MeshKind.Cylinder, _portal, new Vector3(0f, 0f, 1f), new Vector3(6f, 0.1f, 6f));
        disc.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var swirl = Mesh(portal.Transform, "Swirl", MeshKind.Box, _gem, new Vector3(0f, 0f, 0.9f), new Vector3(4.5f, 0.3f, 0.1f));
        swirl.AddComponent<Rotator3D>().Rotation = new Vector3(0f, 0f, 240f);
        var sparkles = new GameObject("Sparkles");
        sparkles.Transform.SetParent(portal.Transform, worldPositionStays: false);
        var particles = sparkles.AddComponent<ParticleSystem>();
        particles.Capacity = 48;
        particles.Looping = true;
        particles.Burst = 0;
        particles.EmissionRate = 10f;
        particles.Direction = Vector3.UnitY;
        particles.SpreadAngle = 60f;
        particles.StartSpeed = 3f;
        particles.Lifetime = 1.2f;
        particles.StartSize = 0.4f;
        particles.EndSizeScale = 0.2f;
        particles.Color = PortalGlow;
        return go;
    }

    private GameObject BuildTop()
    {
        var go = new GameObject("MachineTop");
        Frame(go.Transform, 0f, 10f);
        Box(go.Transform, "Roof", new Vector2(0f, 10.5f), new Vector2(2f * InnerHalfWidth + 2f * WallThickness, 1.5f), _frame);
        // Off the parts' peg lines, so that no ball drops dead centre onto a peg and balances there.
        foreach (float x in (float[])[-7.3f, -1.3f, 4.7f])
        {
            var spawner = new GameObject("BallSpawner") { Tag = MachineController.SpawnerTag };
            spawner.Transform.LocalPosition = new Vector3(x, 5f, 0f);
            spawner.Transform.SetParent(go.Transform, worldPositionStays: false);
            // A chute mouth under the roof shows where balls come from.
            Mesh(go.Transform, "Chute", MeshKind.Box, _panel, new Vector3(x, 9f, 0f), new Vector3(3.6f, 1.5f, PieceDepth));
        }
        return go;
    }

    private GameObject BuildPegs()
    {
        var go = new GameObject("Pegs");
        for (int row = 0; row < 4; row++)
        {
            float y = 29f - row * 6f;
            if (row % 2 == 0)
            {
                Peg(go.Transform, -6f, y);
                Peg(go.Transform, 0f, y);
                Peg(go.Transform, 6f, y);
            }
            else
            {
                // No pegs near the walls: a ball between a wall and a peg could wedge there.
                Peg(go.Transform, -3f, y);
                Peg(go.Transform, 3f, y);
            }
        }
        Gems(go.Transform, (-3f, 29f), (3f, 29f), (0f, 23f), (-3f, 17f), (3f, 17f), (-9.5f, 20f), (9.5f, 20f));
        return go;
    }

    private GameObject BuildRamps()
    {
        var go = new GameObject("Ramps");
        // Each board ends just past the middle and the next one starts well below that end, so the balls that
        // pile up where one board drops them onto the next pass under it several at a time.
        Board(go.Transform, new Vector2(-InnerHalfWidth, 32f), new Vector2(2f, 24f), _board);
        Board(go.Transform, new Vector2(InnerHalfWidth, 20f), new Vector2(-2f, 13f), _board);
        Board(go.Transform, new Vector2(-InnerHalfWidth, 9f), new Vector2(2f, 3f), _board);
        Gems(go.Transform, (-5f, 30f), (5f, 18.5f), (-5f, 8f));
        return go;
    }

    private GameObject BuildSpinner()
    {
        var go = new GameObject("Spinner");
        Spinner(go.Transform, new Vector2(0f, 18f), 8f, 2, 90f);
        Peg(go.Transform, -8f, 29f);
        Peg(go.Transform, 8f, 29f);
        Peg(go.Transform, -8f, 7f);
        Peg(go.Transform, 8f, 7f);
        Gems(go.Transform, (0f, 29f), (-10f, 18f), (10f, 18f), (0f, 5f));
        return go;
    }

    private GameObject BuildBumpers()
    {
        var go = new GameObject("Bumpers");
        Bumper(go.Transform, -5f, 26f);
        Bumper(go.Transform, 5f, 26f);
        Bumper(go.Transform, 0f, 18f);
        Bumper(go.Transform, -6f, 10f);
        Bumper(go.Transform, 6f, 10f);
        Gems(go.Transform, (0f, 30f), (-9f, 18f), (9f, 18f), (0f, 9f));
        return go;
    }

    private GameObject BuildFunnels()
    {
        var go = new GameObject("Funnels");
        foreach (float top in (float[])[30f, 16f])
        {
            // A neck wider than two balls side by side, so that no two balls arch across it.
            Board(go.Transform, new Vector2(-InnerHalfWidth, top), new Vector2(-4.2f, top - 6f), _board);
            Board(go.Transform, new Vector2(InnerHalfWidth, top), new Vector2(4.2f, top - 6f), _board);
        }
        Gems(go.Transform, (0f, 21f), (0f, 14f), (0f, 6f));
        return go;
    }

    private GameObject BuildWindmills()
    {
        var go = new GameObject("Windmills");
        Spinner(go.Transform, new Vector2(-5.5f, 24f), 3.2f, 2, 150f);
        Spinner(go.Transform, new Vector2(5.5f, 13f), 3.2f, 2, -150f);
        Peg(go.Transform, 5f, 28f);
        Peg(go.Transform, -5f, 8f);
        Gems(go.Transform, (-5.5f, 30f), (0f, 19f), (5.5f, 19f), (0f, 6f));
        return go;
    }

    private GameObject BuildPlinko()
    {
        var go = new GameObject("Plinko");
        for (int row = 0; row < 6; row++)
        {
            float y = 30f - row * 4.5f;
            float[] xs = row % 2 == 0 ? [-8f, -4f, 0f, 4f, 8f] : [-6f, -2f, 2f, 6f];
            foreach (float x in xs)
            {
                Peg(go.Transform, x, y, 0.35f);
            }
        }
        Gems(go.Transform, (-4f, 23.25f), (4f, 23.25f), (0f, 14.25f), (-8f, 14.25f), (8f, 14.25f));
        return go;
    }

    private GameObject BuildGates()
    {
        var go = new GameObject("Gates");
        Spinner(go.Transform, new Vector2(0f, 27f), 7f, 1, 60f);
        Spinner(go.Transform, new Vector2(0f, 18f), 7f, 1, -75f);
        Spinner(go.Transform, new Vector2(0f, 9f), 7f, 1, 60f);
        Gems(go.Transform, (-9.5f, 22.5f), (9.5f, 22.5f), (0f, 13.5f), (0f, 31.5f));
        return go;
    }

    private GameObject BuildCarousel()
    {
        var go = new GameObject("Carousel");
        Spinner(go.Transform, new Vector2(0f, 18f), 8f, 3, 45f);
        Gems(go.Transform, (0f, 30f), (-10f, 18f), (10f, 18f), (0f, 5f));
        return go;
    }

    /// <summary>Side walls from <paramref name="bottom"/> to <paramref name="top"/> and a back panel behind the ball plane.</summary>
    private void Frame(Transform parent, float bottom, float top)
    {
        float height = top - bottom;
        float middle = (top + bottom) / 2f;
        float x = InnerHalfWidth + WallThickness / 2f;
        Box(parent, "WallLeft", new Vector2(-x, middle), new Vector2(WallThickness, height), _frame);
        Box(parent, "WallRight", new Vector2(x, middle), new Vector2(WallThickness, height), _frame);
        Mesh(parent, "Panel", MeshKind.Quad, _panel, new Vector3(0f, middle, PieceDepth), new Vector3(2f * InnerHalfWidth, height, 1f));
    }

    /// <summary>
    /// The line between this slot and the one below, drawn only: a bar across the back panel behind the balls
    /// and a bracket on the outside of each wall, so the stack reads as separate slots while balls drop through.
    /// </summary>
    private void Divider(Transform parent)
    {
        Mesh(parent, "Divider", MeshKind.Box, _frame, new Vector3(0f, 0f, PieceDepth - 0.3f), new Vector3(2f * InnerHalfWidth, 0.6f, 0.4f));
        foreach (float side in (float[])[-1f, 1f])
        {
            float x = side * (InnerHalfWidth + WallThickness);
            Mesh(parent, "Bracket", MeshKind.Box, _frame, new Vector3(x, 0f, 0f), new Vector3(1.6f, 2.4f, PieceDepth + 0.6f));
        }
    }

    private void Peg(Transform parent, float x, float y, float radius = 0.6f)
    {
        var go = Mesh(parent, "Peg", MeshKind.Cylinder, _peg, new Vector3(x, y, 0f), new Vector3(2f * radius, PieceDepth / 2f, 2f * radius));
        go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // The collider sits on an unrotated child: the peg's own frame is turned about x for its mesh.
        Collider(parent, "PegCollider", new Vector2(x, y)).AddComponent<CircleCollider2D>().Radius = radius;
    }

    private void Bumper(Transform parent, float x, float y)
    {
        const float radius = 2f;
        var go = Mesh(parent, "Bumper", MeshKind.Cylinder, _bumper, new Vector3(x, y, 0f), new Vector3(2f * radius, PieceDepth / 2f, 2f * radius));
        go.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Mesh(parent, "BumperCap", MeshKind.Sphere, _peg, new Vector3(x, y, -0.6f), new Vector3(radius));
        var circle = Collider(parent, "BumperCollider", new Vector2(x, y)).AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Restitution = 0.9f;
    }

    /// <summary>A static board of thickness 1 from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void Board(Transform parent, Vector2 from, Vector2 to, Material material)
    {
        var delta = to - from;
        var go = Box(parent, "Board", (from + to) / 2f, new Vector2(delta.Length(), 1f), material);
        go.Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(delta.Y, delta.X) * 180f / MathF.PI);
    }

    /// <summary>A kinematic hub turned by a <see cref="Rotator"/> with <paramref name="arms"/> bars through it.</summary>
    private void Spinner(Transform parent, Vector2 centre, float radius, int arms, float speed)
    {
        var go = new GameObject("Spinner");
        go.Transform.LocalPosition = new Vector3(centre, 0f);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        go.AddComponent<Rotator>().RotationSpeed = speed;
        for (int i = 0; i < arms; i++)
        {
            var arm = Box(go.Transform, "Arm", Vector2.Zero, new Vector2(2f * radius, 0.9f), _spinner);
            arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 180f / arms);
        }
        // Its face stands proud of the arms' front faces (z = -1): level with them the two would flicker.
        var hub = Mesh(go.Transform, "Hub", MeshKind.Cylinder, _frame, new Vector3(0f, 0f, -0.9f), new Vector3(1.8f, 0.4f, 1.8f));
        hub.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
    }

    private void Gems(Transform parent, params (float X, float Y)[] places)
    {
        foreach (var (x, y) in places)
        {
            var spawner = new GameObject("GemSpawner");
            spawner.Transform.LocalPosition = new Vector3(x, y, 0f);
            spawner.Transform.SetParent(parent, worldPositionStays: false);
            var gemObject = new GameObject("Gem");
            gemObject.Transform.SetParent(spawner.Transform, worldPositionStays: false);
            var area = gemObject.AddComponent<CircleCollider2D>();
            area.IsTrigger = true;
            area.Radius = GemRadius;
            var gem = gemObject.AddComponent<Gem>();
            // The spin is on a child: turning the trigger's own object would turn its collider too.
            var visual = Mesh(gemObject.Transform, "Visual", MeshKind.Box, _gem, Vector3.Zero, new Vector3(1.6f, 1.6f, 0.6f));
            visual.AddComponent<Rotator3D>().Rotation = new Vector3(0f, 120f, 0f);
            var facet = Mesh(visual.Transform, "Facet", MeshKind.Box, _peg, new Vector3(0f, 0f, -0.3f), new Vector3(0.45f, 0.45f, 0.2f));
            facet.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
            visual.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
            var gemSpawner = spawner.AddComponent<GemSpawner>();
            gemSpawner.Gem = gem;
            gemSpawner.RespawnTime = GemRespawnTime;
        }
    }

    /// <summary>A box whose own scale sizes its mesh and its unit collider.</summary>
    private static GameObject Box(Transform parent, string name, Vector2 position, Vector2 size, Material material)
    {
        var go = Mesh(parent, name, MeshKind.Box, material, new Vector3(position, 0f), new Vector3(size, PieceDepth));
        go.AddComponent<BoxCollider2D>();
        return go;
    }

    private static GameObject Collider(Transform parent, string name, Vector2 position)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = new Vector3(position, 0f);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    private static GameObject Mesh(Transform parent, string name, MeshKind kind, Material material, Vector3 position, Vector3 scale)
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
}
