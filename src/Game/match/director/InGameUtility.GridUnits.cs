using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    public const int GridAreaLayerMask = 65536;
    public const float GroundDragHeight = 0.21f;
    public const float TeammateGroundHoldHeight = -0.29f;
    public const int MaxUnitLevel = 3;
    public const float TapSquaredDistance = 0.5f;

    /// <summary>A new unit on every peer: grid units join their owner's grid, war units the HUD's lists.</summary>
    public void OnUnitCreated(Unit unit)
    {
        var army = unit.ArmyBase as ArmyUnit;
        bool normal = army is not null && !army.isChampion && !army.isSpawnedBySkill;
        bool grid = army?.IsGridUnit() ?? false;
        var owner = gameManager?.GetFaction(unit.FactionID)?.VxFactionData;
        if (!GameManager.MultiplayerGame && owner is not null)
        {
            owner.OnUnitCreated(unit);
        }
        if (normal && grid && owner is not null)
        {
            army!.Activate(false);
            if (!GameManager.MultiplayerGame)
            {
                // Offline a grid unit stands still until its wave: its war copy does the fighting.
                // Online the army layer's deactivation holds it (the server client sends the waves).
                if (unit.movementComp is { } movement)
                {
                    movement.enabled = false;
                }
                foreach (var attack in unit.AllAttackComps)
                {
                    attack.enabled = false;
                }
                if (owner.purchasedSpawnUnitPivot is { } pivot)
                {
                    unit.transform.SetParent(pivot, true);
                }
            }
            owner.purchasedUnit.Add(army);
            // Its war copies will want models of its kind: one more waits for them.
            unitModels?.CacheArmyModelIfNeed(army.choosedHeroId, SkinOf(owner, army.choosedHeroId));
            if (owner.isLocal || unit.FactionID == GameManager.PlayerFactionID)
            {
                gameplayUIManager?.SetUnitOnGridCount(owner.purchasedUnit.Count);
                gameplayUIManager?.ShowChargeBtn(true);
                Vector3 at;
                if (purchasedUnitSpawnPos.Count > 0)
                {
                    at = purchasedUnitSpawnPos[0];
                    purchasedUnitSpawnPos.RemoveAt(0);
                }
                else
                {
                    at = ShopMarkerBetterPos(army);
                }
                SetupLocalGridUnit(army, at);
            }
            else if (!GameManager.MultiplayerGame)
            {
                // Online the owner's device places the unit and sends its moves.
                PlaceOnOwnGrid(army, owner);
            }
            army.lastPurchasedTime = Time.time;
            return;
        }
        if (normal && !grid && owner is not null && gameplayUIManager is { } hud && unit.FactionTeamId is 0 or 1)
        {
            owner.OnWarUnitSpawned(unit);
            hud.teamUnitsCount[unit.FactionTeamId]++;
        }
    }

    /// <summary>The local player's grid unit: placed through the free-spot search and made draggable.</summary>
    public void SetupLocalGridUnit(ArmyUnit theArmy, Vector3 unitPos)
    {
        theArmy.Activate(false);
        var owner = VxFactionData;
        if (owner is null)
        {
            return;
        }
        // Out of the fight, but its owner still taps and drags it on the grid.
        if (theArmy.Unit?.selection is { } selection)
        {
            selection.ToggleSelection(true);
            selection.ToggleSelection(true, true);
        }
        // A drop point at height 0 is where the card already placed the unit.
        if (unitPos.Y != 0f)
        {
            theArmy.transform.position = unitPos;
        }
        var footprint = SetupGridFootprint(theArmy);
        var drag = theArmy.gameObject.GetComponent<DragObjectHelper>() ?? theArmy.gameObject.AddComponent<DragObjectHelper>();
        drag.Setup(null, GridAreaLayerMask, null,
            _ => footprint?.SetUsed(false),
            p =>
            {
                var better = footprint?.GetBetterPos(p) ?? p;
                drag.overrideOnMovedPos = new Vector3(better.X, GroundDragHeight, better.Z);
            },
            _ =>
            {
                footprint?.OnPosUpdated();
            },
            _ => OnGridUnitDragDone(theArmy));
        drag.enabled = false;
    }

    /// <summary>The shop marker's free spot: a 1 × 1 footprint searched from the middle of the local area.</summary>
    private Vector3 ShopMarkerBetterPos(ArmyUnit army)
    {
        shopMarker ??= new GameObject("ShopMarker").AddComponent<PlaceGrid>();
        if (shopMarker.mySr.Count == 0 && VxFactionData?.purchasedSpawnUnitPivot is { } pivot)
        {
            shopMarker.Setup(pivot, 1, 1);
            shopMarker.transform.SetParent(null, true);
        }
        var spot = shopMarker.GetBetterPos(VxFactionData?.purchasedSpawnUnitPivot?.position ?? army.transform.position);
        return new Vector3(spot.X, PlaceGrid.GRID_Y_POS, spot.Z);
    }

    private PlaceGrid? shopMarker;

    /// <summary>
    /// Another player's unit stands on that player's own area, cell by cell in purchase order
    /// (the owner's device places it exactly and sends it by "ChangePosition_RPC").
    /// </summary>
    private static void PlaceOnOwnGrid(ArmyUnit army, VxFactionData owner)
    {
        owner.GetSpawnPlaceLimit(out var min, out var max);
        int columns = Math.Max((int)(max.X - min.X), 1);
        int index = owner.purchasedUnit.Count - 1;
        var at = new Vector3(min.X + 0.5f + index % columns, army.transform.position.Y, min.Z + 0.5f + index / columns % Math.Max((int)(max.Z - min.Z), 1));
        army.transform.position = at;
    }

    /// <summary>The footprint of a grid unit, under the unit.</summary>
    private static PlaceGrid SetupGridFootprint(ArmyUnit theArmy)
    {
        var footprint = PlaceGrid.Of(theArmy);
        if (footprint is null)
        {
            footprint = new GameObject("PlaceGrid").AddComponent<PlaceGrid>();
            footprint.Setup(theArmy);
        }
        footprint.OnPosUpdated();
        footprint.SetUsed(true);
        footprint.EnableCol(true);
        return footprint;
    }

    private void OnGridUnitDragDone(ArmyUnit theArmy)
    {
        if (PlaceGrid.Of(theArmy) is { } footprint)
        {
            footprint.OnPosUpdated();
            footprint.SetUsed(true);
            footprint.EnableCol(true);
        }
        if (theArmy.isFlyingUnit)
        {
            StartCoroutine(FixSementaraApacheGxTerbang(theArmy));
        }
        ChangePositionSent?.Invoke(theArmy, VxSerializeUtil.SerializeVector3ToFloat(theArmy.transform.position));
    }

    /// <summary>Carries "ChangePosition_RPC" to every peer; set by the relay room (none offline).</summary>
    public Action<ArmyUnit, float[]>? ChangePositionSent { get; set; }

    /// <summary>
    /// "ChangePosition_RPC" on a receiver: accepted only from the owner of the unit's slot or the
    /// master, and only for units of the receiver's own team.
    /// </summary>
    public bool OnChangePositionReceived(ArmyUnit unit, float[] position, int senderFactionId, bool senderIsMaster)
    {
        if (position is not { Length: 3 } || unit.FactionEntity is not { } entity)
        {
            return false;
        }
        if (!senderIsMaster && senderFactionId != entity.FactionID)
        {
            Log.Warning("[ChangePosition_RPC] dropped: faction " + senderFactionId + " does not own unit " + entity.MultiplayerKey);
            return false;
        }
        if (entity.FactionTeamId != GameManager.PlayerFactionTeamID)
        {
            return false;
        }
        var world = VxSerializeUtil.DeserializeVector3(position);
        var local = ConvertToLocalGridPosition(entity.FactionTeamId, world);
        unit.transform.localPosition = local;
        PlaceGrid.Of(unit)?.OnPosUpdated();
        return true;
    }

    public Vector3 ConvertToLocalGridPosition(int teamId, Vector3 worldPos)
    {
        var pivot = teamId == GameManager.PlayerFactionTeamID
            ? VxFactionData?.purchasedSpawnUnitPivot
            : GetTeamLeaderFaction(teamId)?.VxFactionData?.purchasedSpawnUnitPivot;
        return pivot is null ? worldPos : pivot.InverseTransformPoint(worldPos);
    }

    /// <summary>Sells the selected grid unit: the sell button passes false (half), the undo button true (full).</summary>
    public void SellUnit(bool fullPrice)
    {
        var list = VxFactionData?.purchasedUnit;
        if (list is not null && selectedGridUnitId >= 0 && selectedGridUnitId < list.Count)
        {
            SellUnit(list[selectedGridUnitId], fullPrice);
        }
        selectedGridUnitId = -1;
    }

    /// <summary>Sells one grid unit of the local player. The unit is found first; only a sale that goes ahead refunds.</summary>
    public bool SellUnit(ArmyBase theArmy, bool fullPrice)
    {
        var owner = VxFactionData;
        if (owner is null || theArmy is not ArmyUnit unit || gameManager?.ResourceMgr is not { } resources)
        {
            return false;
        }
        int index = owner.purchasedUnit.FindIndex(u => EngineObject.IsAlive(u) && u.FactionEntity is { } e
            && theArmy.FactionEntity is { } t && e.MultiplayerKey == t.MultiplayerKey);
        if (index < 0)
        {
            Log.Warning("[SellUnit] unit is not on the local grid; nothing sold");
            return false;
        }
        // The refund the shop shows for the sale or the undo, worked out in the one place.
        int refund = fullPrice ? ShopPrices.UndoRefund(CurPrice(unit)) : ShopPrices.SellRefund(CurPrice(unit));
        resources.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, refund);
        if (SellSent is { } send)
        {
            send(owner, index);
        }
        else
        {
            owner.OnSellSuccess(index);
        }
        gameplayUIManager?.SetUnitOnGridCount(owner.purchasedUnit.Count);
        return true;
    }

    /// <summary>Carries "OnSellSuccess" to every peer; set by the relay room (none offline: the sale runs at once).</summary>
    public Action<VxFactionData, int>? SellSent { get; set; }

    /// <summary>The unit's price at its level; a unit without a definition costs the shop's price per level.</summary>
    public static int CurPrice(ArmyBase army)
    {
        int price = army.GetCurPrice();
        return price >= 0 ? price : GameplaySceneBuilder.UnitPrice * Math.Max(army.level, 1);
    }

    public bool IsGridUnitAvailableToUndo()
    {
        var list = VxFactionData?.purchasedUnit;
        return list is not null && selectedGridUnitId >= 0 && selectedGridUnitId < list.Count
            && list[selectedGridUnitId] is ArmyUnit unit && Time.time - unit.lastPurchasedTime < InGameDataCenter.UNDO_TIMEOUT;
    }

    public bool PurchaseSuccess(int price, bool justCheck)
    {
        if (gameManager?.ResourceMgr is not { } resources)
        {
            return false;
        }
        int amount = resources.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName);
        if (amount < price || justCheck)
        {
            return amount >= price;
        }
        resources.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, -price);
        return true;
    }

    public bool CanUpgradeLvl(int heroId, out int heroCurLvl)
    {
        var owned = VxFactionData?.ownedUnitData;
        if (owned is null)
        {
            heroCurLvl = 1;
            return false;
        }
        if (owned.TryGetValue(heroId, out var data))
        {
            heroCurLvl = data.level;
            return data.level < MaxUnitLevel;
        }
        owned[heroId] = new OwnedUnitData { level = 1, createdCount = 0 };
        heroCurLvl = 1;
        return true;
    }

    public static Vector3 GetPlacementByCode(string code) =>
        new(int.Parse(code.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture), 0, code[0] % 32);

    public static Vector3 GetPlacementByCode(string code, out bool success)
    {
        success = code.Length > 1 && code.Skip(1).All(char.IsAsciiDigit)
            && int.TryParse(code.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _);
        if (!success)
        {
            Log.Error("[GetPlacementByCode, AI ERROR] placeCode: " + code + " formatnya salah!");
            return Vector3.Zero;
        }
        return GetPlacementByCode(code);
    }

    public static Vector3 GetPlacementByCode(int code) => new(25 - code % 25, 0, code / 25);

    public GroundGrid? GetAvailableGroundGrid(GroundGrid? lastSelectedGG)
    {
        var cells = VxFactionData?.groundGrid.OfType<GroundGrid>().ToArray();
        if (cells is null || cells.Length == 0)
        {
            // A platform without touch cells never limits purchases; the grid's own limit does.
            return freeGroundGridCells <= 0 || (VxFactionData is { } own && own.IsPurchasedUnitFull()) ? null : FreeCellStandIn;
        }
        if (lastSelectedGG is null)
        {
            return cells.FirstOrDefault(c => !c.isUsed);
        }
        int last = Array.IndexOf(cells, lastSelectedGG);
        if (last < 0)
        {
            return null;
        }
        for (int k = 1; k < cells.Length; k++)
        {
            var cell = cells[(last + k) % cells.Length];
            if (!cell.isUsed)
            {
                return cell;
            }
        }
        return null;
    }

    /// <summary>Free cells of a platform without touch cells.</summary>
    public int freeGroundGridCells = InGameDataCenter.MAX_GRID_UNIT;

    private GroundGrid? freeCellStandIn;

    private GroundGrid FreeCellStandIn => freeCellStandIn ??= gameObject.GetComponent<GroundGrid>() ?? gameObject.AddComponent<GroundGrid>();

    /// <summary>A unit died on every peer: at the last wave offline, the side left standing wins.</summary>
    public void OnUnitDead(Unit unit)
    {
        var army = unit.ArmyBase as ArmyUnit;
        bool normal = army is not null && !army.isChampion && !army.isSpawnedBySkill;
        bool grid = army?.IsGridUnit() ?? false;
        if (!normal || grid)
        {
            return;
        }
        int team = unit.FactionTeamId;
        if (gameplayUIManager is { } hud && team is 0 or 1)
        {
            hud.teamUnitsCount[team] = Math.Max(hud.teamUnitsCount[team] - 1, 0);
            gameManager?.GetFaction(unit.FactionID)?.VxFactionData?.UpdateTotalWarUnit(-1);
            if ((!GameManager.MultiplayerGame || ServerManager.IsServerClient) && waveManager.isAtMaxWave && hud.teamUnitsCount[team] <= 0)
            {
                if (!InGameDataCenter.hasTeamWinner)
                {
                    int other = (team + 1) % 2;
                    int winner = hud.teamUnitsCount[other] > 0 ? other : team;
                    OnPlayerWinLastWave(winner);
                }
                else if (InGameDataCenter.teamWinnerID == team)
                {
                    StartSpawnAllUnitsOnGrid(team);
                }
            }
        }
    }
}
