using System.Text.Json;
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.UI;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.UI;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>
/// The result screen in the real game, headless and in-process: the test finishes a level, the script answers
/// the advertisements and clicks the buttons by name, as a player would.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ResultScreenTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private HostSession? _session;

    public ResultScreenTests() => GameStatics.ResetForTests();

    private ResultScreen Screen => _session!.Engine.Scene.Find(nameof(ResultScreen))!.GetComponent<ResultScreen>()!;

    private double Now => _session!.Engine.Time.UnscaledTime;

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    /// <summary>Starts the game on level 2 with no money and one saved key, and runs the script's events from time 0.</summary>
    private void Run(string events, params string[] prefs)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Prefs = new[] { "LEVEL=2", "MONEY=0", "KEYS=1" }.Concat(prefs).Select(Seed).ToArray(),
            ScriptPath = _dir.Write("script.json", $$"""{ "until": 600, "events": [ {{events}} ] }"""),
            TracePath = _dir.Combine("trace.jsonl"),
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        _session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        Frames(3);
        Assert.NotEqual(GameStateEnum.None, StartUp.GameState.Value);
    }

    /// <summary>The trace so far, the script's clicks included, as the run wrote it.</summary>
    private IEnumerable<JsonElement> Trace(string name) =>
        TraceFile.Read(_session!.Options.TracePath!).Where(line => line.Event() == name);

    private static string Text(JsonElement line, string field) => line.GetProperty(field).GetString()!;

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }

    /// <summary>Finishes the level with <paramref name="score"/> and one key picked up (multiplier ×1.0).</summary>
    private void FinishLevel(int score)
    {
        if (StartUp.GameState.Value != GameStateEnum.Game)
        {
            // From the machine level on the run starts on the menu; a level ends only while it is played.
            StartUp.ShowGame();
            Frames(2);
        }
        GlobalSettings.Score.Value = score;
        GlobalSettings.Keys.Value = 1;
        StartUp.StartLevel();
        StartUp.PrepareEndLevel();
        StartUp.EndLevel(true);
        Assert.Equal(GameStateEnum.Result, StartUp.GameState.Value);
    }

    private void Frames(int count, Action? afterEach = null)
    {
        for (int i = 0; i < count; i++)
        {
            _session!.Frame(HeadlessHost.FrameSeconds);
            afterEach?.Invoke();
        }
    }

    /// <summary>Runs frames until the result screen has handed over, at most <paramref name="seconds"/>.</summary>
    private void UntilClosed(double seconds = 20, Action? afterEach = null)
    {
        int frames = 0;
        while (StartUp.GameState.Value == GameStateEnum.Result && frames++ < seconds * 60)
        {
            Frames(1, afterEach);
        }
        Assert.NotEqual(GameStateEnum.Result, StartUp.GameState.Value);
    }

    private static string Click(string name, double at) => $$"""{ "at": {{at.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "click": "{{name}}" }""";

    private static string Ads(string rewarded, string interstitial = "unavailable") =>
        $$"""{ "at": 0, "ads": { "rewarded": "{{rewarded}}", "interstitial": "{{interstitial}}" } }""";

    private IEnumerable<(string Kind, string Placement, string Outcome)> AdLines =>
        Trace("ad").Where(f => Text(f, "kind") != "banner").Select(f => (Text(f, "kind"), Text(f, "placement"), Text(f, "outcome")));

    private IEnumerable<(string Name, string Result)> ClickLines =>
        Trace("click").Select(f => (Text(f, "name"), Text(f, "result")));

    private (int Level, int Money, int Keys) Saved => (_session!.Store.GetInt("LEVEL"), _session.Store.GetInt("MONEY"), _session.Store.GetInt("KEYS"));

    [Theory]
    [InlineData(1, "Lagoon")] // Ember is the first ball; Lagoon comes at level 3
    [InlineData(2, "Lagoon")]
    [InlineData(3, "Meadow")]
    [InlineData(12, "Sunbeam")]
    [InlineData(40, "Ruby")] // every ball unlocked: the full bar stands for the last one
    public void The_new_ball_at_the_end_of_the_bar_wears_the_colour_of_the_skin_it_leads_to(int level, string skin)
    {
        Run("", $"LEVEL={level}");
        FinishLevel(10);
        Frames(2);

        var socket = _session!.Engine.Scene.Find("NextBall")!;
        var ball = socket.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        var expected = Skins.All.Single(s => s.Template!.Name == skin).Color;
        Assert.Equal(expected, ball.Color);
    }

    [Theory]
    [InlineData(2, "Skip", "unavailable", 57, "interstitial", "result", "unavailable", 2.0)]   // a new player sees no interstitial
    [InlineData(6, "Skip", "shown", 57, "interstitial", "result", "shown", 3.0)]               // the interstitial's second comes on top
    [InlineData(2, "Continue", "shown", 171, "rewarded", "result_x3", "watched", 0)]
    public void Each_path_flies_the_coins_and_hands_over_with_the_reward_once_or_three_times(
        int level, string button, string interstitial, int money, string adKind, string placement, string outcome, double closesBy)
    {
        Run(string.Join(",", Ads("watched", interstitial), Click(button, 1.0)), $"LEVEL={level}", "RATE_US=1");
        if (level >= 6)
        {
            // A player who has seen the menu is no longer new; then a level.
            StartUp.ShowMenu();
            StartUp.ShowGame();
        }
        FinishLevel(57);
        var screen = Screen;
        Frames(2);
        Assert.True(screen.Canvas!.Enabled);
        Assert.True(screen.Confetty!.ActiveSelf);
        Assert.Equal("+ 57", screen.Reward!.Text);
        Assert.Equal(("0", "0"), (screen.Money!.Text, screen.Gems!.Text));
        // The key picked up in the level shows beside the saved one before either is saved.
        Assert.Equal(2, screen.Keys!.Icons.Count(i => i.Sprite == KeySlotArt.Filled));
        Assert.True(screen.Continue!.Interactable && screen.Skip!.Interactable);

        var rewards = new List<string>();
        UntilClosed(afterEach: () => rewards.Add(screen.Reward.Text));

        Assert.Equal((level + 1, money, 2), Saved);
        if (closesBy > 0)
        {
            // Click, the last coin lands, the one-second pause, and the interstitial if one shows.
            Assert.InRange(Now, closesBy, closesBy + 1.0);
        }
        Assert.Equal([(adKind, placement, outcome)], AdLines);
        Assert.Equal([(button, "clicked")], ClickLines);
        Assert.False(screen.Canvas.Enabled);
        Assert.False(screen.Confetty.ActiveSelf);
        // The tripled reward counts up on the label and ends on exactly three times the reward.
        var shown = rewards.Distinct().ToArray();
        Assert.Equal(money == 171 ? "+ 171" : "+ 57", shown[^1]);
        if (money == 171)
        {
            var numbers = shown.Select(t => int.Parse(t[2..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.True(numbers.Length > 5 && numbers.Zip(numbers.Skip(1)).All(p => p.Second > p.First), string.Join(",", shown));
        }
        else
        {
            Assert.Equal(["+ 57"], shown);
        }
    }

    /// <summary>The level goes on behind the result: in a third of the built-in levels the bot's ball falls back
    /// through crates after the top of its flight, and a key could still be picked up.</summary>
    [Theory]
    [InlineData("Skip", 57)]
    [InlineData("Continue", 171)]
    public void What_the_level_scores_behind_the_result_is_not_paid_beyond_what_the_result_shows(string button, int money)
    {
        Run(string.Join(",", Ads("watched"), Click(button, 1.0)));
        FinishLevel(57);
        Frames(2);
        GlobalSettings.Score.Value = 90;
        GlobalSettings.Keys.Value = 2;
        Assert.Equal("+ 57", Screen.Reward!.Text);

        UntilClosed();

        Assert.Equal((3, money, 2), Saved);
    }

    [Theory]
    [InlineData("closed", true)]          // closed after half a second: locked meanwhile
    [InlineData("unavailable", false)]    // answered at once
    public void A_video_that_is_not_watched_pays_nothing_and_lets_the_player_choose_again(string rewarded, bool lockedAWhile)
    {
        Run(string.Join(",", Ads(rewarded), Click("Continue", 1.0), Click("Skip", 3.0)));
        FinishLevel(57);
        var screen = Screen;
        while (Now < 1.05)
        {
            Frames(1);
        }
        Assert.Equal(!lockedAWhile, screen.Continue!.Interactable);
        Assert.Equal(!lockedAWhile, screen.Skip!.Interactable);
        while (Now < 2.5)
        {
            Frames(1);
        }
        Assert.True(screen.Continue.Interactable && screen.Skip.Interactable);
        Assert.Equal("+ 57", screen.Reward!.Text);
        Assert.Equal(GameStateEnum.Result, StartUp.GameState.Value);

        UntilClosed();
        Assert.Equal((3, 57, 2), Saved);
        Assert.Equal([("rewarded", "result_x3", rewarded), ("interstitial", "result", "unavailable")], AdLines);
    }

    [Theory]
    [InlineData("Skip", "watched", false)]     // paying out: nothing is left to press
    [InlineData("Continue", "watched", false)] // counting up three times the reward
    [InlineData("Continue", "closed", true)]   // the video was closed: both are offered again
    public void While_the_buttons_do_nothing_they_look_it(string button, string rewarded, bool offeredAgain)
    {
        Run(string.Join(",", Ads(rewarded, "shown"), Click(button, 1.0)));
        FinishLevel(57);
        var screen = Screen;
        var glow = _session!.Engine.Scene.Find("ContinueGlow")!;
        var text = _session.Engine.Scene.Find("ContinueText")!.GetComponent<Label>()!;
        var pulse = screen.Continue!.GetComponent<UiPulse>()!;
        var white = text.Color;
        Frames(10);
        Assert.True(glow.ActiveSelf && pulse.Enabled);

        while (Now < 1.1)
        {
            Frames(1);
        }
        Assert.False(screen.Continue.Interactable);
        Assert.True(screen.Continue.GetComponent<InactiveLook>()!.ShowsInactive);
        Assert.True(screen.Skip!.GetComponent<InactiveLook>()!.ShowsInactive);
        Assert.False(glow.ActiveSelf, "the x3 button still glows");
        Assert.False(pulse.Enabled, "the x3 button still breathes");
        Assert.Equal(white * InactiveLook.DimColor, text.Color);

        while (Now < 2.5 && StartUp.GameState.Value == GameStateEnum.Result)
        {
            Frames(1);
        }
        if (offeredAgain)
        {
            Assert.True(screen.Continue.Interactable);
            Assert.True(glow.ActiveSelf && pulse.Enabled);
            Assert.Equal(white, text.Color);
        }
    }

    [Theory]
    [InlineData("Skip", "Continue", 57)]
    [InlineData("Continue", "Skip", 171)]
    public void Clicks_after_the_first_do_nothing_so_the_reward_is_paid_once(string first, string other, int money)
    {
        Run(string.Join(",", Ads("watched", "shown"), Click(first, 1.0), Click(first, 1.1), Click(other, 1.2), Click(other, 2.2), Click(first, 2.6)));
        FinishLevel(57);
        int stateWrites = Trace("state").Count();

        UntilClosed();
        Frames(30);

        Assert.Equal((3, money, 2), Saved);
        Assert.Equal(stateWrites + 1, Trace("state").Count()); // one hand-over
        Assert.Single(AdLines);
        var clicks = ClickLines.ToArray();
        Assert.Equal((first, "clicked"), clicks[0]);
        Assert.All(clicks.Skip(1), c => Assert.Equal("ignored", c.Result));
        Assert.All(Trace("click").Skip(1), f => Assert.Equal("not interactable", Text(f, "reason")));
    }

    [Theory]
    [InlineData("Skip", 2.0)]              // the one-second pause at once, then the (unavailable) interstitial
    [InlineData("Continue", 3.1)]          // the video's second, the 100 ms of the count-up, then the pause
    public void A_reward_of_nothing_flies_no_coin_and_hands_over_after_the_pause(string button, double closesAt)
    {
        Run(string.Join(",", Ads("watched"), Click(button, 1.0)));
        FinishLevel(0);
        var screen = Screen;
        var rewards = new HashSet<string>();
        int coinsSeen = 0;
        UntilClosed(afterEach: () =>
        {
            rewards.Add(screen.Reward!.Text);
            coinsSeen += ActiveCoins(screen);
        });

        Assert.InRange(Now, closesAt, closesAt + 0.1);
        Assert.Equal(0, coinsSeen);
        Assert.Equal(["+ 0"], rewards);
        Assert.Equal((3, 0, 2), Saved);
    }

    [Theory]
    [InlineData(7, "Skip", 1)]
    [InlineData(999, "Skip", 3)]
    [InlineData(1000, "Skip", 4)]
    [InlineData(400, "Continue", 4)]       // 1200 after the video
    public void One_coin_flies_per_digit_of_the_payout(int score, string button, int coins)
    {
        Run(string.Join(",", Ads("watched"), Click(button, 1.0)));
        FinishLevel(score);
        var screen = Screen;
        var flying = Coins(screen);
        var wasActive = new bool[flying.Length];
        int launches = 0;
        UntilClosed(afterEach: () =>
        {
            for (int i = 0; i < flying.Length; i++)
            {
                bool active = flying[i].ActiveSelf;
                launches += active && !wasActive[i] ? 1 : 0;
                wasActive[i] = active;
            }
        });

        Assert.Equal(coins, launches);
        Assert.Equal(button == "Continue" ? 3 * score : score, Saved.Money);
    }

    [Theory]
    [InlineData(new[] { 1, 4 }, 1, "0%", "34%", 1f / 3f)]          // a third shows 34
    [InlineData(new[] { 1, 6 }, 4, "61%", "80%", 0.8f)]            // 0.6 × 100 is a little above 60 in single precision
    [InlineData(new[] { 1, 4 }, 3, "67%", "100%", 1f)]             // the last level before a skin fills the bar exactly
    [InlineData(new[] { 3, 5 }, 1, "34%", "67%", 2f / 3f)]         // no skin yet: counted from the start of the game
    [InlineData(new[] { 1 }, 5, "100%", "100%", 1f)]               // no skin left to unlock: a full bar
    [InlineData(new int[0], 2, "100%", "100%", 1f)]
    public void The_skin_bar_fills_by_one_level_between_the_skins_around_the_level(int[] unlocks, int level, string first, string last, float fill)
    {
        Run("", $"LEVEL={level}");
        StartUp.Instance!.Balance!.Skins!.Skins = unlocks.Select(u => new SkinData(u, null, default)).ToArray();
        FinishLevel(10);
        var screen = Screen;
        Assert.Equal(first, screen.Progress!.Text);
        var texts = new List<string> { first };
        Frames(150, () =>
        {
            if (texts[^1] != screen.Progress.Text)
            {
                texts.Add(screen.Progress.Text);
            }
        });

        Assert.Equal(last, texts[^1]);
        // Exactly full when the bar should be; otherwise within the rounding of the 50 steps.
        Assert.Equal(fill, screen.Fill!.FillAmount, fill == 1f ? 0f : 1e-6f);
        var percents = texts.Select(t => int.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(percents.Zip(percents.Skip(1)).All(p => p.Second > p.First), string.Join(",", texts));
    }

    private static GameObject[] Coins(ResultScreen screen)
    {
        var coins = new List<GameObject>();
        var manager = screen.CoinsManager!.Transform;
        for (int i = 0; i < manager.ChildCount; i++)
        {
            coins.Add(manager.GetChild(i).GameObject);
        }
        Assert.Equal(ResultScreenBuilder.CoinPool, coins.Count);
        return coins.ToArray();
    }

    private static int ActiveCoins(ResultScreen screen) => Coins(screen).Count(c => c.ActiveSelf);
}
