using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The older matchmaker's room search: rooms are found by their team-seat counters "t0r" and
/// "t1r", and a fresh server room is the fall-back, claimed with the prepared options.
/// </summary>
public sealed class MatchMakingManager
{
    /// <summary>Players of both teams per match size.</summary>
    public static readonly IReadOnlyDictionary<int, byte> gameModeMaxPlayer = new Dictionary<int, byte> { [0] = 2, [1] = 6, [2] = 10 };

    public const string NoServerText = "no server found!";

    /// <summary>Whether a fresh room whose name begins with "Debug" is preferred as the fall-back.</summary>
    public bool useDebugServer { get; set; }

    /// <summary>The capacity sought: the match's players (one team's for a match against computers) and the server client.</summary>
    public static int CapacityFor(int matchType, int gameMode) =>
        (matchType == 0 ? gameModeMaxPlayer[gameMode] / 2 : gameModeMaxPlayer[gameMode]) + 1;

    public static int PerTeam(int gameMode) => gameModeMaxPlayer[gameMode] / 2;

    /// <summary>What a party of <paramref name="partySize"/> asks of a fresh server room; its own seats are taken from team 0.</summary>
    public static ServerRoomProtocol.Claim PrepareClaim(int matchType, int gameMode, int partySize)
    {
        int per = PerTeam(gameMode);
        return new ServerRoomProtocol.Claim(CapacityFor(matchType, gameMode), ServerRoomProtocol.MatchPlayerTtl,
            new Dictionary<string, object?>
            {
                ["isF"] = false,
                ["mode"] = gameMode,
                ["typ"] = matchType,
                ["t0r"] = per - partySize,
                ["t1r"] = matchType == 3 ? per : 0,
            },
            ["isF", "mode", "typ", "t0r", "t1r"]);
    }

    /// <summary>
    /// The first listed room of this kind with seats for the whole party in one team, else the
    /// fall-back fresh server room to claim, else null ("no server found!").
    /// </summary>
    public (string Name, bool Claim)? ChooseRoom(IEnumerable<RoomInfo> roomList, int matchType, int gameMode, int partySize, bool debugBuild = false)
    {
        var rooms = roomList.Where(r => !r.RemovedFromList).ToList();
        int cap = CapacityFor(matchType, gameMode);
        var open = rooms.FirstOrDefault(r => r.PlayerCount < r.MaxPlayers && r.MaxPlayers == cap
            && Int(r, "typ") == matchType && Int(r, "mode") == gameMode
            && (Int(r, "t0r") >= partySize || Int(r, "t1r") >= partySize)
            && r.CustomProperties.GetValueOrDefault("ghs") is not true);
        if (open is not null) return (open.Name, false);
        var fresh = rooms.Where(r => r.PlayerCount == 1).ToList();
        var fallback = (useDebugServer || debugBuild ? fresh.FirstOrDefault(r => r.Name.StartsWith("Debug", StringComparison.Ordinal)) : null)
            ?? fresh.FirstOrDefault();
        return fallback is null ? null : (fallback.Name, true);
    }

    private static int? Int(RoomInfo room, string key) => room.CustomProperties.GetValueOrDefault(key) is int value ? value : null;
}
