namespace Fivefold;

/// <summary>A channel of the device's local notifications; importance 0 none, 2 low, 3 default, 4 high.</summary>
public sealed record LocalNotificationChannel(string Id, string Name, string Description, int Importance);
