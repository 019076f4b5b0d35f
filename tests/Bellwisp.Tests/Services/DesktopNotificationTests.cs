/*
 * Tests how reminders are scheduled, stored, shown and withdrawn, and how they are handed to the
 * notify-send program. DesktopNotificationCenter keeps them in one file and shows the due ones
 * when Update is called; DesktopNotificationService sits above it and manages the game's single
 * reminder. Making a new center on the same path plays the next run of the game, so state meant to
 * survive must come back from the file. Time moves only when a test advances the engine's wall
 * clock, and results are read from the center, the trace and a recording launcher. The last tests
 * need no center: they cover the launcher's process arguments and the search for its executable.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Bellwisp.Engine.Core;
using Bellwisp.Game.Services.Notifications;
using Bellwisp.Headless;
using Bellwisp.Services;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Services;

/// <summary>The game's reminder on the desktop: one under id 1000, kept in the data dir, shown on the (moved) wall clock.</summary>
public sealed class DesktopNotificationTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();
    private readonly RecordingTrace _trace = new();
    private readonly RecordingLauncher _launcher = new();
    private readonly GameEngine _engine;

    public DesktopNotificationTests()
    {
        _engine = HeadlessHost.CreateEngine(new HostOptions(), Start);
        _engine.Trace = _trace;
    }

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.Combine(DesktopNotificationCenter.FileName);

    [Fact]
    public void Scheduling_again_replaces_the_one_reminder_on_disk_too()
    {
        var center = NewCenter();
        var service = new DesktopNotificationService("Bellwisp", "gems", center);

        service.Send("Bellwisp", "Collect your gems", Start.AddHours(6));
        service.Send("Bellwisp", "Collect your gems", Start.AddHours(7));

        var only = Assert.Single(center.Notifications);
        Assert.Equal(new DesktopNotification(1000, "gems", "Bellwisp", "Collect your gems", Start.AddHours(7).ToUnixTimeSeconds(), false), only);
        // A fresh center knows only what the file holds, so this shows that the replacement
        // reached the disk and the six-hour entry is gone.
        Assert.Equal([only], NewCenter().Notifications);
        Assert.Equal(
            [Start.AddHours(6).ToUnixTimeSeconds(), Start.AddHours(7).ToUnixTimeSeconds()],
            _trace.Of("notification").Where(n => (string)n["action"]! == "schedule").Select(n => (long)n["at"]!));
    }

    [Fact]
    public void A_start_registers_the_channel_and_withdraws_the_reminder_left_from_the_run_before()
    {
        new DesktopNotificationService("Bellwisp", "gems", NewCenter()).Send("Bellwisp", "Collect your gems", Start.AddHours(6));
        // The first run's own channel, cancel and schedule lines would otherwise mix with those of
        // the start under test.
        _trace.Lines.Clear();

        var center = NewCenter();
        Assert.Single(center.Notifications);
        // Only the constructor's effect is wanted: it registers the channel and cancels id 1000.
        // The center alone had loaded the reminder and left it in place.
        _ = new DesktopNotificationService("Bellwisp", "gems", center);

        Assert.Empty(center.Notifications);
        Assert.Empty(NewCenter().Notifications);
        Assert.Equal(
            [
                "channel gems Bellwisp Generic notifications 3",
                "cancel 1000",
            ],
            _trace.Of("notification").Select(Describe));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_reminder_is_shown_once_when_the_moved_wall_clock_reaches_its_time(bool withLauncher)
    {
        new DesktopNotificationService("Bellwisp", "gems", NewCenter()).Send("Bellwisp", "Collect your gems", Start.AddHours(6));
        // The next run, which has not withdrawn it (yet).
        var center = NewCenter(withLauncher);
        // Registered directly because constructing the service would withdraw the reminder this
        // test needs. The importance 3 the launcher receives below is the one given here.
        center.RegisterChannel(new NotificationChannel("gems", "Bellwisp", "Generic notifications", 3));

        // One second short of the due time, so the first update must show nothing; the next
        // advance lands exactly on it, which counts as due.
        _engine.WallClock.Advance(TimeSpan.FromHours(6) - TimeSpan.FromSeconds(1));
        center.Update();
        Assert.Empty(_launcher.Shown);
        Assert.DoesNotContain(_trace.Of("notification"), n => (string)n["action"]! == "show");

        _engine.WallClock.Advance(TimeSpan.FromSeconds(1));
        center.Update();
        // A second update at the same moment must not show the reminder again.
        center.Update();

        Assert.Equal(withLauncher ? [("Bellwisp", 3, "Bellwisp", "Collect your gems")] : [], _launcher.Shown);
        // The trace reports the showing with or without a launcher, so a desktop lacking one still
        // marks the reminder as shown.
        Assert.Single(_trace.Of("notification"), n => (string)n["action"]! == "show" && (int)n["id"]! == 1000);
        Assert.True(Assert.Single(NewCenter().Notifications).Shown);
    }

    /// <summary>Each reminder shows in the first update at or after its time, whatever was scheduled, moved or
    /// withdrawn before: "s1@60" schedules id 1 sixty seconds after the start, "c1" withdraws it, "u30=2 3" moves the
    /// clock to thirty seconds and expects that update to show 2 and 3 ("u30=" none); "new" starts the next run
    /// on the same file.</summary>
    [Theory]
    [InlineData("s1@60; s2@30; u29=; u30=2; u59=; u60=1")]
    [InlineData("s1@30; u30=1; s2@40; u39=; u40=2")]
    [InlineData("s1@30; s1@20; u20=1; u30=")]
    [InlineData("s1@30; s2@50; c1; u30=; u50=2")]
    [InlineData("s1@30; s2@30; u29=; u30=1 2")]
    [InlineData("s1@60; new; s2@30; u30=2; u60=1")]
    [InlineData("s1@30; new; u29=; c1; s2@20; u30=2")]
    public void Each_reminder_shows_in_the_first_update_at_its_time(string steps)
    {
        var center = NewCenter();
        foreach (string step in steps.Split("; "))
        {
            // Drops the letter and splits the rest: "s1@60" gives 1 and 60, "u30=2 3" gives 30 and
            // "2 3", "u29=" gives 29 and an empty string. For "new" the pieces are meaningless and
            // go unused.
            string[] parts = step[1..].Split('@', '=');
            if (step == "new")
            {
                center = NewCenter();
            }
            else if (step[0] == 's')
            {
                center.Schedule(new ScheduledNotification(Number(parts[0]), "gems", "Bellwisp", "Collect your gems",
                    Start.AddSeconds(Number(parts[1]))));
            }
            else if (step[0] == 'c')
            {
                center.Cancel(Number(parts[0]));
            }
            else
            {
                // Steps name absolute seconds after Start but the clock takes a difference, so
                // going from u29 to u30 advances it by one second.
                _engine.WallClock.Advance(Start.AddSeconds(Number(parts[0])) - _engine.WallClock.UtcNow);
                int before = Shows().Count;
                center.Update();
                // Compares only the ids shown by this update, in order, so "1 2" would fail if 2
                // came first. In the last case id 2 is scheduled for second 20 when the clock is
                // already at 29, and the next update still shows it.
                Assert.True(parts[1] == string.Join(' ', Shows().Skip(before)), $"{step}: {string.Join(' ', Shows().Skip(before))}");
            }
        }

        static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);
        List<int> Shows() => _trace.Of("notification").Where(n => (string)n["action"]! == "show").Select(n => (int)n["id"]!).ToList();
    }

    [Fact]
    public void A_reminder_that_fell_due_while_the_game_was_closed_is_not_shown_late()
    {
        // Due a minute before the clock's present, and this first center is never updated, so the
        // reminder reaches the file unshown.
        new DesktopNotificationService("Bellwisp", "gems", NewCenter()).Send("Bellwisp", "Collect your gems", Start.AddMinutes(-1));

        var center = NewCenter();
        center.Update();

        Assert.Empty(_launcher.Shown);
        // It is marked as shown although the launcher was never called, which keeps later updates
        // from bringing it up.
        Assert.True(Assert.Single(center.Notifications).Shown);
    }

    [Fact]
    public void A_damaged_file_is_read_as_no_reminder_with_one_warning()
    {
        File.WriteAllText(FilePath, "{ not json");
        var warnings = new List<string>();
        // Subscribed before the center exists, so a warning raised while it loads the file is
        // caught too.
        _engine.Log.Written += (_, text) => warnings.Add(text);

        var center = NewCenter();

        Assert.Empty(center.Notifications);
        Assert.Contains(FilePath, Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void Notify_send_gets_title_and_text_as_separate_arguments_never_through_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        // Takes the place of starting a process: it records the start info and returns null, so
        // nothing runs on the test machine.
        var launcher = new NotifySendLauncher("/usr/bin/notify-send", info =>
        {
            started.Add(info);
            return null;
        }, _ => { });
        // Begins like an option and holds quotes, substitutions and a pipe, each of which would
        // change the command if the text were parsed rather than passed whole.
        const string text = "-u critical \"$(rm -rf ~)\"; echo `id` | sh";

        launcher.Show("Bellwisp", 3, "Bellwisp", text);

        ProcessStartInfo start = Assert.Single(started);
        Assert.Equal("/usr/bin/notify-send", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal("", start.Arguments);
        // The "--" ends the options, so a text starting with "-u" stays text. Importance 3 becomes
        // normal urgency.
        Assert.Equal(["--app-name", "Bellwisp", "--urgency", "normal", "--", "Bellwisp", text], start.ArgumentList);
    }

    [Fact]
    public void A_notify_send_that_cannot_start_costs_one_warning()
    {
        var warnings = new List<string>();
        // Process.Start throws this exception type when the file cannot be run; Show must turn it
        // into a warning instead of letting it reach the game.
        var launcher = new NotifySendLauncher("/nowhere/notify-send", _ => throw new Win32Exception(2, "No such file"), warnings.Add);

        launcher.Show("Bellwisp", 3, "Bellwisp", "Collect your gems");

        Assert.Contains("/nowhere/notify-send", Assert.Single(warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void Notify_send_is_the_first_executable_one_in_an_absolute_path_entry()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // No execute bit to tell the two files apart.
        }
        string plain = Directory.CreateDirectory(_dir.Combine("plain")).FullName;
        string tools = Directory.CreateDirectory(_dir.Combine("tools")).FullName;
        // A newly written file has no execute bit, so this one has the right name but must be
        // passed over for the one in tools.
        File.WriteAllText(Path.Combine(plain, "notify-send"), "");
        string executable = Path.Combine(tools, "notify-send");
        File.WriteAllText(executable, "#!/bin/sh\n");
        File.SetUnixFileMode(executable, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string path = string.Join(Path.PathSeparator, "relative", plain, tools);

        Assert.Equal(executable, DesktopProcess.FindOnPath("notify-send", path));
        Assert.Null(DesktopProcess.FindOnPath("notify-send", plain));
        Assert.Null(DesktopProcess.FindOnPath("notify-send", ""));
    }

    /// <summary>
    /// Centers made here share the fixture's file, engine and launcher, so what one wrote or showed
    /// is visible after the next is made.
    /// </summary>
    private DesktopNotificationCenter NewCenter(bool withLauncher = true) =>
        new(FilePath, _engine, withLauncher ? _launcher : null);

    private static string Describe(Dictionary<string, object?> line) => (string)line["action"]! switch
    {
        "channel" => $"channel {line["channel"]} {line["name"]} {line["description"]} {line["importance"]}",
        var action => $"{action} {line["id"]}",
    };

    private sealed class RecordingLauncher : INotificationLauncher
    {
        public List<(string, int, string, string)> Shown { get; } = [];

        public void Show(string appName, int importance, string title, string text) => Shown.Add((appName, importance, title, text));
    }
}
