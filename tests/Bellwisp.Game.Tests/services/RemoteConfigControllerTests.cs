/*
 * Drives the static RemoteConfigController through its start-up against a fake settings service,
 * on an engine whose clock moves only when a test runs a frame. Each test hands both to the
 * controller through Use, starts Init on the engine's main thread, then lets the fake answer at
 * once, later, twice or not at all. Init polls for the answer as frames go by, so the tests assert
 * both the time it ends and the values, calls and log lines it leaves. The controller's state is
 * static, so it is reset before and after each test.
 */
using Bellwisp.Engine.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Remote;

namespace Bellwisp.Game.Tests.Services;

[Collection(GlobalStateCollection.Name)]
public sealed class RemoteConfigControllerTests : IDisposable
{
    // A power of two, so frame times add up exactly.
    private const double Frame = 1.0 / 256.0;

    private readonly GameEngine _engine = new() { ThrowOnCallbackException = true };
    private readonly FakeRemoteSettings _service = new();
    private readonly List<string> _log = [];

    /// <summary>
    /// The reset comes first because the controller is static and may hold another test's state.
    /// The log is hooked up before Use, so a line written from then on reaches _log.
    /// </summary>
    public RemoteConfigControllerTests()
    {
        RemoteConfigController.ResetForTests();
        _engine.Log.Written += (_, text) => _log.Add(text);
        RemoteConfigController.Use(_engine, _service, "0f8fad5b-d9cb-469f-a165-70867728950e");
    }

    public void Dispose() => RemoteConfigController.ResetForTests();

    public static TheoryData<int, int, int, int, string?> Origins => new()
    {
        // origin, then the thresholds and the line it leads to; the service holds 1, 2 and 3
        { 2, 1, 2, 3, RemoteConfigController.FetchedLine },
        { 1, 4, 5, 6, RemoteConfigController.CachedLine }, // cached values are announced, not used
        { 0, 4, 5, 6, RemoteConfigController.DefaultLine },
        { 7, 4, 5, 6, null },
    };

    /// <summary>
    /// The service offers 1, 2 and 3 while the controller starts from 4, 5 and 6, so the numbers
    /// show which set won. Origin 7 is no known origin: Init still ends and Loaded is set, but the
    /// starting values stay and no line is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(Origins))]
    public void The_origin_decides_the_line_and_whether_the_service_values_are_taken(
        int origin, int machineUnlockLevel, int rateUsLevel, int newPlayerUntil, string? line)
    {
        _service.Values["MachineUnlockLevel"] = 1;
        _service.Values["RateUsLevel"] = 2;
        _service.Values["NewPlayerUntil"] = 3;
        Task init = StartInit();
        // Three frames are about 12 ms, and with no answer yet Init has to be pending still.
        RunFrames(3);
        Assert.False(init.IsCompleted);

        _service.Complete((RemoteSettingsOrigin)origin);
        // With the earlier three this makes 23 frames, about 90 ms, enough to pass the first 50 ms
        // wait and see the answer.
        RunFrames(20);

        Assert.True(init.IsCompletedSuccessfully);
        Assert.True(RemoteConfigController.Loaded);
        Assert.Equal(
            (machineUnlockLevel, rateUsLevel, newPlayerUntil),
            (RemoteConfigController.MachineUnlockLevel, RemoteConfigController.RateUsLevel, RemoteConfigController.NewPlayerUntil));
        Assert.Equal(line is null ? [] : [line], _log);
    }

    [Fact]
    public void Init_subscribes_then_sets_the_environment_then_fetches_and_a_missing_key_reads_as_0()
    {
        // RateUsLevel is left out on purpose. It is requested with a fallback of 0 and so ends as
        // 0, not as the 5 it started from.
        _service.Values["MachineUnlockLevel"] = 9;
        _service.Values["NewPlayerUntil"] = 2;
        Task init = StartInit();
        _service.Complete(RemoteSettingsOrigin.Remote);
        RunFrames(20);

        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal(
            [
                "subscribe", "environment 0f8fad5b-d9cb-469f-a165-70867728950e", "fetch",
                "get MachineUnlockLevel 0", "get RateUsLevel 0", "get NewPlayerUntil 0",
            ],
            _service.Calls);
        Assert.Equal((9, 0, 2), (RemoteConfigController.MachineUnlockLevel, RemoteConfigController.RateUsLevel, RemoteConfigController.NewPlayerUntil));
    }

    [Fact]
    public void A_completion_inside_the_fetch_call_ends_init_before_any_wait()
    {
        // The fake answers from within the fetch itself, so Init must have subscribed before
        // fetching. It then finds the answer on its first test and returns a finished task: no
        // frame is run here and no timer is left behind.
        _service.AnswerAtOnce = RemoteSettingsOrigin.Default;

        Task init = StartInit();

        Assert.True(init.IsCompletedSuccessfully);
        Assert.Equal(0, _engine.TimeProvider.PendingTimers);
        Assert.Equal([RemoteConfigController.DefaultLine], _log);
    }

