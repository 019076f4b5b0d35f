/*
 * Plays whole headless runs of the game to check when the rate-us popup opens, what closing it
 * saves and which ratings lead on to the review flow. Each run starts through Run, which ends the
 * session before it and opens a new one on the same data directory, so the saved store is the link
 * between runs. The tests then step frames, or let the script click, and read the popup's canvas,
 * the store and the recorded trace.
 */
using Bellwisp.Engine.UI;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services.Settings;
using Bellwisp.Game.UI;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Flow;

/// <summary>The popups in the game as the hosts build it, driven in-process through headless sessions.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class PopupFlowTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private RecordingTrace _trace = new();
    private HostSession? _session;

    public PopupFlowTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    private RateUsPopup RateUs => Find<RateUsPopup>();

    private bool RateUsOpen => RateUs.GetComponent<Canvas>()!.Enabled;

    private int RateUsRaised => _trace.Of("popup").Count(f => (string?)f["value"] == "RateUs");

    /// <summary>Starts a run on the test's data dir (the same one each time, as a player's), ending any earlier one first.</summary>
    private HostSession Run(string script, params string[] prefs)
    {
        // The old session has to end first: the next one opens the same data directory and must
        // find the store as the old run left it.
        _session?.Dispose();
        GameStatics.ResetForTests();
        // A new recorder for each run, so RateUsRaised counts this run's popups alone.
        _trace = new RecordingTrace();
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            Prefs = prefs.Select(text => PrefSeed.TryParse(text, out var seed, out _) ? seed : throw new ArgumentException(text)).ToArray(),
            ScriptPath = _dir.Write("script.json", script),
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
        _session.Engine.Trace = _trace;
        _session.Engine.ThrowOnCallbackException = true;
        // Continuations of awaited game code now post to the engine's main thread; Dispose puts
        // the test's own context back.
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        Frames(3);
        return _session;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _session!.Frame(HeadlessHost.FrameSeconds);
        }
    }

    /// <summary>
    /// Inactive objects are searched too, so a hidden popup is still found; Single fails the test
    /// when no object, or more than one, carries the component.
    /// </summary>
    private T Find<T>() where T : Engine.Scene.Component =>
        _session!.Engine.Scene.AllObjects(includeInactive: true).Select(o => o.GetComponent<T>()).Single(c => c != null)!;

    [Fact]
    public void The_menu_raises_the_popup_at_every_entry_until_it_was_closed_once()
    {
        const string Idle = """{ "until": 600 }""";
        Run(Idle, "LEVEL=5");
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value);
        Assert.True(RateUsOpen);

        // The game ends while the popup is open: the player was never asked, so the next start asks.
        Run(Idle);
        Assert.True(RateUsOpen);
        // Showing the popup writes nothing; the key appears once it is closed, here through the
        // back action.
        Assert.False(_session!.Store.HasKey("RATE_US"));

        Assert.True(_session.Engine.Back.TryInvoke());
        Assert.False(RateUsOpen);
        Assert.Equal(1, _session.Store.GetInt("RATE_US"));
        Assert.Equal(GameStateEnum.Menu, StartUp.GameState.Value); // popups never change the state

        // A second menu entry within the same run: the saved 1 keeps the popup shut, and the count
        // stays at the one raise from this run's start.
        StartUp.ShowShop();
        StartUp.ShowMenu();
        Frames(2);
        Assert.False(RateUsOpen);
        Assert.Equal(1, RateUsRaised);

        Run(Idle);
        Assert.False(RateUsOpen);
        Assert.Equal(0, RateUsRaised);
    }

    [Theory]
    [InlineData("Star4", true)]
    [InlineData("Star3", false)]
    public void A_scripted_rating_reaches_the_review_flow_only_from_four_stars_and_headless_opens_no_browser(string star, bool toStore)
    {
        var session = Run($$"""
            { "until": 3, "events": [
              { "at": 1.0, "click": "{{star}}" },
              { "at": 1.5, "click": "RateButton" },
              { "at": 2.0, "click": "SendButton" } ] }
            """, "LEVEL=5");
        while (!session.IsFinished)
        {
            Frames(1);
        }

        // Fields an entry lacks read as null, as url and opened do for the request.
        var reviews = _trace.Of("review").Select(f => ((string?)f["action"], f.GetValueOrDefault("url") as string, f.GetValueOrDefault("opened"))).ToArray();
        Assert.Equal(toStore
            ? [("request", null, null), ("launch", AppSettings.DefaultProjectPageUrl.AbsoluteUri, false)]
            : [], reviews);
        // Four stars close the popup at once; three stars leave it on the second page until the send button.
        Assert.False(RateUsOpen);
        Assert.Equal(1, session.Store.GetInt("RATE_US"));
    }
}
