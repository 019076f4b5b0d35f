namespace Bellwisp.Game.Services.Notifications;

/// <summary>The game's way to its reminder: start-up calls <see cref="Init"/>, the machine calls <see cref="Send"/>.</summary>
public static class NotificationsManager
{
    private static INotificationCenter _center = NoNotificationCenter.Instance;
    private static INotificationService? _notificationService;

    /// <summary>The service in use; null until <see cref="Init"/> has run.</summary>
    public static INotificationService? Service => _notificationService;

    /// <summary>The system notification center that <see cref="Init"/> builds on; game setup hands it over.</summary>
    public static void Use(INotificationCenter center)
    {
        ArgumentNullException.ThrowIfNull(center);
        _center = center;
    }

    /// <summary>Creates the notification service with the game's title and channel id and makes it the one in use.</summary>
    public static void Init(string title, string channel) =>
        _notificationService = new DesktopNotificationService(title, channel, _center);

    /// <summary>Passes the reminder to the service in use; does nothing before <see cref="Init"/>.</summary>
    public static void Send(string title, string text, DateTimeOffset date) =>
        _notificationService?.Send(title, text, date);

    /// <summary>Back to process start: no service, no center.</summary>
    public static void ResetForTests()
    {
        _center = NoNotificationCenter.Instance;
        _notificationService = null;
    }
}
