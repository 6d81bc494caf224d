namespace Fivefold;

/// <summary>
/// The device's local notifications as this build has them: the registered channels and the
/// notifications scheduled on them, in order. A desktop has no phone tray; the list is what a
/// tray would show.
/// </summary>
public sealed class LocalNotifications
{
    public List<LocalNotificationChannel> Channels { get; } = new();

    public List<LocalNotification> Scheduled { get; } = new();

    public void RegisterChannel(LocalNotificationChannel channel)
    {
        if (Channels.All(c => c.Id != channel.Id))
        {
            Channels.Add(channel);
        }
    }

    /// <summary>Schedules on a registered channel; a notification for an unknown channel is dropped, as a phone drops it.</summary>
    public bool Schedule(LocalNotification notification)
    {
        if (Channels.All(c => c.Id != notification.ChannelId))
        {
            Log.Warning("A notification names no registered channel; it is not shown.");
            return false;
        }
        Scheduled.Add(notification);
        return true;
    }
}
