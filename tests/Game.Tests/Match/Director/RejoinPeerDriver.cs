using System.Globalization;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// The rejoin's part of a peer's script, run inside that peer's own load context: the connection
/// keeper, a drop of the relay connection, and the match as a comparison sees it.
/// </summary>
public static class RejoinPeerDriver
{
    private static Services.Client.Relay.RelayClient Relay => PeerDriver.Relay!;

    /// <summary>Every faction of this peer's battle gets its match record, with its network view.</summary>
    public static void WithRecords() => PeerDriver.MatchRecordTemplate = OnlineMatchRoom.RecordTemplate;

    /// <summary>This peer's battle reads the shipped definition tables, as a game does: its players' gold mines stand in it.</summary>
    public static void WithTables() => PeerDriver.WithTables = true;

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

    /// <summary>The name the match gives this peer's own faction.</summary>
    public static string OwnName() => InputManager.Instance!.GameMgr!.GetFaction(GameManager.PlayerFactionID)!.VxFactionData!.playerName;

    /// <summary>The HUD's announcement shown now on this peer, or "none".</summary>
    public static string ShownMessage() =>
        InGameUtility.Ins?.gameplayUIManager is { isAnnouncementShown: true, announcement: { Length: > 0 } shown } ? shown : "none";

    /// <summary>The room tells this peer that a player of this name dropped out, as the relay's player-left call does.</summary>
    public static void HearAway(string name) =>
        MatchNetwork.OnPlayerAwayChanged(new MatchPlayer(77, name, "user-77", new Dictionary<string, object?>()), true);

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

    /// <summary>The local player raises one of his gold mines, as the upgrade bubble's confirm sends it to every peer.</summary>
    public static void UpgradeMine(int mine)
    {
        var goldMine = InputManager.Instance!.GameMgr!.GetFaction(GameManager.PlayerFactionID)!.VxFactionData!.goldMineUpgrade[mine];
        goldMine.RPC(ArmyBase.SetLevelRpc, Services.Client.Relay.RpcTarget.All, goldMine.level + 1, goldMine.level);
    }

    /// <summary>
    /// The footprints of a player's grid units as this peer holds them: per unit how many it
    /// carries, its tiles, whether it looks used, whether its collider is on, and how far it lies
    /// from its unit; then how many tiles the pool has left.
    /// </summary>
    public static string Footprints(int faction)
    {
        var record = InputManager.Instance!.GameMgr!.GetFaction(faction)!.VxFactionData!;
        var units = record.purchasedUnit.Where(EngineObject.IsAlive).Select(u =>
        {
            var all = u.gameObject.GetComponentsInChildren<PlaceGrid>(includeInactive: true);
            var cell = all.FirstOrDefault();
            string where = cell is null ? "-" : System.Numerics.Vector2.Distance(
                new(cell.transform.position.X, cell.transform.position.Z), new(u.transform.position.X, u.transform.position.Z)).ToString("0.##", CultureInfo.InvariantCulture);
            return $"{u.EntityKey}: {all.Length} of {cell?.mySr.Count ?? 0} tiles used {cell?.usedLook} collider {cell?.ColEnabled} off by {where}";
        });
        return string.Join("\n", units) + $"\npool {InGameUtility.Ins!.thePlaceGridSrStack.Count}";
    }

    /// <summary>The local player buys his team's champion, as the purchase bubble's confirm does.</summary>
    public static void BuyChampion() => ChampionBuilding.ForTeam(GameManager.PlayerFactionTeamID)!.DirectPurchase();

    /// <summary>A team's champion as this peer holds it: key, faction, whether it stands, whether it is out fighting, and who bought it (-1: nobody); or "none".</summary>
    public static string Champion(int team)
    {
        var champion = InputManager.SpawnedObjects.Values.OfType<FactionEntity>()
            .FirstOrDefault(e => e.ArmyBase is ChampionUnit && e.FactionTeamId == team);
        if (champion is null)
        {
            return "none";
        }
        bool fighting = ReferenceEquals(ChampionBuilding.championsActive[team], champion.ArmyBase);
        int buyer = ChampionBuilding.ForTeam(team)?.inisiatorFactionID ?? -2;
        return $"{champion.MultiplayerKey} faction {champion.FactionID} {(InputManager.IsLive(champion) ? "standing" : "gone")} {(fighting ? "fighting" : "inside")} bought by {buyer}";
    }

