namespace Bellwisp.Game.Services.Notifications;

/// <summary>Shows the game's one reminder; the seam between the game and a platform's notifications.</summary>
public interface INotificationService
{
    /// <summary>Schedules <paramref name="title"/> and <paramref name="text"/> for <paramref name="date"/>, replacing the reminder pending before.</summary>
    void Send(string title, string text, DateTimeOffset date);
}
