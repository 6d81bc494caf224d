using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// Turns a relay room into the online battle's lobby: the match network over the room's
/// client and the ten lobby seats with their network views (view ids from
/// <see cref="SeatViewIdBase"/>), seated with the given players. The battle scene loaded after
/// it plays online. A player coming back into a running match enters it with no players named;
/// the master's player list seats them.
/// </summary>
public static class OnlineMatchRoom
{
    public const int SeatViewIdBase = 1;
    public const string LobbyName = "Lobby";
    public const string RecordTemplateName = "MatchRecord";

    /// <summary>
    /// The templates creation commands name by index in an online battle, the same on every peer:
    /// bought and war units, and the units skills summon (which the master creates by command).
    /// </summary>
    public static IReadOnlyList<Entity> DefaultSpawnables() =>
        [GameplaySceneBuilder.SoldierTemplate(), GameplaySceneBuilder.HeroTemplate(), GameplaySceneBuilder.SpawnableTemplate()];

    /// <summary>The template of each faction's match record online: the record opens its own network view.</summary>
    public static VxFactionData RecordTemplate() =>
        (TemplateRegistry.GetOrCreate(RecordTemplateName, () =>
        {
            var holder = new GameObject(RecordTemplateName);
            holder.AddComponent<VxFactionData>();
            return holder;
        })).GetComponent<VxFactionData>()!;

    /// <summary>
    /// Every player's seat's relay view belongs to the player seated there (computer seats stay
    /// the master's): the master's hand-over has arrived, and each seat hears its own player.
    /// </summary>
    public static bool SeatsHandedOver(NetworkLobbyManager_Photon lobby) =>
        lobby.lobbyFactions.Where(s => s.index >= 0 && !s.isComputerSeat).All(s => s.View is { } view && view.Owner?.UserId == s.ownerRelayUserId);

    /// <param name="seatUserIds">Relay user ids of the players, one a team in order: team t's player takes seat 5 × t.</param>
    /// <param name="spawnables">The templates creation commands name by index, the same list on every peer.</param>
    /// <param name="recordTemplate">Each faction's match record template, or none.</param>
    /// <param name="seats">The seat each player takes, in the order of <paramref name="seatUserIds"/>; none seats one a team.</param>
    public static NetworkLobbyManager_Photon Enter(RelayClient client, IReadOnlyList<string> seatUserIds, IReadOnlyList<Entity> spawnables,
        VxFactionData? recordTemplate = null, IReadOnlyList<int>? seats = null)
    {
        var network = RelayMatchNetwork.For(client, out _);
        if (NetworkLobbyManager_Photon.Ins is { } old)
        {
            GameObject.DestroyImmediate(old.gameObject);
        }
        var lobbyObject = new GameObject(LobbyName);
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
        lobby.availableMaps =
        [
            new MapMenu
            {
                factionTypes = GameplaySceneBuilder.FactionNames
                    .Select(n => new FactionTypeInfo { _name = n, code = n.ToLowerInvariant(), baseEnvirontment = recordTemplate }).ToArray(),
            },
        ];
        lobby.spawnablePrefabs = spawnables.ToList();
        lobby.speedModifier = 1f;
        var players = network.Players();
        for (int i = 0; i < GameplaySceneBuilder.SlotCount; i++)
        {
            var seatObject = new GameObject("Seat" + i);
            seatObject.transform.SetParent(lobbyObject.transform, false);
            var seat = seatObject.AddComponent<NetworkLobbyFaction_Photon>();
            _ = new RelaySeatView(client, seat, SeatViewIdBase + i);
            lobby.lobbyFactions.Add(seat);
        }
        for (int s = 0; s < seatUserIds.Count; s++)
        {
            if (players.FirstOrDefault(p => p.UserId == seatUserIds[s]) is not { } player)
            {
                throw new InvalidOperationException("no player " + seatUserIds[s] + " in the room");
            }
            int index = seats?[s] ?? s * GameplaySceneBuilder.SlotsPerTeam;
            var seat = lobby.lobbyFactions[index];
            seat.Setup(player, index, s);
            // The relay authenticates players by their backend id: a seat whose "pId" has not arrived yet still names its player.
            if (seat.ownerUserId.Length == 0)
            {
                seat.ownerUserId = player.UserId ?? "";
            }
        }
        if (seatUserIds.Count > 0)
        {
            InGameDataCenter.maxPlayerPerTeam = seats is null
                ? Math.Max(1, seatUserIds.Count / 2)
                : Math.Max(1, seats.Count(i => i < GameplaySceneBuilder.SlotsPerTeam));
        }
        lobbyObject.SetActive(true);
        return lobby;
    }
}