    /// <summary>Every player's gold mines as this peer holds them: faction, the level of each mine, the record's map.</summary>
    public static string Mines() =>
        string.Join("\n", InputManager.Instance!.GameMgr!.GetFactions().Where(s => s.VxFactionData is { goldMineUpgrade.Length: > 0 }).Select(s =>
            $"{s.ID} [{string.Join(",", s.VxFactionData!.goldMineUpgrade.Select(m => m.level))}] "
            + $"map [{string.Join(",", s.VxFactionData.goldMineLvl.OrderBy(o => o.Key).Select(o => $"{o.Key}={o.Value}"))}]"));

    private static string? captured;

    /// <summary>This peer asks the master for a snapshot on a faction's record, as a restore does, and keeps what comes.</summary>
    public static void AskSnapshot(int faction)
    {
        Listen();
        InputManager.Instance!.GameMgr!.GetFaction(faction)!.VxFactionData!.RequestReconnectData(0);
    }

    /// <summary>This peer waits for a snapshot without asking.</summary>
    public static void Listen()
    {
        captured = null;
        GameplayReconnectManager.OnReconnectDataRawReceived = text => captured = text;
    }

    /// <summary>The snapshot this peer took, or "none".</summary>
    public static string Captured() => captured ?? "none";

    /// <summary>This peer sends a made-up snapshot on a faction's record to everyone.</summary>
    public static void ForgeSnapshot(int faction) =>
        InputManager.Instance!.GameMgr!.GetFaction(faction)!.VxFactionData!.photonView!
            .RPC(VxFactionData.ReceivedReconnectDataCall, Services.Client.Relay.RpcTarget.All, "{\"lastSkillViewId\":5}");

    public static void StopWaiting() => GameplayReconnectManager.OnReconnectDataRawReceived = null;

    public static string Match(bool positions) => MatchStateText.Describe(positions);

    /// <summary>Every faction's counters line of this peer's match digest.</summary>
    public static string Counters() =>
        string.Join("\n", MatchDigest.Describe().Split('\n').Where(l => l.StartsWith("faction ", StringComparison.Ordinal) && l.Contains(" kills ", StringComparison.Ordinal)));

    /// <summary>The local player pays, as a purchase's task takes its price on the buyer's device alone.</summary>
    public static void Spend(int gold) =>
        InputManager.Instance!.GameMgr!.ResourceMgr!.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, -gold);

    /// <summary>The local player puts a spell of the book into its slot, as its list entry does.</summary>
    public static void PickSpell(int spellId)
    {
        var hud = InGameUtility.Ins!.gameplayUIManager!;
        hud.PurchaseSpell(hud.spellItems.First(i => i.id == spellId));
    }

    /// <summary>
    /// A player's state as this peer holds it: gold, spell slots, hero levels, kills and losses,
    /// the wave. For the local player the slots are the spell book's and the counters the top bar's.
    /// </summary>
    public static string PlayerState(int faction)
    {
        var director = InGameUtility.Ins!;
        var record = InputManager.Instance!.GameMgr!.GetFaction(faction)!.VxFactionData!;
        int gold = InputManager.Instance.GameMgr.ResourceMgr!.GetResourceAmount(faction, InGameDataCenter.defaultCurrencyName);
        bool local = faction == GameManager.PlayerFactionID;
        var spells = local ? director.gameplayUIManager!.spellSlots : record.selectedSpell;
        int kills = local ? director.unitKilledCount : record.matchResultNormalUnitKilled + record.matchResultRareUnitKilled + record.matchResultLegendaryUnitKilled;
        int lost = local ? director.unitDeadCount : record.matchResultUnitLost;
        string heroes = string.Join(",", record.ownedUnitData.OrderBy(o => o.Key).Select(o => $"{o.Key}={o.Value.level}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"gold {gold} spells [{string.Join(",", spells)}] heroes [{heroes}] kills {kills} lost {lost} wave {director.waveManager.curWaveCount}");
    }

    public static object? InPeer(IsolatedPeer peer, string operation, params object[] args) =>
        peer.CallStatic(typeof(RejoinPeerDriver), operation, args);
}
