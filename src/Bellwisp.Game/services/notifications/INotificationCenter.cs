namespace Bellwisp.Game.Services.Notifications;

/// <summary>The system's notification service, as the host provides it: channels, scheduling under an id, cancelling.</summary>
public interface INotificationCenter
{
    /// <summary>Registers the channel, or registers it again with these values.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Withdraws the notification with this id, whether still scheduled or already shown.</summary>
    void Cancel(int id);

    /// <summary>Schedules the notification, replacing any with the same id.</summary>
    void Schedule(ScheduledNotification notification);
}
