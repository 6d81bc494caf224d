/*
 * Tests the multiplayer lobby page with a full host menu in a headless scene and a guest that
 * exists only as a relay client. The constructor takes the host into an open room named Fortress;
 * a test then adds a guest if it needs one, edits seats or presses buttons, and reads the outcome
 * from the menu, the seats and the room's properties. Pump alternates engine frames with relay
 * drains to carry the messages, so an action is pumped before its effect is asserted.
 */
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Match.Core.Framework;

/// <summary>
/// The multiplayer menu's lobby page over a relay of our own: the host's menu in its scene, and a
/// second player as a bare relay client that creates its seat and sends seat calls as a peer would.
/// </summary>
public sealed class LobbyPageTests : IDisposable
{
    private readonly RelayRoom relay = new();
    private readonly FrameworkScenes scenes;
    private readonly NetworkLobbyManagerUI_Photon menu;
    private readonly RelayClient hostClient;
    private readonly List<string> loaded = new();

    public LobbyPageTests()
    {
        scenes = new FrameworkScenes(FrameworkMultiplayerSceneBuilder.SceneName);
        menu = NetworkLobbyManager_Photon.Ins!.GetComponent<NetworkLobbyManagerUI_Photon>()!;
        // Scene loads are recorded by name instead of carried out, so the lobby page is still
        // there to assert on after a start.
        menu.loadScene = loaded.Add;
        hostClient = Connect("host");
        Assert.True(hostClient.JoinLobby());
        Pump();
        // The menu gets the relay only after the client has joined the lobby, and the address
        // field is filled before StartHost because its text becomes the room's name.
        menu.relay = hostClient;
        menu.Listen(hostClient);
        menu.addressInputField!.text = "Fortress";
        menu.StartHost();
        Pump();
    }

    public void Dispose()
    {
        // Queued messages are delivered and the room is left while the scene objects still exist;
        // the relay goes last because the scenes use it until they are torn down.
        relay.Drain();
        LobbySeats.LeaveRoom();
        scenes.Dispose();
        relay.Dispose();
    }

    private RelayClient Connect(string user)
    {
        var client = relay.Connect(user, nickName: user);
        Pump();
        return client;
    }

    /// <summary>
    /// Runs one frame, then drains the relay, until a drain handles nothing: a frame may answer
    /// what the previous drain delivered. The bound of 100 rounds ends the loop quietly when
    /// traffic does not settle, so the failure then shows in the caller's asserts.
    /// </summary>
    private void Pump()
    {
        for (int round = 0; round < 100; round++)
        {
            scenes.Run(1);
            if (relay.Drain() == 0)
            {
                return;
            }
        }
    }

    /// <summary>A second player joins and creates its seat; answers the seat's view on that player's client.</summary>
    private (RelayClient Client, NetworkView View) Guest()
    {
        var guest = Connect("guest");
        Assert.True(guest.JoinRoom("Fortress"));
        Pump();
        var info = guest.Instantiate(NetworkLobbyManagerUI_Photon.SeatTemplateName, Vector3.Zero, Quaternion.Identity)!;
        // The view joins the guest's client to the first view id of the new seat, so calls made on
        // it go out as the guest's.
        var view = new NetworkView(guest, info.ViewIds[0]);
        Pump();
        return (guest, view);
    }

    /// <summary>
    /// The host's own list: its seat comes first, and a guest's seat follows at position 1.
    /// </summary>
    private List<NetworkLobbyFaction_Photon> Seats => menu.manager!.lobbyFactions;

    [Fact]
    public void A_hosted_room_opens_the_lobby_page_with_the_hosts_own_editable_row_and_the_start_button()
    {
        Assert.Equal(MultiplayerMenu.lobby, menu.currentMenu);
        Assert.True(menu.manager!.IsHost);
        Assert.Equal("Fortress", menu.lobbyName!.text);
        var seat = Assert.Single(Seats);
        Assert.Same(seat, NetworkLobbyManager_Photon.LocalLobbyFaction);
        Assert.Same(menu.playerLobbyObjectsParent, seat.transform.parent);
        var row = seat.GetComponent<LobbySeatRow>()!;
        Assert.True(row.editable);
        Assert.True(row.factionNameInput!.interactable);
        Assert.True(menu.startGameButton!.gameObject.activeSelf);
        Assert.True(menu.mapDropDownMenu!.interactable);
        // Hosting writes the starting values that peers can read: the player's loaded flag is
        // false and the room's map is 0.
        Assert.Equal(false, hostClient.LocalPlayer!.CustomProperties[NetworkLobbyManagerUI_Photon.LoadedPlayerProperty]);
        Assert.Equal(0, hostClient.CurrentRoom!.CustomProperties[NetworkLobbyManagerUI_Photon.MapRoomProperty]);
    }

