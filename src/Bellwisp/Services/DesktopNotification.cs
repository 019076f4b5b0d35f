namespace Bellwisp.Services;

/// <summary>A notification as the desktop center keeps it in the data dir; <see cref="At"/> in Unix seconds.</summary>
public sealed record DesktopNotification(int Id, string ChannelId, string Title, string Text, long At, bool Shown);
