namespace Fivefold;

/// <summary>A list of notification messages.</summary>
[Serializable]
public sealed class NotificationData
{
    public List<Notifications> messages = new();
}
