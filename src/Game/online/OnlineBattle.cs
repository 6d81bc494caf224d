using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;

namespace Fivefold;

/// <summary>
/// Takes a client in a server room into the room's battle: the match network, the ten lobby
/// seats with their relay views, each owned by the player the server client seated there
/// ("pst0" to "pst9"), and the battle scene. Every member runs the same set-up, the server
/// client too (it owns no seat), so the seats' view ids and positions agree on every device.
/// </summary>
public static class OnlineBattle
{
    /// <summary>
    /// The view id of seat 0; seat k has this plus k on every device. Far above the entities'
    /// keys (an army's view id is its entity's key) and below the skills' first view id, so a
    /// seat's view is never taken for an army's.
    /// </summary>
    public const int SeatViewIdBase = 100000;

    public const string LobbyObjectName = "OnlineLobby";

    /// <summary>The room's seats: slot → actor number, for every slot whose owner is still in the room.</summary>
    public static SortedDictionary<int, int> Seats(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var seats = new SortedDictionary<int, int>();
        for (int slot = 0; slot < ServerRoomProtocol.SlotCount; slot++)
        {
            if (room.CustomProperties.GetValueOrDefault(ServerRoomProtocol.SlotKey(slot)) is int actor && actor > 0 && room.GetPlayer(actor) is not null)
            {
                seats[slot] = actor;
            }
        }
        return seats;
    }

    /// <summary>True when the server client seats the room's players ("pst0" to "pst9"), even if none is seated now.</summary>
    public static bool IsSeatedByServer(Room room)
    {
        ArgumentNullException.ThrowIfNull(room);
        return Enumerable.Range(0, ServerRoomProtocol.SlotCount).Any(slot => room.CustomProperties.ContainsKey(ServerRoomProtocol.SlotKey(slot)));
    }

    /// <summary>
    /// Builds the match network and the lobby of seats for the room the client is in. Answers
    /// the lobby, or none when the client is in no room or the room has fewer than two seats.
    /// A player coming back into the room's running battle (<paramref name="rejoining"/>) gets
    /// the lobby however many sides are left: the battle goes on with them.
    /// </summary>
    public static NetworkLobbyManager_Photon? PrepareLobby(RelayClient client, bool rejoining = false)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (client.CurrentRoom is not { } room)
        {
            return null;
        }
        var seats = Seats(room);
        // A computer opponent the room names is a side of the battle as much as a seated player.
        int computers = ComputerOpponents(room, seats);
        if (!rejoining && (seats.Count == 0 || seats.Count + computers < 2))
        {
            Log.Error("[Online Battle] the room " + LogText.Escape(room.Name) + " has " + seats.Count + " seated players and " + computers
                + " computer opponents; a battle needs two sides.");
            return null;
        }
        var network = RelayMatchNetwork.Use(client);
        foreach (var old in Component.FindObjectsOfType<NetworkLobbyManager_Photon>(true))
        {
            GameObject.DestroyImmediate(old.gameObject);
        }
        var lobbyObject = new GameObject(LobbyObjectName);
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
        // Each faction's match record comes with its faction type online; the record makes its own
        // relay view from the faction's position, so every device addresses the same one.
        var record = FactionRecordTemplate();
        lobby.availableMaps = [new MapMenu
        {
            factionTypes = GameplaySceneBuilder.FactionNames.Select(n => new FactionTypeInfo { _name = n, code = n.ToLowerInvariant(), baseEnvirontment = record }).ToArray(),
        }];
        // Creation commands name a template by its place in this list: the same list on every device.
        lobby.spawnablePrefabs = [.. OnlineMatchRoom.DefaultSpawnables()];
        lobby.speedModifier = 1f;
        NetworkLobbyManager_Photon.LeaveRoomAction = () => client.LeaveRoom(becomeInactive: false);
        var players = network.Players();
        for (int slot = 0; slot < GameplaySceneBuilder.SlotCount; slot++)
        {
            var seatObject = new GameObject("Seat" + slot);
            seatObject.transform.SetParent(lobbyObject.transform, false);
            var seat = seatObject.AddComponent<NetworkLobbyFaction_Photon>();
            _ = new RelaySeatView(client, seat, SeatViewIdBase + slot);
            lobby.lobbyFactions.Add(seat);
        }
        foreach (var (slot, actor) in seats)
        {
            int position = players.ToList().FindIndex(p => p.ActorNumber == actor);
            var seat = lobby.lobbyFactions[slot];
            seat.Setup(players[position], slot, position);
        }
        // The server client takes one place of the room's capacity: 3 → 1 a team, 7 → 3, 11 → 5.
        InGameDataCenter.maxPlayerPerTeam = Math.Max((room.MaxPlayers - 1) / 2, 1);
        // The players' choices and the room's computer opponents, alike on every device.
        LobbySeats.ApplyRoomChoices(lobby, room, network);
        InGameDataCenter.teamWinnerID = -1;
        GameplayOfflineHelper.isEditorMode = false;
        BattleGameData.EnsureLoaded();
        lobbyObject.SetActive(true);
        return lobby;
    }

    /// <summary>The computer opponents the room names: a whole team in a room against computers, else those placed on free slots.</summary>
    public static int ComputerOpponents(Room room, IReadOnlyDictionary<int, int> seats)
    {
        if (RoomPropsKeys.Int(room.CustomProperties, RoomPropsKeys.GameType) == (int)MatchType.AI)
        {
            return Math.Max(room.MaxPlayers - 1, 1);
        }
        var placed = ChangeAiCustom.Parse(RoomPropsKeys.Text(room.CustomProperties, RoomPropsKeys.changeAi));
        return placed?.position.Where(p => p is >= 0 and < ServerRoomProtocol.SlotCount && !seats.ContainsKey(p)).Distinct().Count() ?? 0;
    }

    public const string FactionRecordTemplateName = "FactionRecord";

    private static VxFactionData FactionRecordTemplate()
    {
        var template = TemplateRegistry.GetOrCreate(FactionRecordTemplateName, () =>
        {
            var go = new GameObject(FactionRecordTemplateName);
            go.AddComponent<VxFactionData>();
            return go;
        });
        return template.GetComponent<VxFactionData>()!;
    }

    /// <summary>Prepares the lobby and loads the battle scene; false (with a log line) when the room cannot hold a battle.</summary>
    public static bool Begin(RelayClient client)
    {
        if (PrepareLobby(client) is null)
        {
            return false;
        }
        SceneManager.LoadScene(GameplaySceneBuilder.SceneName);
        return true;
    }
}
