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
        if (string.IsNullOrEmpty(playerName)) return false;
        if (cachedPlayernameRequest.TryGetValue(playerName, out bool known)) return known;
        bool answer = playerName.StartsWith(serverStartName, StringComparison.Ordinal);
        cachedPlayernameRequest[playerName] = answer;
        cacheOrder.Enqueue(playerName);
        if (cachedPlayernameRequest.Count > CacheLimit)
        {
            cachedPlayernameRequest.Remove(cacheOrder.Dequeue());
        }
        return answer;
    }

    /// <summary>The server client's hook for storing a match result; a player client never stores one.</summary>
    public static void UploadMatchResult(MatchHistoryPlayerData[] playerMatchResults, DataManager.MatchProfile[] matchProfiles,
        PlayFabBackend.MatchBonus[] matchBonus, int[] playerPoints)
    {
    }
}
