namespace Fivefold;

/// <summary>The device's notification set-up: the default local channel, local notifications and push registration.</summary>
public sealed partial class FirebaseBackend
{
    public static readonly LocalNotificationChannel DefaultChannel = new("channel_id", "default channel", "Generic notification", 3);

    /// <summary>The device's local notifications; the default channel is registered when the client starts.</summary>
    public LocalNotifications LocalNotifications { get; } = CreateNotifications();

    /// <summary>The device's local clock, for the fire times of local notifications.</summary>
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    private static LocalNotifications CreateNotifications()
    {
        var notifications = new LocalNotifications();
        notifications.RegisterChannel(DefaultChannel);
        return notifications;
    }

    /// <summary>Shows a notification two seconds from now on the channel given.</summary>
    public void ShowNotification(string title, string message, string icon, string channel) =>
        LocalNotifications.Schedule(new LocalNotification(title, message, icon, channel, LocalNow().AddSeconds(2)));

    /// <summary>Registers the device's push token with the backend once both the token and the player are known.</summary>
    public void RegisterPushNotification()
    {
        if (string.IsNullOrEmpty(pushNotifToken) || string.IsNullOrEmpty(PlayerPrefs.GetString("PlayfabId", "")) || PlayFabBackend.Ins is not { } backend)
        {
            return;
        }
        backend.RegisterPushToken(pushNotifToken, "Subscribed to Push Notification!", () => Log.Info("Register Push Notification Success!"),
            error => Log.Warning(error.CodeName + " - " + error.GenerateErrorReport()));
    }

    public void SendTemporaryNotif()
    {
    }
}
