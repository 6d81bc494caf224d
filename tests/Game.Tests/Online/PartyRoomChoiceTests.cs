/*
 * Checks which room a party's leader is sent to, using PartyRoomManager directly without relay or
 * scene. Tests feed room snapshots to OnRoomListUpdate, which sorts them into lists by type and
 * occupancy, and ChooseRoom or ClaimFresh then answers from those lists. The answer is a
 * PartyRoomChoice that says whether to join, claim or create a room, or why there is none.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class PartyRoomChoiceTests
{
    /// <summary>
    /// Builds a room snapshot; a null argument leaves its property out, so a room without a type
    /// stays different from one of type 0.
    /// </summary>
    private static RoomInfo Room(string name, int max, int count, int? type = null, string? rkr1 = null, string? rkr2 = null,
        bool removed = false, int? dif = null, bool ghs = false)
    {
        var props = new Dictionary<string, object?>();
        if (type is { } t)
        {
            props["typ"] = t;
        }

        if (rkr1 is not null)
        {
            props["rkr1"] = rkr1;
        }

        if (rkr2 is not null)
        {
            props["rkr2"] = rkr2;
        }

        if (dif is { } d)
        {
            props["dif"] = d;
        }

        if (ghs)
        {
            props["ghs"] = true;
        }

        return new RoomInfo(name, max, count, removed, true, props);
    }

    private static string[] Party(int size) => Enumerable.Range(0, size).Select(i => "m" + i).ToArray();

    /// <summary>
    /// Member m0 leads and makes the choice; the third argument is the party's id, which would name
    /// a private room.
    /// </summary>
    private static PartyRoomChoice Choose(PartyRoomManager manager, int members, int mode, int maxPlayer, int rank = 0, int dif = 0) =>
        manager.ChooseRoom("m0", Party(members), "m0", mode, maxPlayer, dif, rank);

    /// <summary>
    /// Counts include the server client, so seven places are six players and a count of 3 means
    /// two. A party of three meeting a count of 2 would make 1 + 3 = 4 players, one more than team
    /// 0 holds.
    /// </summary>
    [Theory]
    [InlineData(1, 3, true)]   // team 0 not full: 3 after the party joins, of 3 seats
    [InlineData(3, 2, false)]  // the party would straddle both teams
    [InlineData(3, 4, true)]   // team 0 full: the party goes wholly into team 1
    [InlineData(2, 6, false)]  // no seats for two more
    [InlineData(1, 7, false)]  // full
    public void A_normal_room_is_joined_only_when_the_whole_party_fits_into_one_team(int members, int count, bool joins)
    {
        var manager = new PartyRoomManager();
        manager.OnRoomListUpdate([Room("normal", 7, count, type: 2), Room("fresh", 4, 1)]);

        var choice = Choose(manager, members, mode: 2, maxPlayer: 6);

        Assert.Equal(joins ? new PartyRoomChoice(PartyRoomChoice.Kinds.Join, "normal") : new PartyRoomChoice(PartyRoomChoice.Kinds.Claim, "fresh"), choice);
    }

    /// <summary>
    /// Team 0's ranks add up to 40 and team 1's to 30, a difference of 10. A rank of 15 is 5 away
    /// and joins; 25 is 15 away, so a fresh room is claimed.
    /// </summary>
    [Theory]
    [InlineData(15, "ranked", true)]
    [InlineData(25, "fresh", true)]
    // Rooms written before the lists took the integer-array form of every other room property.
    [InlineData(15, "ranked", false)]
    [InlineData(25, "fresh", false)]
    public void A_ranked_room_with_team_0_full_is_joined_when_the_party_rank_is_within_9_of_the_teams_difference(int partyRank, string room, bool items)
    {
        var manager = new PartyRoomManager();
        // Wraps the ranks in an object or leaves the bare array; both forms must lead to the same
        // choice.
        string List(string ranks) => items ? "{\"Items\":" + ranks + "}" : ranks;
        manager.OnRoomListUpdate([Room("ranked", 7, 4, type: 3, rkr1: List("[10,10,20,0,0]"), rkr2: List("[30,0,0,0,0]")), Room("fresh", 4, 1)]);

        Assert.Equal(room, Choose(manager, 1, mode: 3, maxPlayer: 6, rank: partyRank).RoomName);
    }

    [Fact]
    public void The_emptiest_ranked_room_with_seats_in_team_0_is_preferred()
    {
        var rooms = new[] { Room("four", 11, 4, type: 3), Room("two", 11, 2, type: 3) };
        // Both rooms have five a side and free seats in team 0, so the lower count wins although
        // it is listed second.
        Assert.Equal("two", PartyRoomManager.SortByRanking(rooms, 0));
        // Four occupants are three players and the server client, which fills a team 0 of three;
        // no room is left and the name is empty.
        Assert.Equal("", PartyRoomManager.SortByRanking([Room("full0", 7, 4, type: 3)], 0));
    }

    [Fact]
    public void Only_the_leader_chooses_and_one_against_one_computer_opponent_opens_a_private_room()
    {
        var manager = new PartyRoomManager();
        manager.OnRoomListUpdate([Room("fresh", 4, 1)]);

        // Member m1 does not lead, so nothing is chosen even though a fresh room is listed.
        Assert.Equal(PartyRoomChoice.None, manager.ChooseRoom("m1", Party(2), "m0", 2, 6, 0, 0));
        // Mode 1 with two sides in all is one player against one computer: no listed room is
        // needed, and the new one is named after the party's id.
        Assert.Equal(new PartyRoomChoice(PartyRoomChoice.Kinds.CreatePrivate, "party-id"), manager.ChooseRoom("m0", Party(1), "party-id", 1, 2, 0, 0));
        Assert.Equal(PartyRoomChoice.None, Choose(manager, 1, mode: 0, maxPlayer: 4));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]  // another difficulty
    public void A_computer_opponent_room_must_match_size_and_difficulty(int dif, bool joins)
    {
        var manager = new PartyRoomManager();
        // Six seats against computers need four places: three players and the server client. The
        // started room carries the wanted difficulty in both cases, so only its ghs property rules
        // it out.
        manager.OnRoomListUpdate([Room("ai", 4, 2, type: 1, dif: 1), Room("started", 4, 2, type: 1, dif: dif, ghs: true)]);

        var choice = Choose(manager, 1, mode: 1, maxPlayer: 6, dif: dif);

        Assert.Equal(joins ? PartyRoomChoice.Kinds.Join : PartyRoomChoice.Kinds.ServerInactive, choice.Kind);
    }

    [Fact]
    public void Without_rooms_the_server_is_inactive_and_the_debug_switch_prefers_a_debug_room()
    {
        var manager = new PartyRoomManager();
        manager.OnRoomListUpdate([]);
        Assert.Equal(PartyRoomChoice.Kinds.ServerInactive, Choose(manager, 1, 2, 6).Kind);

        manager.OnRoomListUpdate([Room("a", 4, 1), Room("Debug-1", 4, 1)]);
        // Without the switch the first fresh room is taken; with it the debug room wins from
        // second place.
        Assert.Equal("a", manager.ClaimFresh().RoomName);
        manager.useDebugServer = true;
        Assert.Equal("Debug-1", manager.ClaimFresh().RoomName);
    }

    [Fact]
    public void Room_list_changes_update_the_sorted_lists_and_removed_rooms_go()
    {
        var manager = new PartyRoomManager();
        // One room for each sorted list, and "x", which has three occupants and no type: it counts
        // in the total of 5 but lands in no list.
        manager.OnRoomListUpdate([Room("a", 4, 1), Room("n", 7, 3, type: 2), Room("r", 7, 3, type: 3), Room("e", 7, 3, type: 4), Room("x", 7, 3)]);
        Assert.Equal((1, 1, 1, 1, 5), (manager.emptyRoomList.Count, manager.normalRoomList.Count, manager.rankRoomList.Count, manager.endlessRoomList.Count, manager.roomListCount));

        // "a" was claimed (two occupants, now a normal room) and "n" went away.
        manager.OnRoomListUpdate([Room("a", 7, 2, type: 2), Room("n", 7, 3, type: 2, removed: true)]);
        Assert.Empty(manager.emptyRoomList);
        Assert.Equal(["a"], manager.normalRoomList.Select(r => r.Name));
        // The update replaces "a" and does not add it again, and "n" is gone: 5 - 1 = 4.
        Assert.Equal(4, manager.roomListCount);
    }
}
