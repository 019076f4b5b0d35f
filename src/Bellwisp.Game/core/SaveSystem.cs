using System.Buffers;
using System.Globalization;
using Bellwisp.Engine.Storage;

namespace Bellwisp.Game.Core;

/// <summary>
/// Turns the saved records into preference-store entries and back. Every save writes its keys and flushes at
/// once, so a change survives the process being killed right after it. Start-up hands it the store with
/// <see cref="Use"/> before anything loads or saves.
/// </summary>
public static class SaveSystem
{
    public const string SoundKey = "SOUND";
    public const string LevelKey = "LEVEL";
    public const string MoneyKey = "MONEY";
    public const string GemsKey = "GEMS";
    public const string KeysKey = "KEYS";
    public const string BallsKey = "BALLS";
    public const string ChestsKey = "CHESTS";
    public const string MachineKey = "MACHINE";

    /// <summary>Where a "MACHINE" text that could not be used as it was is kept for a bug report.</summary>
    public const string MachineBadKey = "MACHINE_BAD";

    /// <summary>Every key the game keeps in the store, true for those that hold an integer, false for a text.</summary>
    public static readonly IReadOnlyDictionary<string, bool> KnownKeys = new SortedDictionary<string, bool>(StringComparer.Ordinal)
    {
        [SoundKey] = true,
        [LevelKey] = true,
        [MoneyKey] = true,
        [GemsKey] = true,
        [KeysKey] = true,
        [BallsKey] = true,
        [ChestsKey] = true,
        [MachineKey] = false,
        [MachineBadKey] = false,
        [UI.RateUsPopup.RateUsKey] = true,
        [StartUp.ColorSafeKey] = true,
    };

    /// <summary>Added to a player key's name for the text it held where a number belongs.</summary>
    public const string BadSuffix = "_BAD";

    /// <summary>The machine record's text as it is saved; main thread only, like the store.</summary>
    private static readonly ArrayBufferWriter<byte> MachineText = new(256);

    private static PreferenceStore? _store;
    private static Action<string> _log = static _ => { };

    /// <summary>The store in use, or null before <see cref="Use"/>.</summary>
    public static PreferenceStore? Store => _store;

    /// <summary>Makes <paramref name="store"/> the place of every load and save; <paramref name="log"/> gets the repair notes.</summary>
    public static void Use(PreferenceStore store, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        _store = store;
        _log = log;
    }

    public static GameSettings LoadGameSettings() =>
        new() { Sound = Required().GetInt(SoundKey, 1) == 1 };

    public static void SaveGameSettings(GameSettings settings)
    {
        var store = Required();
        store.SetInt(SoundKey, settings.Sound ? 1 : 0);
        store.Flush();
    }

    /// <summary>
    /// Reads the six player keys. A value that no honest save writes (a level below 1, a negative count) is
    /// clamped to the nearest sensible one and logged; the stored value is left as it is until the next save.
    /// </summary>
    public static PlayerData LoadPlayer()
    {
        var store = Required();
        var repairs = new List<string>();
        var player = new PlayerData
        {
            Level = AtLeast(store, LevelKey, 1, 1, repairs),
            Money = AtLeast(store, MoneyKey, 0, 0, repairs),
            Gems = AtLeast(store, GemsKey, 0, 0, repairs),
            Keys = AtLeast(store, KeysKey, 0, 0, repairs),
            Balls = AtLeast(store, BallsKey, 0, 0, repairs),
            Chests = AtLeast(store, ChestsKey, 0, 0, repairs),
        };
        if (repairs.Count > 0)
        {
            _log($"Saved player record repaired: {string.Join(", ", repairs)}.");
        }
        return player;
    }

    /// <summary>Writes "LEVEL", "MONEY", "GEMS", "KEYS", "BALLS", "CHESTS" in this order, then flushes.</summary>
    public static void SavePlayer(PlayerData player)
    {
        var store = Required();
        store.SetInt(LevelKey, player.Level);
        store.SetInt(MoneyKey, player.Money);
        store.SetInt(GemsKey, player.Gems);
        store.SetInt(KeysKey, player.Keys);
        store.SetInt(BallsKey, player.Balls);
        store.SetInt(ChestsKey, player.Chests);
        store.Flush();
    }