    [Fact]
    public void The_local_rows_edits_reach_its_seat_through_the_relay_and_an_empty_name_takes_the_old_one_back()
    {
        var seat = Assert.Single(Seats);
        var row = seat.GetComponent<LobbySeatRow>()!;
        row.factionNameInput!.text = "Iron Host";
        row.OnNameEdited();
        // The type follows the menu's value, while one colour click lands on colour 1. The seat is
        // read only after the pump, once the edits have been through the relay.
        row.factionTypeMenu!.value = 1;
        row.OnColorClicked();
        row.OnReadyClicked();
        Pump();
        Assert.Equal("Iron Host", seat.factionName);
        Assert.Equal(1, seat.factionTypeID);
        Assert.Equal(1, seat.factionColorID);
        Assert.True(seat.readyToBegin);
        Assert.Equal("Ready", row.readyText!.text);

        // Blanks alone count as an empty name: the field returns to the seat's current name and
        // the seat keeps it.
        row.factionNameInput.text = "   ";
        row.OnNameEdited();
        Pump();
        Assert.Equal("Iron Host", row.factionNameInput.text);
        Assert.Equal("Iron Host", seat.factionName);
    }

    [Fact]
    public void A_guests_seat_shows_read_only_with_a_kick_button_and_takes_the_guests_own_choices_but_not_a_map_change()
    {
        var (_, view) = Guest();
        Assert.Equal(2, Seats.Count);
        var guestSeat = Seats[1];
        var row = guestSeat.GetComponent<LobbySeatRow>()!;
        Assert.False(row.editable);
        Assert.False(row.factionNameInput!.interactable);
        Assert.NotNull(row.kickButton);
        Assert.Equal((0, 1), (Seats[0].index, guestSeat.index));

        // After the name, the second argument ends up as the faction type and the fifth as the
        // colour, which gives the 1 and 2 asserted below.
        view.RPC(LobbySeatRow.SeatInfoCall, RpcTarget.AllViaServer, "Guest", 1, 0, 0, 2, false);
        // Only the host picks the map.
        view.RPC(NetworkLobbyManagerUI_Photon.SyncMapCall, RpcTarget.AllViaServer, 1, true, 0, 0);
        Pump();
        Assert.Equal(("Guest", 1, 2), (guestSeat.factionName, guestSeat.factionTypeID, guestSeat.factionColorID));
        Assert.Equal("Guest", row.factionNameInput.text);
        Assert.Equal(0, menu.manager!.CurrentMapID);
    }

    [Fact]
    public void The_hosts_map_change_reaches_every_peer_resets_the_faction_types_and_is_kept_in_the_room()
    {
        var (guest, view) = Guest();
        // The guest takes type 1 first, so the zeros asserted later show a reset and not a value
        // that was 0 from the start.
        view.RPC(LobbySeatRow.SeatInfoCall, RpcTarget.AllViaServer, "Guest", 1, 0, 0, 0, false);
        Pump();
        menu.mapDropDownMenu!.value = 1;
        Pump();
        var maps = menu.manager!.availableMaps;
        Assert.Equal(1, menu.manager.CurrentMapID);
        Assert.Equal(maps[1].GetScene(), menu.manager.GameplayScene);
        Assert.Equal(maps[1].GetMaxFactions(), menu.manager.maxConnections);
        Assert.All(Seats, s => Assert.Equal(0, s.factionTypeID));
        // Read through the guest's client, so the map is known to have reached the room as another
        // peer sees it.
        Assert.Equal(1, guest.CurrentRoom!.CustomProperties[NetworkLobbyManagerUI_Photon.MapRoomProperty]);
    }

