/*
 * Follows a party through its life: a leader creates it, invites others by writing to their
 * invitation node, they join its member list, and leaving hands on the lead or removes the party
 * with its chat. Create, Join and Invite each wait for the callback, so their steps run strictly
 * one after another; tests about overlapping calls use the backends directly. An error of null
 * means success, and refusals come back as text. Members reads the stored party itself, so the
 * asserts do not depend on what a client has heard so far.
 */
namespace Fivefold.Game.Tests.Social;

/// <summary>Parties and invitations between several players, each on his own connection, against the database's rules.</summary>
public sealed class PartyTests : SocialTest
{
    private readonly FirebaseBackend a, b, c;

    public PartyTests()
    {
        a = Player("pa");
        b = Player("pb");
        c = Player("pc");
    }

    private string Create(FirebaseBackend leader)
    {
        string? id = null;
        // A reported error fails the test inside the callback; just a created id ends the wait.
        leader.CreateParty(created => id = created, error => Assert.Null(error));
        Until(() => id is not null);
        return id!;
    }

    private string? Join(FirebaseBackend player, string partyId)
    {
        // Null is the answer for success, so a placeholder text has to stand for "not answered
        // yet".
        string? result = "pending";
        player.JoinParty(partyId, error => result = error);
        Until(() => result != "pending");
        return result;
    }

    private void Invite(FirebaseBackend leader, string player, string partyId)
    {
        bool done = false;
        // The flag is set after the assert, so a refused invitation can never pass as done.
        leader.SentInvitation(player, new infoInvite { idInvite = partyId, displayName = "Leader", avatar = 3, rank = 7 }, error =>
        {
            Assert.Null(error);
            done = true;
        });
        Until(() => done);
    }

    private List<string> Members(string partyId) => FirebaseBackend.ReadParty(Read("Party/" + partyId)).Members();

    [Fact]
    public void A_party_takes_a_fresh_key_and_its_record_names_the_creator_alone()
    {
        string id = Create(a);
        var stored = Read("Party/" + id);
        // The number of fields matters: PartyAvailable takes a record for a party by its exact
        // count of children.
        Assert.Equal(PartyData.FieldCount, stored.ChildrenCount);
        Assert.NotEqual("pa", id);
        Assert.Equal(id, stored.Child("partyId").Value);
        Assert.Equal(["pa"], Members(id));
        // Creating a party also starts watching it; the leader makes no separate call for that.
        Assert.Equal(id, a.WatchedPartyId);

        // A leader who leaves a party that others stay in and starts again never overwrites the old one.
        Invite(a, "pb", id);
        Assert.Null(Join(b, id));
        bool left = false;
        a.LeaveParty(id, () => left = true);
        Until(() => left);
        string second = Create(a);
        Assert.NotEqual(id, second);
        // The old party still holds pb alone, so neither the leader's leaving nor his new party
        // touched its remaining member.
        Assert.Equal(["pb"], Members(id));
    }

    [Fact]
    public void An_invited_player_sees_the_invitation_joins_and_both_sides_see_the_party()
    {
        var shown = new List<(infoInvite invite, PartyData party)>();
        // The handler is set before the watch starts, so that no invitation can arrive unheard.
        b.OnInviteUpdated = (invite, party) => shown.Add((invite, party));
        b.RegisterInviteCallback(true);
        PartyData? seenByLeader = null;
        a.OnPartyDataUpdated = party => seenByLeader = party;
        string id = Create(a);

        Invite(a, "pb", id);
        Until(() => shown.Count == 1);
        Assert.Equal(id, shown[0].invite.idInvite);
        Assert.Equal("Leader", shown[0].invite.displayName);
        Assert.Equal(["pa"], shown[0].party.Members());

        // The same invitation again shows again: the node is emptied before it is written.
        Invite(a, "pb", id);
        Until(() => shown.Count == 2);

        Assert.Null(Join(b, id));
        // The leader hears of the join through the watch that Create began; the null check covers
        // the time before his first update.
        Until(() => seenByLeader?.Members().Count == 2);
        Assert.Equal(["pa", "pb"], Members(id));
        Assert.Equal(id, b.WatchedPartyId);
        // Joining twice is answered with its own error, and the member list gains no second entry
        // for pb.
        Assert.Equal(FirebaseBackend.AlreadyJoined, Join(b, id));
        Assert.Equal(["pa", "pb"], Members(id));
    }

