/*
 * Runs the whole game headless and looks at the colour-safe setting through StartUp.Instance, the
 * background colour and the saved store. Each test calls Run once, which builds the session from
 * the given options and saved values and steps a few frames; Frames then moves the game on.
 * StartUp is static and the thread's synchronization context is replaced during a run, so both are
 * put back afterwards.
 */
using System.Numerics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>The colour-safe setting: where it comes from, what it changes, and the settings popup's switch.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ColorBlindSafeTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private HostSession? _session;

    public ColorBlindSafeTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        // Run points this thread at the session's engine, so the test's own context returns before
        // that session is disposed.
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [Theory]
    [InlineData(null, null, false)]  // a new player: off
    [InlineData(null, 1, true)]      // the popup's last choice
    [InlineData(false, 1, false)]    // the settings file or the command line wins for the run
    [InlineData(true, 0, true)]
    public void The_setting_is_the_run_s_when_given_else_the_player_s_last_choice(bool? setting, int? stored, bool expected)
    {
        var prefs = new List<string> { "LEVEL=2" };
        // With null the key is left out rather than saved as 0, so the first case really covers a
        // player with nothing stored.
        if (stored is int value)
        {
            prefs.Add($"{StartUp.ColorSafeKey}={value}");
        }
        Run(new HostOptions { ColorBlindSafe = setting }, prefs);
        Assert.Equal(expected, StartUp.Instance!.ColorBlindSafe);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_setting_on_every_level_is_drawn_in_a_safe_scheme_and_without_it_any_scheme_comes(bool safe)
    {
        Run(new HostOptions { ColorBlindSafe = safe, Seed = 11 }, ["LEVEL=2"]);
        // A set, so repeated backgrounds count once. The 60 levels must be enough for each scheme
        // to turn up, and the fixed seed keeps the draw the same from run to run.
        var seen = new HashSet<Vector4>();
        for (int i = 0; i < 60; i++)
        {
            StartUp.ShowGame();
            Frames(2);
            seen.Add(StartUp.Instance!.BackgroundMaterial!.Color);
        }
        var safeBackgrounds = ColorSchemes.ColorBlindSafe.Select(s => s.Background).ToHashSet();
        if (safe)
        {
            // Subset shows that no other background came up; the equal counts then show that none
            // of the safe ones was missed.
            Assert.Subset(safeBackgrounds, seen);
            Assert.Equal(safeBackgrounds.Count, seen.Count);
        }
        else
        {
            // Schemes are told apart by background alone, so two sharing one would make this count
            // fall short.
            Assert.Equal(ColorSchemes.All.Length, seen.Count);
        }
    }

    [Fact]
    public void The_settings_popup_s_switch_turns_it_on_at_once_and_saves_it_for_the_next_run()
    {
        string script = _dir.Write("script.json", """
            { "until": 5, "events": [ { "at": 1.0, "click": "SettingsButton" }, { "at": 2.0, "click": "ColorSafeButton" } ] }
            """);
        Run(new HostOptions { ScriptPath = script }, ["LEVEL=6", "RATE_US=1"]);
        Assert.False(StartUp.Instance!.ColorBlindSafe);
        // These 180 frames must carry the run past the second click at 2.0 s; the popup has to be
        // open by then for its switch to be clicked.
        Frames(60 * 3);

        Assert.True(StartUp.Instance!.ColorBlindSafe);
        Assert.Equal(1, _session!.Store.GetInt(StartUp.ColorSafeKey, 0));
    }

    private void Run(HostOptions overrides, IEnumerable<string> prefs)
    {
        // The caller's colour setting and seed survive the copy, but Prefs is overwritten, so
        // saved values must come in through the prefs argument.
        var options = overrides with
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Prefs = prefs.Select(Seed).ToArray(),
            ScriptPath = overrides.ScriptPath ?? _dir.Write("idle.json", """{ "until": 600 }"""),
        };
        // Nothing creates this settings file, so the setting can come only from the options or the
        // saved values.
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, Start), defaultSettingsFile: _dir.Combine("no-settings.json"));
        _session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        Frames(3);
    }

    private static PrefSeed Seed(string text)
    {
        Assert.True(PrefSeed.TryParse(text, out var seed, out string error), error);
        return seed;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _session!.Frame(HeadlessHost.FrameSeconds);
        }
    }
}
