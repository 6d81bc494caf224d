using System.Globalization;
using Fivefold.Game.Tests.Core;

namespace Fivefold.Game.Tests.Director;

/// <summary>
/// The rejoin's part of a peer's script, run inside that peer's own load context: the connection
/// keeper, a drop of the relay connection, and the match as a comparison sees it.
/// </summary>
public static class RejoinPeerDriver
{
    private static Services.Client.Relay.RelayClient Relay => ((RelayMatchNetwork)MatchNetwork.Client!).Client;

    /// <summary>Every faction of this peer's battle gets its match record, with its network view.</summary>
    public static void WithRecords() => PeerDriver.MatchRecordTemplate = OnlineMatchRoom.RecordTemplate;

    /// <summary>The keeper watches this peer's relay connection, as the sign-in chain hands it over.</summary>
    public static void Keep()
    {
        LogicManager.BackendSignedIn = () => true;
        LogicManager.InternetReachable = () => true;
        var keeper = LogicManager.Ins ?? new GameObject("LogicManager").AddComponent<LogicManager>();
        keeper.Attach(Relay);
        keeper.SaveRoom();
    }

    /// <summary>The connection is lost as a dead network loses it: the relay keeps the seat, the game runs on.</summary>
    public static void Drop() => Relay.Disconnect();

    public static bool InRoom() => Relay.InRoom;

    /// <summary>The room's players as this peer sees them, the ones whose seats wait for them included.</summary>
    public static string Players() => string.Join(",", Relay.PlayerList.Select(p => p.UserId + (p.IsInactive ? "(away)" : "")));

    public static string RelayState() => Relay.State.ToString();

    /// <summary>The restore's progress: phase, whether it runs, the reconnecting flag and the overlay text.</summary>
    public static string Restore()
    {
        var manager = InGameUtility.Ins?.reconnectManager;
        var hud = InGameUtility.Ins?.gameplayUIManager;
        return string.Create(CultureInfo.InvariantCulture,
            $"phase {manager?.Phase} restoring {manager?.IsRestoring} reconnecting {CustomPhotonData.WasReconnecting} overlay {hud?.isReconnectShown}");
    }

    public static string Preference(string key) => Fivefold.Engine.Storage.PlayerPrefs.GetString(key, "") + "|" + Fivefold.Engine.Storage.PlayerPrefs.GetFloat(key, 0f).ToString(CultureInfo.InvariantCulture);

    /// <summary>Faction 0's record buys a hero level and upgrades a gold mine, as their calls do on every peer.</summary>
    public static void Upgrade(int faction, int heroId, int goldMine, int level)
    {
        var record = InputManager.Instance!.GameMgr!.GetFaction(faction)!.VxFactionData!;
        record.UpgradeHero_RPC(heroId);
        record.OnGoldUpgraded(goldMine, level);
    }

    /// <summary>
    /// The match as every peer must end it: each entity's key, kind, faction, hero, health and
    /// standing effects, each player's grid (keys and positions), hero levels and gold mines.
    /// </summary>
    public static string Match(bool positions)
    {
        var lines = InputManager.SpawnedObjects.Where(kv => InputManager.IsLive(kv.Value)).OrderBy(kv => kv.Key).Select(kv =>
        {
            if (kv.Value is not FactionEntity fe)
            {
                return kv.Key.ToString(CultureInfo.InvariantCulture) + ":" + kv.Value.GetType().Name;
            }
            var army = fe.ArmyBase;
            string effects = army is null ? "" : string.Join(",", army.reconnectData.rawGEData.Select(r => r.code.ToString(CultureInfo.InvariantCulture)));
            return string.Create(CultureInfo.InvariantCulture,
                $"{kv.Key}:{fe.GetType().Name}:{fe.FactionID}:{army?.choosedHeroId}:{fe.EntityHealthComp.CurrHealth}:[{effects}]");
        }).ToList();
        foreach (var slot in InputManager.Instance!.GameMgr!.GetFactions())
        {
            if (slot.VxFactionData is not { } data)
            {
                continue;
            }
            // The buyer's own device moves a bought unit to its drop point; the other peers keep the master's place.
            string grid = string.Join(",", data.purchasedUnit.Where(EngineObject.IsAlive).Select(u => u.EntityKey.ToString(CultureInfo.InvariantCulture)
                + (positions ? string.Create(CultureInfo.InvariantCulture, $"@{u.transform.localPosition.X:0.##}/{u.transform.localPosition.Z:0.##}") : "")));
            string heroes = string.Join(",", data.ownedUnitData.OrderBy(o => o.Key).Select(o => $"{o.Key}={o.Value.level}"));
            string mines = string.Join(",", data.goldMineLvl.OrderBy(o => o.Key).Select(o => $"{o.Key}={o.Value}"));
            lines.Add($"faction {slot.ID} grid [{grid}] heroes [{heroes}] mines [{mines}]");
        }
        return string.Join("\n", lines);
    }

    public static object? InPeer(IsolatedPeer peer, string operation, params object[] args) =>
        peer.CallStatic(typeof(RejoinPeerDriver), operation, args);
}
