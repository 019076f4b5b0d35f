using System.Text.Json;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Files;
using Bellwisp.Game.Services.Notifications;

namespace Bellwisp.Services;

/// <summary>
/// The desktop's stand-in for a system notification service. Scheduled notifications are kept in the data
/// dir, so cancelling at the next start withdraws one left from an earlier run. A desktop has no scheduler
/// that outlives the game, so a notification is shown only while the game runs: in the first frame in which
/// the engine's wall clock (which scripts move) has reached its time, through the launcher when there is one.
/// </summary>
/// <remarks>Every call is traced as a "notification" event. Main thread only.</remarks>
public sealed class DesktopNotificationCenter : INotificationCenter
{
    public const string FileName = "notifications.json";

    private readonly string _path;
    private readonly GameEngine _engine;
    private readonly INotificationLauncher? _launcher;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<DesktopNotification> _notifications;
    // The earliest time among those not shown yet (long.MaxValue: none): a frame before it has nothing to look at.
    private long _nextDue = long.MaxValue;

    /// <param name="path">The file that keeps the notifications, in the data dir.</param>
    /// <param name="launcher">Shows a notification on the desktop; null shows nothing (headless: trace only).</param>
    public DesktopNotificationCenter(string path, GameEngine engine, INotificationLauncher? launcher)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(engine);
        _path = path;
        _engine = engine;
        _launcher = launcher;
        _notifications = Load();
        // One that fell due while the game was closed would have been shown then; showing it late is worse.
        long now = engine.WallClock.UnixSeconds;
        for (int i = 0; i < _notifications.Count; i++)
        {
            if (_notifications[i].At <= now)
            {
                _notifications[i] = _notifications[i] with { Shown = true };
            }
        }
        FindNextDue();
    }

    /// <summary>What is scheduled or shown, as kept in the data dir.</summary>
    public IReadOnlyList<DesktopNotification> Notifications => _notifications;

    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channels[channel.Id] = channel;
        _engine.Trace.Write("notification", ("action", "channel"), ("channel", channel.Id), ("name", channel.Name),
            ("description", channel.Description), ("importance", channel.Importance));
    }

    public void Cancel(int id)
    {
        _engine.Trace.Write("notification", ("action", "cancel"), ("id", id));
        if (_notifications.RemoveAll(n => n.Id == id) > 0)
        {
            FindNextDue();
            Save();
        }
    }

    public void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        long at = notification.FireTime.ToUnixTimeSeconds();
        _engine.Trace.Write("notification", ("action", "schedule"), ("id", notification.Id), ("title", notification.Title),
            ("text", notification.Text), ("at", at));
        _notifications.RemoveAll(n => n.Id == notification.Id);
        _notifications.Add(new DesktopNotification(notification.Id, notification.ChannelId, notification.Title, notification.Text, at, Shown: false));
        FindNextDue();
        Save();
    }

    /// <summary>Shows every notification whose time has come on the wall clock; the host calls it once per frame.</summary>
    public void Update()
    {
        if (_nextDue == long.MaxValue)
        {
            return;
        }
        if (!_engine.WallClock.HasReached(_nextDue))
        {
            return;
        }
        long now = _engine.WallClock.UnixSeconds;
        bool changed = false;
        for (int i = 0; i < _notifications.Count; i++)
        {
            DesktopNotification notification = _notifications[i];
            if (notification.Shown || notification.At > now)
            {
                continue;
            }
            _notifications[i] = notification with { Shown = true };
            changed = true;
            _engine.Trace.Write("notification", ("action", "show"), ("id", notification.Id), ("title", notification.Title),
                ("text", notification.Text), ("at", notification.At));
            // A channel that was never registered still has a sender: the game's title is its name.
            string appName = _channels.TryGetValue(notification.ChannelId, out NotificationChannel? channel) ? channel.Name : notification.Title;
            _launcher?.Show(appName, channel?.Importance ?? DesktopNotificationService.ChannelImportance, notification.Title, notification.Text);
        }
        if (changed)
        {
            FindNextDue();
            Save();
        }
    }

    private void FindNextDue()
    {
        _nextDue = long.MaxValue;
        foreach (DesktopNotification notification in _notifications)
        {
            if (!notification.Shown && notification.At < _nextDue)
            {
                _nextDue = notification.At;
            }
        }
    }

    private List<DesktopNotification> Load()
    {
        try
        {
            // A handful of pending reminders; a file past the bound is not one of ours.
            if (RegularFile.ReadAllBytesOrNull(_path, 1024 * 1024) is not { } bytes)
            {
                return [];
            }
            using var document = JsonDocument.Parse(bytes);
            var notifications = new List<DesktopNotification>();
            foreach (JsonElement item in document.RootElement.GetProperty("notifications").EnumerateArray())
            {
                notifications.Add(new DesktopNotification(
                    item.GetProperty("id").GetInt32(),
                    item.GetProperty("channel").GetString()!,
                    item.GetProperty("title").GetString()!,
                    item.GetProperty("text").GetString()!,
                    item.GetProperty("at").GetInt64(),
                    item.GetProperty("shown").GetBoolean()));
            }
            return notifications;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
            or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            // A file we did not write, or one damaged: it holds no reminder we can trust.
            _engine.Log.Warning($"notifications: cannot read {_path} ({e.Message}); starting with none");
            return [];
        }
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("notifications");
            foreach (DesktopNotification notification in _notifications)
            {
                writer.WriteStartObject();
                writer.WriteNumber("id", notification.Id);
                writer.WriteString("channel", notification.ChannelId);
                writer.WriteString("title", notification.Title);
                writer.WriteString("text", notification.Text);
                writer.WriteNumber("at", notification.At);
                writer.WriteBoolean("shown", notification.Shown);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(_path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"notifications: cannot write {_path} ({e.Message})");
        }
    }
}
