/*
 * Checks that FirebasePlayerPublicInfoMgr keeps a record of each player it follows, its own
 * included, but only from the sign-in on. One test asks for watches before the sign-in, signs in,
 * removes a player and then sets its own party id, using the admin client to see what the host has
 * stored.
 */
namespace Fivefold.Game.Tests.Social;

public sealed class PublicInfoWatchTests : SocialTest
{
    [Fact]
    public void The_watcher_follows_each_player_once_starting_after_the_sign_in_and_forgets_removed_ones()
    {
        var connection = new Fivefold.Services.Client.Database.DatabaseClient(host.ConnectInProcess(), new MainThreadDispatcher(loop.MainThread));
        var me = new FirebaseBackend(connection) { playerId = "me" };
        FirebaseBackend.Ins = me;
        var watcher = new GameObject("public").AddComponent<FirebasePlayerPublicInfoMgr>();
        watcher.AddSeekPlayer("friend");
        watcher.AddSeekPlayer("friend");
        watcher.AddSeekPlayer("../x");
        Write("PlayerInfo/friend/partyId", "\"p1\"");
        Write("PlayerInfo/me/lastOnline", "\"t\"");
        Frames(10);
        // The data is already on the host, but no watch starts before the sign-in.
        Assert.Empty(watcher.records);

        bool signedIn = false;
        connection.Auth.SignInWithToken(tokens.Issue("me"), _ => signedIn = true);
        Until(() => signedIn && watcher.records.ContainsKey("friend") && watcher.records.ContainsKey("me"));
        Assert.Equal("p1", watcher.records["friend"].partyId);
        // The own id is listed without being added, friend once though added twice, and the id
        // that is no valid path not at all. Sorting makes the order certain.
        Assert.Equal(["me", "friend"], watcher.playerSeeked.OrderByDescending(id => id));

        watcher.RemoveSeekPlayer("friend");
        watcher.RemoveSeekPlayer("nobody");
        Write("PlayerInfo/friend/partyId", "\"p2\"");
        Until(() => Read("PlayerInfo/friend/partyId").Value as string == "p2");
        // The read proves only that the host took the write; these frames give a watch that still
        // stood time to bring the record back.
        Frames(10);
        Assert.False(watcher.records.ContainsKey("friend"));

        watcher.SetPartyId("p7");
        Until(() => Read("PlayerInfo/me/partyId").Value as string == "p7");
        watcher.SetPartyId(null);
        Until(() => !Read("PlayerInfo/me/partyId").Exists);
        Assert.DoesNotContain(logs, l => l.text.Contains("watch ended", StringComparison.Ordinal));
        connection.Dispose();
    }
}
