/*
 * Fetches three thresholds from a local HTTP server and checks what each outcome leaves in the
 * static RemoteConfigController, the log, the trace and the cache file. Most tests go through
 * RunInit, which builds a new engine and service, hands them to the controller, starts Init and
 * runs frames until it completes. The controller's state outlives a run, so a test that plays two
 * runs calls ResetForTests between them, and the cache file carries over. Origin 2 means fetched
 * values are in use, 1 that a cache was found but the defaults stand, 0 that there are only
 * defaults.
 */
using System.Text;
using Bellwisp.Engine.Core;
using Bellwisp.Game.Services;
using Bellwisp.Services;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Services;

/// <summary>The remote settings of one run against a real local server: what the thresholds, the log and the cache end up as.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RemoteSettingsTests : IDisposable
{
    /// <summary>
    /// Cache entries are written and read under this id, and it must reach the server in the
    /// request header.
    /// </summary>
    private const string Environment = "0f8fad5b-d9cb-469f-a165-70867728950e";
    /// <summary>
    /// The values 1, 2, 3 differ from the defaults 4, 5, 6 and from the 7, 8, 9 cached below, so a
    /// threshold tuple shows which source won.
    /// </summary>
    private const string Good = """{"MachineUnlockLevel":1,"RateUsLevel":2,"NewPlayerUntil":3}""";

    private readonly TempDir _dir = new();

    /// <summary>
    /// Thresholds are static, so values left by an earlier test would otherwise show up in this
    /// one.
    /// </summary>
    public RemoteSettingsTests() => RemoteConfigController.ResetForTests();

    public void Dispose()
    {
        RemoteConfigController.ResetForTests();
        _dir.Dispose();
    }

    private string CachePath => _dir.Combine(RemoteSettingsCache.FileName);

    [Fact]
    public void A_good_answer_is_applied_logged_cached_and_asked_for_with_the_environment()
    {
        using var server = LocalHttpServer.Answering(200, Good);

        Run run = RunInit(server.Url);

        Assert.Equal(2, run.Origin);
        Assert.Equal((1, 2, 3), Thresholds());
        Assert.Equal([RemoteConfigController.FetchedLine], run.Log);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/settings"), (request.Method, request.Path));
        Assert.Equal(Environment, request.Headers[HttpRemoteSettingsService.EnvironmentHeader]);
        Assert.Equal(new Dictionary<string, int> { ["MachineUnlockLevel"] = 1, ["RateUsLevel"] = 2, ["NewPlayerUntil"] = 3 },
            new RemoteSettingsCache(CachePath).Read(Environment));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_next_run_that_cannot_fetch_says_it_has_cached_values_and_keeps_the_defaults(bool urlSet)
    {
        // This run only fills the cache. The server is gone before the second run starts, so
        // nothing can be fetched again.
        using (var server = LocalHttpServer.Answering(200, Good))
        {
            RunInit(server.Url);
        }
        // Stands for a restart of the process: the fetched 1, 2, 3 leave the static state and only
        // the file remains.
        RemoteConfigController.ResetForTests();

        Run run = RunInit(urlSet ? LocalHttpServer.ClosedUrl() : null);

        Assert.Equal(1, run.Origin);
        Assert.Equal((4, 5, 6), Thresholds());
        Assert.Equal([RemoteConfigController.CachedLine], run.Log);
    }

    [Fact]
    public void A_fetched_reply_without_a_key_zeros_that_threshold_for_its_run_only()
    {
        // A missing key does not fail the fetch, unlike a key with a wrong type: the origin is
        // still 2 and MachineUnlockLevel becomes 0.
        using (var server = LocalHttpServer.Answering(200, """{"RateUsLevel":2,"NewPlayerUntil":3}"""))
        {
            Assert.Equal(2, RunInit(server.Url).Origin);
        }
        Assert.Equal((0, 2, 3), Thresholds());
        RemoteConfigController.ResetForTests();

        Run offline = RunInit(LocalHttpServer.ClosedUrl());

        // Origin 1 shows that the incomplete reply was cached too, yet the threshold is back at
        // its default 4, not 0.
        Assert.Equal(1, offline.Origin);
        Assert.Equal((4, 5, 6), Thresholds());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_cache_or_a_server_the_defaults_stand(bool urlSet)
    {
        Run run = RunInit(urlSet ? LocalHttpServer.ClosedUrl() : null);

        Assert.Equal(0, run.Origin);
        Assert.Equal((4, 5, 6), Thresholds());
        Assert.Equal([RemoteConfigController.DefaultLine], run.Log);
        Assert.False(File.Exists(CachePath));
    }

    [Fact]
    public void The_cache_of_another_environment_is_not_used()
    {
        // The entry is valid but filed under another id. Were the id ignored on reading, the
        // origin below would be 1 instead of 0.
        new RemoteSettingsCache(CachePath).Write("11111111-2222-3333-4444-555555555555",
            new Dictionary<string, int> { ["MachineUnlockLevel"] = 1 });

        Run run = RunInit(null);

        Assert.Equal(0, run.Origin);
        Assert.Equal((4, 5, 6), Thresholds());
    }

    [Theory]
    [InlineData("accepts and never answers")]
    [InlineData("sends the headers and stalls")]
    public void A_server_that_does_not_answer_in_time_completes_on_the_defaults(string behaviour)
    {
        using var server = behaviour.StartsWith("accepts", StringComparison.Ordinal)
            ? LocalHttpServer.Silent()
            : LocalHttpServer.StallingAfterHeaders();

        // The short bound keeps the test quick and is the 0.3 s named in the note. It has to cover
        // the body as well, since one of the servers does send its headers.
        Run run = RunInit(server.Url, timeout: TimeSpan.FromMilliseconds(300));

        Assert.Equal(0, run.Origin);
        Assert.Equal((4, 5, 6), Thresholds());
        Assert.Equal([RemoteConfigController.DefaultLine], run.Log);
        Assert.Contains("no answer within 0.3 s", run.Note, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name serves only the failure messages. 4294967297 is 2^32 + 1, which would pass as 1 if
    /// cut to 32 bits. The 500 reply carries a good body, so only its status can fail it. The huge
    /// object comes once with a declared length and once without, where the excess shows only while
    /// reading.
    /// </summary>
    public static TheoryData<string, int, string, bool> BadReplies => new()
    {
        // name, status, body, close-delimited (no Content-Length)
        { "not JSON", 200, "MachineUnlockLevel=1", false },
        { "cut short", 200, """{"MachineUnlockLevel":1,""", false },
        { "empty", 200, "", false },
        { "an array", 200, "[1,2,3]", false },
        { "a number", 200, "7", false },
        { "two objects", 200, Good + Good, false },
        { "a string value", 200, """{"MachineUnlockLevel":"1","RateUsLevel":2,"NewPlayerUntil":3}""", false },
        { "a fraction", 200, """{"MachineUnlockLevel":1.5,"RateUsLevel":2,"NewPlayerUntil":3}""", false },
        { "a null", 200, """{"MachineUnlockLevel":null,"RateUsLevel":2,"NewPlayerUntil":3}""", false },
        { "beyond 32 bits", 200, """{"MachineUnlockLevel":4294967297,"RateUsLevel":2,"NewPlayerUntil":3}""", false },
        { "a key twice", 200, """{"MachineUnlockLevel":1,"MachineUnlockLevel":2}""", false },
        { "a server error", 500, Good, false },
        { "huge, with its length", 200, HugeObject(), false },
        { "huge, without a length", 200, HugeObject(), true },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_bad_reply_is_a_failed_fetch_never_zeros(string name, int status, string body, bool closeDelimited)
    {
        using var server = LocalHttpServer.Answering(status, body, closeDelimited);

        Run fresh = RunInit(server.Url);

        Assert.True(fresh.Origin == 0, $"{name}: origin {fresh.Origin} ({fresh.Note})");
        Assert.Equal((4, 5, 6), Thresholds());
        Assert.Equal([RemoteConfigController.DefaultLine], fresh.Log);
        Assert.False(File.Exists(CachePath), $"{name}: a bad reply was cached");

        // With values cached by an earlier run, the log says so, the defaults stand, and the cache keeps them.
        var cached = new Dictionary<string, int> { ["MachineUnlockLevel"] = 7, ["RateUsLevel"] = 8, ["NewPlayerUntil"] = 9 };
        // The server still gives the same bad reply, so the second run differs from the first only
        // in having this cache.
        new RemoteSettingsCache(CachePath).Write(Environment, cached);
        RemoteConfigController.ResetForTests();

        Run again = RunInit(server.Url);

        Assert.Equal(1, again.Origin);
        Assert.Equal((4, 5, 6), Thresholds());
        Assert.Equal([RemoteConfigController.CachedLine], again.Log);
        // A failed fetch must neither delete nor overwrite what an earlier run stored.
        Assert.Equal(cached, new RemoteSettingsCache(CachePath).Read(Environment));
    }

    [Fact]
    public void A_reply_just_under_the_limit_is_read()
    {
        // The body is exactly MaxReplyBytes long, so the limit itself is allowed; HugeObject's
        // default is one byte longer and is rejected above. Sent without a length, it has to be
        // measured as it is read.
        string body = HugeObject(HttpRemoteSettingsService.MaxReplyBytes);
        Assert.Equal(HttpRemoteSettingsService.MaxReplyBytes, Encoding.UTF8.GetByteCount(body));
        using var server = LocalHttpServer.Answering(200, body, closeDelimited: true);

        Run run = RunInit(server.Url);

        Assert.Equal(2, run.Origin);
        Assert.Equal((1, 2, 3), Thresholds());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_fetch_stuck_past_its_own_bound_is_given_up_on_the_game_clock_and_its_late_answer_dropped(bool cached)
    {
        if (cached)
        {
            new RemoteSettingsCache(CachePath).Write(Environment,
                new Dictionary<string, int> { ["MachineUnlockLevel"] = 7, ["RateUsLevel"] = 8, ["NewPlayerUntil"] = 9 });
        }
        var engine = new GameEngine { ThrowOnCallbackException = true };
        var trace = new RecordingTrace();
        engine.Trace = trace;
        var log = new List<string>();
        engine.Log.Written += (_, text) => log.Add(text);
        using var stuck = new StuckHandler();
        // The handler takes the place of the network, so nothing is ever sent to this address.
        using var service = new HttpRemoteSettingsService(new Uri("http://127.0.0.1:9/settings"), CachePath, engine, handler: stuck);
        RemoteConfigController.Use(engine, service, Environment);
        Task init = StartOnMainThread(engine, RemoteConfigController.Init);

        // Unlike RunInit, this loop must not wait for the service to go idle, because the request
        // stays open. Only frames pass, each adding 1/60 s of game time, until the controller
        // gives up.
        while (!init.IsCompleted)
        {
            Assert.True(engine.Time.UnscaledTime < 10, "start-up never stopped waiting");
            engine.RunFrame(1.0 / 60.0);
        }
        double gaveUpAt = engine.Time.UnscaledTime;
        // The service no longer counts as fetching although the handler's task is still pending.
        Assert.False(service.IsFetching);
        // The stuck request answers at last, well after start-up moved on: nothing changes.
        stuck.Answer("""{"MachineUnlockLevel":1,"RateUsLevel":2,"NewPlayerUntil":3}""");
        // Half a second of game time, so that anything the late answer posts to the main thread
        // gets its chance to run before the checks.
        for (int frame = 0; frame < 30; frame++)
        {
            engine.RunFrame(1.0 / 60.0);
        }

        // The 0.1 s of slack is about six frames, as giving up can only be noticed when a frame
        // runs.
        Assert.InRange(gaveUpAt, RemoteConfigController.GiveUpAfter.TotalSeconds, RemoteConfigController.GiveUpAfter.TotalSeconds + 0.1);
        Assert.Equal((4, 5, 6), Thresholds()); // a cache is announced, not used
        Assert.Equal([cached ? RemoteConfigController.CachedLine : RemoteConfigController.DefaultLine], log);
        var completion = Assert.Single(trace.Of("remote_settings"));
        Assert.Equal(cached ? 1 : 0, (int)completion["origin"]!);
        Assert.Contains("stopped waiting", (string)completion["note"]!, StringComparison.Ordinal);
        // The stuck fetch has now run to its very end.
        await service.LastFetch!.WaitAsync(TimeSpan.FromSeconds(5));
        // Checked only after LastFetch has ended, since a late write could otherwise come after
        // the read. The answer's 1 must not appear: the cache still says 7, or there is none.
        Assert.Equal(cached ? 7 : null, new RemoteSettingsCache(CachePath).Read(Environment)?["MachineUnlockLevel"]);
    }

    /// <summary>
    /// An async method captures the current context at its awaits, so start has to be called with
    /// the engine's context set for its continuations to run inside RunFrame. The old context is
    /// restored even on an exception; otherwise the test's own await would post to an engine that
    /// no longer runs frames.
    /// </summary>
    private static Task StartOnMainThread(GameEngine engine, Func<Task> start)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        try
        {
            return start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>A handler whose request neither ends nor heeds cancellation until the test answers it.</summary>
    private sealed class StuckHandler : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that Answer returns at once instead of running the
        /// rest of the fetch on the test's thread.
        /// </summary>
        private readonly TaskCompletionSource<HttpResponseMessage> _reply = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Answer(string body) => _reply.TrySetResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK)
        {
            Content = new StringContent(body),
        });

        /// <summary>
        /// The token is ignored on purpose: cancelling cannot end this request, only Answer can.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => _reply.Task;
    }

    /// <summary>A valid object of integers, padded with more integer keys to <paramref name="bytes"/> bytes (default: over the limit).</summary>
    private static string HugeObject(int bytes = HttpRemoteSettingsService.MaxReplyBytes + 1)
    {
        var text = new StringBuilder("""{"MachineUnlockLevel":1,"RateUsLevel":2,"NewPlayerUntil":3""");
        // Stops about 20 characters short to leave room for the last key. An entry takes six
        // characters plus the digits of i, so the padding below cannot go negative for indexes of
        // up to eight digits. The text is ASCII, so characters equal bytes.
        for (int i = 0; text.Length + 20 < bytes; i++)
        {
            text.Append($",\"K{i}\":0");
        }
        // Pad the last value with leading spaces, which JSON allows, to hit the size exactly.
        text.Append(",\"Z\":");
        // The 2 is kept for the closing "0}". With bytes = 100 and 90 characters written, 8 spaces
        // bring it to 98 and the ending to 100.
        text.Append(' ', bytes - text.Length - 2);
        text.Append("0}");
        return text.ToString();
    }

    private static (int, int, int) Thresholds() =>
        (RemoteConfigController.MachineUnlockLevel, RemoteConfigController.RateUsLevel, RemoteConfigController.NewPlayerUntil);

    /// <summary>One run's start: the service on the data dir, Init on the main thread, frames until it completes.</summary>
    private Run RunInit(Uri? url, TimeSpan? timeout = null)
    {
        var engine = new GameEngine { ThrowOnCallbackException = true };
        var trace = new RecordingTrace();
        engine.Trace = trace;
        var log = new List<string>();
        engine.Log.Written += (_, text) => log.Add(text);
        using var service = new HttpRemoteSettingsService(url, CachePath, engine, timeout);
        RemoteConfigController.Use(engine, service, Environment);

        var previous = SynchronizationContext.Current;
        // Init's awaits must resume on the engine's main thread, which the frames below drive; the
        // finally block gives the test its own context back.
        SynchronizationContext.SetSynchronizationContext(engine.MainThread);
        Task init;
        try
        {
            init = RemoteConfigController.Init();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        // Waiting in real time before each frame lets the fetch finish while the game clock
        // stands, so the controller's own give-up time is not what ends the run. Sixty frames are
        // one second of game time.
        for (int frame = 0; frame < 60 && !init.IsCompleted; frame++)
        {
            Assert.True(service.WaitUntilIdle(TimeSpan.FromSeconds(10)), "the fetch never completed");
            engine.RunFrame(1.0 / 60.0);
        }
        Assert.True(init.IsCompletedSuccessfully, "Init did not complete");
        // One run must report its outcome exactly once. A missing note becomes an empty string, so
        // callers can search it without a null check.
        var completion = Assert.Single(trace.Of("remote_settings"));
        return new Run((int)completion["origin"]!, log, completion.GetValueOrDefault("note") as string ?? "");
    }

    private sealed record Run(int Origin, List<string> Log, string Note);
}
