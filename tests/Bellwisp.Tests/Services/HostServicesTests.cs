/*
 * Runs whole headless sessions against a local HTTP server and a temporary data dir, then checks
 * what the services left behind. The first test writes a settings file and a script, lets
 * HostSession run to the script's end, and reads the request headers, remote values, trace and
 * data files. MenuStandIn takes the menu's place and reports a level once start-up has finished.
 * The second test only builds a session, to see which consent value wins. Game state is static, so
 * it is reset around each test.
 */
using System.Text.Json;
using Bellwisp.Engine.Scene;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Game.Services;
using Bellwisp.Game.Services.Ads;
using Bellwisp.Game.Services.Analytics;
using Bellwisp.Game.Services.Notifications;
using Bellwisp.Headless;
using Bellwisp.Services;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Services;

/// <summary>
/// A headless run whose start-up does what the game's start-up does with the services: the trace, the data
/// dir and the server all see the run's settings.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class HostServicesTests : IDisposable
{
    /// <summary>
    /// Goes into the settings file and is expected back in the request header. Inside this class
    /// the name hides System.Environment.
    /// </summary>
    private const string Environment = "6f9619ff-8b86-d011-b42d-00c04fc964ff";

    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();

    public HostServicesTests()
    {
        GameStatics.ResetForTests();
    }

    public void Dispose()
    {
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [Fact]
    public void Start_up_fetches_with_the_settings_environment_and_reminds_and_reports_through_the_run()
    {
        // Three different numbers, so values assigned to the wrong settings would show.
        using var server = LocalHttpServer.Answering(200, """{"MachineUnlockLevel":1,"RateUsLevel":2,"NewPlayerUntil":3}""");
        string trace = _dir.Combine("trace.jsonl");
        // The script moves the wall clock by 21600 seconds, six hours, at game second 1, and the
        // run goes on to second 2 so that later frames can react.
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            TracePath = trace,
            ScriptPath = _dir.Write("script.json", """{ "until": 2.0, "events": [ { "at": 1.0, "clock": 21600 } ] }"""),
            ConfigPath = _dir.Write("settings.json", $$"""{ "remoteEnvironmentId": "{{Environment}}" }"""),
            RemoteSettingsUrl = server.Url,
        };

        // The session is disposed before the trace and data files are read below.
        using (var session = new HostSession(options, HeadlessHost.CreateEngine(options, Start)))
        {
            var menu = session.Engine.Scene.CreateObject("Menu").AddComponent<MenuStandIn>();
            menu.Analytics = session.Services!.Analytics;
            HeadlessHost.RunToEnd(session);
        }

        Assert.Equal(Environment, Assert.Single(server.Requests).Headers[HttpRemoteSettingsService.EnvironmentHeader]);
        Assert.Equal((1, 2, 3), (RemoteConfigController.MachineUnlockLevel, RemoteConfigController.RateUsLevel, RemoteConfigController.NewPlayerUntil));
        var lines = TraceFile.Read(trace);
        var log = Assert.Single(lines, line => line.Event() == "log");
        Assert.Equal(RemoteConfigController.FetchedLine, log.GetProperty("text").GetString());
        // The virtual clock waited for the server: the answer arrives in the second frame, whatever the machine.
        Assert.Equal(0.033, log.Time());
        // Wall-clock time in unix seconds, unlike the trace's "t", which is game time. The
        // script's jump at t=1 lands exactly on this moment, which is why the reminder shows
        // there.
        long due = Start.ToUnixTimeSeconds() + 6 * 3600;
        // The order matters: the channel is registered and the old reminder cancelled at time 0,
        // before the server's answer, and the new reminder is scheduled only after it.
        Assert.Equal(
            [
                """{"t":0,"event":"notification","action":"channel","channel":"gems","name":"Bellwisp","description":"Generic notifications","importance":3}""",
                """{"t":0,"event":"notification","action":"cancel","id":1000}""",
                $$"""{"t":0.067,"event":"notification","action":"schedule","id":1000,"title":"Bellwisp","text":"Collect your gems","at":{{due}}}""",
                $$"""{"t":1,"event":"notification","action":"show","id":1000,"title":"Bellwisp","text":"Collect your gems","at":{{due}}}""",
            ],
            lines.Where(line => line.Event() == "notification").Select(line => JsonSerializer.Serialize(line)));
        // Same time as the schedule line and later than the fetch at 0.033, so the level start did
        // waited-for work after start-up and not before.
        Assert.Equal(
            """{"t":0.067,"event":"analytics","name":"level1"}""",
            JsonSerializer.Serialize(Assert.Single(lines, line => line.Event() == "analytics")));
        Assert.True(File.Exists(Path.Combine(_dir.DataDir, RemoteSettingsCache.FileName)));
        Assert.Single(File.ReadAllLines(Path.Combine(_dir.DataDir, AnalyticsLog.FileName)));
    }

    /// <summary>
    /// The file says granted in each case, so Denied can only come from the command line, which
    /// wins when given; null leaves the file's value in force, headless or not.
    /// </summary>
    [Theory]
    [InlineData(true, null, AdConsent.Granted)]
    [InlineData(true, AdConsent.Denied, AdConsent.Denied)]
    [InlineData(false, null, AdConsent.Granted)]
    [InlineData(false, AdConsent.Denied, AdConsent.Denied)]
    public void The_consent_setting_is_what_the_advertising_sdk_hands_on(bool headless, AdConsent? commandLine, AdConsent expected)
    {
        var options = new HostOptions
        {
            Headless = headless,
            DataDir = _dir.DataDir,
            ConfigPath = _dir.Write("settings.json", """{ "adConsent": "granted" }"""),
            AdConsent = commandLine,
        };

        using var session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));

        // The consent is checked both where advertising reads it and in the merged settings, so
        // the two cannot drift apart.
        Assert.Equal(expected, session.Advertising!.ConsentManager.Consent);
        Assert.Equal(expected, session.Services!.Settings.AdConsent);
    }

    /// <summary>Stands in for a level start once start-up is done; the real menu schedules the reminder.</summary>
    private sealed class MenuStandIn : Component
    {
        public IAnalytics Analytics { get; set; } = NoAnalytics.Instance;

        protected override async void Start()
        {
            // StartUp.Instance and its Started task must exist by the time this component starts.
            // Awaiting the task holds the level event back until start-up is done, without
            // blocking the frames that start-up needs.
            await StartUp.Instance!.Started!;
            Analytics.LevelStarted("level1");
        }
    }
}
