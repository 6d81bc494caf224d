/*
 * Checks PartyRoomManager.IsAllPlayerReady on a room's player list, whose first entry is the
 * server client. The theory calls it with a report callback, without one, and on the server client
 * alone.
 */
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Online;

public sealed class ReadyCheckTests
{
    /// <summary>
    /// With the callback, every state must be 1. Without it only a -1 fails, so { 1, 0 } passes.
    /// The last number is the index of the first decliner, or -1 for none: { -1, -1 } gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, true, true, -1)]
    [InlineData(new[] { 1, 0 }, false, true, -1)]
    [InlineData(new[] { 0, -1 }, false, false, 1)]
    [InlineData(new[] { -1, -1 }, false, false, 0)]
    public void The_ready_check_asks_every_player_but_the_server_client(int[] states, bool allWithReport, bool plain, int decliner)
    {
        using var rig = new ServerRoomRig();
        rig.Settle();
        var host = rig.FreeRoom();
        var players = states.Select((_, i) => rig.Player("p" + i)).ToArray();
        foreach (var p in players)
        {
            Assert.True(p.Relay.JoinRoom(host.RoomName!));
            rig.Settle();
        }
        for (int i = 0; i < states.Length; i++)
        {
            players[i].Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["rdy"] = states[i] });
        }
        host.Relay.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["rdy"] = -1 });
        rig.Settle();
        // The server client's own state would fail the check if it were asked.
        var list = host.Relay.CurrentRoom!.Players;
        Assert.True(ServerManager.IsServer(list[0].UserId));

        var reported = new List<int>();
        Assert.Equal(allWithReport, PartyRoomManager.IsAllPlayerReady(list, out _, (_, state) => reported.Add(state)));
        // Every state is reported in join order, even after one has failed.
        Assert.Equal(states, reported);
        Assert.Equal(plain, PartyRoomManager.IsAllPlayerReady(list, out var declined));
        Assert.Equal(decliner < 0 ? null : players[decliner].Relay.LocalPlayer!.ActorNumber, declined?.ActorNumber);
        // Only the server client is left in this list, and nobody to ask counts as ready.
        Assert.True(PartyRoomManager.IsAllPlayerReady(list.Take(1).ToList(), out _));
    }
}
