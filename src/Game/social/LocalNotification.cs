namespace Fivefold;

/// <summary>A notification the device is to show at <see cref="FireAt"/> (the device's local time) on a channel.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string ChannelId, DateTime FireAt);
