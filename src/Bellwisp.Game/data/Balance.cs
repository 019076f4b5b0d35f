/*
 * Looks up the content manifests in one pass, in Awake, and keeps the references, so that readers
 * of the properties share the same manifest objects without searching for them again.
 */
using Bellwisp.Engine.Scene;

namespace Bellwisp.Game.Data;

/// <summary>Gathers the six content manifests of its own object when created and hands them out.</summary>
public sealed class Balance : Component
{
    private RewardsManifest? _rewards;
    private ChestsManifest? _chests;
    private SkinsManifest? _skins;
    private MachineSlotsManifest? _slots;
    private MachinePartsManifest? _parts;
    private LevelsColorsManifest? _levelsColors;

    public RewardsManifest? Rewards => _rewards;

    public ChestsManifest? Chests => _chests;

    public SkinsManifest? Skins => _skins;

    public MachineSlotsManifest? Slots => _slots;

    public MachinePartsManifest? Parts => _parts;

    public LevelsColorsManifest? LevelsColors => _levelsColors;

    /// <summary>
    /// Until this has run each property reads null, so callers must allow for that; a manifest
    /// attached afterwards is not picked up, since nothing else assigns the fields.
    /// </summary>
    protected override void Awake()
    {
        _rewards = GetComponent<RewardsManifest>();
        _chests = GetComponent<ChestsManifest>();
        _skins = GetComponent<SkinsManifest>();
        _slots = GetComponent<MachineSlotsManifest>();
        _parts = GetComponent<MachinePartsManifest>();
        _levelsColors = GetComponent<LevelsColorsManifest>();
    }
}
