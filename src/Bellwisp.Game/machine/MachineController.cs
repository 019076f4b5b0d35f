using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Machine;

/// <summary>
/// Builds the machine's stack from the saved record: the base at the world origin, one slot piece per further
/// slot every <see cref="MachineSlotHeight"/> upwards, the top piece above the highest slot, and a part on
/// every slot. A bought slot or a previewed part changes the living machine in place.
/// </summary>
public sealed class MachineController : Component
{
    /// <summary>Ball spawners carry this tag; only the base, the top and the root are searched for them.</summary>
    public const string SpawnerTag = "Respawn";

    private static MachineController? _instance;

    private readonly List<MachineSlot> _slots = new();
    private int _last;
    private GameObject? _top;
    private GameObject[] _spawners = [];

    /// <summary>The machine that exists now; null while there is none.</summary>
    public static MachineController? Instance => _instance ? _instance : null;

    /// <summary>Vertical distance between two slots, in world units.</summary>
    public float MachineSlotHeight { get; set; } = 35f;

    /// <summary>The bottom slot.</summary>
    public Template? MachineBase { get; set; }

    /// <summary>Every slot above the bottom one.</summary>
    public Template? MachineSlot { get; set; }

    /// <summary>The piece above the highest slot.</summary>
    public Template? MachineTop { get; set; }

    /// <summary>Part templates by part id; a null entry fits no part.</summary>
    public Template?[] MachineParts { get; set; } = [];

    /// <summary>Height of the slot stack: slot height × slots built.</summary>
    public float Height => MachineSlotHeight * _last;

    /// <summary>Half a slot above the top piece, where the shop hangs its buy-slot button.</summary>
    public Vector3 Marker => Top.Transform.Position + new Vector3(0f, MachineSlotHeight / 2f, 0f);

    /// <summary>The slots from the bottom up.</summary>
    public IReadOnlyList<MachineSlot> Slots => _slots;

    /// <summary>The top piece; present once the machine is built.</summary>
    public GameObject Top => _top ?? throw new InvalidOperationException("The machine is not built yet.");

    /// <summary>The ball spawners found when the machine was built.</summary>
    public IReadOnlyList<GameObject> Spawners => _spawners;

    /// <summary>One of the ball spawners, each with the same chance.</summary>
    public GameObject GetSpawner() => _spawners.Random();

    /// <summary>Builds the base slot at the bottom of the stack.</summary>
    public void SetFirstSlot()
    {
        _slots.Add(new MachineSlot(Build(MachineBase, "MachineBase")));
        _last += 1;
    }

    /// <summary>Puts one more slot on top of the stack and lifts the top piece above it.</summary>
    public void AddSlot()
    {
        _slots.Add(new MachineSlot(Build(MachineSlot, "MachineSlot")));
        _last += 1;
        Top.Transform.Position = SlotPosition(_last);
    }

    /// <summary>Replaces the part of slot <paramref name="slotId"/> with a fresh instance of part <paramref name="partId"/>.</summary>
    public void SetPart(int slotId, int partId)
    {
        var slot = _slots[slotId];
        if (slot.Part)
        {
            Scene.Destroy(slot.Part);
        }
        slot.Part = null;
        var template = MachineParts[partId];
        if (template is not null)
        {
            var placement = slot.Slot.Transform;
            slot.Part = Scene.Instantiate(template, placement.Position, placement.Rotation, placement.Parent);
        }
    }

    /// <summary>A bought slot: one more slot, fitted with part 0.</summary>
    public void AddSlotAndPart()
    {
        AddSlot();
        SetPart(_last - 1, 0);
    }

    /// <summary>Forgets the machine of an earlier run, as at process start. For tests, which share it.</summary>
    public static void ResetForTests() => _instance = null;

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        SetFirstSlot();
        _top = Build(MachineTop, "MachineTop");
        _spawners = FindSpawners();
        int slots = GlobalSettings.MachineData.Slots;
        for (int i = _last; i < slots; i++)
        {
            AddSlot();
        }
        for (int i = 0; i < slots; i++)
        {
            SetPart(i, GlobalSettings.MachineData.Parts[i]);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private Vector3 SlotPosition(int index) => new(0f, index * MachineSlotHeight, 0f);

    private GameObject Build(Template? template, string field)
    {
        var piece = template ?? throw new InvalidOperationException($"The machine has no {field} template.");
        return Scene.Instantiate(piece, SlotPosition(_last), Quaternion.Identity, Transform);
    }

    private GameObject[] FindSpawners()
    {
        var found = new List<GameObject>();
        foreach (var go in Scene.AllObjects(includeInactive: false))
        {
            if (go.CompareTag(SpawnerTag))
            {
                found.Add(go);
            }
        }
        return found.ToArray();
    }
}
