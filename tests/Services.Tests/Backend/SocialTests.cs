/*
 * Checks what players may do to one another: friend requests, groups, reports, and the guild keys
 * kept in their user data. Guests of one BackendTestBed act through their own clients, and a test
 * usually tries the forbidden caller before the allowed one, so the order of steps matters. The
 * guild tests hand the host a Guilds directory they can edit, write keys through a server client
 * where players may not, and read the result back with ClanKeys. The host's store and clock are
 * used directly where a client cannot show or cause the state.
 */
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Host.Backend;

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
        // One request makes two rows with different tags: the asker's says it is waiting, the
        // asked player's says approval is needed.
        Assert.Equal([FriendInfo.WaitingForApprove], row.Tags);
        Assert.Equal([FriendInfo.NeedApprove], Assert.Single(FriendsOf(asked)).Tags);

        // Setting an empty tag list is how a request is accepted, so the asker must not be able to
        // do it for the other side.
        var forced = bed.Fails((ok, err) => asker.SetFriendTags(askedId, [], ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, forced.Code);
        var twice = bed.Fails<FriendInfo>((ok, err) => asker.AddFriend(askedId, ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, twice.Code);

        bed.Ok((ok, err) => asked.SetFriendTags(askerId, [], ok, err));
        // The acceptance by the asked player clears the tags on the asker's row as well.
        Assert.Empty(Assert.Single(FriendsOf(asker)).Tags);
        Assert.NotNull(Assert.Single(FriendsOf(asked)).Profile);

        // Removal by one side deletes both rows, which is why a second removal finds nothing.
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
        // A guest's id exists only at run time, so the inline data says "self" and it is swapped
        // for the real id here.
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
        // The name differs only in case, so group names are compared without regard to it.
        var taken = bed.Fails<GroupInfo>((ok, err) => invited.CreateGroup("red dawn", ok, err));
        Assert.Equal((int)BackendErrorCode.GroupNameNotAvailable, taken.Code);

        // The caller is not in the group at this point; the later refusals cover a caller who is a
        // plain member.
        var notAdmin = bed.Fails((ok, err) => invited.InviteToGroup(groupId, applicantId, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, notAdmin.Code);
        // The group exists but holds no invitation for this player, so the answer is NotFound and
        // not GroupNotFound.
        var uninvited = bed.Fails((ok, err) => applicant.AcceptGroupInvitation(groupId, ok, err));
        Assert.Equal((int)BackendErrorCode.NotFound, uninvited.Code);

        bed.Ok((ok, err) => owner.InviteToGroup(groupId, invitedId, ok, err));
        bed.Ok((ok, err) => invited.AcceptGroupInvitation(groupId, ok, err));
        bed.Ok((ok, err) => applicant.ApplyToGroup(groupId, ok, err));
        // Being a member is not enough to let others in; the same application is accepted by the
        // owner two steps on, so the refusal left it standing.
        var byMember = bed.Fails((ok, err) => invited.AcceptGroupApplication(groupId, applicantId, ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, byMember.Code);
        bed.Ok((ok, err) => owner.AcceptGroupApplication(groupId, applicantId, ok, err));

        var roles = bed.Ok<List<GroupRoleMembers>>((ok, err) => invited.ListGroupMembers(groupId, ok, err));
        Assert.Equal([ownerId], roles.Single(r => r.RoleId == GroupRoleMembers.AdminRole).Members.Select(m => m.Id));
        // The comparison is ordered: the invited player joined before the applicant and must be
        // listed first.
        Assert.Equal([invitedId, applicantId], roles.Single(r => r.RoleId == GroupRoleMembers.MemberRole).Members.Select(m => m.Id));

        var kick = bed.Fails((ok, err) => invited.RemoveGroupMembers(groupId, [applicantId], ok, err));
        Assert.Equal((int)BackendErrorCode.NotAuthorized, kick.Code);
        // A member may remove himself, though he was just refused for removing another.
        bed.Ok((ok, err) => invited.RemoveGroupMembers(groupId, [invitedId], ok, err));
        bed.Ok((ok, err) => owner.RemoveGroupMembers(groupId, [applicantId], ok, err));
        Assert.Empty(bed.Ok<List<GroupInfo>>((ok, err) => applicant.ListMembership(null, ok, err)));
        Assert.Equal("Red Dawn", Assert.Single(bed.Ok<List<GroupInfo>>((ok, err) => owner.ListMembership(null, ok, err))).GroupName);

        bed.Ok((ok, err) => owner.DeleteGroup(groupId, ok, err));
        var deleted = bed.Fails<List<GroupRoleMembers>>((ok, err) => owner.ListGroupMembers(groupId, ok, err));
        Assert.Equal((int)BackendErrorCode.GroupNotFound, deleted.Code);
    }

    [Fact]
    public void A_player_owns_a_bounded_number_of_groups_and_a_new_one_replaces_the_oldest()
    {
        var (owner, _) = bed.Guest();
        var (member, memberId) = bed.Guest();
        // The limit is read from default rules, so the test follows when that default changes.
        int max = new BackendRules().MaxOwnedGroups;
        var groups = new List<GroupInfo>();
        // The loop runs to max inclusive and creates max + 1 groups, so the last one pushes out
        // groups[0].
        for (int i = 0; i <= max; i++)
        {
            groups.Add(bed.Ok<GroupInfo>((ok, err) => owner.CreateGroup("party-" + i, ok, err)));
            // Moving the clock gives every group its own creation time, so there is no doubt which
            // is the oldest.
            bed.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var held = bed.Ok<List<GroupInfo>>((ok, err) => owner.ListMembership(null, ok, err));
        // The remaining groups must also come back in the order they were created.
        Assert.Equal(groups.Skip(1).Select(g => g.Group.Id), held.Select(g => g.Group.Id));
        Assert.Equal((int)BackendErrorCode.GroupNotFound,
            bed.Fails<List<GroupRoleMembers>>((ok, err) => owner.ListGroupMembers(groups[0].Group.Id, ok, err)).Code);
        // Groups a player only stands in as a member are not his to lose.
        bed.Ok((ok, err) => owner.InviteToGroup(groups[^1].Group.Id, memberId, ok, err));
        bed.Ok((ok, err) => member.AcceptGroupInvitation(groups[^1].Group.Id, ok, err));
        for (int i = 0; i < max; i++)
        {
            bed.Ok<GroupInfo>((ok, err) => member.CreateGroup("own-" + i, ok, err));
        }

        // The member created max groups of his own and joined one. If the joined group counted
        // towards his limit, one would have been replaced and the total would be max.
        Assert.Equal(max + 1, bed.Ok<List<GroupInfo>>((ok, err) => member.ListMembership(null, ok, err)).Count);
    }

    [Fact]
    public void ReportsAndSegments()
    {
        var (reporter, reporterId) = bed.Guest();
        var (_, reporteeId) = bed.Guest();
        bed.Ok((ok, err) => reporter.ReportPlayer(reporteeId, "afk all match", ok, err));
        Assert.Equal((int)BackendErrorCode.InvalidParams, bed.Fails((ok, err) => reporter.ReportPlayer(reporterId, "me", ok, err)).Code);
        // A second report of the same player the same day is refused: it would only pile notices into his inbox.
        Assert.Equal((int)BackendErrorCode.InvalidParams, bed.Fails((ok, err) => reporter.ReportPlayer(reporteeId, "afk again", ok, err)).Code);
        Assert.Equal((int)BackendErrorCode.AccountNotFound,
            bed.Fails((ok, err) => reporter.ReportPlayer("0000000000000000", "x", ok, err)).Code);
        // The count shows that the refused second report was not stored either. SQLite returns
        // counts as 64-bit integers, hence 1L.
        Assert.Equal(1L, bed.Host.Store.Read(() => bed.Host.Store.Scalar("SELECT COUNT(*) FROM reports WHERE reportee = $p0", reporteeId)));

        // A dedicated server client signed in with its identity has an account, but it is no player.
        bed.Ok<LoginResult>((ok, err) => bed.NewClient().LoginServerIdentity(bed.Settings.ServerSecretKey, "room-host-1", ok, err));
        var server = bed.NewServer();
        var everyone = bed.Ok<List<PlayerProfileModel>>((ok, err) => server.GetPlayersInSegment("AllPlayers", 500, 1800, ok, err));
        // The comparison is exact and ordered, so the server identity's account would make it fail
        // if it were listed.
        Assert.Equal([reporterId, reporteeId], everyone.Select(p => p.PlayerId));
        var unknown = bed.Fails<List<PlayerProfileModel>>((ok, err) => server.GetPlayersInSegment("Whales", 500, 1800, ok, err));
        Assert.Equal((int)BackendErrorCode.NotFound, unknown.Code);
    }

    /// <summary>Guild records as a test sets them.</summary>
    private sealed class Guilds : IGuildDirectory
    {
        /// <summary>
        /// Tests change this dictionary after giving the directory to the host, and the host meets
        /// the change at its next Find.
        /// </summary>
        public Dictionary<string, GuildRecord> Records { get; } = new();

        /// <summary>
        /// An unknown clan id gives null, not an exception.
        /// </summary>
        public GuildRecord? Find(string clanId) => Records.GetValueOrDefault(clanId);
    }

    [Theory]
    [InlineData("Clan")]
    [InlineData("ClanId")]
    public void Players_cannot_write_their_guild_keys_themselves(string key)
    {
        var (client, _) = bed.Guest();
        // The empty value is tried too: a player may not clear the keys by a direct write any more
        // than set them.
        foreach (string value in new[] { "c1", "" })
        {
            var refused = bed.Fails((ok, err) => client.UpdateUserData(new Dictionary<string, string> { [key] = value },
                UserDataPermission.Public, null, ok, err));
            Assert.Equal((int)BackendErrorCode.NotAuthorized, refused.Code);
        }
        // A new player stands in no guild: the host seeds both keys empty.
        var data = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => client.GetUserData([key], null, ok, err));
        Assert.Equal("", data[key].Value);
    }

    [Fact]
    public void Guild_keys_are_set_from_the_guild_record_and_cleared_on_request()
    {
        var guilds = new Guilds();
        bed.Host.Guilds = guilds;
        var (member, memberId) = bed.Guest();
        // The directory holds no record for c1 yet, so the guild itself is not found.
        Assert.Equal(BackendErrorCode.NotFound, bed.FunctionRefused(member, "UpdateClanData", new JsonObject { ["clanId"] = "c1" }));
        // The guild now exists but lists only someone else, so the refusal changes from NotFound
        // to NotAuthorized.
        guilds.Records["c1"] = new GuildRecord("c1", "Wolves", [new GuildMember("someone", "S", GuildRole.Leader)]);
        Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(member, "UpdateClanData", new JsonObject { ["clanId"] = "c1" }));
        // Copies the record with the caller added to its members. GuildRole.None is enough: being
        // listed is what counts, not the rank.
        guilds.Records["c1"] = guilds.Records["c1"] with { Members = [.. guilds.Records["c1"].Members, new GuildMember(memberId, "M", GuildRole.None)] };
        bed.Function(member, "UpdateClanData", new JsonObject { ["clanId"] = "c1" });
        Assert.Equal(("Wolves", "c1"), ClanKeys(member));
        // Leaving out clanId is the request to clear, and it empties both keys together.
        bed.Function(member, "UpdateClanData", new JsonObject());
        Assert.Equal(("", ""), ClanKeys(member));
    }

    /// <summary>
    /// Returns the guild name first and the id second, as the host has them stored; the expected
    /// tuples rely on that order.
    /// </summary>
    private (string, string) ClanKeys(BackendClient client)
    {
        var data = bed.Ok<Dictionary<string, UserDataRecord>>((ok, err) => client.GetUserData(["Clan", "ClanId"], null, ok, err));
        return (data["Clan"].Value, data["ClanId"].Value);
    }

    /// <summary>
    /// The caller's role must allow kicking and must outrank the target's: an officer may remove a
    /// member but not a vice. A null target means the player carries the clan's keys without being
    /// in its record; a leader may still remove him, a caller with no role may not.
    /// </summary>
    [Theory]
    [InlineData(GuildRole.Leader, GuildRole.Vice, true)]
    [InlineData(GuildRole.Leader, null, true)]
    [InlineData(GuildRole.Officer, GuildRole.Member, true)]
    [InlineData(GuildRole.Vice, GuildRole.None, true)]
    [InlineData(GuildRole.Officer, GuildRole.Vice, false)]
    [InlineData(GuildRole.Member, GuildRole.Member, false)]
    [InlineData(GuildRole.None, null, false)]
    public void A_clan_kick_takes_the_callers_role_from_the_guild_record(GuildRole caller, GuildRole? target, bool allowed)
    {
        var guilds = new Guilds();
        bed.Host.Guilds = guilds;
        var (kicker, kickerId) = bed.Guest();
        var (member, memberId) = bed.Guest();
        var members = new List<GuildMember> { new(kickerId, "K", caller) };
        if (target is { } role)
        {
            members.Add(new GuildMember(memberId, "M", role));
        }

        guilds.Records["c1"] = new GuildRecord("c1", "Wolves", members);
        var server = bed.NewServer();
        // Both players get the same keys through the server, since players cannot write them. That
        // leaves the roles in the guild record as the only difference between the cases.
        foreach (var id in new[] { kickerId, memberId })
        {
            bed.Ok((ok, err) => server.UpdateUserData(id, new Dictionary<string, string> { ["Clan"] = "Wolves", ["ClanId"] = "c1" },
                UserDataPermission.Public, null, ok, err));
        }

        var args = new JsonObject { ["id"] = memberId };
        if (allowed)
        {
            bed.Function(kicker, "KickClanMember", args);
            Assert.Equal(("", ""), ClanKeys(member));
        }
        else
        {
            Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(kicker, "KickClanMember", args));
            // A refused kick must leave the target's keys as they were.
            Assert.Equal(("Wolves", "c1"), ClanKeys(member));
        }
    }

    [Fact]
    public void A_clan_kick_refuses_a_player_of_another_clan_and_needs_the_guild_records()
    {
        var (kicker, kickerId) = bed.Guest();
        var (_, outsiderId) = bed.Guest();
        var server = bed.NewServer();
        bed.Ok((ok, err) => server.UpdateUserData(kickerId, new Dictionary<string, string> { ["ClanId"] = "c1" }, UserDataPermission.Public, null, ok, err));
        bed.Ok((ok, err) => server.UpdateUserData(outsiderId, new Dictionary<string, string> { ["ClanId"] = "c1" }, UserDataPermission.Public, null, ok, err));
        // Both players carry the same ClanId here, yet without a guild directory the caller's role
        // cannot be looked up and the kick is refused as unavailable.
        Assert.Equal(BackendErrorCode.ServiceUnavailable, bed.FunctionRefused(kicker, "KickClanMember", new JsonObject { ["id"] = outsiderId }));
        var guilds = new Guilds();
        bed.Host.Guilds = guilds;
        guilds.Records["c1"] = new GuildRecord("c1", "Wolves", [new GuildMember(kickerId, "K", GuildRole.Leader)]);
        // The target is moved to c2 while the kicker stays leader of c1, so the refusal comes from
        // the differing clans and not from the kicker's rank.
        bed.Ok((ok, err) => server.UpdateUserData(outsiderId, new Dictionary<string, string> { ["ClanId"] = "c2" }, UserDataPermission.Public, null, ok, err));
        Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(kicker, "KickClanMember", new JsonObject { ["id"] = outsiderId }));
    }

    [Fact]
    public void The_segment_function_is_the_servers_alone()
    {
        var (player, _) = bed.Guest();
        Assert.Equal(BackendErrorCode.NotAuthorized, bed.FunctionRefused(player, "GetPlayersInSegment", new JsonObject()));
        var everyone = bed.Ok<JsonNode?>((ok, err) => bed.NewServer().ExecuteFunction("GetPlayersInSegment", new JsonObject(), ok, err));
        // The one entry is the guest created above; calling as a server adds no player to the
        // list.
        Assert.Single(everyone!.AsArray());
    }
}
