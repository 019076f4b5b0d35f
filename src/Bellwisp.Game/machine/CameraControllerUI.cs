using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Machine;

/// <summary>
/// The menu camera, on the main camera object. In the menu and the shop a one-finger drag scrolls the view
/// up and down the machine; once the finger is up the camera glides to the nearest slot's resting height,
/// half a slot below the slot's own height, which is the slot the shop works on. It moves the camera
/// vertically only, and only while the machine exists.
/// </summary>
public sealed class CameraControllerUI : GameStateFollower, IUpdatable
{
    /// <summary>Screen height the drag gain is tuned for; other screens scale the drag to match.</summary>
    public const float ReferenceScreenHeight = 1920f;

    /// <summary>World units per second of scrolling per pixel of finger movement in one frame.</summary>
    public const float DragGain = 5f;

    /// <summary>Fraction of the way to the resting height closed per second of the glide.</summary>
    public const float GlideRate = 10f;

    /// <summary>Resting heights sit this many slots below each slot's own height.</summary>
    public const float RestOffset = 0.5f;

    /// <summary>Scrolling speed of this frame, world units per second; positive moves the camera down.</summary>
    private float _velocity;

    /// <summary>The touch seen in the previous drag frame; zero stands for none.</summary>
    private Vector3 _touch;

    private bool _enabled;

    /// <summary>The slot the glide goes to instead of the nearest one, until the next drag; -1 for none.</summary>
    private int _glideSlot = -1;

    /// <summary>Where the camera stood when created; every visit to the menu or the shop starts there.</summary>
    private Vector3 _start;


    /// <summary>
    /// Degrees the camera looks up while over the machine, so that the view centres above the camera's own
    /// height; level with the machine (0) everywhere else.
    /// </summary>
    public float LookUp { get; set; }

    /// <summary>The slot whose resting height is nearest to <paramref name="height"/>, halves to the even slot,
    /// within the machine's <paramref name="slots"/> slots.</summary>
    public static int RestingSlot(float height, float slotHeight, int slots)
    {
        float a = height / slotHeight + RestOffset;
        int k = (int)MathF.Round(a, MidpointRounding.ToEven);
        // Upper bound first, so a machine without slots still rests on slot 0.
        return Math.Max(0, Math.Min(k, slots - 1));
    }

    /// <summary>The camera height at which the view rests on <paramref name="slot"/>.</summary>
    public static float RestingHeight(int slot, float slotHeight) => (slot - RestOffset) * slotHeight;

    /// <summary>Once the finger is up, glides to <paramref name="slot"/> rather than to the nearest slot (a slot just
    /// bought, above the one in view), until the next drag.</summary>
    public void GlideTo(int slot) => _glideSlot = slot;

    public override void OnChangeState(GameStateEnum state)
    {
        _glideSlot = -1;
        _enabled = state is GameStateEnum.Menu or GameStateEnum.Shop;
        if (_enabled)
        {
            WakeUpdates();
            Transform.Position = _start;
        }
        // A turn about x by a negative angle lifts the forward axis (+z) towards +y.
        float pitch = _enabled ? -LookUp * MathF.PI / 180f : 0f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    void IUpdatable.Update()
    {
        if (!_enabled)
        {
            // Out of the menu and the shop it has nothing to do until a change of state brings it back there.
            RestUpdates();
            return;
        }
        var machine = MachineController.Instance;
        if (machine == null || Engine.UI.IsPointerOverUI())
        {
            return;
        }
        float h = machine.MachineSlotHeight;
        var position = Transform.Position;
        float y = position.Y;
        var input = Engine.Input;
        if (input.TouchCount > 0)
        {
            var p = ControlHelper.GetInput(input);
            if (_touch != Vector3.Zero)
            {
                _velocity = ReferenceScreenHeight / Engine.Screen.Height * ((p.Y - _touch.Y) * DragGain);
            }
            _touch = p;
            _glideSlot = -1;
        }
        else
        {
            _touch = Vector3.Zero;
            int slots = GlobalSettings.MachineData.Slots;
            int k = _glideSlot >= 0 ? Math.Min(_glideSlot, slots - 1) : RestingSlot(y, h, slots);
            _velocity = (RestingHeight(k, h) - y) * -GlideRate;
        }
        float next = y - Time.FrameDeltaTime * _velocity;
        // From one slot below the base to one slot below the top piece.
        next = MathF.Min(MathF.Max(next, -h), machine.Height - h);
        Transform.Position = position with { Y = next };
        _velocity = 0f;
    }

    protected override void Awake()
    {
        _start = Transform.Position;
        FollowGameState();
    }
}
