using System.Reflection;
using System.Runtime.Loader;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;
using Fivefold.Services.Client.Content;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Server;

/// <summary>
/// The server client's side of one room's battle, in a load context of its own: the engine and
/// the game are loaded afresh for it (the game keeps class-wide state, and one server runs many
/// battles), while the service clients are shared, so the battle plays on the room host's own
/// relay connection. The result the battle decides is stored here, on each seated player's
/// account, under the key <see cref="ResultKey"/>, and in each one's match history.
/// </summary>
public sealed class IsolatedServerBattle : IServerBattle
{
    /// <summary>The read-only player data key of a player's last stored match record.</summary>
    public const string ResultKey = "LastMatch";

    private static readonly string[] Isolated = ["Fivefold.Engine", "Fivefold.Game"];

    private readonly BattleContext context;
    private readonly object match;
    private readonly MethodInfo advance;
    private readonly Action<string> log;
    private readonly BackendServerClient store;
    private readonly string roomName;
    private readonly Action<string, IReadOnlyList<string>>? saveHistory;
    private readonly Action<string, JsonObject, MatchType>? score;
    private bool disposed;

    private IsolatedServerBattle(RelayClient relay, IContentSource content, string contentCache, BackendServerClient store, Action<string> log,
        Action<string, IReadOnlyList<string>>? saveHistory, Action<string, JsonObject, MatchType>? score)
    {
        this.log = log;
        this.store = store;
        this.saveHistory = saveHistory;
        this.score = score;
        roomName = relay.CurrentRoom?.Name ?? "";
        context = new BattleContext("battle " + roomName);
        var game = context.LoadFromAssemblyName(new AssemblyName("Fivefold.Game"));
        var type = game.GetType("Fivefold.ServerMatch", throwOnError: true)!;
        match = Activator.CreateInstance(type)!;
        advance = type.GetMethod("Advance")!;
        type.GetProperty("ResultDecided")!.SetValue(match, new Action<string, string>(OnResult));
        bool started = (bool)type.GetMethod("Start")!.Invoke(match, [relay, content, contentCache, log])!;
        if (!started)
        {
            throw new InvalidOperationException("the room cannot hold a battle");
        }
    }

    public string? Result { get; private set; }

    /// <summary>Opens the battle, or answers none (with a log line) when it cannot open.</summary>
    /// <param name="saveHistory">Stores the decided record in the players' match histories (their ids given); none stores no history.</param>
    /// <param name="score">Uploads the decided match for scoring: the room's name, the scoring argument and the match type; none scores nothing.</param>
    public static IServerBattle? Start(RelayClient relay, IContentSource content, string contentCache, BackendServerClient store, Action<string> log,
        Action<string, IReadOnlyList<string>>? saveHistory = null, Action<string, JsonObject, MatchType>? score = null)
    {
        try
        {
            return new IsolatedServerBattle(relay, content, contentCache, store, log, saveHistory, score);
        }
        catch (Exception e) when (e is InvalidOperationException or TargetInvocationException or FileNotFoundException or TypeLoadException)
        {
            log("[Server Client] a battle could not open: " + (e.InnerException?.Message ?? e.Message));
            return null;
        }
    }

    public void Advance(TimeSpan elapsed)
    {
        if (disposed)
        {
            return;
        }

        try
        {
            advance.Invoke(match, [(float)elapsed.TotalSeconds]);
        }
        catch (TargetInvocationException e)
        {
            // One broken battle must not take the server client's other rooms with it.
            log($"[Server Client] the battle of {roomName} stopped: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
            Dispose();
        }
    }

    private void OnResult(string record, string profiles)
    {
        if (Result is not null)
        {
            return;
        }

        Result = record;
        var players = ReadPlayers(record);
        log($"[Server Client] {roomName} result decided; stored for {players.Count} players");
        foreach (string player in players)
        {
            store.UpdateUserReadOnlyData(player, new Dictionary<string, string> { [ResultKey] = record }, UserDataPermission.Private, null,
                () => { }, error => log($"[Server Client] the result of {roomName} was not stored for a player: {error.CodeName}"));
        }
        saveHistory?.Invoke(record, players);
        if (ScoringArgument(record, profiles) is { } scoring)
        {
            // The backend scores an online match only when the server sends it: points, currencies,
            // achievements, then ranks and the players' notices.
            score?.Invoke(roomName, scoring, (MatchType)(JsonNode.Parse(record)?["matchType"]?.GetValue<int>() ?? 0));
        }
    }

    /// <summary>
    /// The scoring function's argument, from the match profiles the battle handed over (already in
    /// ranked order, under the authenticated ids): aligned lists, each profile as its JSON text.
    /// </summary>
    public static JsonObject? ScoringArgument(string record, string profiles)
    {
        var upload = JsonNode.Parse(profiles) as JsonObject;
        if (upload?["id"] is not JsonArray ids || ids.Count == 0 || upload["match"] is not JsonArray matches || matches.Count != ids.Count)
        {
            return null;
        }

        var bonuses = upload["bonus"] as JsonArray ?? new JsonArray();
        var points = upload["point"] as JsonArray ?? new JsonArray();
        int type = JsonNode.Parse(record)?["matchType"]?.GetValue<int>() ?? 0;
        return new JsonObject
        {
            ["id"] = ids.DeepClone(),
            ["match"] = new JsonArray(matches.Select(m => (JsonNode?)JsonValue.Create(m?.ToJsonString() ?? "{}")).ToArray()),
            ["bonus"] = new JsonArray(ids.Select((_, i) => (JsonNode?)JsonValue.Create(i < bonuses.Count ? bonuses[i]?.ToJsonString() ?? "{}" : "{}")).ToArray()),
            ["point"] = new JsonArray(ids.Select((_, i) => (JsonNode?)JsonValue.Create(i < points.Count ? points[i]?.GetValue<int>() ?? 0 : 0)).ToArray()),
            ["type"] = ((MatchType)type).ToString(),
        };
    }

    /// <summary>The human players of a record: the authenticated ids the battle put there, never the server's own.</summary>
    private static List<string> ReadPlayers(string record)
    {
        var players = new List<string>();
        using var document = JsonDocument.Parse(record);
        if (!document.RootElement.TryGetProperty("playerMatchData", out var entries) || entries.ValueKind != JsonValueKind.Array)
        {
            return players;
        }

        foreach (var entry in entries.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            bool computer = entry.TryGetProperty("isAI", out var ai) && ai.ValueKind == JsonValueKind.True;
            if (!computer && entry.TryGetProperty("playFabID", out var id) && id.GetString() is { Length: > 0 } text
                && !ServerManager.IsServer(text) && !players.Contains(text))
            {
                players.Add(text);
            }
        }
        return players;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            match.GetType().GetMethod("Dispose")!.Invoke(match, null);
        }
        catch (TargetInvocationException e)
        {
            log("[Server Client] a battle did not close cleanly: " + e.InnerException?.Message);
        }
        context.Unload();
    }

    private sealed class BattleContext(string name) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
        {
            if (!Isolated.Contains(assemblyName.Name))
            {
                return null;
            }

            string path = Path.Combine(AppContext.BaseDirectory, assemblyName.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
