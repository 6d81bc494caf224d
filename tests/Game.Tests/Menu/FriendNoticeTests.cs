using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold.Game.Tests.Menu;

/// <summary>The notices a friendship's steps leave with the other player.</summary>
public sealed class FriendNoticeTests : SocialMenuTest
{
    private JsonNode? Notice(string owner, string from) => Node($"PlayerInfo/{owner}/Message/Friend/{from}");

    [Fact]
    public void A_request_and_an_acceptance_each_tell_the_other_player_and_a_made_up_request_tells_nobody()
    {
        SignIn();
        string me = Profile.displayName;
        var bo = OtherPlayer("device-bo", "Bo");
        DataManager.FriendData? added = null;
        PlayFabBackend.Ins!.AddFriend(bo.Id, f => added = f);
        Until(() => added is not null);
        // The notice is the game's own database write, still in flight when the backend has answered.
        Until(() => Notice(bo.Id, PlayerId) is not null);
        var request = Notice(bo.Id, PlayerId)!;
        Assert.Equal(("Friend Request", me + " request as friend", 3L, false),
            ((string?)request["title"], (string?)request["message"], (long)request["type"]!, (bool)request["read"]!));

        // Cy asks us and we accept: Cy hears of it, and Cy's request in our inbox is marked accepted.
        var cy = OtherPlayer("device-cy", "Cy");
        bool asked = false;
        cy.Backend.AddFriend(PlayerId, _ => asked = true, e => Assert.Fail(e.CodeName));
        Until(() => asked);
        bool? requested = null;
        cy.Database.CreateMessageFriend(PlayerId, new MessageFriend
        {
            type = 3, date = TimeText.Now(), title = PlayFabBackend.FriendRequestTitle, message = "Cy request as friend", idMessage = cy.Id,
        }, ok => requested = ok);
        Until(() => requested is not null);
        Assert.True(requested);
        bool accepted = false;
        PlayFabBackend.Ins.SetPlayerRequest([""], [""], cy.Id, () => accepted = true);
        Until(() => accepted);
        Until(() => (string?)Notice(cy.Id, PlayerId)?["title"] == "Friend Accepted" && (string?)Notice(PlayerId, cy.Id)?["title"] == "Friend Accepted");
        var answer = Notice(cy.Id, PlayerId)!;
        Assert.Equal(("Friend Accepted", me + " has accept you as a friend"), ((string?)answer["title"], (string?)answer["message"]));
        Assert.Equal("Friend Accepted", (string?)Notice(PlayerId, cy.Id)!["title"]);

        // Tagging a player who was never asked as a request is refused, and nobody is told of one.
        var dee = OtherPlayer("device-dee", "Dee");
        PlayFabBackend.Ins.SetPlayerRequest([FriendInfo.WaitingForApprove], [FriendInfo.NeedApprove], dee.Id, () => Assert.Fail("tagged"));
        Settle();
        Assert.Null(Notice(dee.Id, PlayerId));
        Assert.True(Logged("Friend Tags Error"));
    }
}
