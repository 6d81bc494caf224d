using Fivefold.Services.Client.Relay;
using Fivefold.Game.Tests.Match.Director;
using Varrow;

namespace Fivefold.Game.Tests.Match.Core;

/// <summary>The views the match network makes, and the ownership news it passes on to the objects that watch them.</summary>
public class ViewOwnershipTests
{
    private sealed class Watcher : IOwnershipCallbacks
    {
        public List<int> Transfers { get; } = new();

        public void OnOwnershipRequest(NetworkView targetView, Player requestingPlayer)
        {
        }

        public void OnOwnershipTransfered(NetworkView targetView, Player? previousOwner) => Transfers.Add(targetView.OwnerActorNr);
    }

    [Fact]
    public void A_views_ownership_news_reaches_its_watcher_also_after_the_room_is_made_the_matchs_network_again_and_stops_when_unwatched()
    {
        using var relay = new RelayRoom();
        void Pump() => relay.Pump();
        var master = relay.Connect("master");
        Pump();
        Assert.True(master.CreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        Pump();
        var player = relay.Connect("player");
        Pump();
        Assert.True(player.JoinRoom("room"));
        Pump();
        int playerActor = player.LocalPlayer!.ActorNumber;

        try
        {
            // The player's device: its room becomes the match's network, then is made so again (a lobby, then the battle).
            var first = RelayMatchNetwork.For(player, out bool made);
            Assert.True(made);
            Assert.Same(first, RelayMatchNetwork.For(player, out made));
            Assert.False(made);
            var view = first.CreateView(1001)!;
            var watcher = new Watcher();
            first.WatchOwnership(view, watcher);
            var network = RelayMatchNetwork.Use(player);
            Assert.True(network.InRoom);

            var masterView = new NetworkView(master, 1001);
            masterView.TransferOwnership(playerActor);
            Pump();
            Assert.Equal([playerActor], watcher.Transfers);
            Assert.True(view.IsMine);

            network.UnwatchOwnership(view);
            masterView.TransferOwnership(0);
            Pump();
            Assert.Single(watcher.Transfers);
            Assert.Equal(0, view.OwnerActorNr);
        }
        finally
        {
            (MatchNetwork.Client as IDisposable)?.Dispose();
            MatchNetwork.Client = null;
        }
    }

    [Fact]
    public void A_room_with_no_relay_under_it_makes_no_views_and_has_no_room_to_leave()
    {
        var room = new ClockRoom();
        IMatchNetwork network = room;
        Assert.Null(network.CreateView(1001));
        Assert.False(network.InRoom);
        Assert.False(network.IsOfflineStandIn);
        // Going offline still lets go of the room, with no relay client to carry the match on.
        Assert.Null(network.DisconnectForOffline());
        Assert.Equal(1, room.Disconnects);
    }
}