    [Fact]
    public void Start_waits_for_every_ready_flag_then_orders_the_seats_and_the_host_loads_the_map_for_the_room()
    {
        var (guest, _) = Guest();
        // A ready flag that is present and false holds the start back: the message appears and no
        // scene name is recorded.
        guest.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { [NetworkLobbyFaction_Photon.ReadyKey] = false });
        Pump();
        menu.StartGame();
        Pump();
        Assert.Equal("Not all players are ready!", menu.infoMessageText!.text);
        Assert.Empty(loaded);

        guest.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [NetworkLobbyFaction_Photon.ReadyKey] = true });
        Pump();
        menu.StartGame();
        Pump();
        var manager = menu.manager!;
        Assert.Equal([FrameworkMapSceneBuilder.SceneName], loaded);
        // The others follow the scene the host announced.
        Assert.Equal(FrameworkMapSceneBuilder.SceneName, guest.CurrentRoom!.CustomProperties[RelayClient.SceneProperty]);
        Assert.Equal([0, 1], Seats.Select(s => s.index));
        Assert.All(Seats, s => Assert.Same(manager.transform, s.transform.parent));
        // Sorted before comparing, because only the contents matter: each slot from 0 to
        // maxConnections - 1 appears once, in whatever order.
        Assert.Equal(Enumerable.Range(0, manager.maxConnections), manager.FactionSlotIndexes!.Order());
        Assert.Equal(1, InGameDataCenter.maxPlayerPerTeam);
        Assert.Equal("The game is starting...", menu.infoMessageText.text);
    }

    [Fact]
    public void The_started_match_builds_the_maps_battle_online_with_one_faction_per_room_seat()
    {
        var (_, view) = Guest();
        view.RPC(LobbySeatRow.SeatInfoCall, RpcTarget.AllViaServer, "Guest", 1, 0, 0, 1, false);
        Pump();
        var hostSeat = Seats[0];
        var guestSeat = Seats[1];
        // This test needs the battle itself, so the recording hook is swapped for a real scene
        // load before the start.
        menu.loadScene = name => SceneManager.LoadScene(name);
        menu.StartGame();
        // One Pump stops as soon as the relay is quiet, possibly after a single frame; sixty of
        // them guarantee at least sixty frames for the map to load and the match to set itself up.
        for (int i = 0; i < 60; i++)
        {
            Pump();
        }
        var battle = Component.FindObjectsOfType<GameManager>(false).Single();
        Assert.True(GameManager.MultiplayerGame);
        Assert.Equal(2, battle.GetFactionCount());
        Assert.Equal(0, GameManager.PlayerFactionID);
        var (mine, theirs) = (battle.GetFaction(0)!, battle.GetFaction(1)!);
        Assert.Same(hostSeat, mine.LobbyFaction_Photon);
        Assert.Same(guestSeat, theirs.LobbyFaction_Photon);
        Assert.True(mine.PlayerControlled);
        Assert.False(theirs.PlayerControlled);
        Assert.Equal("Guest", theirs.GetName());
        Assert.Equal(menu.manager!.GetFactionTypeInfo(1), theirs.GetTypeInfo());
        Assert.NotNull(theirs.GetCapitalBuilding());
    }

    [Fact]
    public void The_host_sends_a_guest_out_and_a_guest_who_leaves_takes_the_main_page_again()
    {
        var (guest, _) = Guest();
        Seats[1].GetComponent<LobbySeatRow>()!.OnKickClicked();
        Pump();
        Assert.False(guest.InRoom);
        // The guest's seat leaves the page with it.
        Assert.Equal(0, Assert.Single(Seats).index);

        // The host's own menu leaves here, so the whole seat list empties and the local seat is
        // cleared along with the change of page.
        menu.Back();
        Pump();
        Assert.Equal(MultiplayerMenu.main, menu.currentMenu);
        Assert.Equal(DisconnectionType.left, menu.manager!.LastDisconnectionType);
        Assert.Empty(Seats);
        Assert.Null(NetworkLobbyManager_Photon.LocalLobbyFaction);
    }
}
