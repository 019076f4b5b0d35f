/*
 * Checks the chest screen by playing it in a headless game: keys open chests, a rewarded video
 * gives more keys, and Skip or Claim leads on. Run seeds the preferences, writes the click script
 * and steps to the point where the prize screen is up. From there RunTo advances to absolute game
 * times chosen just before or after the scripted clicks, and the tests compare the screen, the
 * player data and the trace at each stop. What has reached the disk is read through
 * OpenCopyOfDataDir while the game is still running. The frame counter ties script times to test
 * times, so frames stepped outside RunTo must be added to it.
 */
using System.Globalization;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Storage;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.UI;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>The prize screen in a whole headless game, driven by script clicks and advertisement answers.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PrizeScreenTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly RecordingTrace _trace = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private HostSession? _session;
    /// <summary>
    /// Frames run since the session began. RunTo measures its target against this, so whoever steps
    /// the session directly has to add its frames here, as TapChests does.
    /// </summary>
    private int _frames;

    public PrizeScreenTests() => GameStatics.ResetForTests();

    private PrizeScreen Screen => _session!.Engine.Scene.FindObjectOfType<PrizeScreen>()!;

    private static PlayerData Player => GlobalSettings.PlayerData;

    public void Dispose()
    {
        // The directory is deleted last, since the session works in it until it is disposed.
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    /// <summary>Starts the game with these prefs and a script of these events (JSON objects, comma-separated).</summary>
    private PrizeScreen Run(string events, params string[] prefs)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Seed = 7,
            Prefs = prefs.Select(Seed).ToArray(),
            ScriptPath = _dir.Write("script.json", $$"""{ "until": 600, "events": [ {{events}} ] }"""),
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        _session.Engine.Trace = _trace;
        _session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        // Six frames bring up the first screen. The prefs must hold enough keys for a prize visit,
        // or the assert below fails; scripted clicks should come later than this 0.1 s.
        RunTo(0.1);
        Assert.Equal(GameStateEnum.Prize, StartUp.GameState.Value);
        return Screen;
    }

    /// <summary>
    /// Spaces the clicks half a second apart: three names from 0.5 are clicked at 0.5, 1.0 and 1.5.
    /// The invariant culture keeps the decimal point, without which the JSON would break on some
    /// machines.
    /// </summary>
    private static string Clicks(double from, params string[] names) =>
        string.Join(", ", names.Select((name, i) =>
            string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{from + 0.5 * i}}, "click": "{{name}}" }""")));

    private static string[] PrizeNames(params int[] indices) => indices.Select(i => $"prizes{i}").ToArray();

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }

    /// <summary>Runs frames until the game time (60 frames a second) reaches <paramref name="seconds"/>.</summary>
    private void RunTo(double seconds, Action? afterEach = null)
    {
        // The target is a time since the start, not a duration: RunTo(0.6) after RunTo(0.1) runs
        // 36 - 6 = 30 frames, and a time already passed runs none. Rounding keeps a product a hair
        // under a whole number from losing a frame.
        while (_frames < (int)Math.Round(seconds * 60.0))
        {
            _session!.Frame(HeadlessHost.FrameSeconds);
            _frames++;
            afterEach?.Invoke();
        }
    }

    private static bool Shown(Component c) => c.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Names the visible controls in this fixed order, so a test can compare one string:
    /// "GetKeys,Skip" when both are up, an empty string when none is.
    /// </summary>
    private static string Offered(PrizeScreen s) =>
        string.Join(",", new (string Name, Component Part)[] { ("Keys", s.Keys!), ("GetKeys", s.GetKeysButton!), ("Skip", s.Skip!), ("Claim", s.ClaimButton!) }
            .Where(p => Shown(p.Part)).Select(p => p.Name));

    /// <summary>
    /// Shows what is on disk at this moment rather than what the game holds in memory. The copy is
    /// named by the frame count, so a test may take several in one run, but only one per frame:
    /// File.Copy does not overwrite and would throw on the second.
    /// </summary>
    private PreferenceStore OpenCopyOfDataDir()
    {
        string copy = _dir.Combine("copy" + _frames.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.GetFiles(_dir.DataDir))
        {
            // The lock file marks the running session's hold on its directory and is no part of
            // the saved data.
            if (Path.GetFileName(file) != "instance.lock")
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }
        }
        return PreferenceStore.Open(copy, _ => { });
    }

    /// <summary>Every reward the chest can roll: the first list of each quality it names.</summary>
    private static Reward[] PoolOf(ChestData chest, RewardsManifest manifest) =>
        chest.Qualities.SelectMany(q => manifest.Rewards.First(l => l.Quality == q).Rewards).ToArray();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void The_first_chests_ever_opened_give_the_scripted_rewards_in_order_and_later_ones_are_rolled(int openedBefore)
    {
        var screen = Run(Clicks(0.5, PrizeNames(7, 2, 5)), "KEYS=3", "LEVEL=2", $"CHESTS={openedBefore}");
        var balance = StartUp.Instance!.Balance!;
        var first = balance.Chests!.FirstRewards;
        var drawn = new List<ChestData>();
        var before = screen.Chests.ToList();
        for (int i = 0; i < 3; i++)
        {
            // Stops 0.1 s after each click (0.6, 1.1, 1.6), so exactly one chest has left the list
            // since the last stop and drawn keeps the order of opening.
            RunTo(0.6 + 0.5 * i);
            // The drawn chest is the one that left the visit's list.
            var missing = before.Where(c => !screen.Chests.Contains(c)).ToList();
            drawn.Add(Assert.Single(missing));
            before = screen.Chests.ToList();
        }

        var rewards = screen.Rewards.Select(card => card.Reward).ToList();
        Assert.Equal(3, rewards.Count);
        for (int i = 0; i < 3; i++)
        {
            // The scripted list is indexed by chests opened over the player's whole life, not in
            // this visit: with one opened before, the three taps ask for entries 1, 2 and 3. Past
            // its end, the reward only has to come from the drawn chest's pool.
            int opened = openedBefore + i;
            if (opened < first.Length)
            {
                Assert.Equal(first[opened], rewards[i]);
            }
            else
            {
                Assert.Contains(rewards[i], PoolOf(drawn[i], balance.Rewards!));
            }
        }
        Assert.Equal(openedBefore + 3, Player.Chests);
        // No purse was seeded, so each one must equal the sum of the cards of its type.
        Assert.Equal(rewards.Where(r => r.Type == RewardType.Gold).Sum(r => r.Amount), Player.Money);
        Assert.Equal(rewards.Where(r => r.Type == RewardType.Gem).Sum(r => r.Amount), Player.Gems);
        Assert.Equal(rewards.Where(r => r.Type == RewardType.Ball).Sum(r => r.Amount), Player.Balls);
    }

    [Theory]
    [InlineData(RewardType.Gold, 100, "100", "CoinsManager", 5, "350 7 3")]
    [InlineData(RewardType.Gem, 25, "25", "GemsManager", 5, "250 32 3")]
    [InlineData(RewardType.Ball, 2, "+2", "BallsManager", 2, "250 7 5")]
    [InlineData(RewardType.Skin, 0, "NEW SKIN", "", 0, "250 7 3")]
    public void An_opened_chest_shows_its_card_flies_its_reward_and_credits_it(
        RewardType type, int amount, string text, string counter, int sprites, string purses)
    {
        var screen = Run(Clicks(0.5, "prizes3"), "KEYS=3", "MONEY=250", "GEMS=7", "BALLS=3", "CHESTS=0");
        var reward = type switch
        {
            RewardType.Gold => ChestContent.Gold(amount),
            RewardType.Gem => ChestContent.Gem(amount),
            RewardType.Ball => ChestContent.Ball(amount),
            _ => ChestContent.Skin(),
        };
        // Replaced after the game has loaded its balance but before the click at 0.5. With
        // CHESTS=0 the next chest takes entry 0, which is now the reward under test.
        StartUp.Instance!.Balance!.Chests!.FirstRewards = [reward];
        var counters = new Dictionary<string, CoinsManager>
        {
            ["CoinsManager"] = screen.CoinsManager!,
            ["GemsManager"] = screen.GemsManager!,
            ["BallsManager"] = screen.BallsManager!,
        };
        var mostInFlight = counters.Keys.ToDictionary(k => k, _ => 0);
        RunTo(0.6);
        var card = Assert.Single(screen.Rewards);
        Assert.Equal(text, card.Text!.Text);
        Assert.False(Shown(screen.Prizes[3]));
        Assert.Same(screen.Prizes[3].Transform.Parent, card.Transform.Parent); // where the chest stood
        Assert.NotNull(_session!.Engine.Scene.Find("Firework"));

        // The flights start and land between two stops, so their peak is sampled after every
        // frame: sprites missing from a manager's queue are the ones in the air. The end time lies
        // more than three seconds after the click, late enough for the firework to be gone.
        RunTo(3.8, () =>
        {
            foreach (var (name, manager) in counters)
            {
                mostInFlight[name] = Math.Max(mostInFlight[name], manager.maxCoins - manager.coinsQueue.Count);
            }
        });
        // The other counters must not send out any sprites. The skin case names no counter, so all
        // three are expected to stay at zero.
        foreach (var name in counters.Keys)
        {
            Assert.Equal(name == counter ? sprites : 0, mostInFlight[name]);
        }
        Assert.Null(_session.Engine.Scene.Find("Firework")); // gone after three seconds
        Assert.Equal(purses, $"{Player.Money} {Player.Gems} {Player.Balls}");
        Assert.Equal(purses, $"{screen.Money!.Text} {screen.Gems!.Text} {screen.Balls!.Text}"); // the counters eased there
        Assert.Equal((2, 1), (Player.Keys, Player.Chests)); // a skin still uses a key and counts
        using var store = OpenCopyOfDataDir();
        Assert.Equal(purses, $"{store.GetInt("MONEY")} {store.GetInt("GEMS")} {store.GetInt("BALLS")}");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_visit_opens_as_many_chests_as_keys_and_then_offers_the_video(int keys)
    {
        // Every chest is tapped; taps without a key change nothing.
        var screen = Run(Clicks(0.5, PrizeNames(0, 1, 2, 3, 4, 5, 6, 7)), $"KEYS={keys}");
        Assert.Equal("Keys", Offered(screen));
        // Just after the tap that spends the last key: with four keys that is the fourth tap, at
        // 2.0, and the stop is at 2.1. The taps left over run on until 4.0, and the same counts
        // are checked again after them.
        RunTo(0.6 + 0.5 * (keys - 1));
        Assert.Equal(keys, screen.Rewards.Count);
        Assert.Equal("GetKeys,Skip", Offered(screen));
        RunTo(4.5);

        Assert.Equal(keys, screen.Rewards.Count);
        Assert.Equal((0, keys), (Player.Keys, Player.Chests));
        Assert.Equal(8 - keys, screen.Prizes.Count(Shown));
        Assert.Equal(8 - keys, screen.Chests.Count);
        Assert.Equal("GetKeys,Skip", Offered(screen));
    }

    /// <summary>Keys saved up past the eight chests: when the chests run out the way on is Claim, and the keys
    /// left wait for the next visit.</summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(9, 1)]
    [InlineData(40, 32)]
    public void Keys_beyond_the_chests_leave_claim_as_the_way_on_and_stay_saved(int keys, int left)
    {
        // The eight taps end at 4.0, which leaves the stop at 4.5 to look at the finished visit
        // before Claim is clicked at 5.0.
        var screen = Run(Clicks(0.5, PrizeNames(0, 1, 2, 3, 4, 5, 6, 7)) + ", " + Clicks(5.0, "ClaimButton"), $"KEYS={keys}");
        RunTo(4.5);

        Assert.Equal(8, screen.Rewards.Count);
        Assert.Empty(screen.Chests);
        Assert.Equal("Claim", Offered(screen));
        Assert.Equal((left, 8), (Player.Keys, Player.Chests));

        RunTo(5.5);
        // Compared with the game's own threshold, so the expected screen follows that setting.
        // Either way the keys left over must be in the store at the end.
        if (left >= GlobalSettings.KeysToGetPrize)
        {
            // Enough left for another visit: it starts afresh, with every chest closed.
            Assert.Equal((GameStateEnum.Prize, 8, "Keys"), (StartUp.GameState.Value, screen.Chests.Count, Offered(screen)));
        }
        else
        {
            Assert.NotEqual(GameStateEnum.Prize, StartUp.GameState.Value);
        }
        using var store = OpenCopyOfDataDir();
        Assert.Equal(left, store.GetInt("KEYS"));
    }

    [Fact]
    public void Without_keys_the_chests_left_rest_dimmed_and_the_title_says_so_until_the_video_gives_more()
    {
        var screen = Run(
            """{ "at": 0, "ads": { "rewarded": "watched" } }, """ + Clicks(0.5, PrizeNames(0, 1, 2)) + ", " + Clicks(2.5, "GetKeysButton"),
            "KEYS=5", "LEVEL=2");
        Assert.Equal(PrizeScreen.OpenTitle, screen.Title!.Text);
        Assert.Equal("+2", screen.Keys!.Extra!.Text); // five keys in three slots
        Assert.True(screen.Keys.Extra.GameObject.ActiveSelf);

        // Three taps have spent three of the five keys; the two left fit in the slots, so the
        // extra label goes away.
        RunTo(1.6);
        Assert.Equal(2, Player.Keys);
        Assert.False(screen.Keys.Extra.GameObject.ActiveSelf);
        Assert.All(screen.Prizes.Where(Shown), chest => Assert.True(_session!.Engine.UI.IsClickable(chest, out _)));

        // Two keys were saved on top of the three the screen opened for: spend them as well.
        TapChests(screen, 3, 4);
        // Still before the scripted click on the video button at 2.5, so the screen is seen with
        // no keys and no new ones on the way.
        RunTo(2.4);
        Assert.Equal(5, screen.Rewards.Count);
        Assert.Equal(0, Player.Keys);
        Assert.Equal(PrizeScreen.NoKeysTitle, screen.Title.Text);
        // Three chests are left. Each must refuse clicks, look inactive and stop shaking, so that
        // its look and its behaviour agree.
        foreach (var chest in screen.Prizes.Where(Shown))
        {
            Assert.False(_session!.Engine.UI.IsClickable(chest, out string reason));
            Assert.Equal("not interactable", reason);
            Assert.True(chest.GetComponent<InactiveLook>()!.ShowsInactive);
            Assert.False(chest.GetComponentInChildren<UiShake>()!.Enabled, "a chest that cannot open still shakes");
        }

        RunTo(4.0); // the video's keys
        Assert.Equal(3, Player.Keys);
        Assert.Equal(PrizeScreen.OpenTitle, screen.Title.Text);
        Assert.All(screen.Prizes.Where(Shown), chest => Assert.True(_session!.Engine.UI.IsClickable(chest, out _)));
        Assert.All(screen.Prizes.Where(Shown), chest => Assert.False(chest.GetComponent<InactiveLook>()!.ShowsInactive));
    }

    /// <summary>Taps the chests at <paramref name="indices"/> through the pointer, as a player would, a few frames apart.</summary>
    private void TapChests(PrizeScreen screen, params int[] indices)
    {
        var engine = _session!.Engine;
        foreach (int i in indices)
        {
            var chest = screen.Prizes[i];
            // Press and release each get a frame of their own, so the game sees a finger go down
            // and then up at the chest's centre.
            engine.Input.ReportDown(0, engine.UI.ScreenCenterOf(chest.Rect!));
            _session.Frame(HeadlessHost.FrameSeconds);
            engine.Input.ReportUp(0);
            _session.Frame(HeadlessHost.FrameSeconds);
            // Keeps RunTo in step with the session: without it, two taps here would put later
            // stops four frames late against the script.
            _frames += 2;
        }
    }

    [Fact]
    public void The_video_gives_three_keys_once_per_visit_and_an_unwatched_one_offers_it_again()
    {
        // The order of the script matters: the answer is "closed" for the request at 2.0 and is
        // switched to "watched" at 3.0, before the second request at 3.2. The chests tapped from
        // 5.0 spend the keys that video gave, and Claim follows at 7.0.
        var screen = Run(
            """{ "at": 0, "ads": { "rewarded": "closed" } }, """
            + Clicks(0.5, PrizeNames(0, 1, 2)) + ", "
            + Clicks(2.0, "GetKeysButton") + ", "
            + """{ "at": 3.0, "ads": { "rewarded": "watched" } }, """
            + Clicks(3.2, "GetKeysButton") + ", "
            + Clicks(5.0, PrizeNames(3, 4, 5)) + ", "
            + Clicks(7.0, "ClaimButton"),
            "KEYS=3", "LEVEL=2");

        RunTo(2.1);
        Assert.Equal("", Offered(screen)); // waiting for the video
        RunTo(2.8);
        Assert.Equal("GetKeys,Skip", Offered(screen)); // closed early: offered again, no keys
        Assert.Equal(0, Player.Keys);
        Assert.False(screen.KeysUsed);

        RunTo(3.4);
        Assert.Equal("", Offered(screen));
        RunTo(4.6);
        Assert.Equal("Keys", Offered(screen));
        Assert.Equal(3, Player.Keys);
        Assert.True(screen.KeysUsed);
        // The new keys must be on disk before any of them is spent.
        using (var store = OpenCopyOfDataDir())
        {
            Assert.Equal(3, store.GetInt("KEYS"));
        }
        Assert.Equal("###", string.Concat(screen.Keys!.Icons.Select(i => i.Sprite == KeySlotArt.Filled ? '#' : '.')));

        RunTo(6.5);
        Assert.Equal(6, screen.Rewards.Count);
        Assert.Equal("Claim", Offered(screen)); // the video is not offered twice in a visit
        // A list of its own, so the cards can still be checked after the screen has been left.
        var cards = screen.Rewards.ToList();

        RunTo(7.3);
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        Assert.All(cards, card => Assert.False(card));
        Assert.Equal(["closed", "watched"], _trace.Of("ad").Where(f => (string?)f["placement"] == "keys").Select(f => (string)f["outcome"]!));
    }

    [Fact]
    public void Every_opened_chest_is_in_the_store_at_once()
    {
        Run(Clicks(0.5, PrizeNames(4, 0, 6)), "KEYS=3", "CHESTS=0");
        // Running totals over the first three scripted rewards: 100 money, then 10 gems, then 1
        // ball, with one key fewer and one chest more each time. Which chests are tapped makes no
        // difference to them.
        string[] expected = ["2 1 100 0 0", "1 2 100 10 0", "0 3 100 10 1"]; // keys, chests, money, gems, balls
        for (int i = 0; i < 3; i++)
        {
            // The frame after the tap's release: flights are still under way.
            RunTo(0.55 + 0.5 * i);
            using var store = OpenCopyOfDataDir();
            // A key not yet written to the store reads as 0.
            Assert.Equal(expected[i], string.Join(" ", new[] { "KEYS", "CHESTS", "MONEY", "GEMS", "BALLS" }.Select(k => store.GetInt(k, 0))));
        }
    }

    [Theory]
    [InlineData("LEVEL=2", GameStateEnum.Game)]
    [InlineData("LEVEL=4", GameStateEnum.Menu)]
    public void Leaving_hands_over_to_the_next_screen_and_the_next_visit_starts_afresh(string level, GameStateEnum next)
    {
        // No video is loaded: the request fails at once and the offer stays up.
        var screen = Run(Clicks(0.5, PrizeNames(0, 1, 2)) + ", " + Clicks(2.0, "GetKeysButton", "Skip"), "KEYS=3", level, "RATE_US=1");
        RunTo(2.1);
        Assert.Equal("GetKeys,Skip", Offered(screen));
        RunTo(2.7);
        Assert.Equal(next, StartUp.GameState.Value);
        Assert.False(screen.Canvas!.Enabled);

        // Keys given straight to the live player data make NextScreen choose the prize screen
        // again within the same session, which shows whether anything of the first visit, such as
        // its cards, was left behind.
        GlobalSettings.PlayerData.Keys = 3;
        StartUp.NextScreen();
        RunTo(2.8);
        Assert.True(screen.Canvas.Enabled);
        Assert.Equal(8, screen.Prizes.Count(Shown));
        Assert.Equal(8, screen.Chests.Count);
        Assert.Empty(screen.Rewards);
        Assert.Empty(_session!.Engine.Scene.FindObjectsOfType<ChestReward>());
        Assert.Equal("Keys", Offered(screen));
    }
}
