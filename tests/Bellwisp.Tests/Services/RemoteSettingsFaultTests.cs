using System.Diagnostics;
using System.Text;
using Bellwisp.Engine.Storage;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Headless;
using Bellwisp.Services;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Services;

/// <summary>
/// The whole game started headless in-process against a settings server that misbehaves: the first screen
/// still comes, within the fetch's bound, on the defaults or on the cache, with one line saying which.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RemoteSettingsFaultTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Level 2 is below the built-in machine level (4): the defaults start a level, and so does a run that has
    /// only these cached values (they are announced, not used); fetched, they would lead to the menu.</summary>
    private static readonly Dictionary<string, int> CachedValues = new()
    {
        ["MachineUnlockLevel"] = 2,
        ["RateUsLevel"] = 50,
        ["NewPlayerUntil"] = 1,
    };

    private readonly TempDir _dir = new();
    private readonly RecordingTrace _trace = new();
    private readonly SynchronizationContext? _testContext = SynchronizationContext.Current;
    private HostSession? _session;

    public RemoteSettingsFaultTests()
    {
        GameStatics.ResetForTests();
        Directory.CreateDirectory(_dir.DataDir);
    }

    public void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(_testContext);
        _session?.Dispose();
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    public enum Fault
    {
        Refused,
        Silent,
        ClosesMidReply,
        NotHttp,
        BinaryBody,
        Huge,
        WrongTypes,
        Good,
    }

    public static TheoryData<Fault, bool, string, string> Faults => new()
    {
        // fault, values cached by an earlier run, the first screen, what the trace's note says went wrong
        { Fault.Refused, false, "Game", "Connection refused" },
        { Fault.Refused, true, "Game", "Connection refused" },
        { Fault.Silent, false, "Game", "no answer within 3 s" },
        { Fault.Silent, true, "Game", "no answer within 3 s" },
        { Fault.ClosesMidReply, false, "Game", "the reply broke off" },
        { Fault.ClosesMidReply, true, "Game", "the reply broke off" },
        { Fault.NotHttp, false, "Game", "invalid" },
        { Fault.NotHttp, true, "Game", "invalid" },
        { Fault.BinaryBody, false, "Game", "not valid JSON" },
        { Fault.Huge, false, "Game", $"longer than {HttpRemoteSettingsService.MaxReplyBytes} bytes" },
        { Fault.Huge, true, "Game", $"longer than {HttpRemoteSettingsService.MaxReplyBytes} bytes" },
        { Fault.WrongTypes, false, "Game", "\"MachineUnlockLevel\" is not a 32-bit integer" },
        { Fault.WrongTypes, true, "Game", "\"MachineUnlockLevel\" is not a 32-bit integer" },
        { Fault.Good, false, "Menu", "" },
    };

    /// <summary>Far more than any socket buffers hold, so a client that read it all would show.</summary>
    private const long Flood = 64L * 1024 * 1024;

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_first_screen_comes_within_the_bound_on_the_defaults_with_or_without_a_cache(Fault fault, bool cached, string screen, string note)
    {
        using LocalHttpServer? server = Serve(fault);
        Uri url = server?.Url ?? LocalHttpServer.ClosedUrl();
        if (cached)
        {
            new RemoteSettingsCache(CachePath).Write(Guid.Empty.ToString("D"), CachedValues);
        }

        var clock = Stopwatch.StartNew();
        Open(url);
        double firstScreenAt = RunUntilFirstScreen();
        clock.Stop();

        Assert.Equal(screen, StartUp.GameState.Value.ToString());
        // The fetch took real time and no game time: the headless clock stood while it ran.
        Assert.True(firstScreenAt < 0.5, $"the first screen came at {firstScreenAt:F2} s of game time");
        Assert.True(clock.Elapsed < HttpRemoteSettingsService.DefaultTimeout + TimeSpan.FromSeconds(1.5),
            $"the first screen took {clock.Elapsed.TotalSeconds:F1} s");

        string expectedLine = fault == Fault.Good ? RemoteConfigController.FetchedLine
            : cached ? RemoteConfigController.CachedLine : RemoteConfigController.DefaultLine;
        Assert.Equal([expectedLine], _trace.Of("log").Select(f => (string)f["text"]!));
        var completion = Assert.Single(_trace.Of("remote_settings"));
        Assert.Contains(note, completion.GetValueOrDefault("note") as string ?? "", StringComparison.Ordinal);
        int unlock = fault == Fault.Good ? 1 : RemoteConfigController.DefaultMachineUnlockLevel;
        Assert.Equal(unlock, RemoteConfigController.MachineUnlockLevel);

        // A failed fetch leaves the cache as it was; a good one replaces it.
        var onDisk = new RemoteSettingsCache(CachePath).Read(Guid.Empty.ToString("D"));
        Assert.Equal(fault == Fault.Good ? 1 : cached ? 2 : null, onDisk?["MachineUnlockLevel"]);
        if (fault == Fault.Huge)
        {
            Assert.True(server!.BytesSent < Flood / 4, $"the client took {server.BytesSent} bytes of a reply it should have dropped");
        }
    }

    [Fact]
    public void Closing_the_game_while_the_server_holds_the_request_lets_go_of_everything_at_once()
    {
        using var server = LocalHttpServer.Silent();
        var session = Open(server.Url);
        for (int i = 0; i < 3; i++)
        {
            session.Frame(HeadlessHost.FrameSeconds);
        }
        Assert.Equal(GameStateEnum.None, StartUp.GameState.Value);
        // The request is out and held by the server before the game closes.
        Assert.True(SpinWait.SpinUntil(() => { lock (server.Requests) { return server.Requests.Count == 1; } }, TimeSpan.FromSeconds(5)),
            "the request never reached the server");
        using var shutdown = new CancellationTokenSource();
        shutdown.Cancel();

        // A stop skips the hold, and the session lets go of the data dir with the request still unanswered:
        // both well inside the fetch's bound, which a shutdown that waited on the socket would sit out.
        var clock = Stopwatch.StartNew();
        session.WaitForExternalWork(shutdown.Token);
        session.Dispose();
        clock.Stop();
        _session = null;
        GameStatics.ResetForTests();
        using var reopened = PreferenceStore.Open(_dir.DataDir, _ => { });

        Assert.True(clock.Elapsed < HttpRemoteSettingsService.DefaultTimeout / 3, $"the shutdown took {clock.Elapsed.TotalSeconds:F1} s");
    }

    private string CachePath => Path.Combine(_dir.DataDir, RemoteSettingsCache.FileName);

    private static LocalHttpServer? Serve(Fault fault) => fault switch
    {
        Fault.Refused => null,
        Fault.Silent => LocalHttpServer.Silent(),
        Fault.ClosesMidReply => LocalHttpServer.ClosingMidReply(),
        Fault.NotHttp => LocalHttpServer.Raw(Encoding.ASCII.GetBytes("\u0016\u0003\u0001 garbage, not a status line\r\n\r\n")),
        Fault.BinaryBody => LocalHttpServer.Answering(200, [0xff, 0xfe, 0x00, 0x7b, 0x01, 0x80]),
        Fault.Huge => LocalHttpServer.Flooding(Flood),
        Fault.WrongTypes => LocalHttpServer.Answering(200, """{"MachineUnlockLevel":"1","RateUsLevel":true,"NewPlayerUntil":[1]}"""),
        Fault.Good => LocalHttpServer.Answering(200, """{"MachineUnlockLevel":1,"RateUsLevel":50,"NewPlayerUntil":1}"""),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    private HostSession Open(Uri url)
    {
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            RemoteSettingsUrl = url,
            Prefs = [new PrefSeed("LEVEL", 2), new PrefSeed("RATE_US", 1)],
        };
        _session = new HostSession(options, HeadlessHost.CreateEngine(options, Start), _dir.Combine("no-settings.json"));
        _session.Engine.Trace = _trace;
        _session.Engine.ThrowOnCallbackException = true;
        SynchronizationContext.SetSynchronizationContext(_session.Engine.MainThread);
        return _session;
    }

    /// <summary>Frames as the headless host runs them, until start-up has shown a screen; the game time it came at.</summary>
    private double RunUntilFirstScreen()
    {
        var session = _session!;
        while (StartUp.GameState.Value == GameStateEnum.None)
        {
            Assert.True(session.Engine.Time.UnscaledTime < 30, "no first screen after 30 s of game time");
            session.WaitForExternalWork();
            session.Frame(HeadlessHost.FrameSeconds);
        }
        return session.Engine.Time.UnscaledTime;
    }
}
