/*
 * Drives a headless HostSession frame by frame inside the test process and looks at the engine
 * between frames. StartSession writes the script and builds the session, and RunFramesTo advances
 * it to a given frame number; a frame lasts 1/60 s, so an event at 0.5 s falls due in frame 30.
 * Tests that check the trace dispose the session first and read the file afterwards. The game's
 * static state is shared by the whole process, so it is reset around each test.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Input;
using Bellwisp.Engine.UI;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Scripting;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Headless;

/// <summary>The script player inside one process: what each event does to the engine, frame by frame.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScriptPlaybackTests : IDisposable
{
    /// <summary>
    /// A fixed start for the wall clock, so that the clock test can compute the exact time it
    /// expects.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();

    /// <summary>
    /// Resets before the test as well as after it: the first guards against state left by other
    /// code, the second keeps this test's state from reaching the next one.
    /// </summary>
    public ScriptPlaybackTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [Fact]
    public void Touch_events_reach_the_engine_input_in_the_frame_they_fall_due_in()
    {
        using var session = StartSession("""
            { "until": 2.0, "events": [
              { "at": 0.5, "touch": "down", "x": 540, "y": 900 },
              { "at": 0.6, "touch": "move", "x": 560, "y": 950 },
              { "at": 1.0, "touch": "up" }
            ] }
            """);
        TouchInput input = session.Engine.Input;

        // Stops one frame short of the event, 29/60 s = 0.483 s, to show that the touch does not
        // arrive early.
        RunFramesTo(session, 29);
        Assert.Equal(0, input.TouchCount);

        RunFramesTo(session, 30); // 0.5 s
        Assert.True(input.PrimaryWentDown);
        Assert.Equal(new Touch(0, new Vector2(540, 900), TouchPhase.Began), input.GetTouch(0));

        RunFramesTo(session, 35);
        // Between two events the finger stays down without new input, so the touch is still listed
        // but as Stationary.
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        RunFramesTo(session, 36); // 0.6 s
        Assert.Equal(new Touch(0, new Vector2(560, 950), TouchPhase.Moved), input.GetTouch(0));

        RunFramesTo(session, 59);
        Assert.False(input.PrimaryWentUp);
        RunFramesTo(session, 60); // 1.0 s
        Assert.True(input.PrimaryWentUp);
        // The lifted finger is still listed in the frame of its release, with phase Ended, and is
        // gone one frame later.
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);

        RunFramesTo(session, 61);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_clock_event_moves_the_wall_clock_by_its_amount_and_ads_events_change_the_answers()
    {
        using var session = StartSession("""
            { "until": 3.0, "events": [
              { "at": 1.0, "clock": 600 },
              { "at": 2.0, "ads": { "rewarded": "watched" } },
              { "at": 2.5, "ads": { "interstitial": "shown" } }
            ] }
            """);
        WallClock clock = session.Engine.WallClock;

        RunFramesTo(session, 59);
        // The tolerance of 1 ms is far below the 16.7 ms of a frame, so being a single frame off
        // would fail.
        Assert.Equal(Start + TimeSpan.FromSeconds(59 / 60.0), clock.UtcNow, TimeSpan.FromMilliseconds(1));
        Assert.Equal(RewardedAdAnswer.Unavailable, session.Ads.Rewarded);

        RunFramesTo(session, 60);
        // One frame later the clock reads 601 s after Start: 1 s of play plus the jump of 600 s,
        // applied in the very frame the event falls due.
        Assert.Equal(Start + TimeSpan.FromSeconds(1 + 600), clock.UtcNow, TimeSpan.FromMilliseconds(1));

        RunFramesTo(session, 120);
        Assert.Equal(RewardedAdAnswer.Watched, session.Ads.Rewarded);
        // An ads event changes just the answers it names: the one at 2.0 s leaves the interstitial
        // as it was, and the one at 2.5 s keeps the rewarded answer.
        Assert.Equal(InterstitialAdAnswer.Unavailable, session.Ads.Interstitial);
        RunFramesTo(session, 150);
        Assert.Equal(RewardedAdAnswer.Watched, session.Ads.Rewarded);
        Assert.Equal(InterstitialAdAnswer.Shown, session.Ads.Interstitial);

        // The wall clock keeps running with the game after the jump.
        Assert.Equal(Start + TimeSpan.FromSeconds(2.5 + 600), clock.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void A_click_presses_a_clickable_button_at_its_centre_and_traces_why_others_are_ignored()
    {
        string trace = _dir.Combine("trace.jsonl");
        var clicks = new List<string>();
        using (var session = StartSession("""
            { "until": 1.0, "events": [
              { "at": 0.5, "click": "PlayButton" },
              { "at": 0.5, "click": "PlayButton" },
              { "at": 0.6, "click": "ShopButton" },
              { "at": 0.7, "click": "NoSuchButton" }
            ] }
            """, trace))
        {
            var canvas = session.Engine.Scene.CreateObject("Menu").AddComponent<Canvas>();
            AddButton(session, canvas, "PlayButton", new Vector2(200, -300), clicks);
            // ShopButton exists but its object is inactive, which has to give another reason than
            // a name that is not found at all.
            AddButton(session, canvas, "ShopButton", new Vector2(-200, 300), clicks).GameObject.SetActive(false);

            RunFramesTo(session, 30); // 0.5 s: the first click presses
            // A scripted click goes through the touch input as a press and a release. In frame 30
            // the finger is down but not yet lifted, so OnClick has not fired.
            Assert.True(session.Engine.Input.PrimaryWentDown);
            Assert.Empty(clicks);
            RunFramesTo(session, 60);
        }

        // Two clicks due in one frame stay two taps, one frame apart.
        Assert.Equal(["PlayButton", "PlayButton"], clicks);
        // Read after the using block has disposed the session. The lines follow the script's
        // order, so indexes 0 and 1 are PlayButton, 2 is ShopButton and 3 the unknown name.
        var lines = TraceFile.Read(trace).Where(l => l.Event() == "click").ToArray();
        Assert.Equal(4, lines.Length);
        Assert.Equal(["clicked", "clicked", "ignored", "ignored"], lines.Select(l => l.GetProperty("result").GetString()));
        // The reference layout is the screen here (1080x1920): the centre is the anchor plus the offset.
        Assert.Equal(540 + 200, lines[0].GetProperty("x").GetDouble(), 1);
        // The offset of -300 gives 660, so y in the trace runs in the same direction as the
        // layout's offset, without a flip.
        Assert.Equal(960 - 300, lines[0].GetProperty("y").GetDouble(), 1);
        Assert.StartsWith("hidden", lines[2].GetProperty("reason").GetString(), StringComparison.Ordinal);
        Assert.Equal("no such button", lines[3].GetProperty("reason").GetString());
    }

    [Fact]
    public void The_run_finishes_in_the_frame_that_reaches_until()
    {
        using var session = StartSession("""{ "until": 0.5 }""");

        RunFramesTo(session, 29);
        Assert.False(session.IsFinished);
        RunFramesTo(session, 30);
        Assert.True(session.IsFinished);
    }

    [Fact]
    public void Game_code_writes_trace_events_through_the_engine_between_the_store_writes_and_the_end()
    {
        string trace = _dir.Combine("trace.jsonl");
        using (var session = StartSession("""{ "until": 1.0 }""", trace))
        {
            // Stops halfway, at 0.5 s of 1.0, so it is disposing the session that writes the
            // flushed and end lines.
            RunFramesTo(session, 30);
            session.Engine.Trace.Write("state", ("value", "Game"));
            session.Engine.Log.Info("Hello from the game");
            session.Store.SetInt("MONEY", 57);
        }

        // Start-up writes its own events in the first frames; these come after them.
        var lines = TraceFile.Read(trace).Where(l => l.Time() > 0.45).ToList();
        Assert.Equal(["state", "log", "pref", "flushed", "end"], lines.Select(l => l.Event()));
        // The three writes are made between frames and carry the time of the last frame run, 0.5
        // s. Flushed and end are left out of this check.
        Assert.All(lines.Take(3), l => Assert.Equal(0.5, l.Time(), 3));
        Assert.Equal("Game", lines[0].GetProperty("value").GetString());
        Assert.Equal("Hello from the game", lines[1].GetProperty("text").GetString());
        Assert.Equal(57, lines[2].GetProperty("value").GetInt32());
        Assert.Equal(57, lines[4].GetProperty("prefs").GetProperty("MONEY").GetInt32());
    }

    /// <summary>
    /// The script always goes to the same file name, so a test should start one session. Without a
    /// trace path, TracePath stays null.
    /// </summary>
    private HostSession StartSession(string script, string? trace = null)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            ScriptPath = _dir.Write("script.json", script),
            TracePath = trace,
        };
        return new HostSession(options, HeadlessHost.CreateEngine(options, Start));
    }

    /// <summary>
    /// Places a 300 by 200 button at an offset from the canvas centre and records its name on every
    /// click, so the list keeps both number and order. The button is returned so that a caller can
    /// hide it.
    /// </summary>
    private static Button AddButton(HostSession session, Canvas canvas, string name, Vector2 offset, List<string> clicks)
    {
        var go = session.Engine.Scene.CreateObject(name, canvas.Transform);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200), offset);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// The frame is an absolute number, not a count of further frames; if it has already been
    /// reached, nothing runs.
    /// </summary>
    private static void RunFramesTo(HostSession session, long frame)
    {
        while (session.Engine.Time.FrameCount < frame)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }
    }
}
