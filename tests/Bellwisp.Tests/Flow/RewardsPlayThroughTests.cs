using System.Globalization;
using System.Text.Json;
using Bellwisp.Bot;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.UI;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Scripting;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>
/// Everything a level pays, played through in one headless run: the bot finishes the first level, a watched
/// video triples the reward, its key and the two already saved lead to the prize screen, the chests are opened,
/// a second video gives more keys, and claiming leads on to the next level. The test taps the buttons through
/// the pointer, as a player would, once the bot has handed over.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RewardsPlayThroughTests : DrivenSessionTests, IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private const int StartMoney = 100;
    private const int StartGems = 4;
    private const int StartBalls = 2;

    /// <summary>One chest opened before: the next two give the manifest's scripted rewards, the rest are rolled.</summary>
    private const int ChestsBefore = 1;

    private readonly TempDir _dir = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    public RewardsPlayThroughTests()
    {
        GameStatics.ResetForTests();
        TapsTraced = true;
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        Session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [Fact]
    public void A_finished_level_pays_three_times_for_a_video_and_its_keys_open_chests_each_saved_at_once()
    {
        Open("LEVEL=1", $"MONEY={StartMoney}", $"GEMS={StartGems}", $"BALLS={StartBalls}", "KEYS=2",
            $"CHESTS={ChestsBefore}", "RATE_US=1");
        Session!.Ads.Rewarded = RewardedAdAnswer.Watched;

        // The bot plays level 1 until the result shows.
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Game && StartUp.Instance!.CurrentRoot != null, 5, "the level to show");
        var pilot = new BotPilot(Session.Engine);
        FramesUntil(() => StartUp.GameState.Value == GameStateEnum.Result, BotLevelRun.TimeLimit, "the bot to finish level 1",
            () => pilot.BeforeFrame(StartUp.GameState.Value == GameStateEnum.Game ? StartUp.Instance!.CurrentRoot : null));
        pilot.BeforeFrame(null); // the finger up, if it was still down
        int reward = GlobalSettings.TotalScore;
        Assert.True(reward > 0, "the bot finished without scoring");
        Assert.Equal(1, GlobalSettings.Keys.Value); // level 1's key was picked up on the way

        // The result: the reward, the money, and the keys with the one from the level.
        var result = Session.Engine.Scene.FindObjectOfType<ResultScreen>()!;
        Frames(2);
        Assert.True(result.Canvas!.Enabled);
        Assert.Equal($"+ {reward}", result.Reward!.Text);
        Assert.Equal(StartMoney.ToString(CultureInfo.InvariantCulture), result.Money!.Text);
        Assert.Equal("###", KeysShown(result.Keys!));

        // Tripled by a watched video: the label counts up, the coins fly into the money, and the flow credits it.
        int tripled = StartMoney + 3 * reward;
        Tap("Continue");
        var rewardTexts = new List<string>();
        string lastMoney = "";
        FramesUntil(() => StartUp.GameState.Value != GameStateEnum.Result, 20, "the result to hand over",
            () =>
            {
                rewardTexts.Add(result.Reward.Text);
                lastMoney = result.Money.Text;
            });
        var counted = rewardTexts.Distinct().Select(t => int.Parse(t[2..], CultureInfo.InvariantCulture)).ToArray();
        Assert.True(counted.Length > 3, $"the reward did not count up: {string.Join(",", counted)}");
        Assert.True(counted.Zip(counted.Skip(1)).All(p => p.Second > p.First), string.Join(",", counted));
        Assert.Equal(3 * reward, counted[^1]);
        Assert.Equal(tripled.ToString(CultureInfo.InvariantCulture), lastMoney);
        Assert.False(result.Canvas.Enabled);

        // Three saved keys: the prize screen, not the next level.
        Assert.Equal(GameStateEnum.Prize, StartUp.GameState.Value);
        var prize = Session.Engine.Scene.FindObjectOfType<PrizeScreen>()!;
        Assert.True(prize.Canvas!.Enabled);
        Assert.Equal("###", KeysShown(prize.Keys!));
        Assert.Equal(tripled.ToString(CultureInfo.InvariantCulture), prize.Money!.Text);
        using (var disk = OpenCopyOfDataDir())
        {
            Assert.Equal((2, tripled, 3), (disk.GetInt("LEVEL"), disk.GetInt("MONEY"), disk.GetInt("KEYS")));
        }

        // Three chests, each credited and saved as it opens.
        var purse = (Money: tripled, Gems: StartGems, Balls: StartBalls);
        for (int i = 0; i < 3; i++)
        {
            purse = OpenChest(prize, i, purse, keysLeft: 2 - i);
        }
        Assert.Equal("GetKeys,Skip", Offered(prize));

        // Three more keys for a watched video, saved at once.
        Tap("GetKeysButton");
        Assert.Equal("", Offered(prize));
        FramesUntil(() => prize.KeysUsed, 3, "the keys video");
        Assert.Equal("Keys", Offered(prize));
        Assert.Equal("###", KeysShown(prize.Keys!));
        using (var disk = OpenCopyOfDataDir())
        {
            Assert.Equal(3, disk.GetInt("KEYS"));
        }
        for (int i = 3; i < 6; i++)
        {
            purse = OpenChest(prize, i, purse, keysLeft: 5 - i);
        }
        Assert.Equal("Claim", Offered(prize));
        // The counters have eased to what was credited by the time the flights are over.
        Frames(150);
        Assert.Equal(Text(purse), $"{prize.Money.Text} {prize.Gems!.Text} {prize.Balls!.Text}");

        // Claiming leads on to the next level, which is still below the machine.
        var cards = prize.Rewards.ToList();
        Tap("ClaimButton");
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        FramesUntil(() => StartUp.Instance!.CurrentRoot != null, 1, "level 2 to be built");
        Assert.False(prize.Canvas.Enabled);
        Assert.All(cards, card => Assert.False(card)); // the cards went with the visit

        var rewards = cards.Select(c => c.Reward).ToArray();
        var first = ChestContent.FirstRewards();
        Assert.Equal(first[ChestsBefore..], rewards[..(first.Length - ChestsBefore)]);

        var trace = Close();
        Assert.Equal(["Game", "Result", "Prize", "Game"], Values(trace, "state").SkipWhile(s => s != "Game").ToArray());
        Assert.Equal(
            [("rewarded", "result_x3", "watched"), ("rewarded", "keys", "watched")],
            trace.Where(l => l.Event() == "ad" && Str(l, "kind") != "banner")
                .Select(l => (Str(l, "kind"), Str(l, "placement"), Str(l, "outcome"))));

        // The store's writes, in order: the result credits once, with the video's triple; every chest saves its
        // reward and count, then the key it used; the video's keys; nothing is written after the claim.
        var saves = PlayerSaves(trace);
        var expected = new List<string> { $"2 {tripled} {StartGems} 3 {StartBalls} {ChestsBefore}" };
        var running = (Money: tripled, Gems: StartGems, Balls: StartBalls);
        int keys = 3;
        for (int i = 0; i < rewards.Length; i++)
        {
            running = Credit(running, rewards[i]);
            int chests = ChestsBefore + i + 1;
            expected.Add($"2 {running.Money} {running.Gems} {keys} {running.Balls} {chests}");
            keys--;
            expected.Add($"2 {running.Money} {running.Gems} {keys} {running.Balls} {chests}");
            if (keys == 0 && i == 2)
            {
                keys = PrizeScreen.VideoKeys;
                expected.Add($"2 {running.Money} {running.Gems} {keys} {running.Balls} {chests}");
            }
        }
        Assert.Equal(expected, saves.SkipWhile(s => !s.StartsWith("2 ", StringComparison.Ordinal)));
        Assert.Equal(running, purse);

        // What the store holds at the end of the run.
        var end = trace[^1];
        Assert.Equal("end", end.Event());
        var prefs = end.GetProperty("prefs");
        Assert.Equal(
            $"2 {running.Money} {running.Gems} 0 {running.Balls} {ChestsBefore + 6}",
            string.Join(" ", PlayerKeys.Select(k => prefs.GetProperty(k).GetInt32())));
        Assert.Equal(1, prefs.GetProperty("RATE_US").GetInt32());
    }

    private static readonly string[] PlayerKeys =
        [SaveSystem.LevelKey, SaveSystem.MoneyKey, SaveSystem.GemsKey, SaveSystem.KeysKey, SaveSystem.BallsKey, SaveSystem.ChestsKey];

    /// <summary>Taps chest <paramref name="index"/> and checks its card, the flight and the store right after.</summary>
    private (int Money, int Gems, int Balls) OpenChest(PrizeScreen prize, int index, (int Money, int Gems, int Balls) purse, int keysLeft)
    {
        int cards = prize.Rewards.Count;
        Tap($"prizes{index}");
        Assert.Equal(cards + 1, prize.Rewards.Count);
        var card = prize.Rewards[^1];
        Assert.False(prize.Prizes[index].GameObject.ActiveSelf);
        Assert.True(card.GameObject.ActiveInHierarchy);
        var reward = card.Reward;
        string shown = reward.Type switch
        {
            RewardType.Ball => "+" + reward.Amount.ToString(CultureInfo.InvariantCulture),
            RewardType.Gold or RewardType.Gem => reward.Amount.ToString(CultureInfo.InvariantCulture),
            _ => card.Text!.Text,
        };
        Assert.Equal(shown, card.Text!.Text);
        Assert.Equal(new string('#', keysLeft), KeysShown(prize.Keys!).TrimEnd('.'));

        var after = Credit(purse, reward);
        using var disk = OpenCopyOfDataDir();
        Assert.Equal(
            $"{after.Money} {after.Gems} {after.Balls} {keysLeft} {ChestsBefore + index + 1}",
            string.Join(" ", new[] { "MONEY", "GEMS", "BALLS", "KEYS", "CHESTS" }.Select(k => disk.GetInt(k))));
        // The next chest a little later, as a player's next tap would come.
        Frames(20);
        return after;
    }

    private static (int Money, int Gems, int Balls) Credit((int Money, int Gems, int Balls) purse, Reward reward) => reward.Type switch
    {
        RewardType.Gold => (purse.Money + reward.Amount, purse.Gems, purse.Balls),
        RewardType.Gem => (purse.Money, purse.Gems + reward.Amount, purse.Balls),
        RewardType.Ball => (purse.Money, purse.Gems, purse.Balls + reward.Amount),
        _ => purse,
    };

    private static string Text((int Money, int Gems, int Balls) purse) =>
        string.Create(CultureInfo.InvariantCulture, $"{purse.Money} {purse.Gems} {purse.Balls}");

    private void Open(params string[] prefs)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Seed = 7,
            Prefs = prefs.Select(Seed).ToArray(),
            TracePath = _dir.Combine("trace.jsonl"),
        };
        Session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        Session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(Session.Engine.MainThread);
    }

    private IReadOnlyList<JsonElement> Close()
    {
        var session = Session!;
        session.Dispose();
        Session = null;
        return TraceFile.Read(session.Options.TracePath!);
    }

    private PreferenceStore OpenCopyOfDataDir()
    {
        string copy = _dir.Combine("copy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.GetFiles(_dir.DataDir))
        {
            if (Path.GetFileName(file) != "instance.lock")
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }
        }
        return PreferenceStore.Open(copy, _ => { });
    }

    private static string KeysShown(Keys keys) =>
        string.Concat(keys.Icons.Select(i => i.Sprite == KeySlotArt.Filled ? '#' : '.'));

    private static string Offered(PrizeScreen s) =>
        string.Join(",", new (string Name, Bellwisp.Engine.Scene.Component Part)[]
            { ("Keys", s.Keys!), ("GetKeys", s.GetKeysButton!), ("Skip", s.Skip!), ("Claim", s.ClaimButton!) }
            .Where(p => p.Part.GameObject.ActiveInHierarchy).Select(p => p.Name));

    private static string Str(JsonElement line, string field) => line.GetProperty(field).GetString()!;

    private static IEnumerable<string> Values(IEnumerable<JsonElement> trace, string eventName) =>
        trace.Where(l => l.Event() == eventName).Select(l => Str(l, "value"));

    /// <summary>Each save of the player record (six pref writes in a row, LEVEL first) as its six values.</summary>
    private static List<string> PlayerSaves(IReadOnlyList<JsonElement> trace)
    {
        var prefs = trace.Where(l => l.Event() == "pref").ToList();
        var saves = new List<string>();
        for (int i = 0; i + PlayerKeys.Length <= prefs.Count; i++)
        {
            if (Enumerable.Range(0, PlayerKeys.Length).All(k => Str(prefs[i + k], "key") == PlayerKeys[k]))
            {
                saves.Add(string.Join(" ", Enumerable.Range(0, PlayerKeys.Length)
                    .Select(k => prefs[i + k].GetProperty("value").GetInt32())));
                i += PlayerKeys.Length - 1;
            }
        }
        return saves;
    }
}
