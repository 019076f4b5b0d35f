namespace Bellwisp.Game.Services.Notifications;

/// <summary>A notification to show at <see cref="FireTime"/> on a channel, under an explicit id.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text, DateTimeOffset FireTime);
