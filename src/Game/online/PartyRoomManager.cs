using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The party matchmaker's view of the relay lobby and its room choice for the leader: rooms
/// sorted by match kind, the tests a listed room must pass for the whole party, and the pick
/// among ranked rooms by the teams' rank sums.
/// </summary>
public sealed partial class PartyRoomManager : SingletonBehaviour<PartyRoomManager>
{
    public const string ServerInactiveText = "Server Inactive";

    // The relay sends the whole list once and then only changes; the lists are rebuilt from this.
    private readonly List<RoomInfo> listed = new();

    public List<RoomInfo> aiRoomList { get; } = new();

    public List<RoomInfo> normalRoomList { get; } = new();

    public List<RoomInfo> rankRoomList { get; } = new();

    public List<RoomInfo> endlessRoomList { get; } = new();

    /// <summary>Fresh server rooms: the server client alone, with room for players.</summary>
    public List<RoomInfo> emptyRoomList { get; } = new();

    public int roomListCount { get; private set; }

    /// <summary>The developer panel's switch: prefer a fresh room whose name begins with "Debug".</summary>
    public bool useDebugServer { get; set; }

    /// <summary>A lobby joined again sends its whole list: the rooms seen before (some closed since) go.</summary>
    private void ForgetListedRooms()
    {
        listed.Clear();
        OnRoomListUpdate([]);
    }

