using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// What a party leader and the server client say to each other about a fresh server room: the
/// leader asks for the room with the options it wants, and the server client, the room's
/// master, checks the room is still free and applies them itself, or refuses.
/// </summary>
public static class ServerRoomProtocol
{
    /// <summary>Event a player sends the server client to claim the room it has just joined.</summary>
    public const byte ClaimRequestCode = 40;

    /// <summary>The server client's answer, sent to the claimer alone.</summary>
    public const byte ClaimAnswerCode = 41;

    /// <summary>Event a joiner (not the claimer) sends the server client with its rank, for its team's rank list.</summary>
    public const byte RankJoinCode = 42;

    /// <summary>Event the leader of a custom room sends the server client with settings to change.</summary>
    public const byte RoomSettingsCode = 43;

    /// <summary>Event the leader of a custom room sends the server client to send a player out (the player's actor number).</summary>
    public const byte KickCode = 44;

    /// <summary>Event a player of a custom room sends the server client to move to an empty slot (the slot number).</summary>
    public const byte MoveSlotCode = 45;

    /// <summary>Event the leader of a custom room sends the server client with a friend it invited (the friend's user id), to let the friend past the password.</summary>
    public const byte InviteCode = 46;

    /// <summary>Event the server client sends a joiner of a custom room whose free seats are all gone (computers may hold them): the joiner leaves.</summary>
    public const byte RoomFullCode = 47;

    /// <summary>The longest user id an invitation may name.</summary>
    public const int MaxUserIdLength = 64;

    /// <summary>Highest rank index (the last tier).</summary>
    public const int MaxRank = 26;

    /// <summary>A match's keep-alive time: a dropped player keeps its seat to rejoin.</summary>
    public const int MatchPlayerTtl = 300000;

    public const string CapacityKey = "cap";
    public const string PlayerTtlKey = "ttl";
    public const string PropertiesKey = "props";
    public const string LobbyKeysKey = "lobby";
    public const string AcceptedKey = "ok";
    public const string ReasonKey = "why";

    /// <summary>The slot-owner keys "pst0" to "pst9" that every server room carries; negative means no owner.</summary>
    public static string SlotKey(int slot) => "pst" + slot;

    public const int SlotCount = 10;

    /// <summary>The server client's mark that its side of the room's battle has opened; the players load theirs after it.</summary>
    public const string BattleOpenKey = "bop";

    /// <summary>The older matchmaker's team-seat counters: seats a team still has for other parties.</summary>
    public const string Team0RemainKey = "t0r";

    public const string Team1RemainKey = "t1r";

    /// <summary>The team rank list of a slot: "rkr1" for team 0 (slots 0 to 4), "rkr2" for team 1.</summary>
    public static string RankListKey(int slot) => slot < 5 ? "rkr1" : "rkr2";

    /// <summary>A rank list as every peer reads integer arrays: {"Items":[...]}, five entries.</summary>
    public static string WriteRanks(int[] ranks) => JsonHelper.ToJson(ranks);

    /// <summary>
    /// A stored rank list, five entries, in the {"Items":[...]} form (a bare array, as older
    /// rooms wrote, is read too); anything else reads as an empty list.
    /// </summary>
    public static int[] ReadRanks(object? stored)
    {
        if (stored is string text)
        {
            try
            {
                var ranks = text.TrimStart().StartsWith('[') ? System.Text.Json.JsonSerializer.Deserialize<int[]>(text) : JsonHelper.FromJson<int>(text);
                if (ranks is { Length: 5 })
                {
                    return ranks;
                }
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or NotSupportedException)
            {
            }
        }
        return new int[5];
    }

    /// <summary>
    /// Players a team holds in a server room of a match kind and capacity (the server client
    /// takes one place): against computers the players make one team, otherwise half each.
    /// </summary>
    public static int PlayersPerTeam(int matchType, int capacity) => Math.Max(matchType == 1 && !BothTeamsPlay(matchType, capacity) ? capacity - 1 : (capacity - 1) / 2, 1);

    /// <summary>
    /// A room against computers for a party holds one team of players beside the server client
    /// (2, 4 or 6 seats); one that matches players against computers on both sides, by pairs of
    /// seats (3, 7 or 11), holds half on each.
    /// </summary>
    public static bool BothTeamsPlay(int matchType, int capacity) => matchType != 1 || (capacity >= 3 && capacity % 2 == 1);

    /// <summary>
    /// The first seat of the team rule for which <paramref name="free"/> holds, or −1: with
    /// <paramref name="perTeam"/> seats a team, the candidates run through team 0's first seats,
    /// then team 1's (1 a team: 0, 5; 3: 0, 1, 2, 5, 6, 7; 5: 0 to 9).
    /// </summary>
    public static int SeatFor(int perTeam, Func<int, bool> free)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            int q = perTeam == 0 ? 0 : i / perTeam;
            int slot = perTeam < 2 ? q * 5 : i + (5 - perTeam) * q;
            if (slot >= SlotCount)
            {
                return -1;
            }

