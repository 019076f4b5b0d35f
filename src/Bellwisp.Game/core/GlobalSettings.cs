using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Audio;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Services;
using Bellwisp.Game.Utils;

namespace Bellwisp.Game.Core;

/// <summary>
/// The process-wide state that outlives a screen: the saved records, the counters of the level being played
/// and the events through which the machine and the screens learn of changes. Everything runs on the main
/// thread. The records are fields so that callers change them in place (<c>GlobalSettings.PlayerData.Money += 5</c>)
/// and then save the record they changed.
/// </summary>
// Partial so that the machine economy operations can live in a file of their own.
public static partial class GlobalSettings
{
    /// <summary>Saved keys needed to open the prize screen.</summary>
    public const int KeysToGetPrize = 3;

    /// <summary>The saved player record; empty until start-up loads it.</summary>
    public static PlayerData PlayerData;

    /// <summary>The saved settings record; empty until start-up loads it.</summary>
    public static GameSettings GameSettings;

    /// <summary>The saved machine record; empty until start-up loads it.</summary>
    public static MachineData MachineData = new();

    private static AudioMixer? _audio;

    /// <summary>A ball picked up a gem in the machine; carries the gem's world position.</summary>
    public static event Action<Vector3>? GemCollected;

    /// <summary>The machine's gems are being moved into the purse; carries the amount.</summary>
    public static event Action<int>? GemsAdded;

    /// <summary>A key was picked up in the level; carries its world position.</summary>
    public static event Action<Vector3>? KeyCollected;

    /// <summary>A slot was bought.</summary>
    public static event Action? SlotAdded;

    /// <summary>A part is to be shown on a slot; carries the slot, then the part.</summary>
    public static event Action<int, int>? PartChanged;

    /// <summary>Keys picked up in the level being played, not yet saved (the saved ones are <see cref="PlayerData"/>.Keys).</summary>
    public static Cell<int> Keys { get; private set; } = new();

    public static Cell<int> Score { get; private set; } = new();

    /// <summary>Score multiplier in tenths: 10 is ×1.0, 15 is ×1.5.</summary>
    public static Cell<int> Multiplier { get; private set; } = new();

    /// <summary>Sum of the scores of the level's breakable blocks.</summary>
    public static int TargetScore { get; set; }

    /// <summary>A level is being played: from the first touch until the level ends or is left.</summary>
    public static bool GameMode { get; set; }

    /// <summary>The ball is in the level's exit zone and the result is pending.</summary>
    public static bool ResultMode { get; set; }

    /// <summary>Score over target, clamped to 0..1; 0 while there is no target.</summary>
    public static float Progress =>
        TargetScore <= 0 ? 0f : Math.Clamp((float)Score.Value / TargetScore, 0f, 1f);

    /// <summary>The multiplier with one fraction digit: 10 is "1.0", 5 is "0.5", 123 is "12.3".</summary>
    public static string MultiplierString
    {
        get
        {
            int tenths = Multiplier.Value;
            return string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10}");
        }
    }

    /// <summary>Score × multiplier ÷ 10, truncated toward zero and held within 32 bits.</summary>
    public static int TotalScore => Saturating.Clamp((long)Score.Value * Multiplier.Value / 10);

    /// <summary>
    /// Start-up's first call: the store that holds the saved records, the mixer whose listener volume the
    /// sound setting drives, and where notes about repaired saved records go.
    /// </summary>
    public static void Initialize(PreferenceStore store, AudioMixer audio, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(audio);
        SaveSystem.Use(store, log);
        _audio = audio;
    }

    /// <summary>Loads the settings, then the player record, then the machine record, replacing the ones held here.</summary>
    public static void LoadRecords()
    {
        GameSettings = SaveSystem.LoadGameSettings();
        PlayerData = SaveSystem.LoadPlayer();
        MachineData = SaveSystem.LoadMachine();
    }

    /// <summary>Turns sound on or off (listener volume 1 or 0) and saves the setting.</summary>
    public static void SetSound(bool value)
    {
        var audio = _audio ?? throw new InvalidOperationException(
            "GlobalSettings has no audio mixer: start-up must call GlobalSettings.Initialize first.");
        audio.ListenerVolume = value ? 1f : 0f;
        GameSettings.Sound = value;
        SaveSystem.SaveGameSettings(GameSettings);
    }

    public static void RaiseGemCollected(Vector3 position) => GemCollected?.Invoke(position);

    public static void RaiseGemsAdded(int amount) => GemsAdded?.Invoke(amount);

    public static void RaiseKeyCollected(Vector3 position) => KeyCollected?.Invoke(position);

    public static void RaiseSlotAdded() => SlotAdded?.Invoke();

    public static void RaisePartChanged(int slot, int part) => PartChanged?.Invoke(slot, part);

    /// <summary>
    /// Puts every piece of process-wide state back as at process start: records, counters with fresh cells
    /// (no listeners), events, remote thresholds, and no store. For tests, which share this static state.
    /// </summary>
    public static void ResetForTests()
    {
        PlayerData = default;
        GameSettings = default;
        MachineData = new MachineData();
        GemCollected = null;
        GemsAdded = null;
        KeyCollected = null;
        SlotAdded = null;
        PartChanged = null;
        Keys = new Cell<int>();
        Score = new Cell<int>();
        Multiplier = new Cell<int>();
        TargetScore = 0;
        GameMode = false;
        ResultMode = false;
        _audio = null;
        RemoteConfigController.ResetThresholds();
        SaveSystem.Reset();
    }
}
