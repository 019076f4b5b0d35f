using System.Globalization;
using System.Text.Json;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Machine;
using Bellwisp.Game.UI;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>
/// The gem machine end to end, headless and in-process: offline gems on entering the menu, balls picking up gems,
/// a collect video, the shop's slot and part purchases, and a restart on the same data dir that finds it all saved.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MachineRunTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The machine was last looked at two hours before the first run starts.</summary>
    private static readonly long Stamp = Start.ToUnixTimeSeconds() - 2 * 3600;

    private const int Balls = 3;
    private const int StartGems = 40;
    private const int StartMoney = 2000;

    private readonly TempDir _dir = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private HostSession? _session;

    public MachineRunTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    private double Now => _session!.Engine.Time.UnscaledTime;

    private HostSession Open(string name, DateTimeOffset start, string events, params string[] prefs)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Prefs = prefs.Select(Seed).ToArray(),
            ScriptPath = _dir.Write(name + ".json", $$"""{ "until": 600, "events": [ {{events}} ] }"""),
            TracePath = _dir.Combine(name + ".jsonl"),
            Seed = 7,
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, start));
        _session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        return _session;
    }

    /// <summary>Ends the run as a player closing the game would: the store saved, the trace ended, the data dir let go.</summary>
    private IReadOnlyList<JsonElement> Close()
    {
        var session = _session!;
        session.Dispose();
        _session = null;
        SynchronizationContext.SetSynchronizationContext(_testContext);
        GameStatics.ResetForTests();
        return TraceFile.Read(session.Options.TracePath!);
    }

    private void Until(double seconds)
    {
        while (Now < seconds)
        {
            _session!.Frame(HeadlessHost.FrameSeconds);
        }
    }

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }

    private static string Click(string name, double at) =>
        $$"""{ "at": {{at.ToString(CultureInfo.InvariantCulture)}}, "click": "{{name}}" }""";

    private static string Time(double at) => at.ToString(CultureInfo.InvariantCulture);

    private static string Touch(double at, string kind, int x, int y) =>
        $$"""{ "at": {{Time(at)}}, "touch": "{{kind}}", "x": {{x}}, "y": {{y}} }""";

    private static string Str(JsonElement line, string field) => line.GetProperty(field).GetString()!;

    /// <summary>A click's result, with the reason when it was ignored, so a failure says why.</summary>
    private static string Result(JsonElement click) =>
        click.TryGetProperty("reason", out var reason) ? $"{Str(click, "result")}: {reason.GetString()}" : Str(click, "result");

    /// <summary>Every saved machine record in the trace, in order, with the time it was written.</summary>
    private static List<(double T, MachineData Machine)> MachineWrites(IEnumerable<JsonElement> trace) =>
        trace.Where(l => l.Event() == "pref" && Str(l, "key") == SaveSystem.MachineKey)
            .Select(l => (l.Time(), ReadMachine(Str(l, "value"))))
            .ToList();

    private static MachineData ReadMachine(string text)
    {
        Assert.True(MachineJson.TryRead(text, out var machine, out string error), error);
        return machine;
    }

    private static (int Gems, long Stamp, int Slots, string Parts, string Unlocked) Shape(MachineData m) =>
        (m.Gems, m.GemsChangeTime, m.Slots, string.Join(",", m.Parts), string.Join(",", m.Unlocked));

    [Theory]
    [InlineData(0, "ignored: not interactable")] // an empty machine: COLLECT would do nothing, so it takes no tap
    [InlineData(5, "clicked")]
    public void Collect_takes_a_tap_only_while_the_machine_holds_gems(int gems, string expected)
    {
        // Nothing earned offline; the one ball (the store holds none without) picks up nothing in the first half second.
        string machine = $$"""{"Gems":{{gems}},"GemsChangeTime":{{Start.ToUnixTimeSeconds()}},"Slots":1,"Parts":[0],"Unlocked":[0]}""";
        Open("collect", Start, Click("CollectGemsButton", 0.5), "LEVEL=5", "RATE_US=1", "BALLS=1", $"MACHINE={machine}");
        Until(0.45);
        Assert.Equal(gems, GlobalSettings.MachineData.Gems);
        var collect = _session!.Engine.Scene.Find("MainScreen")!.GetComponent<MainScreen>()!.CollectGemsButton!;
        Assert.Equal(gems > 0, collect.Interactable);
        Assert.Equal(gems == 0, collect.GetComponent<InactiveLook>()!.ShowsInactive);
        Until(0.6);
        var trace = Close();

        var click = Assert.Single(trace, l => l.Event() == "click");
        Assert.Equal(expected, Result(click));
        Assert.Equal(gems > 0, trace.Any(l => l.Event() == "ad" && Str(l, "placement") == "machine_gems"));
    }

    [Theory]
    [InlineData(1)]  // a fresh machine: the camera rests on its only slot
    [InlineData(10)] // a tall one, dragged up to its top slot
    public void The_buy_slot_button_is_on_screen_in_the_shop_at_the_top_of_the_machine(int slots)
    {
        // Six drags with the finger going down, each lifting the camera 70 units: past the top of ten slots
        // (the camera stops there) with room to spare. Then a click once the view has come to rest.
        var events = new List<string> { Click("ShopButton", 1.0) };
        for (int i = 0; i < 6; i++)
        {
            double at = 2.0 + i * 0.3;
            events.Add(Touch(at, "down", 200, 1500));
            events.Add(Touch(at + 0.1, "move", 200, 650));
            events.Add($$"""{ "at": {{Time(at + 0.2)}}, "touch": "up" }""");
        }
        events.Add(Click("BuySlotButton", 6.0));
        string machine = $$"""{"Gems":0,"GemsChangeTime":0,"Slots":{{slots}},"Parts":[{{string.Join(",", new int[slots])}}],"Unlocked":[0]}""";
        Open("slot", Start, string.Join(",", events), "LEVEL=5", "RATE_US=1", "MONEY=100000", $"MACHINE={machine}");
        Until(5.9);
        Assert.Equal(GameStateEnum.Shop, StartUp.GameState.Value);
        // The view rests on the top slot, the one the shop works on.
        var shop = _session!.Engine.Scene.Find("ShopScreen")!.GetComponent<ShopScreen>()!;
        Assert.Equal(slots - 1, shop.Slot);
        Until(6.5);
        var trace = Close();

        var click = Assert.Single(trace, l => l.Event() == "click" && Str(l, "name") == "BuySlotButton");
        Assert.Equal("clicked", Result(click));
        var saved = ReadMachine(trace[^1].GetProperty("prefs").GetProperty("MACHINE").GetString()!);
        Assert.Equal(slots + 1, saved.Slots);
    }

    [Fact]
    public void Offline_gems_balls_a_collect_video_and_the_shop_are_all_saved_and_come_back_after_a_restart()
    {
        string machine = $$"""{"Gems":0,"GemsChangeTime":{{Stamp}},"Slots":1,"Parts":[0],"Unlocked":[0]}""";
        string events = string.Join(",",
            """{ "at": 0, "ads": { "rewarded": "watched" } }""",
            Click("CollectGemsButton", 30.0),
            Click("ShopButton", 33.0),
            Click("BuySlotButton", 34.5),
            Click("RightButton", 35.0),
            Click("BuyPartButton", 36.0),
            Click("UsePartButton", 37.0),
            Click("CloseButton", 38.0));
        Open("first", Start, events, "LEVEL=5", "RATE_US=1", $"MONEY={StartMoney}", $"GEMS={StartGems}", $"BALLS={Balls}", $"MACHINE={machine}");

        // Two hours away with one slot and three balls: a gem a minute per slot and ball.
        const int offline = 2 * 60 * 1 * Balls;
        int collectedByBalls = 0;
        GlobalSettings.GemCollected += _ => collectedByBalls++;
        Until(0.2);
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.Equal(offline, GlobalSettings.MachineData.Gems);
        Assert.Equal(Start.ToUnixTimeSeconds(), GlobalSettings.MachineData.GemsChangeTime);

        Until(29.5);
        Assert.True(collectedByBalls >= 5, $"the balls picked up only {collectedByBalls} gems in half a minute");
        Assert.Equal(offline + collectedByBalls, GlobalSettings.MachineData.Gems);
        int beforeVideo = GlobalSettings.MachineData.Gems;

        Until(34.0);
        Assert.Equal(GameStateEnum.Shop, StartUp.GameState.Value);
        Until(40.0);
        var trace = Close();

        // Every gem a ball picked up wrote the store, one gem at a time, until the video emptied it.
        // The seeded record comes first; the menu's own writes follow it.
        var writes = MachineWrites(trace).SkipWhile(w => w.Machine.GemsChangeTime == Stamp).ToList();
        Assert.Equal(offline, writes[0].Machine.Gems);
        var emptied = writes.FindIndex(w => w.Machine.Gems == 0);
        Assert.True(emptied > 0, "the collect video never emptied the machine");
        var menuWrites = writes.Take(emptied).Select(w => w.Machine.Gems).ToArray();
        Assert.Equal(Enumerable.Range(offline, menuWrites.Length), menuWrites);
        int moved = menuWrites[^1];
        Assert.True(moved >= beforeVideo, "gems picked up while the video played were not collected");

        var clicks = trace.Where(l => l.Event() == "click").Select(l => (Str(l, "name"), Result(l))).ToArray();
        Assert.Equal(
            [("CollectGemsButton", "clicked"), ("ShopButton", "clicked"), ("BuySlotButton", "clicked"), ("RightButton", "clicked"),
             ("BuyPartButton", "clicked"), ("UsePartButton", "clicked"), ("CloseButton", "clicked")],
            clicks);
        var ad = Assert.Single(trace, l => l.Event() == "ad" && Str(l, "kind") == "rewarded");
        Assert.Equal(("machine_gems", "watched"), (Str(ad, "placement"), Str(ad, "outcome")));
        var states = trace.Where(l => l.Event() == "state").Select(l => Str(l, "value")).ToArray();
        Assert.Equal(["Menu", "Shop", "Menu"], states);

        // The purse got the store's gems, less the part bought; the slot cost its price in money.
        int partPrice = 100;
        var end = trace[^1];
        Assert.Equal("end", end.Event());
        var prefs = end.GetProperty("prefs");
        Assert.Equal(StartGems + moved - partPrice, prefs.GetProperty("GEMS").GetInt32());
        Assert.Equal(StartMoney - 500, prefs.GetProperty("MONEY").GetInt32());
        var saved = ReadMachine(prefs.GetProperty("MACHINE").GetString()!);
        // The view glided up to the slot just bought, so the part went on that one.
        Assert.Equal((2, "0,1", "0,1"), (saved.Slots, string.Join(",", saved.Parts), string.Join(",", saved.Unlocked)));
        Assert.Equal(Shape(writes[^1].Machine), Shape(saved));

        // An hour later the game starts again on the same data dir.
        var later = Start.AddHours(1);
        Open("second", later, "", []);
        int restartCollected = 0;
        GlobalSettings.GemCollected += _ => restartCollected++;
        Until(0.2);
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        long away = later.ToUnixTimeSeconds() - saved.GemsChangeTime;
        int credited = (int)Math.Min(saved.Gems + away * 2 * Balls / 60, 2 * Balls * GlobalSettings.GemsPerSlotAndBall);
        var loaded = GlobalSettings.MachineData;
        Assert.Equal((credited + restartCollected, later.ToUnixTimeSeconds(), 2, "0,1", "0,1"), Shape(loaded));
        Assert.Equal((StartGems + moved - partPrice, StartMoney - 500), (GlobalSettings.PlayerData.Gems, GlobalSettings.PlayerData.Money));

        // The menu's machine is built from the record: two slots, the bought part on the new top one.
        var built = MachineController.Instance!;
        Assert.Equal(2, built.Slots.Count);
        Assert.Equal(["Pegs", "Ramps"], built.Slots.Select(s => s.Part?.Name ?? "none"));
        var second = Close();
        Assert.Equal(credited, MachineWrites(second)[0].Machine.Gems);
    }
}
