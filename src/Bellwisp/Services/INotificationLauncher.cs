namespace Bellwisp.Services;

/// <summary>Puts a notification on the user's screen through the desktop's own notification service.</summary>
public interface INotificationLauncher
{
    /// <param name="appName">The name the desktop shows as the sender: the channel's name.</param>
    /// <param name="importance">The channel's importance, 3 being the default level.</param>
    void Show(string appName, int importance, string title, string text);
}
