using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class MatchMakingRoomTests
{
    private static RoomInfo Room(string name, int max, int count, int type, int mode, int? t0r, int? t1r, bool ghs = false)
    {
        var props = new Dictionary<string, object?> { ["typ"] = type, ["mode"] = mode };
        if (t0r is { } a) props["t0r"] = a;
        if (t1r is { } b) props["t1r"] = b;
        if (ghs) props["ghs"] = true;
        return new RoomInfo(name, max, count, false, true, props);
    }

    private static readonly RoomInfo Fresh = new("fresh", 4, 1, false, true, new());

    [Fact]
    public void A_search_against_a_computer_opponent_seeks_rooms_of_two_and_claims_with_its_counters()
    {
        Assert.Equal(2, MatchMakingManager.CapacityFor(0, 0));
        var claim = MatchMakingManager.PrepareClaim(0, 0, 1);
        Assert.Equal((2, 0, 0), (claim.Capacity, (int)claim.Properties["t0r"]!, (int)claim.Properties["t1r"]!));
        Assert.Equal(ServerRoomProtocol.MatchPlayerTtl, claim.PlayerTtl);
        Assert.NotNull(ServerRoomProtocol.Read(ServerRoomProtocol.Request(claim), out _));
    }

    [Theory]
    [InlineData(1, 3, "seats")]     // team 1 has three seats for a party of two
    [InlineData(1, 1, "fresh")]     // neither team has two
    public void A_ranked_three_a_side_search_takes_a_room_with_seats_for_the_party_in_one_team(int t0r, int t1r, string chosen)
    {
        var manager = new MatchMakingManager();
        var choice = manager.ChooseRoom([Room("seats", 7, 3, 3, 1, t0r, t1r), Fresh], matchType: 3, gameMode: 1, partySize: 2);
        Assert.Equal((chosen, chosen == "fresh"), choice);
    }

    [Fact]
    public void Started_rooms_and_rooms_of_another_kind_are_passed_over_and_without_a_fresh_room_there_is_no_server()
    {
        var manager = new MatchMakingManager();
        RoomInfo[] rooms = [Room("started", 7, 3, 3, 1, 3, 3, ghs: true), Room("other size", 11, 3, 3, 2, 5, 5), Room("normal", 7, 3, 2, 1, 3, 3)];
        Assert.Null(manager.ChooseRoom(rooms, 3, 1, 1));

        var debug = new RoomInfo("Debug-7", 4, 1, false, true, new());
        Assert.Equal(("fresh", true), manager.ChooseRoom([Fresh, debug], 3, 1, 1));
        manager.useDebugServer = true;
        Assert.Equal(("Debug-7", true), manager.ChooseRoom([Fresh, debug], 3, 1, 1));
    }
}
