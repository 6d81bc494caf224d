/*
 * Checks the claim that turns a fresh room into a party's match, from its capacity and mode to its
 * rank lists and lobby keys.
 */
namespace Fivefold.Game.Tests.Online;

public sealed class PartyRoomClaimTests
{
    /// <summary>
    /// Capacity is every player plus the server client, 6 + 1 = 7, but against computers one team
    /// alone needs places: 6 / 2 + 1 = 4.
    /// </summary>
    [Theory]
    [InlineData(2, 6, 7, 1)]
    [InlineData(3, 10, 11, 2)]
    [InlineData(1, 6, 4, 1)]
    [InlineData(2, 2, 3, 0)]
    public void A_claim_asks_for_the_partys_match_and_the_server_clients_seat(int modeBattle, int maxPlayer, int capacity, int gameMode)
    {
        var claim = PartyRoomManager.ClaimFor(modeBattle, maxPlayer, map: 2, difficultAi: 1, name: "PartyRoom", ownRank: 13);

        Assert.Equal((capacity, 2000), (claim.Capacity, claim.PlayerTtl));
        Assert.Equal(modeBattle, claim.Properties["typ"]);
        Assert.Equal(gameMode, claim.Properties["mode"]);
        // The claiming leader's rank takes the first entry of team 0's list; the other entries
        // start at 0.
        Assert.Equal("{\"Items\":[13,0,0,0,0]}", claim.Properties["rkr1"]);
        Assert.Equal("{\"Items\":[0,0,0,0,0]}", claim.Properties["rkr2"]);
        Assert.Equal(["typ", "mode", "map", "dif", "nam", "ghs", "isF", "rkr1", "rkr2"], claim.LobbyKeys);
        // What the leader sends is what the server client accepts.
        Assert.NotNull(ServerRoomProtocol.Read(ServerRoomProtocol.Request(claim), out _));
    }
}
