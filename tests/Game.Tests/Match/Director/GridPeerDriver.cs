using System.Globalization;
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>
/// One online battle in its own load context, seen from its shop: the local player buys, upgrades,
/// drags and sells grid units as the HUD does. Its surface takes and gives only shared types.
/// </summary>
public sealed class GridPeerDriver
{
    private readonly PeerDriver battle = new();

    public void Start(RelayClient client, string[] seatUserIds, int[]? seats)
    {
        battle.StartSeated(client, seatUserIds, seats);
        // Each faction brings its player record with its base, as a faction's base template does;
        // the template waits, switched off, for the slots to copy it.
        var holder = new GameObject("RecordTemplates");
        holder.SetActive(false);
        GameObject.DontDestroyOnLoad(holder);
        var template = new GameObject("VxFactionData");
        template.transform.SetParent(holder.transform, false);
        var record = template.AddComponent<VxFactionData>();
        foreach (var type in NetworkLobbyManager_Photon.Ins!.availableMaps[0].factionTypes)
        {
            type.baseEnvirontment = record;
        }
    }

    public void LoadBattle() => battle.LoadBattle();

    public void Step(int frames) => battle.Step(frames);

    public void Stop() => battle.Stop();

    private static InGameUtility Director => InGameUtility.Ins!;

    private static Unit UnitOf(int key) => (Unit)InputManager.SpawnedObjects[key];

    public bool PreparationDone() => InGameUtility.Ins is { isPlayerPreparationDone: true };

    /// <summary>The local player buys its first shop unit onto a free spot of its grid, as a card does.</summary>
    public void Buy()
    {
        var local = Director.VxFactionData ?? throw new InvalidOperationException("no local record; faction " + GameManager.PlayerFactionID);
        local.GetSpawnPlaceLimit(out var min, out var max);
        var spot = new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f);
        Director.QueuePurchase(null, null, spot);
        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var request = new TaskUIAttributes { ID = 0, type = TaskTypes.createUnit, taskLauncher = core.TaskLauncherComp, source = core };
        var answer = Director.gameManager!.TaskMgr!.AddTask(request, true);
        if (answer != ErrorMessage.none)
        {
            throw new InvalidOperationException("the purchase was refused: " + answer);
        }
    }

    /// <summary>The keys of a player's grid units in its list's order, as this peer holds them.</summary>
    public string GridKeys(int faction) => string.Join(",", Director.gameManager!.GetFaction(faction)!.VxFactionData!.purchasedUnit
        .Select(u => u.FactionEntity?.MultiplayerKey.ToString(CultureInfo.InvariantCulture) ?? "?"));

    /// <summary>The upgrade button of the unit's detail, with enough gold for it.</summary>
    public void Upgrade(int key)
    {
        var hud = Director.gameplayUIManager!;
        hud.ShowShop(true);
        hud.SelectGridUnit(UnitOf(key));
        hud.UpgradeUnitShop();
    }

    /// <summary>A drag of the unit to a grid point, through its drag steps, ending with the drop.</summary>
    public void Drag(int key, float x, float z)
    {
        var unit = UnitOf(key);
        var drag = unit.GetComponent<DragObjectHelper>() ?? throw new InvalidOperationException("the unit cannot be dragged");
        drag.EnableDragMode(true, false);
        drag.CheckAreaAvailable(new Vector3(x, 0f, z), true);
        drag.EnableDragMode(false, false);
    }

    /// <summary>The detail's sell button on the unit.</summary>
    public void Sell(int key)
    {
        var hud = Director.gameplayUIManager!;
        hud.ShowShop(true);
        hud.SelectGridUnit(UnitOf(key));
        hud.OnUnitShopSellBtnClicked();
    }

    /// <summary>"gone", or the unit's level and ground position.</summary>
    public string Describe(int key)
    {
        if (!InputManager.SpawnedObjects.TryGetValue(key, out var entity) || !EngineObject.IsAlive(entity)
            || entity is FactionEntity { IsDestroyed: true })
        {
            return "gone";
        }
        var p = entity.transform.position;
        return string.Create(CultureInfo.InvariantCulture, $"level {((FactionEntity)entity).ArmyBase!.level} at {p.X:F2},{p.Z:F2}");
    }

    /// <summary>Where a grid unit stands as this peer sees it: under its owner's grid, facing its owner's way, its agent off.</summary>
    public string Stand(int key)
    {
        var entity = (FactionEntity)InputManager.SpawnedObjects[key];
        var owner = Director.gameManager!.GetFaction(entity.FactionID)!.VxFactionData!;
        bool onGrid = ReferenceEquals(entity.transform.parent, owner.purchasedSpawnUnitPivot);
        bool facing = Vector3.Distance(entity.transform.forward, owner.transform.forward) < 0.01f;
        bool still = (entity as Unit)?.movementComp?.navAgent is not { enabled: true };
        return $"grid {onGrid} facing {facing} still {still}";
    }

    /// <summary>The master sends the team leaders' grid armies to war, as the room's server does at a slot.</summary>
    public void SendArmies() => Director.StartSpawnAllUnitsOnGrid(-1);

    /// <summary>A player's war units as this peer sees them: hero and level of each, in key order.</summary>
    public string WarUnits(int faction) => string.Join(",", Director.gameManager!.UnitMgr!.GetAllUnits()
        .Where(u => EngineObject.IsAlive(u) && u.FactionID == faction && u.ArmyBase is ArmyUnit { isChampion: false } a && !a.IsGridUnit())
        .OrderBy(u => u.MultiplayerKey)
        .Select(u => u.ArmyBase!.choosedHeroId.ToString(CultureInfo.InvariantCulture) + "@" + u.ArmyBase.level.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The last wave is settled for a team on this peer, as the battlefield's last death does.</summary>
    public void WinLastWave(int team) => Director.OnPlayerWinLastWave(team);

    public int TeamWinner() => InGameDataCenter.teamWinnerID;

    public int Gold() => Director.gameManager!.ResourceMgr!.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName);

    public int LocalFaction() => GameManager.PlayerFactionID;

    public string Errors() => battle.Snapshot().Split("\nerrors:")[1];
}
