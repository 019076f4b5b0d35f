using System.Globalization;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.UI;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>
/// Every rewarded video of the game, in the real game headless, against an SDK that answers never, twice or
/// late: the reward is paid once for a watched video, never for one the game gave up on, and the screen offers
/// its choice again after a give-up.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AdRewardFaultTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>After the give-up, the late answer, and the second of a double close.</summary>
    private const double RunFor = AdsManager.OpenTimeoutSeconds + MisbehavingAdsSdk.LateBy + 10;

    private readonly TempDir _dir = new();
    private readonly RecordingTrace _trace = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private HostSession? _session;
    private MisbehavingAdsSdk? _sdk;

    public AdRewardFaultTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    public static TheoryData<AdMisbehaviour, bool> Behaviours => new()
    {
        // behaviour, whether the one request counts as watched
        { AdMisbehaviour.Silent, false },
        { AdMisbehaviour.ClosesTwice, true },
        { AdMisbehaviour.ClosesTwiceFromThread, true },
        { AdMisbehaviour.AnswersAfterGiveUp, false },
    };

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void The_result_screen_pays_three_times_once_or_after_a_give_up_the_plain_reward_once(AdMisbehaviour behaviour, bool watched)
    {
        // The triple at 1 s; once the game gave up on the video, the player takes the plain reward.
        Run(behaviour, [Click("Continue", 1.0), Click("Skip", AdsManager.OpenTimeoutSeconds + 5)], "LEVEL=2", "MONEY=0", "KEYS=1", "RATE_US=1");
        GlobalSettings.Score.Value = 57;
        StartUp.StartLevel();
        StartUp.PrepareEndLevel();
        StartUp.EndLevel(true);

        RunTo(RunFor);

        Assert.Equal((3, watched ? 171 : 57), (_session!.Store.GetInt("LEVEL"), _session.Store.GetInt("MONEY")));
        OneRequest(AdPlacement.ResultX3, watched ? "watched" : "failed");
    }

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void The_prize_screen_gives_its_three_keys_once_or_offers_the_video_again(AdMisbehaviour behaviour, bool watched)
    {
        // Three chests with the saved keys, the video, then one chest with a key it gave (before a second close could come).
        Run(behaviour, [Click("prizes0", 0.5), Click("prizes1", 1.0), Click("prizes2", 1.5), Click("GetKeysButton", 2.0), Click("prizes3", 3.5)],
            "KEYS=3", "LEVEL=2", "RATE_US=1");
        Assert.Equal(GameStateEnum.Prize, StartUp.GameState.Value);

        RunTo(RunFor);

        Assert.Equal(watched ? 2 : 0, GlobalSettings.PlayerData.Keys);
        Assert.Equal(watched ? 2 : 0, _session!.Store.GetInt("KEYS"));
        var screen = _session.Engine.Scene.FindObjectOfType<PrizeScreen>()!;
        Assert.Equal(!watched, screen.GetKeysButton!.GameObject.ActiveSelf);
        OneRequest(AdPlacement.Keys, watched ? "watched" : "failed");
    }

    [Theory]
    [MemberData(nameof(Behaviours))]
    public void The_machine_moves_its_gems_into_the_purse_once_or_keeps_them(AdMisbehaviour behaviour, bool watched)
    {
        // One ball, so the store has room (its cap grows with the balls); it picks up gems while the menu is open.
        string machine = $$"""{"Gems":100,"GemsChangeTime":{{Start.ToUnixTimeSeconds()}},"Slots":1,"Parts":[0],"Unlocked":[0]}""";
        Run(behaviour, [Click("CollectGemsButton", 1.0)], "LEVEL=5", "RATE_US=1", "GEMS=0", "BALLS=1", $"MACHINE={machine}");
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.Equal(100, GlobalSettings.MachineData.Gems);
        var added = new List<int>();
        GlobalSettings.GemsAdded += added.Add;

        RunTo(RunFor);

        if (watched)
        {
            // One move of the whole store, at least what it held when the video was asked for.
            int moved = Assert.Single(added);
            Assert.True(moved >= 100, $"moved {moved}");
            Assert.Equal(moved, GlobalSettings.PlayerData.Gems);
            Assert.Equal(moved, _session!.Store.GetInt("GEMS"));
        }
        else
        {
            Assert.Empty(added);
            Assert.Equal(0, GlobalSettings.PlayerData.Gems);
            Assert.True(GlobalSettings.MachineData.Gems >= 100);
        }
        OneRequest(AdPlacement.MachineGems, watched ? "watched" : "failed");
    }

    private void Run(AdMisbehaviour behaviour, string[] clicks, params string[] prefs)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Seed = 7,
            Prefs = prefs.Select(Seed).ToArray(),
            ScriptPath = _dir.Write("script.json", $$"""{ "until": 600, "events": [ {{string.Join(",", clicks)}} ] }"""),
        };
        var engine = HeadlessHost.CreateEngine(options, Start);
        _sdk = new MisbehavingAdsSdk(engine, behaviour);
        _session = new HostSession(options, engine, _dir.Combine("no-settings.json"), advertising: _sdk);
        _session.Engine.Trace = _trace;
        _session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        RunTo(0.1);
    }

    private void RunTo(double seconds)
    {
        while (_session!.Engine.Time.UnscaledTime < seconds)
        {
            _session.WaitForExternalWork();
            _session.Frame(HeadlessHost.FrameSeconds);
        }
    }

    /// <summary>The placement was asked for once, and its one request ended once, this way.</summary>
    private void OneRequest(string placement, string outcome)
    {
        Assert.Single(_sdk!.Shows, s => s.Placement == placement);
        var line = Assert.Single(_trace.Of("ad"), l => (string)l["placement"]! == placement);
        Assert.Equal(outcome, line["outcome"]);
    }

    private static string Click(string name, double at) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{at}}, "click": "{{name}}" }""");

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }
}
