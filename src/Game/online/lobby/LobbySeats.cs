using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The menu's ten relay lobby slots: made once with the main menu (they go on into the battle),
/// filled from the slot owners the server client writes, and the computer side of a room
/// against computer opponents.
/// </summary>
public static class LobbySeats
{
    /// <summary>The relay view of lobby slot s is <c>ViewIdBase + s</c> on every peer and on the server client.</summary>
    public const int ViewIdBase = 1;

    public static int ViewId(int slot) => ViewIdBase + slot;

    /// <summary>The lobby manager with its ten slots on the relay client; kept across the battle's load.</summary>
    public static NetworkLobbyManager_Photon Create(RelayClient relay)
    {
        var lobbyObject = new GameObject("NetworkLobby");
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
        lobby.availableMaps = [new MapMenu { factionTypes = GameplaySceneBuilder.FactionNames.Select(n => new FactionTypeInfo { _name = n, code = n.ToLowerInvariant() }).ToArray() }];
        lobby.speedModifier = 1f;
        lobby.GameplayScene = GameplaySceneBuilder.SceneName;
        for (int slot = 0; slot < GameplaySceneBuilder.SlotCount; slot++)
        {
            var seatObject = new GameObject("LobbySlot" + slot);
            seatObject.transform.SetParent(lobbyObject.transform, false);
            var seat = seatObject.AddComponent<NetworkLobbyFaction_Photon>();
            _ = new RelaySeatView(relay, seat, ViewId(slot));
            lobby.lobbyFactions.Add(seat);
        }
        lobbyObject.SetActive(true);
        return lobby;
    }

    /// <summary>
    /// The room becomes the match's network as soon as it is joined: the lobby slots tell the
    /// local player's slot and the master by it, in the menu as in the battle.
    /// </summary>
    public static RelayMatchNetwork UseRoom(RelayClient relay)
    {
        if (MatchNetwork.Client is RelayMatchNetwork current && ReferenceEquals(current.Client, relay))
        {
            return current;
        }
        (MatchNetwork.Client as IDisposable)?.Dispose();
        var network = new RelayMatchNetwork(relay);
        MatchNetwork.Client = network;
        return network;
    }

    /// <summary>Each slot the server client gave a player ("pst" and the slot) is set up for that player; slots it freed are emptied.</summary>
    public static void SetupFromRoom(Room room, IReadOnlyList<Player> players)
    {
        if (NetworkLobbyManager_Photon.LobbyFactions is not { } seats)
        {
            return;
        }
        var owners = RoomPropsKeys.SlotOwners(room.CustomProperties);
        var ordered = room.Players.Where(p => !p.IsInactive).OrderBy(p => p.ActorNumber).ToList();
        for (int slot = 0; slot < owners.Length && slot < seats.Count; slot++)
        {
            var seat = seats[slot];
            if (owners[slot] >= 0 && room.GetPlayer(owners[slot]) is { } owner)
            {
                if (seat.ownerRelayUserId != owner.UserId || seat.index != slot)
                {
                    seat.Setup(new MatchPlayer(owner.ActorNumber, owner.NickName, owner.UserId, owner.CustomProperties), slot, ordered.IndexOf(owner));
                }
            }
            else if (!seat.isComputerSeat && seat.index >= 0)
            {
                seat.ResetData(false);
            }
        }
    }

    /// <summary>
    /// Team 1 against computer opponents: one computer player a slot, played by the room's
    /// master. Every peer sets these slots up by itself, so the factions are drawn from the
    /// room's name: every peer draws the same.
    /// </summary>
    public static void SetupComputerTeam(Room room, int difficulty, int maxPlayer)
    {
        if (NetworkLobbyManager_Photon.LobbyFactions is not { } seats)
        {
            return;
        }
        var draw = new Random(StableHash(room.Name));
        for (int i = 0; i < maxPlayer / 2 && 5 + i < seats.Count; i++)
        {
            SetComputer(seats[5 + i], 5 + i, i, difficulty, draw.Next(0, GameplaySceneBuilder.FactionNames.Length));
        }
    }

    /// <summary>A slot played by a computer opponent; it needs no owner's word, so it is set on each peer.</summary>
    public static void SetComputer(NetworkLobbyFaction_Photon seat, int slot, int listId, int difficulty, int faction)
    {
        seat.isComputerSeat = true;
        seat.index = slot;
        seat.teamId = slot / NetworkLobbyFaction_Photon.SeatsPerTeam;
        seat.playerListId = listId;
        seat.difficultId = difficulty;
        seat.factionTypeID = faction;
        seat.factionName = GameplaySceneBuilder.FactionNames[faction];
        seat.ownerNickName = "AI";
        seat.isSelectFactionStart = true;
    }

    /// <summary>The same number for the same text on every run and machine (string hashes are not).</summary>
    public static int StableHash(string text)
    {
        unchecked
        {
            int hash = (int)2166136261;
            foreach (char c in text)
            {
                hash = (hash ^ c) * 16777619;
            }
            return hash & int.MaxValue;
        }
    }
}