    public void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        foreach (var room in roomList)
        {
            int at = listed.FindIndex(r => r.Name == room.Name);
            if (room.RemovedFromList)
            {
                if (at >= 0)
                {
                    listed.RemoveAt(at);
                }
            }
            else if (at >= 0)
            {
                listed[at] = room;
            }
            else
            {
                listed.Add(room);
            }
        }
        roomListCount = listed.Count;
        aiRoomList.Clear();
        normalRoomList.Clear();
        rankRoomList.Clear();
        endlessRoomList.Clear();
        emptyRoomList.Clear();
        foreach (var room in listed)
        {
            if (room.PlayerCount == 1 && room.MaxPlayers > 1)
            {
                emptyRoomList.Add(room);
                continue;
            }
            switch (Int(room, "typ"))
            {
                case 1: aiRoomList.Add(room); break;
                case 2: normalRoomList.Add(room); break;
                case 3: rankRoomList.Add(room); break;
                case 4: endlessRoomList.Add(room); break;
            }
        }
    }

    /// <summary>
    /// The leader's choice for a party of <paramref name="members"/> (leader first). Only the
    /// leader chooses; custom and tutorial matches are chosen elsewhere.
    /// </summary>
    public PartyRoomChoice ChooseRoom(string ownId, IReadOnlyList<string> members, string partyId, int modeBattle, int maxPlayer,
        int difficultAi, int partyRank)
    {
        if (members.Count == 0 || members[0] != ownId)
        {
            return PartyRoomChoice.None;
        }

        int count = members.Count;
        switch (modeBattle)
        {
            case 1:
                if (maxPlayer == 2)
                {
                    return new PartyRoomChoice(PartyRoomChoice.Kinds.CreatePrivate, partyId);
                }

                return aiRoomList.FirstOrDefault(r => MeetsAiRoomTest(r, modeBattle, maxPlayer, count, difficultAi)) is { } ai
                    ? Join(ai.Name) : ClaimFresh();
            case 2:
                return normalRoomList.FirstOrDefault(r => MeetsTeamRoomTest(r, modeBattle, maxPlayer, count)) is { } normal
                    ? Join(normal.Name) : ClaimFresh();
            case 3:
            case 4:
                var fitting = (modeBattle == 3 ? rankRoomList : endlessRoomList).Where(r => MeetsTeamRoomTest(r, modeBattle, maxPlayer, count)).ToList();
                string pick = fitting.Count == 0 ? "" : SortByRanking(fitting, partyRank);
                return pick.Length > 0 ? Join(pick) : ClaimFresh();
            default:
                return PartyRoomChoice.None;
        }
    }

    /// <summary>The fresh server room to claim, or "Server Inactive" when there is none.</summary>
    public PartyRoomChoice ClaimFresh()
    {
        if (emptyRoomList.Count == 0)
        {
            return new PartyRoomChoice(PartyRoomChoice.Kinds.ServerInactive);
        }
        // The developer panel's debug-room switch holds for every party search it opens.
        bool debugRooms = useDebugServer || CheatManager.Ins?.useDebugServer == true;
        var room = debugRooms ? emptyRoomList.FirstOrDefault(r => r.Name.StartsWith("Debug", StringComparison.Ordinal)) : null;
        return new PartyRoomChoice(PartyRoomChoice.Kinds.Claim, (room ?? emptyRoomList[0]).Name);
    }

    /// <summary>The keys a claimed room lists in the lobby, in this order.</summary>
    public static readonly string[] LobbyKeys = ["typ", "mode", "map", "dif", "nam", "ghs", "isF", "rkr1", "rkr2"];

    /// <summary>The match size of a party of <paramref name="maxPlayer"/> players: one, three or five a side.</summary>
    public static int GameModeFor(int maxPlayer) => maxPlayer <= 2 ? 0 : maxPlayer <= 6 ? 1 : 2;

    /// <summary>
    /// What the leader asks of the server client for a fresh room: room for the party's match
    /// and the server client's seat, matchmaking's keep-alive time, and the room's settings in
    /// one update so the lobby listing changes at once.
    /// </summary>
    public static ServerRoomProtocol.Claim ClaimFor(int modeBattle, int maxPlayer, int map, int difficultAi, string name, int ownRank) => new(
        (modeBattle == 1 ? maxPlayer / 2 : maxPlayer) + 1,
        2000,
        new Dictionary<string, object?>
        {
            ["typ"] = modeBattle,
            ["mode"] = GameModeFor(maxPlayer),
            ["map"] = map,
            ["dif"] = difficultAi,
            ["nam"] = name,
            ["ghs"] = false,
            ["isF"] = false,
            ["rkr1"] = ServerRoomProtocol.WriteRanks([ownRank, 0, 0, 0, 0]),
            ["rkr2"] = ServerRoomProtocol.WriteRanks(new int[5]),
        },
        LobbyKeys);

    private static PartyRoomChoice Join(string name) => new(PartyRoomChoice.Kinds.Join, name);

    /// <summary>A room against computer opponents that takes the whole party.</summary>
    public static bool MeetsAiRoomTest(RoomInfo room, int modeBattle, int maxPlayer, int memberCount, int difficultAi) =>
        Int(room, "typ") == modeBattle
        && room.MaxPlayers == maxPlayer / 2 + 1
        && room.PlayerCount < room.MaxPlayers
        && room.PlayerCount + memberCount - 1 < room.MaxPlayers
        && Int(room, "dif") == difficultAi
        && !Flag(room, "ghs") && !Flag(room, "sfs")
        && room.MasterClientId == 0;

    /// <summary>
    /// A team room with seats for the whole party in one team: it fits into team 0, or team 0
    /// is full and it goes into team 1, never split across both.
    /// </summary>
    public static bool MeetsTeamRoomTest(RoomInfo room, int modeBattle, int maxPlayer, int memberCount)
    {
        int after = room.PlayerCount + memberCount - 1;
        return Int(room, "typ") == modeBattle
            && room.MaxPlayers == maxPlayer + 1
            && after <= maxPlayer
            && room.PlayerCount < room.MaxPlayers
            && !(after > maxPlayer / 2 && room.PlayerCount - 1 < maxPlayer / 2)
            && !Flag(room, "ghs") && !Flag(room, "sfs")
            && room.MasterClientId == 0;
    }

    /// <summary>
    /// The emptiest room whose team 0 still has seats, else the first whose teams' rank sums
    /// differ by an amount within 9 of the party's rank; the empty text when none.
    /// </summary>
    public static string SortByRanking(IEnumerable<RoomInfo> availableRoom, int partyRank)
    {
        foreach (var room in availableRoom.OrderBy(r => r.PlayerCount))
        {
            if (room.PlayerCount - 1 < (room.MaxPlayers - 1) / 2)
            {
                return room.Name;
            }

            if (!room.CustomProperties.TryGetValue("rkr1", out object? first) || !room.CustomProperties.TryGetValue("rkr2", out object? second))
            {
                continue;
            }

            int difference = Math.Abs(ServerRoomProtocol.ReadRanks(first).Sum() - ServerRoomProtocol.ReadRanks(second).Sum());
            if (Math.Abs(partyRank - difference) <= 9)
            {
                return room.Name;
            }
        }
        return "";
    }

    /// <summary>A player's answer to the ready check: 0 pending, 1 accepted, −1 declined; anything else is pending.</summary>
    public static int ReadyState(Player player) => player.CustomProperties.GetValueOrDefault("rdy") is int state ? state : 0;

    /// <summary>
    /// The ready test over the room's players, the server client at position 0 never asked.
    /// With <paramref name="playerReadyEv"/> each player's state is reported and only a room
    /// where all accepted passes; without it, the first player who declined fails the test.
    /// </summary>
    public static bool IsAllPlayerReady(IReadOnlyList<Player> players, out Player? declinePlayer, Action<Player, int>? playerReadyEv = null)
    {
        declinePlayer = null;
        if (players.Count < 2)
        {
            return true;
        }

        bool all = true;
        for (int i = 1; i < players.Count; i++)
        {
            int state = ReadyState(players[i]);
            if (playerReadyEv is not null)
            {
                playerReadyEv(players[i], state);
                all &= state == 1;
            }
            else if (state == -1)
            {
                declinePlayer = players[i];
                return false;
            }
        }
        return all;
    }

    private static int? Int(RoomInfo room, string key) => room.CustomProperties.GetValueOrDefault(key) is int value ? value : null;

    private static bool Flag(RoomInfo room, string key) => room.CustomProperties.GetValueOrDefault(key) is true;
}