            if (free(slot))
            {
                return slot;
            }
        }
        return -1;
    }

    public const int MinCapacity = 2;

    /// <summary>Five against five and the server client's seat.</summary>
    public const int MaxCapacity = 11;

    /// <summary>Keep-alive times a claimed room may ask for: matchmaking's, and a match's (rejoin allowed).</summary>
    public static readonly IReadOnlySet<int> PlayerTtls = new HashSet<int> { 2000, MatchPlayerTtl };

    /// <summary>Room keys a claimer may set: what the matchmakers configure a fresh room with.</summary>
    public static readonly IReadOnlySet<string> ClaimKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        "typ", "mode", "map", "dif", "nam", "ghs", "isF", "rkr1", "rkr2", "t0r", "t1r",
        "stg", "wvc", "wvt", "pas", "crt", "chAi", "dte",
    };

    /// <summary>Claim keys that are never listed in the lobby: the password stays in the room.</summary>
    public static readonly IReadOnlySet<string> UnlistedKeys = new HashSet<string>(StringComparer.Ordinal) { "pas" };

    /// <summary>What the server client adds to the listing of a custom room: its leader, and whether it asks for a password.</summary>
    public static readonly string[] CustomListedKeys = ["crtId", "hpw"];

    /// <summary>Room settings the leader of a custom room may ask the server client to change, with what each accepts.</summary>
    public static readonly IReadOnlyDictionary<string, Func<object?, bool>> RoomSettings = new Dictionary<string, Func<object?, bool>>(StringComparer.Ordinal)
    {
        ["map"] = v => v is int map && map is >= 0 and <= 4,
        ["stg"] = v => v is int gold && gold is >= 0 and <= 999999,
        ["wvc"] = v => v is int waves && waves is >= 1 and <= 99,
        ["wvt"] = v => v is int seconds && seconds is >= 15 and <= 99999,
        ["sfs"] = v => v is true,
        ["chAi"] = v => v is string { Length: <= 512 } text && ChangeAiCustom.Parse(text) is { } ai
            && ai.position.Count == ai.difficult.Count && ai.position.Count == ai.type.Count && ai.position.All(p => p is >= 0 and <= 9),
        ["adAi"] = v => v is bool,
        ["inAi"] = v => v is int slot && slot is >= 0 and <= 9,
    };

    /// <summary>
    /// Reads a leader's settings request: only known keys with values they accept; anything
    /// else refuses the whole request (null).
    /// </summary>
    public static Dictionary<string, object?>? ReadSettings(object? content)
    {
        if (content is not IDictionary<string, object?> table || table.Count == 0 || table.Count > RoomSettings.Count)
        {
            return null;
        }
        var changes = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in table)
        {
            if (!RoomSettings.TryGetValue(key, out var accepts) || !accepts(value))
            {
                return null;
            }
            changes[key] = value;
        }
        return changes;
    }

    public const int MaxTextLength = 64;

    /// <summary>A claim as the server client applies it.</summary>
    public sealed record Claim(int Capacity, int PlayerTtl, Dictionary<string, object?> Properties, string[] LobbyKeys);

    /// <summary>The request a claimer sends.</summary>
    public static Dictionary<string, object?> Request(Claim claim) => new()
    {
        [CapacityKey] = claim.Capacity,
        [PlayerTtlKey] = claim.PlayerTtl,
        [PropertiesKey] = new Dictionary<string, object?>(claim.Properties),
        [LobbyKeysKey] = claim.LobbyKeys.Cast<object?>().ToArray(),
    };

    /// <summary>
    /// Reads a peer's request; a request the server client must not apply gives null and the
    /// reason. Nothing a peer sends is trusted: every key, type and size is checked here.
    /// </summary>
    public static Claim? Read(object? content, out string reason)
    {
        reason = "";
        if (content is not IDictionary<string, object?> table)
        {
            reason = "the claim is not a table";
            return null;
        }
        if (table.TryGetValue(CapacityKey, out object? cap) is false || cap is not int capacity || capacity < MinCapacity || capacity > MaxCapacity)
        {
            reason = $"the capacity must be a whole number from {MinCapacity} to {MaxCapacity}";
            return null;
        }
        if (table.TryGetValue(PlayerTtlKey, out object? ttl) is false || ttl is not int playerTtl || !PlayerTtls.Contains(playerTtl))
        {
            reason = "the keep-alive time is not one a room may have";
            return null;
        }
        var properties = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (table.TryGetValue(PropertiesKey, out object? props) && props is not null)
        {
            if (props is not IDictionary<string, object?> given)
            {
                reason = "the properties are not a table";
                return null;
            }
            foreach (var (key, value) in given)
            {
                if (!ClaimKeys.Contains(key))
                {
                    reason = "a property key may not be claimed";
                    return null;
                }
                if (value is not (int or bool) && !(value is string text && text.Length <= MaxTextLength))
                {
                    reason = "a property value is not a number, a flag or a short text";
                    return null;
                }
                properties[key] = value;
            }
        }
        if (properties.ContainsKey("pas") && properties.GetValueOrDefault("typ") is not 0)
        {
            reason = "only a custom room has a password";
            return null;
        }
        var lobbyKeys = new List<string>();
        if (table.TryGetValue(LobbyKeysKey, out object? listed) && listed is not null)
        {
            if (listed is not object?[] keys || keys.Length > ClaimKeys.Count)
            {
                reason = "the lobby keys are not a short list";
                return null;
            }
            foreach (object? key in keys)
            {
                if (key is not string name || !ClaimKeys.Contains(name) || UnlistedKeys.Contains(name) || lobbyKeys.Contains(name))
                {
                    reason = "a lobby key may not be listed";
                    return null;
                }
                lobbyKeys.Add(name);
            }
        }
        return new Claim(capacity, playerTtl, properties, lobbyKeys.ToArray());
    }

    public static Dictionary<string, object?> Answer(bool accepted, string reason) => new()
    {
        [AcceptedKey] = accepted,
        [ReasonKey] = reason,
    };

    /// <summary>Whether an answer event accepted the claim; anything but the server client's own answer is a refusal.</summary>
    public static bool IsAccepted(EventData answer) =>
        answer.CustomData is IDictionary<string, object?> table && table.TryGetValue(AcceptedKey, out object? ok) && ok is true;
}
