using Fivefold.Services.Client.Backend;

namespace Fivefold.Services.Tests.Backend;

public sealed class SocialTests : IDisposable
{
    private readonly BackendTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private List<FriendInfo> FriendsOf(BackendClient client) =>
        bed.Ok<List<FriendInfo>>((ok, err) => client.GetFriendsList(true, ok, err));

    [Fact]
    public void FriendRequestIsStoredOnBothSidesAndOnlyTheAskedPlayerAccepts()
    {
        var (asker, askerId) = bed.Guest();
        var (asked, askedId) = bed.Guest();
        var row = bed.Ok<FriendInfo>((ok, err) => asker.AddFriend(askedId, ok, err));
        Assert.Equal([FriendInfo.WaitingForApprove], row.Tags);
        Assert.Equal([FriendInfo.NeedApprove], Assert.Single(FriendsOf(asked)).Tags);

        var forced = bed.Fails((ok, err) => asker.SetFriendTags(askedId, [], ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, forced.Code);
        var twice = bed.Fails<FriendInfo>((ok, err) => asker.AddFriend(askedId, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, twice.Code);

        bed.Ok((ok, err) => asked.SetFriendTags(askerId, [], ok, err));
        Assert.Empty(Assert.Single(FriendsOf(asker)).Tags);
        Assert.NotNull(Assert.Single(FriendsOf(asked)).Profile);

        bed.Ok((ok, err) => asked.RemoveFriend(askerId, ok, err));
        Assert.Empty(FriendsOf(asker));
        Assert.Empty(FriendsOf(asked));
        var gone = bed.Fails((ok, err) => asked.RemoveFriend(askerId, ok, err));
        Assert.Equal((int)BackendErrorCode.NotFound, gone.Code);
    }

    [Theory]
    [InlineData("self", BackendErrorCode.InvalidParams)]
    [InlineData("0000000000000000", BackendErrorCode.AccountNotFound)]
    public void FriendRequestRefusals(string target, BackendErrorCode expected)
    {
        var (client, id) = bed.Guest();
        var error = bed.Fails<FriendInfo>((ok, err) => client.AddFriend(target == "self" ? id : target, ok, err));
        Assert.Equal((int)expected, error.Code);
    }

    [Fact]
    public void GroupsWithRolesInvitationsAndApplications()
    {
        var (owner, ownerId) = bed.Guest();
        var (invited, invitedId) = bed.Guest();
        var (applicant, applicantId) = bed.Guest();
        var group = bed.Ok<GroupInfo>((ok, err) => owner.CreateGroup("Red Dawn", ok, err));
        string groupId = group.Group.Id;
        var taken = bed.Fails<GroupInfo>((ok, err) => invited.CreateGroup("red dawn", ok, err));
        Assert.Equal((int)BackendErrorCode.GroupNameNotAvailable, taken.Code);

        var notAdmin = bed.Fails((ok, err) => invited.InviteToGroup(groupId, applicantId, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, notAdmin.Code);
        var uninvited = bed.Fails((ok, err) => applicant.AcceptGroupInvitation(groupId, ok, err));
        Assert.Equal((int)BackendErrorCode.NotFound, uninvited.Code);

        bed.Ok((ok, err) => owner.InviteToGroup(groupId, invitedId, ok, err));
        bed.Ok((ok, err) => invited.AcceptGroupInvitation(groupId, ok, err));
        bed.Ok((ok, err) => applicant.ApplyToGroup(groupId, ok, err));
        var byMember = bed.Fails((ok, err) => invited.AcceptGroupApplication(groupId, applicantId, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, byMember.Code);
        bed.Ok((ok, err) => owner.AcceptGroupApplication(groupId, applicantId, ok, err));

        var roles = bed.Ok<List<GroupRoleMembers>>((ok, err) => invited.ListGroupMembers(groupId, ok, err));
        Assert.Equal([ownerId], roles.Single(r => r.RoleId == GroupRoleMembers.AdminRole).Members.Select(m => m.Id));
        Assert.Equal([invitedId, applicantId], roles.Single(r => r.RoleId == GroupRoleMembers.MemberRole).Members.Select(m => m.Id));

        var kick = bed.Fails((ok, err) => invited.RemoveGroupMembers(groupId, [applicantId], ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, kick.Code);
        bed.Ok((ok, err) => invited.RemoveGroupMembers(groupId, [invitedId], ok, err));
        bed.Ok((ok, err) => owner.RemoveGroupMembers(groupId, [applicantId], ok, err));
        Assert.Empty(bed.Ok<List<GroupInfo>>((ok, err) => applicant.ListMembership(null, ok, err)));
        Assert.Equal("Red Dawn", Assert.Single(bed.Ok<List<GroupInfo>>((ok, err) => owner.ListMembership(null, ok, err))).GroupName);

        bed.Ok((ok, err) => owner.DeleteGroup(groupId, ok, err));
        var deleted = bed.Fails<List<GroupRoleMembers>>((ok, err) => owner.ListGroupMembers(groupId, ok, err));
        Assert.Equal((int)BackendErrorCode.GroupNotFound, deleted.Code);
    }

    [Fact]
    public void ReportsAndSegments()
    {
        var (reporter, reporterId) = bed.Guest();
        var (_, reporteeId) = bed.Guest();
        bed.Ok((ok, err) => reporter.ReportPlayer(reporteeId, "afk all match", ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, bed.Fails((ok, err) => reporter.ReportPlayer(reporterId, "me", ok, err)).Code);
        Assert.Equal((int)BackendErrorCode.AccountNotFound,
            bed.Fails((ok, err) => reporter.ReportPlayer("0000000000000000", "x", ok, err)).Code);
        Assert.Equal(1L, bed.Host.Store.Read(() => bed.Host.Store.Scalar("SELECT COUNT(*) FROM reports WHERE reportee = $p0", reporteeId)));

        var server = bed.NewServer();
        var everyone = bed.Ok<List<PlayerProfileModel>>((ok, err) => server.GetPlayersInSegment("AllPlayers", 500, 1800, ok, err));
        Assert.Equal([reporterId, reporteeId], everyone.Select(p => p.PlayerId));
        var unknown = bed.Fails<List<PlayerProfileModel>>((ok, err) => server.GetPlayersInSegment("Whales", 500, 1800, ok, err));
        Assert.Equal((int)BackendErrorCode.NotFound, unknown.Code);
    }

    [Fact]
    public void ClanKickClearsOnlyTheClanKeysOfAMemberOfTheSameClan()
    {
        var (leader, _) = bed.Guest();
        var (member, memberId) = bed.Guest();
        var (outsider, outsiderId) = bed.Guest();
        void Join(BackendClient client, string clan) => bed.Ok((ok, err) => client.UpdateUserData(
            new Dictionary<string, string> { ["Clan"] = "Wolves", ["ClanId"] = clan, ["skin"] = "[1]" }, UserDataPermission.Public, null, ok, err));
        Join(leader, "c1");
        Join(member, "c1");
        Join(outsider, "c2");
        var args = new System.Text.Json.Nodes.JsonObject { ["id"] = outsiderId };
        Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(leader, "KickClanMember", args));
        bed.Function(leader, "KickClanMember", new System.Text.Json.Nodes.JsonObject { ["id"] = memberId });
        var data = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => member.GetUserData(["Clan", "ClanId", "skin"], null, ok, err));
        Assert.Equal(("", "", "[1]"), (data["Clan"].Value, data["ClanId"].Value, data["skin"].Value));
    }
}
