using Fivefold.Game.Tests.Backend;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Game.Tests.Social;

/// <summary>
/// The flows that write into another player's or the own inbox, run as the game runs them: the
/// backend client of the player whose game makes the call, and his own database connection.
/// </summary>
public sealed class NoticeWriterTests : SocialTest
{
    private readonly BackendHost backendHost = new(new BackendSettings { TitleId = "F5F5", PasswordIterations = 1_000 });

    public override void Dispose()
    {
        PlayFabBackend.Ins = null;
        backendHost.Dispose();
        base.Dispose();
    }

    private (PlayFabBackend Backend, FirebaseBackend Database, string Id) Account(string name)
    {
        var client = new BackendClient(new ImmediateTransport(backendHost), new InlineDispatcher(), new BackendClientSettings("F5F5"));
        string id = "";
        client.LoginWithCustomId(Guid.NewGuid().ToString(), true, r => id = r.PlayerId, e => Assert.Fail(e.ToString()));
        client.UpdateDisplayName(name, _ => { }, e => Assert.Fail(e.ToString()));
        return (new PlayFabBackend(client, id, name), Player(id), id);
    }

    /// <summary>Makes the call from this player's game: his clients are the run's.</summary>
    private void As((PlayFabBackend Backend, FirebaseBackend Database, string Id) player, Action call)
    {
        PlayFabBackend.Ins = player.Backend;
        FirebaseBackend.Ins = player.Database;
        call();
        // The backend answers at once; the database takes the player's writes on his own connection.
        Drain(player.Database);
    }

    [Fact]
    public void A_friend_request_after_an_ended_friendship_reaches_the_other_player_again()
    {
        var ann = Account("Ann");
        var bob = Account("Bob");
        string notice = "PlayerInfo/" + bob.Id + "/Message/Friend/" + ann.Id;
        As(ann, () => ann.Backend.AddFriend(bob.Id, _ => { }));
        Assert.Equal("Friend Request", Read(notice + "/title").Value);
        As(bob, () => bob.Backend.SetPlayerRequest([""], [""], ann.Id, () => { }));
        Assert.Equal("Friend Accepted", Read(notice + "/title").Value);
        Assert.Equal("Friend Accepted", Read("PlayerInfo/" + ann.Id + "/Message/Friend/" + bob.Id + "/title").Value);

        As(ann, () => ann.Backend.DeleteFriend(bob.Id, null));
        As(ann, () => ann.Backend.AddFriend(bob.Id, _ => { }));
        Assert.Equal("Friend Request", Read(notice + "/title").Value);
        Assert.Equal(false, Read(notice + "/read").Value);
        Assert.DoesNotContain(logs, l => l.text.Contains("PermissionDenied", StringComparison.Ordinal));

        // Nobody writes a notice in another sender's name, nor changes one that is not about him.
        var eve = Account("Eve");
        var forged = new MessageFriend { type = 3, title = "Friend Accepted", idMessage = ann.Id, date = TimeText.Now() };
        bool? done = null;
        As(eve, () => eve.Database.CreateMessageFriend(bob.Id, forged, ok => done = ok));
        Until(() => done is not null);
        Assert.False(done);
        Assert.Equal("Friend Request", Read(notice + "/title").Value);
    }

    [Fact]
    public void An_offline_match_upload_leaves_its_notices_in_the_own_inbox_and_in_nobody_elses()
    {
        var pat = Account("Pat");
        DataManager.Load().profile.playFabID = pat.Id;
        bool complete = false;
        // A champion killed unlocks an achievement; the upload tells the player in his inbox.
        var match = new DataManager.MatchProfile { totalMatch = 1, championKilled = 1 };
        As(pat, () => pat.Backend.SaveMatchProfiles([pat.Id], [match], [new PlayFabBackend.MatchBonus()], [0], (int)MatchType.AI, () => complete = true));
        Until(() => complete);
        Drain(pat.Database);
        var notices = Read("PlayerInfo/" + pat.Id + "/Message/System");
        var titles = notices.Children.Select(n => n.Child("title").Value as string).ToList();
        Assert.Contains("Achievement Progress", titles);
        Assert.All(notices.Children, n => Assert.Equal(1L, n.Child("type").Value));
        Assert.DoesNotContain(logs, l => l.text.Contains("notice not sent", StringComparison.Ordinal));

        // A player's game writes system notices into his own inbox only, and only new unread ones.
        var other = Account("Other");
        var notice = new MessageFriend { type = 1, title = "Rise Rank", message = "Now you are Master keep up the great Play!", idMessage = "25", date = TimeText.Now() };
        As(pat, () => pat.Database.CreateMessageSystem(other.Id, notice));
        Assert.False(Read("PlayerInfo/" + other.Id + "/Message/System").Exists);
        Assert.True(Logged("notice not sent"));
    }
}
