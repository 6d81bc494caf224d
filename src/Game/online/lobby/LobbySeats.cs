using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The menu's ten relay lobby slots: made once with the main menu (they go on into the battle),
/// filled from the slot owners the server client writes, and the computer side of a room
/// against computer opponents.
/// </summary>
public static class LobbySeats
{
    /// <summary>The relay view of lobby slot s is <c>ViewIdBase + s</c> on every peer and on the server client, in the menu and in the battle.</summary>
    public const int ViewIdBase = OnlineBattle.SeatViewIdBase;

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
    public static IMatchNetwork UseRoom(RelayClient relay)
    {
        // The slots exist only while the player is in a room: a lobby manager outlives its scene.
        if (NetworkLobbyManager_Photon.Ins is null)
        {
            Create(relay);
        }
        var network = RelayMatchNetwork.For(relay, out bool made);
        if (!made)
        {
            return network;
        }
        // The player's card for the others' slots; who the player is, they take from the relay itself.
        if (DataManager.Ins?.profile is { } profile)
        {
            relay.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?>
            {
                [PlayerPropsKeys.playfabID] = profile.playFabID ?? "",
                [PlayerPropsKeys.avatarId] = profile.idAvatar,
                [PlayerPropsKeys.avatarBorderId] = profile.idRank,
            });
        }
        return network;
    }

    /// <summary>Out of the room: its slots and its network go (the battle builds its own).</summary>
    public static void LeaveRoom()
    {
        if (NetworkLobbyManager_Photon.Ins is { } lobby)
        {
            GameObject.Destroy(lobby.gameObject);
        }
        (MatchNetwork.Client as IDisposable)?.Dispose();
        MatchNetwork.Client = null;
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
            else
            {
                if (owners[slot] >= 0)
                {
                    Log.Warning("Slot " + slot + " names actor " + owners[slot] + ", who is not in the room");
                }
                if (!seat.isComputerSeat && seat.index >= 0)
                {
                    seat.ResetData(false);
                }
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
        SetupComputerTeam(seats, room.Name, difficulty, maxPlayer);
    }

    private static void SetupComputerTeam(IReadOnlyList<NetworkLobbyFaction_Photon> seats, string roomName, int difficulty, int maxPlayer)
    {
        var draw = new Random(StableHash(roomName));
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

    /// <summary>The own choice as every device reads it when it builds the battle's slots.</summary>
    public static void PublishChoice(RelayClient relay, int slot, int faction, int heroId, int skin, bool started)
    {
        var choice = new PlayerNLFData
        {
            index = slot,
            factionName = GameplaySceneBuilder.FactionNames[faction],
            factionTypeID = faction,
            factionHeroId = heroId,
            factionHeroSkinId = skin,
            isSelectFactionReady = started,
            difficultId = -1,
        };
        relay.LocalPlayer?.SetCustomProperties(new Dictionary<string, object?> { [PlayerPropsKeys.playerLobbyFactionData] = EngineJson.ToJson(choice) });
    }

    /// <summary>
    /// What the room and its players decided before the battle, applied to the battle's slots the
    /// same way on every device: each player's own choice (read only as that player wrote it),
    /// and the computer opponents of the room (a whole team against computers, or those a custom
    /// room placed).
    /// </summary>
    public static void ApplyRoomChoices(NetworkLobbyManager_Photon lobby, Room room, IMatchNetwork network)
    {
        var props = room.CustomProperties;
        foreach (var seat in lobby.lobbyFactions.Where(s => s.index >= 0 && !s.isComputerSeat))
        {
            var owner = room.Players.FirstOrDefault(p => p.UserId == seat.ownerRelayUserId && !p.IsInactive);
            if (owner is null || network.GetPlayerProperty(owner.ActorNumber, PlayerPropsKeys.playerLobbyFactionData) is not string json || ReadChoice(json) is not { } choice)
            {
                continue;
            }
            seat.factionTypeID = choice.factionTypeID;
            seat.factionName = GameplaySceneBuilder.FactionNames[choice.factionTypeID];
            seat.factionHeroId = choice.factionHeroId;
            seat.factionHeroSkinId = choice.factionHeroSkinId;
            seat.factionColorID = choice.factionColorID;
        }
        int type = RoomPropsKeys.Int(props, RoomPropsKeys.GameType) ?? -1;
        if (type == (int)MatchType.AI)
        {
            // Against computers the room seats one team and the server client: the other team is all computers.
            InGameDataCenter.maxPlayerPerTeam = Math.Max(room.MaxPlayers - 1, 1);
            SetupComputerTeam(lobby.lobbyFactions, room.Name, RoomPropsKeys.Int(props, RoomPropsKeys.Difficult) ?? 0, (room.MaxPlayers - 1) * 2);
        }
        else if (ChangeAiCustom.Parse(RoomPropsKeys.Text(props, RoomPropsKeys.changeAi)) is { } computers)
        {
            for (int i = 0; i < computers.position.Count && i < computers.type.Count && i < computers.difficult.Count; i++)
            {
                int slot = computers.position[i];
                if (slot >= 0 && slot < lobby.lobbyFactions.Count && lobby.lobbyFactions[slot].index < 0)
                {
                    SetComputer(lobby.lobbyFactions[slot], slot, slot % 5, computers.difficult[i], Math.Clamp(computers.type[i], 0, GameplaySceneBuilder.FactionNames.Length - 1));
                }
            }
        }
    }

    /// <summary>
    /// A player's published choice reaches its slot on this device: faction, hero, skin, and
    /// whether it started. Read only as the player wrote it; answers the slot, or none.
    /// </summary>
    public static NetworkLobbyFaction_Photon? TakeChoice(Fivefold.Services.Client.Relay.Player player)
    {
        if (NetworkLobbyManager_Photon.LobbyFactions?.FirstOrDefault(s => s.index >= 0 && !s.isComputerSeat && s.ownerRelayUserId == player.UserId) is not { } seat
            || MatchNetwork.Client?.GetPlayerProperty(player.ActorNumber, PlayerPropsKeys.playerLobbyFactionData) is not string json
            || ReadChoice(json) is not { } choice)
        {
            return null;
        }
        seat.factionTypeID = choice.factionTypeID;
        seat.factionName = GameplaySceneBuilder.FactionNames[choice.factionTypeID];
        seat.factionHeroId = choice.factionHeroId;
        seat.factionHeroSkinId = choice.factionHeroSkinId;
        seat.isSelectFactionStart |= choice.isSelectFactionReady;
        return seat;
    }

    private static PlayerNLFData? ReadChoice(string json)
    {
        try
        {
            var choice = EngineJson.FromJson<PlayerNLFData>(json);
            return choice.factionTypeID >= 0 && choice.factionTypeID < GameplaySceneBuilder.FactionNames.Length ? choice : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or NotSupportedException)
        {
            return null;
        }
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
