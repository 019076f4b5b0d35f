namespace Bellwisp.Game.Services.Notifications;

/// <summary>
/// The game's notifications over the desktop's notification center. It owns one channel and always uses
/// the same id, so there is never more than one reminder pending or shown; creating it withdraws a reminder
/// left from an earlier run.
/// </summary>
public sealed class DesktopNotificationService : INotificationService
{
    /// <summary>Every notification of the game goes under this id.</summary>
    public const int NotificationId = 1000;

    public const string ChannelDescription = "Generic notifications";

    /// <summary>The system's default level.</summary>
    public const int ChannelImportance = 3;

    private readonly INotificationCenter _center;
    private readonly string _channel;

    /// <param name="title">The channel's name as the user sees it: the game's title.</param>
    /// <param name="channel">The id of the channel it posts on.</param>
    public DesktopNotificationService(string title, string channel, INotificationCenter center)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(center);
        _center = center;
        _channel = channel;
        _center.RegisterChannel(new NotificationChannel(channel, title, ChannelDescription, ChannelImportance));
        _center.Cancel(NotificationId);
    }

    public void Send(string title, string text, DateTimeOffset date) =>
        _center.Schedule(new ScheduledNotification(NotificationId, _channel, title, text, date));
}