    [Fact]
    public void A_completion_120_ms_after_the_start_is_seen_at_the_fourth_test_about_150_ms_in()
    {
        Task init = StartInit();
        double? doneAt = null;
        while (_engine.Time.UnscaledTime < 0.3)
        {
            _engine.RunFrame(Frame);
            // The answer lands between the tests at about 100 and 150 ms. The Loaded check stops
            // it from being given again once the controller has taken it.
            if (_engine.Time.UnscaledTime >= 0.12 && !RemoteConfigController.Loaded)
            {
                _service.Complete(RemoteSettingsOrigin.Default);
            }
            if (init.IsCompleted && doneAt is null)
            {
                doneAt = _engine.Time.UnscaledTime;
            }
        }

        // Three waits of 50 ms, each ending in the first frame at or after its time.
        Assert.NotNull(doneAt);
        // 50 ms is 12.8 frames, so a wait takes 13, and three take 39 frames or 0.152 s. The range
        // allows one frame of rounding for each wait.
        Assert.InRange(doneAt.Value, 0.15, 0.15 + 3 * Frame);
    }

    public static TheoryData<string, double?, int?, int?, string, int, string> Misbehaving => new()
    {
        // name; game second of the service's own answer (none: never) and its origin; what the cancel answers with
        // (none: nothing); then whether the game gave up, the unlock level the run ends with and its one line
        { "never answers, cancel finds a cache", null, null, 1, "cancel", 4, RemoteConfigController.CachedLine },
        { "never answers, cancel finds nothing", null, null, 0, "cancel", 4, RemoteConfigController.DefaultLine },
        { "never answers, not even to the cancel", null, null, null, "cancel", 4, RemoteConfigController.DefaultLine },
        { "answers after the game gave up", 6.0, 2, 0, "cancel", 4, RemoteConfigController.DefaultLine },
        { "answers just inside the bound", 4.9, 2, 1, "", 1, RemoteConfigController.FetchedLine },
    };

    [Theory]
    [MemberData(nameof(Misbehaving))]
    public void A_service_that_does_not_answer_is_given_up_on_the_game_clock_with_one_line(
        string name, double? answerAt, int? answerOrigin, int? cancelOrigin, string cancelled, int unlockLevel, string line)
    {
        // The service's 1 differs from the starting 4, so the final unlock level tells whether
        // fetched values were taken.
        _service.Values["MachineUnlockLevel"] = 1;
        _service.AnswerOnCancel = (RemoteSettingsOrigin?)cancelOrigin;
        Task init = StartInit();
        double? doneAt = null;
        // Running on to 8 s lets the answer at 6 s arrive after the give-up, so a late change of
        // values or a second log line would show.
        while (_engine.Time.UnscaledTime < 8.0)
        {
            _engine.RunFrame(Frame);
            if (answerAt is double at && _engine.Time.UnscaledTime >= at)
            {
                _service.Complete((RemoteSettingsOrigin)answerOrigin!);
                // A service that answers twice is answered once.
                _service.Complete((RemoteSettingsOrigin)answerOrigin!);
                answerAt = null;
            }
            if (init.IsCompleted && doneAt is null)
            {
                doneAt = _engine.Time.UnscaledTime;
            }
        }

        Assert.True(init.IsCompletedSuccessfully, name);
        // Joining the cancel calls checks their number too: an empty string means none, and two
        // would read "cancel,cancel".
        Assert.Equal(cancelled, string.Join(",", _service.Calls.Where(c => c == "cancel")));
        // The give-up falls in the first poll at or after the bound.
        Assert.InRange(doneAt!.Value, 0, RemoteConfigController.GiveUpAfter.TotalSeconds + 0.05 + 2 * Frame);
        Assert.Equal(unlockLevel, RemoteConfigController.MachineUnlockLevel);
        Assert.Equal([line], _log);
    }

    [Fact]
    public void Init_before_the_game_is_set_up_says_so()
    {
        // Undoes the constructor's Use call, leaving the controller without an engine or a
        // service.
        RemoteConfigController.ResetForTests();

        // GetResult rethrows the exception itself rather than an AggregateException, whether Init
        // throws directly or through its task.
        var error = Assert.Throws<InvalidOperationException>(() => RemoteConfigController.Init().GetAwaiter().GetResult());

        Assert.Contains("GameSetup.Build", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Starts Init as start-up does, on the engine's main thread.</summary>
    private Task StartInit()
    {
        var previous = SynchronizationContext.Current;
        // Awaits inside Init capture the current context, so it must be the engine's for their
        // continuations to run with the frames. The finally block puts the old one back even if
        // Init throws.
        SynchronizationContext.SetSynchronizationContext(_engine.MainThread);
        try
        {
            return RemoteConfigController.Init();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _engine.RunFrame(Frame);
        }
    }
}
