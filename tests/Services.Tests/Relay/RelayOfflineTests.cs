/*
 * Checks that a relay client in offline mode acts as a room of one, where room calls, remote
 * calls, events and property writes are answered through the client's own dispatcher. Each test
 * starts from Offline(), acts on the client, then drains the dispatcher before asserting, because
 * the callbacks wait in its queue. Results are read from the recorder, a probe on a view, and the
 * client's own state.
 */
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Tests.Relay;

public class RelayOfflineTests
{
    /// <summary>
    /// The recorder is registered before OfflineMode is set, so it also hears the "connected" and
    /// "master" callbacks that the switch queues; Drain delivers them before the test begins.
    /// </summary>
    private static (RelayClient Client, QueuedDispatcher Dispatcher, RelayRecorder Heard) Offline()
    {
        var dispatcher = new QueuedDispatcher();
        var client = new RelayClient(dispatcher);
        var heard = new RelayRecorder(client);
        client.AddCallbackTarget(heard);
        client.OfflineMode = true;
        dispatcher.Drain();
        return (client, dispatcher, heard);
    }

    [Fact]
    public void Offline_the_single_client_is_master_of_its_room()
    {
        var (client, dispatcher, heard) = Offline();

        Assert.True(client.CreateRoom("solo", new RoomOptions { MaxPlayers = 1, PlayerTtl = 300000, EmptyRoomTtl = 7000 }));
        dispatcher.Drain();

        Assert.Equal(["connected", "master", "created", "joined"], heard.Lines);
        Assert.True(client.IsMasterClient);
        Assert.Equal(1, client.LocalPlayer!.ActorNumber);
        Assert.Equal((1, 300000), (client.CurrentRoom!.MaxPlayers, client.CurrentRoom.PlayerTtl));
        Assert.True(new NetworkView(client, 5).IsMine);
    }

    [Fact]
    public void Offline_calls_events_and_properties_run_locally_as_online()
    {
        var (client, dispatcher, heard) = Offline();
        client.CreateRoom("solo");
        dispatcher.Drain();
        var view = new NetworkView(client, 17);
        var probe = new RpcProbe();
        view.AddRpcTarget(probe);

        // The lone client is actor 1 and also the master, so All, MasterClient and AllViaServer
        // reach its probe, while Others has nobody to run on and level 2 is missing from the
        // calls.
        view.RPC("SetLevel_RPC", RpcTarget.All, 1);
        view.RPC("SetLevel_RPC", RpcTarget.Others, 2);
        view.RPC("SetLevel_RPC", RpcTarget.MasterClient, 3);
        view.RPC("SetLevel_RPC", RpcTarget.AllViaServer, 4);
        client.RaiseEvent(4, new object?[] { 1 }, new RaiseEventOptions { Receivers = ReceiverGroup.All }, SendOptions.SendReliable);
        // Without options the sender does not hear its own event, so code 1 is absent and codes 4
        // and 2 are recorded.
        client.RaiseEvent(1, null, null, SendOptions.SendUnreliable);
        client.RaiseEvent(2, null, new RaiseEventOptions { Receivers = ReceiverGroup.MasterClient }, SendOptions.SendUnreliable);
        client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["wpd"] = 1.5f });
        // The expected value 0 differs from the stored 1.5, so the write is refused and
        // RoomChanges keeps its single entry.
        client.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { ["wpd"] = 2f }, new Dictionary<string, object?> { ["wpd"] = 0f });
        dispatcher.Drain();

        Assert.Equal(["level 1 from 1", "level 3 from 1", "level 4 from 1"], probe.Calls);
        Assert.Equal(new byte[] { 4, 2 }, heard.Events.Select(e => e.Code));
        Assert.Equal(1.5f, client.CurrentRoom.CustomProperties["wpd"]);
        Assert.Single(heard.RoomChanges);
        Assert.Contains($"refused SetRoomProperties {RelayErrorCode.PropertiesMismatch}", heard.Lines);
    }

    [Fact]
    public void Offline_mode_cannot_start_while_connected_and_ends_on_request()
    {
        using var rig = new RelayRig();
        var peer = rig.Connect("a");
        // The setter does not throw while connected; the property simply stays false.
        peer.Client.OfflineMode = true;
        Assert.False(peer.Client.OfflineMode);

        var (client, dispatcher, heard) = Offline();
        client.CreateRoom("solo");
        dispatcher.Drain();
        client.OfflineMode = false;
        dispatcher.Drain();
        Assert.Equal(ClientState.Disconnected, client.State);
        Assert.Null(client.CurrentRoom);
        Assert.DoesNotContain(heard.Lines, l => l.StartsWith("disconnected"));
        // Once offline mode has ended there is nothing to create a room on, so the call returns
        // false.
        Assert.False(client.CreateRoom("x"));
    }
}
