/*
 * Connects three clients to one RelayRoom and checks that the match ignores a player property
 * written by another member, then reads it once the player writes it. The RelayMatchNetwork sits
 * on the master's client, so the values are judged as the master sees them, after a pump has
 * delivered each write.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;
using Varrow;

namespace Fivefold.Game.Tests.Match.Core;

public class PlayerPropertyWriterTests
{
    [Fact]
    public void A_flag_another_member_wrote_into_a_player_is_not_read_by_the_match()
    {
        using var relay = new RelayRoom();
        RelayClient Connect(string user)
        {
            var client = relay.Connect(user);
            Pump();
            return client;
        }
        void Pump() => relay.Pump();

        var master = Connect("master");
        Assert.True(master.CreateRoom("room", new RoomOptions { MaxPlayers = 10 }));
        Pump();
        var other = Connect("other");
        var slow = Connect("slow");
        Assert.True(other.JoinRoom("room"));
        Pump();
        Assert.True(slow.JoinRoom("room"));
        Pump();
        using var network = new RelayMatchNetwork(master);

        int slowActor = slow.LocalPlayer!.ActorNumber;
        // Another member marks the slow player as loaded; the slow player writes only its own id.
        other.CurrentRoom!.GetPlayer(slowActor)!.SetCustomProperties(new Dictionary<string, object?> { ["gld"] = true });
        // This own write lands in the same pump as the foreign one, showing that the refusal
        // covers a single key and not the whole player.
        slow.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["pId"] = "slow-id" });
        Pump();

        Assert.Null(network.GetPlayerProperty(slowActor, "gld"));
        Assert.Equal("slow-id", network.GetPlayerProperty(slowActor, "pId"));

        // The player's own write counts again.
        slow.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["gld"] = true });
        // Key and value are the same as before; only the writer differs.
        Pump();
        Assert.Equal(true, network.GetPlayerProperty(slowActor, "gld"));
    }
}
