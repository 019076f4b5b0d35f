/*
 * Serves as NotificationsManager's center until Use supplies another, so Init can build its
 * service without a null check.
 */
namespace Bellwisp.Game.Services.Notifications;

/// <summary>A system without notifications: every call does nothing.</summary>
public sealed class NoNotificationCenter : INotificationCenter
{
    public static readonly NoNotificationCenter Instance = new();

    private NoNotificationCenter()
    {
    }

    public void RegisterChannel(NotificationChannel channel)
    {
    }

    public void Cancel(int id)
    {
    }

    /// <summary>
    /// Dropped, not queued for a center supplied later.
    /// </summary>
    public void Schedule(ScheduledNotification notification)
    {
    }
}
