using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// The one test by which every part of the game tells the dedicated server client apart from
/// real players, and the few values the player client shares with it. The test is made on the
/// relay's authenticated user id (or a slot owner id remembered from it), never on a nickname:
/// players choose their nicknames, but the backend never gives a player an id with the prefix.
/// </summary>
public sealed class ServerManager
{
    static ServerManager() => ClassWide.Forgets(typeof(ServerManager), ForgetClassWide);

    /// <summary>This build is a player client; the server client runs as its own process.</summary>
    public const bool IS_SERVER = false;

    public const bool debugMode = false;

    /// <summary>Capacity of a fresh server room, the server client's own seat counted.</summary>
    public const int DEFAULT_MAX_PLAYER = 4;

    /// <summary>The start of the server client's relay user id, shared with the server client.</summary>
    public const string serverStartName = ServerIdentityPrefix.Value;

    private const int CacheLimit = 11;

    // Insertion order is kept by the queue, so the oldest answer is the one dropped.
    private static readonly Dictionary<string, bool> cachedPlayernameRequest = new(StringComparer.Ordinal);
    private static readonly Queue<string> cacheOrder = new();

    /// <summary>Names whose answer is held; a room holds at most ten players and the server client.</summary>
    public static int CachedCount => cachedPlayernameRequest.Count;

    public static bool IsServer(string? playerName)
    {
        if (string.IsNullOrEmpty(playerName))
        {
            return false;
        }

        if (cachedPlayernameRequest.TryGetValue(playerName, out bool known))
        {
            return known;
        }

        bool answer = playerName.StartsWith(serverStartName, StringComparison.Ordinal);
        cachedPlayernameRequest[playerName] = answer;
        cacheOrder.Enqueue(playerName);
        if (cachedPlayernameRequest.Count > CacheLimit)
        {
            cachedPlayernameRequest.Remove(cacheOrder.Dequeue());
        }
        return answer;
    }

    /// <summary>
    /// This load of the game runs the server client's side of a battle (the server runs each
    /// battle in a load context of its own and sets this there); a player's game never does.
    /// </summary>
    public static bool IsServerClient { get; set; }

    /// <summary>Where the server client's battle hands the result it decided: the record's JSON and the match profiles' JSON.</summary>
    public static Action<string, string>? ResultUploader { get; set; }

    /// <summary>
    /// The server client's storing of a match result it decided, in the record the players
    /// receive; a player client never stores one. The four arrays are in faction order.
    /// </summary>
    public static void UploadMatchResult(MatchHistoryPlayerData[] playerMatchResults, DataManager.MatchProfile[] matchProfiles,
        PlayFabBackend.MatchBonus[] matchBonus, int[] playerPoints)
    {
        if (!IsServerClient || ResultUploader is not { } upload)
        {
            return;
        }
        // A player names its own backend id in its player properties; the stored result goes by the
        // id the relay authenticated for the player's seat, so nobody can put a result on another's account.
        if (InGameUtility.Ins?.gameManager is { } battle)
        {
            foreach (var entry in playerMatchResults.Where(r => r is not null))
            {
                if (battle.GetFaction(entry.factionId)?.LobbyFaction_Photon is { isComputerSeat: false, ownerRelayUserId: { Length: > 0 } owner } && !IsServer(owner))
                {
                    entry.playFabID = owner;
                }
            }
        }
        var room = Varrow.MatchNetwork.Client;
        var record = new MatchHistoryData
        {
            mode = room?.GetRoomProperty("mode") is int mode ? mode : 0,
            matchType = room?.GetRoomProperty("typ") is int type ? type : (int)MatchType.Custom,
            playerMatchData = playerMatchResults,
            timestamp = TimeText.Now(),
        };
        var ranked = playerMatchResults.Where(r => r is not null && r.factionId >= 0 && r.factionId < matchProfiles.Length).ToArray();
        var profiles = new ServerMatchUpload
        {
            id = ranked.Select(r => r.playFabID).ToArray(),
            match = ranked.Select(r => matchProfiles[r.factionId]).ToArray(),
            bonus = ranked.Select(r => r.factionId < matchBonus.Length ? matchBonus[r.factionId] : new PlayFabBackend.MatchBonus()).ToArray(),
            point = playerPoints,
        };
        upload(EngineJson.ToJson(record), EngineJson.ToJson(profiles));
    }

    /// <summary>The end of a loop forgets the names' answers.</summary>
    internal static void ForgetAnswers()
    {
        cachedPlayernameRequest.Clear();
        cacheOrder.Clear();
    }

    private static void ForgetClassWide()
    {
        IsServerClient = false;
        ResultUploader = null;
        ForgetAnswers();
    }
}