    [Fact]
    public void The_member_list_a_leader_writes_reaches_the_invited_players_log_escaped()
    {
        var lines = new List<string>();
        // The sink collects log text as it is written and is removed when the test ends.
        using var sink = Fivefold.Engine.Diagnostics.Log.AddSink((_, text) => lines.Add(text));
        var shown = new List<PartyData>();
        b.OnInviteUpdated = (_, party) => shown.Add(party);
        b.RegisterInviteCallback(true);
        string id = Create(a);
        // The leader writes his record whole, so its member list holds whatever he puts there.
        var forged = new PartyData { partyId = id };
        // The second entry holds a real line break. Logged as it stands, the text after it would
        // begin a line of its own that looks like a message from the server.
        forged.SetMembers(["pa", "x\n[Server] pb was banned"]);
        string? written = "pending";
        a.UpdateParty(id, forged, null, error => written = error);
        Until(() => written != "pending");
        Assert.Null(written);

        Invite(a, "pb", id);
        Until(() => shown.Count == 1);
        // This proves that the text reached the log at all; without it the next assert would also
        // hold if nothing had been logged.
        Assert.Contains(lines, line => line.Contains("pb was banned", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains("\n[Server]", StringComparison.Ordinal));
    }

    [Fact]
    public void Nobody_joins_without_the_leaders_invitation_nor_invites_to_a_party_he_does_not_lead()
    {
        string id = Create(a);
        // The refusal comes as the error text, the member list is unchanged and c has not begun to
        // watch the party.
        Assert.Equal("PermissionDenied", Join(c, id));
        Assert.Equal(["pa"], Members(id));
        Assert.Null(c.WatchedPartyId);

        string? refused = null;
        // Here c tries to invite himself. The write is refused because he does not lead the party,
        // so his next join fails just as the first did.
        c.SentInvitation("pc", new infoInvite { idInvite = id }, error => refused = error);
        Until(() => refused is not null);
        Assert.Equal("PermissionDenied", refused);
        Assert.Equal("PermissionDenied", Join(c, id));

        Invite(a, "pb", id);
        Assert.Null(Join(b, id));
        string? kicked = "pending";
        // A member may not remove the leader, while the leader may remove the member: the same
        // call, judged by who makes it.
        b.KickPartyMember(id, "pa", error => kicked = error);
        Until(() => kicked != "pending");
        Assert.Equal("PermissionDenied", kicked);
        kicked = "pending";
        a.KickPartyMember(id, "pb", error => kicked = error);
        Until(() => kicked != "pending");
        Assert.Null(kicked);
        Assert.Equal(["pa"], Members(id));
    }

    [Fact]
    public void Two_invited_players_who_join_at_the_same_time_are_both_members()
    {
        string id = Create(a);
        Invite(a, "pb", id);
        Invite(a, "pc", id);
        string? byB = "pending", byC = "pending";
        // Both read the party before either writes: each join must land on the other's.
        b.JoinParty(id, error => byB = error);
        c.JoinParty(id, error => byC = error);
        Until(() => byB != "pending" && byC != "pending");

        Assert.Equal((null, null), (byB, byC));
        // Either join may land first, so the ids are sorted before they are compared.
        Assert.Equal(["pa", "pb", "pc"], FirebaseBackend.ReadParty(Read("Party/" + id)).Members().Order());
    }

    [Fact]
    public void A_sixth_member_finds_the_party_full_whatever_its_mode_and_an_empty_id_reads_nothing()
    {
        string id = Create(a);
        var party = FirebaseBackend.ReadParty(Read("Party/" + id));
        // The record claims room for ten, yet five members already fill the party: the limit does
        // not follow maxPlayer.
        party.maxPlayer = 10;
        party.SetMembers(["pa", "m1", "m2", "m3", "m4"]);
        Write("Party/" + id, EngineJson.ToJson(party));
        Invite(a, "pb", id);
        Assert.Equal(FirebaseBackend.PartyFull, Join(b, id));
        Assert.Equal(FirebaseBackend.PartyNotFound, Join(b, ""));
        // An id with no record behind it gives the same error as an empty one.
        Assert.Equal(FirebaseBackend.PartyNotFound, Join(b, "nothing-here"));
    }

    [Fact]
    public void Leaving_hands_the_lead_on_and_the_last_member_takes_the_party_and_its_chat_with_him()
    {
        string id = Create(a);
        Invite(a, "pb", id);
        Assert.Null(Join(b, id));
        // A chat line is planted so that the removal at the end has something to take away.
        Write("PartyChat/" + id + "/l1", """{"senderID":"pb","message":"hi","partyId":"","date":""}""");
        bool cleared = false;
        b.ClearCacheParty = () => cleared = true;
        bool gone = false;
        b.OnLeaveParty = () => gone = true;

        bool done = false;
        a.LeaveParty(id, () => done = true);
        Until(() => done);
        Assert.Equal(["pb"], Members(id));
        Assert.Null(a.WatchedPartyId);

        // The member left behind now leads: he may invite.
        Invite(b, "pc", id);
        done = false;
        b.LeaveParty(id, () => done = true);
        // The completion and the OnLeaveParty callback are separate signals, so the test waits for
        // both.
        Until(() => done && gone);
        Assert.False(Read("Party/" + id).Exists);
        Assert.False(Read("PartyChat/" + id).Exists);
        // Leaving of one's own accord raises OnLeaveParty but not ClearCacheParty.
        Assert.False(cleared);
        Assert.True(Logged("Clear Party:" + id));
    }

    [Theory]
    [InlineData("pa")]
    [InlineData("pb")]
    public void Leaving_again_before_the_first_leave_has_answered_takes_nothing_more(string leaver)
    {
        // Run once with the leader and once with the member as leaver. In the first case the list
        // goes from pa, pb to pb, and the second call must find pa gone and change nothing.
        string id = Create(a);
        Invite(a, "pb", id);
        Assert.Null(Join(b, id));
        Write("PartyChat/" + id + "/l1", """{"senderID":"pb","message":"hi","partyId":"","date":""}""");
        var player = leaver == "pa" ? a : b;
        // The menu leaves on every way out of a search (mode choice, match menu, cancel), one
        // right after the other: the second call reads the party the first one already left.
        int done = 0;
        player.LeaveParty(id, () => done++);
        player.LeaveParty(id, () => done++);
        // Both calls must complete, including the one that finds nothing left to do.
        Until(() => done == 2);
        Settle();

        string stays = leaver == "pa" ? "pb" : "pa";
        Assert.Equal([stays], Members(id));
        // The chat goes when the last member leaves, so a surviving line shows that the second
        // leave was not taken for that.
        Assert.True(Read("PartyChat/" + id + "/l1").Exists);
        Assert.DoesNotContain(logs, line => line.text.Contains("PermissionDenied", StringComparison.Ordinal));
    }

    [Fact]
    public void A_leader_who_leaves_hears_nothing_more_of_the_party_his_own_leaving_changed()
    {
        string id = Create(a);
        a.SubPartyDataUpdate(id);
        Invite(a, "pb", id);
        Assert.Null(Join(b, id));
        Until(() => Members(id).Count == 2);
        var heard = new List<PartyData>();
        a.OnPartyDataUpdated = heard.Add;
        // The join's own update may still be on its way to the leader: let it arrive first.
        Drain(a);
        // Updates from the join are dropped here, so whatever is in the list later comes from the
        // leave.
        heard.Clear();

        bool done = false;
        a.LeaveParty(id, () => done = true);
        Until(() => done);
        // An update still on its way would arrive during this drain, so the empty list means that
        // none was sent.
        Drain(a);
        Assert.Equal(["pb"], Members(id));
        Assert.Empty(heard);
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    public void Only_a_whole_record_is_an_available_party(int children, bool available)
    {
        // The first nine entries are a whole record. Taking eight leaves out partyRank and taking
        // ten adds an unknown field; both must be turned down, so the count has to match exactly.
        var fields = new[] { "\"roomName\":\"\"", "\"partyId\":\"p1\"", "\"membersId\":\"{\\\"Items\\\":[\\\"pa\\\"]}\"", "\"isFindingMatch\":false",
            "\"modeBattle\":2", "\"maxPlayer\":2", "\"map\":1", "\"difficultAi\":0", "\"partyRank\":4", "\"extra\":1" };
        Write("Party/p1", "{" + string.Join(",", fields.Take(children)) + "}");
        PartyData? result = null;
        a.PartyAvailable("p1", party => result = party);
        Until(() => result is not null);
        // An unavailable party is reported as a record with an empty id, not as null, so the wait
        // above ends in that case too.
        Assert.Equal(available ? "p1" : "", result!.partyId);
    }

    [Fact]
    public void A_declined_invitation_shows_nothing_and_a_second_watch_keeps_the_first_party()
    {
        int shown = 0;
        b.OnInviteUpdated = (_, _) => shown++;
        b.RegisterInviteCallback(true);
        string id = Create(a);
        Invite(a, "pb", id);
        Until(() => shown == 1);
        bool done = false;
        b.DeclineInvitation("pb", () => done = true);
        Until(() => done && Logged("Rejected Party"));
        // A missing node and an empty text both count as a cleared invitation.
        Assert.Equal("", Read("PlayerInfo/pb/infoInvite/idInvite").Value as string ?? "");
        // Clearing the invitation changes the watched node as well, and that change must not be
        // shown as a new invitation.
        Assert.Equal(1, shown);

        string other = Create(c);
        // The leader already watches his own party, so this call is ignored and the watched id
        // stays.
        a.SubPartyDataUpdate(other);
        Assert.Equal(id, a.WatchedPartyId);
    }
}
