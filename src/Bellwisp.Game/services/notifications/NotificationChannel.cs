namespace Bellwisp.Game.Services.Notifications;

/// <summary>A notification channel: its id, the name the user sees, a description and an importance (3 is the default level).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);
