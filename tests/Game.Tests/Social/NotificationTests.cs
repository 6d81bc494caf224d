/*
 * Checks two kinds of notification offered by FirebaseBackend: local ones scheduled on a channel,
 * and the registration of a push token with the player backend. Neither test needs a database
 * connection, so the backend is built with null. The push test runs an in-process host whose
 * answers arrive within the call, which is why it asserts at once without waiting.
 */
using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Backend;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Social;

public sealed class NotificationTests : FoundationTest
{
    [Fact]
    public void A_local_notification_fires_two_seconds_later_on_a_registered_channel_only()
    {
        // The fixed clock makes the fire time exact: 12:00:00 plus two seconds is 12:00:02.
        var database = new FirebaseBackend(null) { LocalNow = () => new DateTime(2026, 3, 1, 12, 0, 0) };
        Assert.Equal(FirebaseBackend.DefaultChannel, Assert.Single(database.LocalNotifications.Channels));
        database.ShowNotification("Title", "Text", "icon", "channel_id");
        // The channel "nowhere" is not registered, so this one is dropped and the schedule holds a
        // single entry.
        database.ShowNotification("Lost", "Text", "icon", "nowhere");
        var shown = Assert.Single(database.LocalNotifications.Scheduled);
        Assert.Equal(new DateTime(2026, 3, 1, 12, 0, 2), shown.FireAt);
        Assert.Equal(("Title", "Text", "icon"), (shown.Title, shown.Text, shown.SmallIcon));
    }

    [Fact]
    public void The_push_token_is_registered_once_known_and_not_before()
    {
        using var host = new BackendHost(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        PlayFabBackend.Ins = new PlayFabBackend(client, id, "Ann");
        PlayerPrefs.SetString("PlayfabId", id);
        try
        {
            var database = new FirebaseBackend(null);
            database.RegisterPushNotification();
            // No token is known yet, so the call must leave no registration line, neither of
            // success nor of failure.
            Assert.False(Logged("Register Push Notification"));
            database.pushNotifToken = "device-token";
            database.RegisterPushNotification();
            Assert.True(Logged("Register Push Notification Success!"));
        }
        finally
        {
            // The instance is static, so it is cleared even when an assert above fails.
            PlayFabBackend.Ins = null;
        }
    }
}