    /// <summary>
    /// Reads "MACHINE" (the default machine when it is missing). A text that cannot be read counts as missing;
    /// a record that reads but breaks the machine's rules is repaired (see <see cref="MachineRepair"/>). Either
    /// way the original text is kept under <see cref="MachineBadKey"/> and one line is logged.
    /// </summary>
    public static MachineData LoadMachine()
    {
        var store = Required();
        string text = store.GetString(MachineKey, MachineJson.DefaultText);
        bool heldInteger = store.HasKey(MachineKey) && store.GetInt(MachineKey, 0) == store.GetInt(MachineKey, 1);
        string error = "";
        if (heldInteger)
        {
            // Only a hand-set value gets here; keep its digits like any other unreadable text.
            text = store.GetInt(MachineKey).ToString(CultureInfo.InvariantCulture);
            error = "the key holds an integer, not a JSON text";
        }
        var readRepairs = new List<string>();
        if (heldInteger || !MachineJson.TryRead(text, out var machine, out error, readRepairs))
        {
            string aside = KeepAside(store, text);
            _log($"Saved machine record could not be read ({error}); using the default machine. "
                + $"The unreadable text is kept under \"{aside}\".");
            MachineJson.TryRead(MachineJson.DefaultText, out machine, out _);
            return machine;
        }
        var repairs = readRepairs;
        repairs.AddRange(MachineRepair.Apply(ref machine));
        if (repairs.Count > 0)
        {
            string aside = KeepAside(store, text);
            _log($"Saved machine record repaired: {Summary(repairs)}. "
                + $"The original text is kept under \"{aside}\".");
        }
        return machine;
    }

    /// <summary>Writes "MACHINE" (the record's text, made in a buffer kept for it: a gem's save makes no string), then flushes.</summary>
    public static void SaveMachine(MachineData machine)
    {
        var store = Required();
        MachineText.ResetWrittenCount();
        MachineJson.Write(machine, MachineText);
        store.SetString(MachineKey, MachineText.WrittenSpan);
        store.Flush();
    }

    internal static void Reset()
    {
        _store = null;
        _log = static _ => { };
    }

    private static PreferenceStore Required() =>
        _store ?? throw new InvalidOperationException(
            "SaveSystem has no preference store: start-up must call GlobalSettings.Initialize (or SaveSystem.Use) first.");

    private static int AtLeast(PreferenceStore store, string key, int fallback, int minimum, List<string> repairs)
    {
        int value = store.GetInt(key, fallback);
        bool holdsText = store.HasKey(key) && store.GetInt(key, 0) != store.GetInt(key, 1);
        if (holdsText)
        {
            // A hand edit that quoted the number: read it, or keep the text for the player rather than save a 0 over it.
            string held = store.GetString(key);
            if (int.TryParse(held.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            {
                repairs.Add(string.Create(CultureInfo.InvariantCulture, $"{key} \"{Shorten(held)}\" read as {value}"));
            }
            else
            {
                value = fallback;
                store.SetString(key + BadSuffix, held);
                store.Flush();
                repairs.Add(string.Create(CultureInfo.InvariantCulture, $"{key} \"{Shorten(held)}\" is not a number, read as {fallback} (the text is kept under \"{key}{BadSuffix}\")"));
            }
        }
        if (value >= minimum)
        {
            return value;
        }
        repairs.Add(string.Create(CultureInfo.InvariantCulture, $"{key} {value} -> {minimum}"));
        return minimum;
    }

    /// <summary>The first few repairs and how many more: a record of a hundred bad parts still makes one short line.</summary>
    private static string Summary(List<string> repairs)
    {
        const int shown = 3;
        string first = string.Join("; ", repairs.Take(shown));
        return repairs.Count <= shown ? first : string.Create(CultureInfo.InvariantCulture, $"{first}; and {repairs.Count - shown} more");
    }

    private static string Shorten(string text) => text.Length > 40 ? text[..40] + "…" : text;

    /// <summary>How many set-aside machine texts are kept: MACHINE_BAD, MACHINE_BAD_2, … MACHINE_BAD_20.</summary>
    public const int MaxMachineBadTexts = 20;

    /// <summary>Keeps the text under the first free one of the set-aside keys; earlier texts are never overwritten
    /// (past the last key, that one takes the newest).</summary>
    private static string KeepAside(PreferenceStore store, string text)
    {
        string key = MachineBadKey;
        for (int n = 1; n <= MaxMachineBadTexts; n++)
        {
            key = n == 1 ? MachineBadKey : string.Create(CultureInfo.InvariantCulture, $"{MachineBadKey}_{n}");
            // A bad text that is never replaced would otherwise be written again at every start.
            if (store.HasKey(key) && store.GetString(key) == text)
            {
                return key;
            }
            if (!store.HasKey(key))
            {
                break;
            }
        }
        store.SetString(key, text);
        store.Flush();
        return key;
    }
}
