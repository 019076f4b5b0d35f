using Bellwisp.Game.Services.Notifications;

namespace Bellwisp.Game.Tests.Services;

/// <summary>A notification center that records the calls made to it.</summary>
internal sealed class RecordingNotificationCenter : INotificationCenter
{
    public List<object> Calls { get; } = [];

    public void RegisterChannel(NotificationChannel channel) => Calls.Add(channel);

    public void Cancel(int id) => Calls.Add($"cancel {id}");

    public void Schedule(ScheduledNotification notification) => Calls.Add(notification);
}
