/*
 * Drives the static screen flow through a headless session and checks what each switch leaves
 * behind: the game state, the scene root, the player data, the trace and the files on disk. A test
 * first calls Run, which seeds preferences, builds the session and steps it past start-up. It then
 * calls StartUp directly in the role of the screens, and steps more frames where delayed work has
 * to come due. StartUp and GlobalSettings are static, so state would leak from test to test; the
 * class therefore joins the global-state collection and resets the statics before and after each
 * test.
 */
using Bellwisp.Engine.Scene;
using Bellwisp.Engine.Storage;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>The screen flow driven in-process through a headless session, as the screens will drive it.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScreenFlowTests : IDisposable
{
    /// <summary>
    /// Fixed, so that the session's wall clock does not depend on the day the tests run.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly RecordingTrace _trace = new();
    /// <summary>
    /// Captured while the test instance is built, before Run installs the engine's context, so that
    /// Dispose can put it back.
    /// </summary>
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private HostSession? _session;

    public ScreenFlowTests() => GameStatics.ResetForTests();

    /// <summary>
    /// The order matters: the test thread leaves the engine's context before that engine goes away,
    /// and the session closes before its data directory is removed. The session is null if Run
    /// failed before creating it.
    /// </summary>
    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    /// <summary>
    /// Call it once per test: a second call would overwrite the field and leave the first session
    /// undisposed. Each pref is a text such as "LEVEL=5".
    /// </summary>
    private HostSession Run(params string[] prefs)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Prefs = prefs.Select(Seed).ToArray(),
            ScriptPath = _dir.Write("script.json", """{ "until": 600 }"""),
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        // Set before the first frame, so that the popups, banners and state writes of start-up are
        // in the trace too.
        _session.Engine.Trace = _trace;
        _session.Engine.ThrowOnCallbackException = true;
        // The test plays the screens' part between frames: its calls resume on the game's main thread, as a click's would.
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        // Start-up must have left None within these three frames; checking it here keeps a stalled
        // start from showing up as a puzzling failure later in a test.
        Frames(3);
        Assert.NotEqual(GameStateEnum.None, StartUp.GameState.Value);
        return _session;
    }

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }

    /// <summary>
    /// Needs Run first. Each frame advances by the same fixed step, so a count of frames stands for
    /// a definite span of game time.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _session!.Frame(HeadlessHost.FrameSeconds);
        }
    }

    /// <summary>
    /// The trace is queried at each access and is not cleared between steps, so a later read
    /// includes the earlier popups as well.
    /// </summary>
    private IEnumerable<string?> Popups => _trace.Of("popup").Select(f => f["value"] as string);

    private IEnumerable<string> Banners => _trace.Of("ad").Where(f => (string?)f["kind"] == "banner").Select(f => (string)f["outcome"]!);

    /// <summary>
    /// The rows pin the threshold from both sides: level 4 is not asked, level 5 is. RATE_US=1
    /// silences the request but 2 does not, so the value counts and not the mere presence of the
    /// key.
    /// </summary>
    [Theory]
    [InlineData(new[] { "LEVEL=5" }, true)]
    [InlineData(new[] { "LEVEL=9" }, true)]
    [InlineData(new[] { "LEVEL=4" }, false)]
    [InlineData(new[] { "LEVEL=5", "RATE_US=1" }, false)]
    [InlineData(new[] { "LEVEL=5", "RATE_US=2" }, true)]
    public void The_menu_asks_for_a_rating_from_the_rate_us_level_until_the_player_was_asked(string[] prefs, bool asked)
    {
        Run(prefs);
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.Equal(asked ? ["RateUs"] : [], Popups);

        // Every menu entry asks again; the shop never does.
        StartUp.ShowShop();
        StartUp.ShowMenu();
        // The total runs from start-up: one request from the menu entered during Run and one from
        // this ShowMenu.
        Assert.Equal(asked ? 2 : 0, Popups.Count());
    }

    [Theory]
    [InlineData("LEVEL=5", "unavailable")]
    [InlineData("LEVEL=6", "shown")]
    public void The_banner_waits_for_the_new_player_threshold_and_is_shown_once(string level, string outcome)
    {
        Run(level, "RATE_US=1");
        StartUp.ShowMenu();
        StartUp.ShowMenu();
        // The menu is entered three times, once in Run and twice here. Below the threshold each
        // entry records a failed attempt; at level 6 the first entry shows the banner and the
        // later ones record nothing.
        Assert.Equal(outcome == "shown" ? ["shown"] : ["unavailable", "unavailable", "unavailable"], Banners);
    }

    [Fact]
    public void Each_switch_replaces_the_scene_root_after_the_state_was_written()
    {
        var session = Run("LEVEL=4", "RATE_US=1");
        var startUp = StartUp.Instance!;
        Frames(2);
        var menuRoot = startUp.CurrentRoot;
        Assert.Equal("Machine", menuRoot?.Name);

        StartUp.ShowShop();
        Assert.Equal(GameStateEnum.Shop, StartUp.GameState.Value);
        Assert.Null(startUp.CurrentRoot); // the new root comes after the 1 ms wait
        Frames(2);
        // The reference itself is still not null; the object's conversion to bool turns false once
        // it has been destroyed.
        Assert.False(menuRoot);
        Assert.Equal("Machine", startUp.CurrentRoot?.Name);
        // Menu and shop roots share the name "Machine", so only identity proves the replacement.
        Assert.NotSame(menuRoot, startUp.CurrentRoot);

        StartUp.ShowPrize();
        Assert.Equal(GameStateEnum.Prize, StartUp.GameState.Value);
        Assert.Equal(1, CountRoots(session, "Machine"));
    }

    /// <summary>
    /// The score of 57 is paid once (57) or three times (3 × 57 = 171) on top of MONEY=0. KEYS=1
    /// plus the one key picked up gives 2, and level 2 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(false, 57)]
    [InlineData(true, 171)]
    public void Closing_a_result_raises_the_level_adds_the_keys_and_the_reward_once_or_three_times(bool tripled, int money)
    {
        Run("LEVEL=2", "MONEY=0", "KEYS=1");
        Frames(2);
        GlobalSettings.Score.Value = 57;
        GlobalSettings.Keys.Value = 1;
        StartUp.StartLevel();
        StartUp.PrepareEndLevel();
        StartUp.EndLevel(true);
        Assert.Equal(GameStateEnum.Result, StartUp.GameState.Value);
        Assert.NotNull(StartUp.Instance!.CurrentRoot); // the level stays behind the result

        // No frame is stepped after either call, so the payout, even on the path through the ad,
        // has to be finished when the call returns.
        if (tripled)
        {
            StartUp.CloseResultAds();
        }
        else
        {
            StartUp.CloseResult();
        }

        Assert.Equal((3, money, 2), (GlobalSettings.PlayerData.Level, GlobalSettings.PlayerData.Money, GlobalSettings.PlayerData.Keys));
        Assert.False(GlobalSettings.ResultMode);
        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value); // level 3 is still below the machine
        // The "completed" field tells a finish entry from a start entry. Entering Game for level 3
        // has not logged a start, so level2 stands alone.
        Assert.Equal(["level2"], _trace.Of("analytics").Where(f => !f.ContainsKey("completed")).Select(f => (string)f["name"]!));
        var finished = Assert.Single(_trace.Of("analytics"), f => f.ContainsKey("completed"));
        Assert.Equal(("level2", true, 57), ((string)finished["name"]!, (bool)finished["completed"]!, (int)finished["score"]!));

        // What the store holds on disk at this instant is what a kill now would leave.
        using var afterKill = OpenCopyOfDataDir();
        // The session is still open, so these values were written when the result closed and not
        // by a save on disposal.
        Assert.Equal((3, money, 2), (afterKill.GetInt("LEVEL"), afterKill.GetInt("MONEY"), afterKill.GetInt("KEYS")));
    }

    /// <summary>
    /// The first result takes level 3 to 4, where the flow turns to the menu instead of the next
    /// level. The second adds one key to the stored two, and a total of three takes precedence over
    /// the menu.
    /// </summary>
    [Fact]
    public void Reaching_the_machine_level_leads_to_the_menu_and_three_keys_to_the_prize_screen()
    {
        Run("LEVEL=3", "KEYS=2", "RATE_US=1");
        GlobalSettings.Score.Value = 10;
        StartUp.EndLevel(true);
        StartUp.CloseResult();
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);

        StartUp.ShowGame();
        GlobalSettings.Keys.Value = 1;
        StartUp.EndLevel(true);
        StartUp.CloseResult();
        Assert.Equal(GameStateEnum.Prize, StartUp.GameState.Value);
        Assert.Null(StartUp.Instance!.CurrentRoot);
    }

    [Fact]
    public void Showing_a_level_recolours_the_shared_materials_with_one_scheme()
    {
        Run("LEVEL=1");
        var startUp = StartUp.Instance!;
        for (int i = 0; i < 20; i++)
        {
            StartUp.ShowGame();
            var scheme = (startUp.BackgroundMaterial!.Color, startUp.ForegroundMaterial!.Color);
            // Both colours are looked up as a pair, so a background from one scheme with the
            // foreground of another fails.
            Assert.Contains(scheme, ColorSchemes.All.Select(c => (c.Background, c.Foreground)));
        }
    }

    [Fact]
    public void A_failed_level_keeps_the_level_and_drops_the_keys_picked_up_in_it()
    {
        Run("LEVEL=2", "KEYS=1");
        GlobalSettings.Keys.Value = 2;
        GlobalSettings.Score.Value = 40;
        StartUp.StartLevel();
        StartUp.EndLevel(false);

        Assert.Equal(GameStateEnum.Game, StartUp.GameState.Value);
        // The stored key count stays 1; a won level would have made it 1 + 2 = 3.
        Assert.Equal((2, 1), (GlobalSettings.PlayerData.Level, GlobalSettings.PlayerData.Keys));
        // The per-level values return to their starting points, which for the multiplier is 10 and
        // not 0.
        Assert.Equal((0, 10, 0), (GlobalSettings.Keys.Value, GlobalSettings.Multiplier.Value, GlobalSettings.Score.Value));
        Assert.False(GlobalSettings.GameMode);
        Assert.DoesNotContain(_trace.Of("analytics"), f => f.ContainsKey("completed"));
    }

    [Fact]
    public void Two_deaths_in_one_physics_step_rebuild_exactly_one_level()
    {
        var session = Run("LEVEL=1");
        // Must be in place before ShowGame, because that call and each later reload build the
        // level from this template.
        StartUp.Instance!.LevelLoaderTemplate = new Template("Level", () =>
        {
            var level = new GameObject("Level");
            for (int i = 0; i < 2; i++)
            {
                var hazard = new GameObject($"Hazard{i}");
                hazard.AddComponent<DiesOnFirstStep>();
                hazard.Transform.SetParent(level.Transform);
            }
            return level;
        });
        StartUp.ShowGame();
        Frames(3);
        Assert.Equal(1, CountRoots(session, "Level"));
        int gameWrites = _trace.Of("state").Count();

        // Both hazards killed the ball in the same step; each asks for a reload 2 s later, in the same frame.
        Frames(124);
        // Both reloads write the state, hence two writes, yet one level root remains. The frame
        // count has to outlast the 2 s delay but stop before the rebuilt level's own hazards come
        // due, as those would write the state again.
        Assert.Equal(2, _trace.Of("state").Count() - gameWrites);
        Assert.Equal(1, CountRoots(session, "Level"));
    }

    private static int CountRoots(HostSession session, string name)
    {
        int count = 0;
        for (int i = 0; i < session.Engine.Scene.RootCount; i++)
        {
            count += session.Engine.Scene.GetRoot(i).Name == name ? 1 : 0;
        }
        return count;
    }

    /// <summary>
    /// The running session still uses the original directory, so the store opens a copy, without
    /// the session's lock file. Call it once per test, since File.Copy throws when the target
    /// exists; the caller disposes the store.
    /// </summary>
    private PreferenceStore OpenCopyOfDataDir()
    {
        string copy = _dir.Combine("copy");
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

    /// <summary>A deadly piece as the level will have it: the ball dies in its first step, the level reloads 2 s later.</summary>
    private sealed class DiesOnFirstStep : Component, IFixedUpdatable
    {
        /// <summary>
        /// Physics steps go on during the 2 s wait; without this flag each of them would schedule
        /// another reload.
        /// </summary>
        private bool _dead;

        public void FixedUpdate()
        {
            if (!_dead)
            {
                _dead = true;
                Invoke(nameof(Reload), 2f);
            }
        }

        /// <summary>
        /// Runs once per hazard, even when the other hazard's reload has already replaced the level
        /// in that frame.
        /// </summary>
        private void Reload() => StartUp.EndLevel(false);
    }
}
