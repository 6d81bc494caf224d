/*
 * Checks that the friend list cached in DataManager stays in step with the backend's list, whether
 * changes come through FriendManager or through PlayFabBackend directly. Each test registers its
 * players on an in-process backend host, makes Ann's backend the static instance, and then acts as
 * Ann. Results are asserted right after each call without waiting, so the tests depend on
 * callbacks running before the call returns.
 */
using Fivefold.Game.Tests.Backend;
using Fivefold.Game.Tests.Foundation;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Social;

public sealed class FriendManagerTests : FoundationTest
{
    /// <summary>
    /// The test framework builds a new instance of the class per test, so each test starts with a
    /// host that has no players.
    /// </summary>
    private readonly BackendHost host = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });

    public override void Dispose()
    {
        // The static backend is cleared before its host is disposed, so a later test cannot pick
        // up one that talks to a dead host.
        PlayFabBackend.Ins = null;
        host.Dispose();
        base.Dispose();
    }

    private (PlayFabBackend Backend, string Id) Player(string name)
    {
        // A random custom id gives every call its own account. The login callback fills id before
        // the return line reads it, and any error fails the test at once.
        var client = new BackendClient(new ImmediateTransport(host), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        client.UpdateDisplayName(name, _ => { }, e => Assert.Fail(e.ToString()));
        return (new PlayFabBackend(client, id, name), id);
    }

    [Fact]
    public void The_cached_list_follows_loads_adds_and_deletes_and_a_stranger_deleted_changes_nothing()
    {
        var (ann, _) = Player("Ann");
        var (_, bobId) = Player("Bob");
        var (_, cidId) = Player("Cid");
        PlayFabBackend.Ins = ann;
        var data = DataManager.Load();
        // This entry exists only in the cache. Loading must replace the list and not merge into
        // it, so Ann's empty list on the host leaves zero friends.
        data.friends.Add(new DataManager.FriendData { playFabID = "stale" });
        var manager = new GameObject("friends").AddComponent<FriendManager>();
        Assert.Same(manager, FriendManager.Ins);

        manager.GetFriend();
        Assert.Empty(data.friends);
        Assert.True(Logged("friend count :0"));

        manager.AddFriend(bobId);
        manager.AddFriend(cidId);
        Assert.Equal([bobId, cidId], data.friends.Select(f => f.playFabID));
        manager.DeleteFriend("nobody");
        Assert.Equal(2, data.friends.Count);
        manager.DeleteFriend(bobId);
        Assert.Equal([cidId], data.friends.Select(f => f.playFabID));
        // Reading the list again shows that the delete reached the host and did not just trim the
        // cache.
        manager.GetFriend();
        Assert.Equal([cidId], data.friends.Select(f => f.playFabID));
    }

    [Fact]
    public void A_friend_made_after_the_menu_loaded_its_list_is_offered_no_add_on_the_result_screen_once_any_friend_list_is_read_again()
    {
        var (ann, _) = Player("Ann");
        var (bob, bobId) = Player("Bob");
        PlayFabBackend.Ins = ann;
        var data = DataManager.Load();
        new GameObject("friends").AddComponent<FriendManager>().GetFriend();
        Assert.False(MatchSocialCalls.IsFriend(bobId));

        // Later, from another screen, Ann asks Bob; the lobby's friend panel reads the list again.
        PlayFabBackend.Ins.AddFriend(bobId, _ => { });
        // Both callbacks discard their results and FriendManager is not involved, so the backend's
        // own read has to refresh the cached list that the result row relies on.
        PlayFabBackend.Ins.GetFriendsList(_ => { });

        var row = new GameObject("Row").AddComponent<MatchResultItem>();
        row.addFriendBtn = new GameObject("Add").AddComponent<Fivefold.Engine.UI.Button>();
        row.myPlayfabId = bobId;
        row.ShowReportButton(true);
        Assert.False(row.addFriendShown);
        Assert.Contains(data.friends, f => f.playFabID == bobId);
    }
}
