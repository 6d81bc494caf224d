using System.Collections;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.Physics;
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
        bool local = owner is not null && (owner.isLocal || unit.FactionID == GameManager.PlayerFactionID);
        if (!normal && grid && local && army is not null)
        {
            // A champion or a summoned unit standing on the player's grid is held there and can be
            // dragged like a bought one, but it is no purchase: the grid's list and count leave it
            // out, and a purchase on its way keeps the spot queued for it.
            SetupLocalGridUnit(army, ShopMarkerBetterPos(army));
            return;
        }
        if (normal && grid && owner is not null)
        {
            army!.Activate(false);
            // A grid unit stands facing the way its side marches, and keeps facing it while it idles.
            army.transform.rotation = owner.transform.rotation;
            if (unit.movementComp is { } idle)
            {
                idle.rotationTarget = owner.transform.rotation;
            }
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
            if (GameManager.MultiplayerGame && unit.FactionID == GameManager.PlayerFactionID && owner.purchasedSpawnUnitPivot is { } ownPivot)
            {
                // Online too the player's own grid unit hangs under its grid.
                unit.transform.SetParent(ownPivot, true);
            }
            owner.purchasedUnit.Add(army);
            // Its war copies will want models of its kind: one more waits for them.
            unitModels?.CacheArmyModelIfNeed(army.choosedHeroId, SkinOf(owner, army.choosedHeroId));
            if (local)
            {
                RefreshGridCount();
                gameplayUIManager?.ShowChargeBtn(true);
                RaiseSelectionBox(army);
                if (!TryTakePurchaseSpawnPos(out var at))
                {
                    at = ShopMarkerBetterPos(army);
                }
                SetupLocalGridUnit(army, at);
            }
            else if (!GameManager.MultiplayerGame)
            {
                // A computer player places its units itself on its own grid; one that landed beside it, or on
                // a cell another of its units takes, is put on the nearest free cell of that grid.
                PlaceOnOwnGrid(army, owner);
            }
            else
            {
                // Online the owner's device places the unit and sends its moves; here it stands on its owner's grid.
                SetupTeammateGridUnit(army, owner);
            }
            army.lastPurchasedTime = Time.time;
            return;
        }
        if (normal && !grid && owner is not null && gameplayUIManager is { } hud && unit.FactionTeamId is 0 or 1)
        {
            owner.OnWarUnitSpawned(unit);
            hud.teamUnitsCount[unit.FactionTeamId]++;
            float wide = army!.itemData?.GetRadius() ?? 1f;
            PlayDeployVFX(unit.transform.position, new Vector3(wide, wide, wide));
            announceManager?.OnUnitDeployedAsync(unit);
            ReportToSpectate(army, false);
        }
    }

    /// <summary>The player's own grid unit is easier to pick up: its selection box stands a unit taller.</summary>
    private static void RaiseSelectionBox(ArmyUnit army)
    {
        if (army.Unit?.selection?.GetComponent<BoxCollider>() is { } box)
        {
            box.size = new Vector3(box.size.X, box.size.Y + 1f, box.size.Z);
        }
    }

    /// <summary>
    /// Another player's grid unit, online: it stands still, faces its owner's way and moves with
    /// its owner's grid. A unit of the own team's leader is put where its owner placed it and held
    /// there for a few frames (the creation may still carry it elsewhere in them).
    /// </summary>
    private void SetupTeammateGridUnit(ArmyUnit army, VxFactionData owner)
    {
        var unit = army.Unit;
        if (unit?.movementComp?.navAgent is { } agent)
        {
            agent.enabled = false;
        }
        army.transform.rotation = owner.transform.rotation;
        if (owner.purchasedSpawnUnitPivot is { } pivot)
        {
            army.transform.SetParent(pivot, true);
        }
        // The units carry no transform-sync view of their own, so only the leader's rule applies.
        if (IsTeamLeader(army.FactionID) && IsSameTeam(army.FactionID))
        {
            var at = army.transform.position;
            army.ChangeLocalPositionInPlatform(at);
            StartCoroutine(FixSementaraPosisiPindahKarenaPhotonTransformView(army, at));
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
        if (theArmy.Unit?.movementComp?.navAgent is { } agent)
        {
            agent.enabled = false;
        }
        var footprint = SetupGridFootprint(theArmy);
        float dragHeight = theArmy.isFlyingUnit ? gameManager?.TerrainMgr?.GetFlyingHeight() ?? GroundDragHeight : GroundDragHeight;
        var dragStart = theArmy.transform.position;
        Vector3? airOffset = null;
        var drag = theArmy.gameObject.GetComponent<DragObjectHelper>() ?? theArmy.gameObject.AddComponent<DragObjectHelper>();
        drag.Setup(null, GridAreaLayerMask, theArmy,
            _ =>
            {
                var pointer = Input.mousePosition;
                lastMousePos_x = pointer.X;
                lastMousePos_y = pointer.Y;
                dragStart = theArmy.transform.position;
                airOffset = null;
                gameplayUIManager?.ShowSellDropZone(true);
                ToggleSelectionCollider(theArmy, false);
                gameManager?.CamMgr?.EnablePanningByScreenEdge(true);
                footprint?.SetUsed(false);
                if (lastDeployVFX is not null && EngineObject.IsAlive(lastDeployVFX))
                {
                    lastDeployVFX.gameObject.SetActive(false);
                }
            },
            p =>
            {
                if (theArmy.isFlyingUnit)
                {
                    // An air unit follows the pointer at 65 % of its travel since the drag's first step.
                    airOffset ??= p - dragStart;
                    p = AirDragPoint(dragStart, airOffset.Value, p);
                }
                var better = footprint?.GetBetterPos(p) ?? p;
                drag.overrideOnMovedPos = new Vector3(better.X, dragHeight, better.Z);
            },
            _ =>
            {
                gameplayUIManager?.HighlightSellDropZone(gameplayUIManager.IsPointerOverSellDropZone());
                if (footprint is not null)
                {
                    footprint.OnPosUpdated();
                    footprint.transform.position = footprint.GetBetterPos(theArmy.transform.position);
                }
            },
            _ => OnGridUnitDragDone(theArmy));
        drag.enabled = false;
        if (theArmy.isFlyingUnit)
        {
            StartCoroutine(FixSementaraApacheGxTerbang(theArmy));
        }
    }

    /// <summary>The point an air unit is asked to: start + 0.65 × ((p − start) − offset of the drag's first step).</summary>
    public static Vector3 AirDragPoint(Vector3 start, Vector3 firstOffset, Vector3 p) =>
        p - (firstOffset - 0.35f * (firstOffset - (p - start)));

    /// <summary>The pointer's screen position when the current drag started.</summary>
    public float lastMousePos_x;
    public float lastMousePos_y;

    /// <summary>The deploy effect of the latest purchase; a drag switches it off.</summary>
    public EffectObj? lastDeployVFX;

    private static void ToggleSelectionCollider(ArmyBase army, bool on)
    {
        if (army.FactionEntity?.GetSelection() is { } selection && selection.GetComponent<Collider>() is { } collider)
        {
            collider.enabled = on;
        }
    }

    /// <summary>The shop marker's free spot: a 1 × 1 footprint searched from where the last press put the marker, else from the middle of the local area.</summary>
    private Vector3 ShopMarkerBetterPos(ArmyUnit army)
    {
        var marker = ShopMarker();
        var spot = marker.GetBetterPos(moved ? marker.transform.position : VxFactionData?.purchasedSpawnUnitPivot?.position ?? army.transform.position);
        return new Vector3(spot.X, PlaceGrid.GRID_Y_POS, spot.Z);
    }

    /// <summary>The shop's 1 × 1 placement marker, made on first use at the player's grid.</summary>
    private PlaceGrid ShopMarker()
    {
        shopMarker ??= new GameObject("ShopMarker").AddComponent<PlaceGrid>();
        if (shopMarker.mySr.Count == 0 && VxFactionData?.purchasedSpawnUnitPivot is { } pivot)
        {
            shopMarker.Setup(pivot, 1, 1);
            shopMarker.transform.SetParent(null, true);
        }
        return shopMarker;
    }

    private bool moved;

    /// <summary>The shop's marker and every placed unit's own footprint show only with the shop.</summary>
    public void ShowFootprints(bool show)
    {
        if (shopMarker is not null && EngineObject.IsAlive(shopMarker))
        {
            shopMarker.gameObject.SetActive(show);
        }
        foreach (var unit in VxFactionData?.purchasedUnit ?? [])
        {
            if (EngineObject.IsAlive(unit) && unit is ArmyUnit { myPlaceGrid: { } footprint } && EngineObject.IsAlive(footprint))
            {
                footprint.gameObject.SetActive(show);
            }
        }
    }

    /// <summary>The marker's place: where the last press with the shop open put it.</summary>
    public Vector3? ShopMarkerPosition => shopMarker?.transform.position;

    /// <summary>
    /// A press on the field while the shop is open: the placement marker goes to the free spot
    /// there and the tutorial hears of it; a press beside the own grid leaves the shop's view.
    /// </summary>
    public void OnShopGroundPressed(Vector3 hitPoint)
    {
        var marker = ShopMarker();
        var spot = marker.GetBetterPos(hitPoint);
        marker.transform.position = new Vector3(spot.X, PlaceGrid.GRID_Y_POS, spot.Z);
        moved = true;
        if (GameplayOfflineHelper.tutorialManager is { } tutorial && VxFactionData?.purchasedSpawnUnitPivot is { } pivot)
        {
            tutorial.OnGridSelected(pivot.position - marker.transform.position);
        }
        LeaveShopViewBesideOwnGrid(hitPoint);
    }

    /// <summary>
    /// A press beside the own grid, while nobody else's is watched, leaves the shop's view of it:
    /// the camera takes its normal limits again and can reach the point. A press on the field and a
    /// press on the minimap at a field point both come here.
    /// </summary>
    public void LeaveShopViewBesideOwnGrid(Vector3 hitPoint)
    {
        int watched = spectateManager?.curSpectatedFactionId ?? -1;
        if ((watched == -1 || watched == GameManager.PlayerFactionID) && VxFactionData is { } own
            && GameplayUIManager.Ins?.curSpectateItem is { } item)
        {
            own.GetSpawnPlaceLimit(out var min, out var max);
            if (hitPoint.X < min.X || hitPoint.X > max.X || hitPoint.Z < min.Z || hitPoint.Z > max.Z)
            {
                item.Spectate(false);
            }
        }
    }

    private PlaceGrid? shopMarker;

    /// <summary>
    /// Another player's unit that landed beside its owner's area is put on the area's free cell
    /// nearest to where it landed (the owner's device places it exactly and sends it by "ChangePosition_RPC").
    /// </summary>
    private static void PlaceOnOwnGrid(ArmyUnit army, VxFactionData owner)
    {
        var at = FreeCellOnOwnGrid(owner, army.transform.position, army);
        army.transform.position = new Vector3(at.X, army.transform.position.Y, at.Z);
    }

    /// <summary>Units of one grid closer than this share a cell.</summary>
    public const float GridCellSpacing = 0.9f;

    /// <summary>
    /// The cell of the player's own grid nearest to <paramref name="wanted"/> that no other unit of
    /// that grid takes; the nearest cell when every one is taken.
    /// </summary>
    public static Vector3 FreeCellOnOwnGrid(VxFactionData owner, Vector3 wanted, ArmyBase? except = null)
    {
        OwnGridArea(owner, out var min, out var max);
        int columns = Math.Max((int)(max.X - min.X), 1);
        int rows = Math.Max((int)(max.Z - min.Z), 1);
        var taken = owner.purchasedUnit.Where(u => EngineObject.IsAlive(u) && !ReferenceEquals(u, except)).Select(u => u.transform.position).ToList();
        Vector3? nearest = null, nearestFree = null;
        float best = float.MaxValue, bestFree = float.MaxValue;
        for (int row = 0; row < rows; row++)
        {
            for (int column = 0; column < columns; column++)
            {
                var cell = new Vector3(min.X + 0.5f + column, wanted.Y, min.Z + 0.5f + row);
                float dx = cell.X - wanted.X, dz = cell.Z - wanted.Z;
                float d = dx * dx + dz * dz;
                if (d < best)
                {
                    best = d;
                    nearest = cell;
                }
                if (d < bestFree && !taken.Any(p => (p.X - cell.X) * (p.X - cell.X) + (p.Z - cell.Z) * (p.Z - cell.Z) < GridCellSpacing * GridCellSpacing))
                {
                    bestFree = d;
                    nearestFree = cell;
                }
            }
        }
        return nearestFree ?? nearest ?? wanted;
    }

    /// <summary>The player's own grid area where it stands now (a watched grid is carried to the base and back).</summary>
    public static void OwnGridArea(VxFactionData owner, out Vector3 min, out Vector3 max)
    {
        owner.GetSpawnPlaceLimit(out min, out max);
        if (owner.purchasedSpawnUnitPivot is { } pivot)
        {
            var centre = (min + max) / 2f;
            var shift = new Vector3(pivot.position.X - centre.X, 0f, pivot.position.Z - centre.Z);
            min += shift;
            max += shift;
        }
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

    /// <summary>
    /// A grid unit takes a new footprint, made as every footprint of the match is; one it had goes,
    /// its tiles back to the pool, which never grows. The restore gives each of the player's own
    /// grid units one before it puts the unit where the master holds it.
    /// </summary>
    public static PlaceGrid GiveNewFootprint(ArmyUnit theArmy)
    {
        if (PlaceGrid.Of(theArmy) is { } old)
        {
            GameObject.DestroyImmediate(old.gameObject);
        }
        var footprint = new GameObject("PlaceGrid").AddComponent<PlaceGrid>();
        theArmy.SetPlaceGrid(footprint);
        footprint.SetUsed(true);
        footprint.EnableCol(true);
        return footprint;
    }

    private void OnGridUnitDragDone(ArmyUnit theArmy)
    {
        ToggleSelectionCollider(theArmy, true);
        gameManager?.CamMgr?.EnablePanningByScreenEdge(false);
        var footprint = PlaceGrid.Of(theArmy);
        if (footprint is not null)
        {
            // The unit rests where its footprint found room: air units at the flying height.
            var rest = footprint.transform.position;
            float y = theArmy.isFlyingUnit ? gameManager?.TerrainMgr?.GetFlyingHeight() ?? rest.Y : rest.Y;
            theArmy.transform.position = new Vector3(rest.X, y, rest.Z);
            footprint.OnPosUpdated();
        }
        ChangePositionSent(theArmy, VxSerializeUtil.SerializeVector3ToFloat(theArmy.transform.position));
        if (footprint is not null)
        {
            footprint.SetUsed(true);
            footprint.EnableCol(true);
        }
        var pointer = Input.mousePosition;
        float dx = pointer.X - lastMousePos_x, dy = pointer.Y - lastMousePos_y;
        if (dx * dx + dy * dy < TapSquaredDistance && VxFactionData is { } owner)
        {
            // A drag that never moved the pointer is a tap: the unit's detail opens.
            selectedGridUnitId = owner.purchasedUnit.IndexOf(theArmy);
            TutorialHeroTapped?.Invoke(theArmy.choosedHeroId);
            if (theArmy.Unit is { } unit)
            {
                gameplayUIManager?.SelectGridUnit(unit);
            }
        }
        gameplayUIManager?.ShowSellDropZone(false);
        gameplayUIManager?.HighlightSellDropZone(false);
    }

    /// <summary>The tutorial's listener for a tapped grid unit's hero id; set while a tutorial runs.</summary>
    public Action<int>? TutorialHeroTapped { get; set; }

    /// <summary>
    /// Carries "ChangePosition_RPC" to every peer on the unit's view, so teammates see the drop;
    /// offline the drag has already moved the unit. A test may put its own carrier in.
    /// </summary>
    public Action<ArmyUnit, float[]> ChangePositionSent { get; set; } = (army, position) =>
    {
        if (GameManager.MultiplayerGame)
        {
            army.RPC(ArmyBase.ChangePositionRpc, Fivefold.Services.Client.Relay.RpcTarget.All, position);
        }
    };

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
        // The own side's platform is the watched teammate's while one is watched.
        int watched = spectateManager?.curSpectatedFactionId ?? -1;
        var ownSide = watched >= 0 ? gameManager?.GetFaction(watched)?.VxFactionData ?? VxFactionData : VxFactionData;
        var pivot = teamId == GameManager.PlayerFactionTeamID
            ? ownSide?.purchasedSpawnUnitPivot
            : GetTeamLeaderFaction(teamId)?.VxFactionData?.purchasedSpawnUnitPivot;
        return pivot is null ? worldPos : pivot.InverseTransformPoint(worldPos);
    }

    /// <summary>Sells the selected grid unit: the sell button passes false (half), the undo button true (full).</summary>
    public void SellUnit(bool fullPrice)
    {
        AudioManager.Ins?.PlaySellBtnSFX();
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
        // Every peer, this one at once, takes the unit off the grid: it never marches.
        SellSent(owner, index);
        if (!GameManager.MultiplayerGame)
        {
            TutorialHeroSold?.Invoke(unit.choosedHeroId);
        }
        RefreshGridCount();
        foreach (var follower in simpleFollowPlayerAI)
        {
            follower.OnPlayerSellUnit();
        }
        return true;
    }

    /// <summary>
    /// Carries "OnSellSuccess" to every peer on the seller's record, the seller included; offline
    /// it runs at once. A test may put its own carrier in.
    /// </summary>
    public Action<VxFactionData, int> SellSent { get; set; } = (owner, index) =>
        owner.SendToAll(nameof(VxFactionData.OnSellSuccess), () => owner.OnSellSuccess(index), index);

    /// <summary>The tutorial's listener for a sold hero (offline); set while a tutorial runs.</summary>
    public Action<int>? TutorialHeroSold { get; set; }

    /// <summary>
    /// The unit's price at its level, the base of every refund; the shop's sell figure is made
    /// from it too, so the player is refunded what the panel showed.
    /// </summary>
    public static int CurPrice(ArmyBase army)
    {
        int price = army.GetCurPrice();
        return price >= 0 ? price : GameplaySceneBuilder.UnitPrice * Math.Max(army.level, 1);
    }

    /// <summary>The unit's index in the local player's grid list, −1 when it is not on the local grid.</summary>
    public int GridIndexOf(Unit unit) =>
        VxFactionData?.purchasedUnit.FindIndex(u => EngineObject.IsAlive(u) && ReferenceEquals(u.FactionEntity, unit)) ?? -1;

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

    /// <summary>The deploy effect from the shared pool at a ground point, the director's way round, at the given scale.</summary>
    public EffectObj? PlayDeployVFX(Vector3 pos, Vector3 scale)
    {
        if (DataManager.Ins?.gameplayAssets.deployUnitVFX is not EffectObj deploy || gameManager?.EffectPool is not { } pool)
        {
            return null;
        }
        var shown = pool.SpawnEffectObj(deploy, new Vector3(pos.X, 0.1f, pos.Z), transform.rotation);
        if (shown is not null)
        {
            shown.transform.localScale = scale;
        }
        return shown;
    }

    /// <summary>The own spectate item goes on, which brings the view back to the player's own grid.</summary>
    public void OnShopColDoubleClicked()
    {
        if (spectateManager?.mySpectateItem?.MyToggle is { } own)
        {
            own.isOn = true;
            return;
        }
        gameplayUIManager?.BackToHome();
    }

    /// <summary>
    /// Sells a used ground cell at half its entity's price. No cell is marked used by the rest of
    /// the battle, so in practice this only selects cells.
    /// </summary>
    public void Sell(GroundGrid gg)
    {
        if (!gg.isUsed || gameManager?.ResourceMgr is not { } resources)
        {
            return;
        }
        resources.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, (int)(gg.fePrice * 0.5f));
        if (gg.usedFe is { } entity)
        {
            entity.Disable(true);
            GameObject.Destroy(entity.gameObject);
        }
        gg.SetIsUsed(false, null);
        RefreshGridCount();
        foreach (var follower in simpleFollowPlayerAI)
        {
            follower.OnPlayerSellUnit();
        }
    }

    /// <summary>Sells the selected cell and selects it again; with no cell selected nothing happens.</summary>
    public void Sell()
    {
        if (groundGrids.FirstOrDefault() is { } cell)
        {
            Sell(cell);
            cell.OnSelected();
        }
    }

    /// <summary>Sells the first cell, or every cell of the local platform in order, then selects the first.</summary>
    public void Undo(bool undoAll)
    {
        var cells = VxFactionData?.groundGrid.OfType<GroundGrid>().ToArray() ?? [];
        if (cells.Length == 0)
        {
            return;
        }
        foreach (var cell in undoAll ? cells : cells.Take(1))
        {
            Sell(cell);
        }
        cells[0].OnSelected();
    }

    /// <summary>
    /// Adds a unit to the HUD's lists two frames after its creation, once it still stands and can
    /// move. Nothing starts it; it is kept for callers that create units outside the usual road.
    /// </summary>
    public IEnumerator InvokeUpdateUnitCountDelayed(Unit unit)
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        if (EngineObject.IsAlive(unit) && unit.movementComp is { enabled: true } && unit.ArmyBase is { } army)
        {
            gameplayUIManager?.AddUnitToHUD(army, false);
        }
    }

    /// <summary>
    /// Holds a teammate's grid unit where its owner put it for ten frames: the transform sync
    /// may still carry the creation's position in them.
    /// </summary>
    public IEnumerator FixSementaraPosisiPindahKarenaPhotonTransformView(ArmyUnit theArmy, Vector3 desiredPos)
    {
        float height = theArmy.isFlyingUnit ? gameManager?.TerrainMgr?.GetFlyingHeight() ?? desiredPos.Y : TeammateGroundHoldHeight;
        for (int i = 0; i < 10; i++)
        {
            yield return new WaitForEndOfFrame();
            if (!EngineObject.IsAlive(theArmy))
            {
                yield break;
            }
            theArmy.transform.position = new Vector3(desiredPos.X, height, desiredPos.Z);
            PlaceGrid.Of(theArmy)?.OnPosUpdated();
        }
    }

    /// <summary>A unit that dies falls: its body drops under gravity, and a flyer keeps the director's forward as it goes.</summary>
    private void DropDeadUnit(Unit unit)
    {
        if (unit.rb is not { } body)
        {
            return;
        }
        body.isKinematic = false;
        body.useGravity = true;
        if (unit.movementComp?.navAgent is { } agent)
        {
            agent.enabled = false;
        }
        if (unit.ArmyBase is { isFlyingUnit: true })
        {
            body.velocity = transform.forward;
            body.freezeRotation = true;
        }
    }

    /// <summary>A unit died on every peer: at the last wave offline, the side left standing wins.</summary>
    public void OnUnitDead(Unit unit)
    {
        var army = unit.ArmyBase as ArmyUnit;
        bool normal = army is not null && !army.isChampion && !army.isSpawnedBySkill;
        bool grid = army?.IsGridUnit() ?? false;
        DropDeadUnit(unit);
        if (!normal || grid)
        {
            return;
        }
        int team = unit.FactionTeamId;
        if (gameplayUIManager is { } hud && team is 0 or 1)
        {
            hud.teamUnitsCount[team] = Math.Max(hud.teamUnitsCount[team] - 1, 0);
            // A unit felled by a killer left its player's count at war in the army's own death step, and so
            // did one removed without dying (gone from the field's records); one that died of nothing is taken off here.
            if (!army!.DeathCounted)
            {
                gameManager?.GetFaction(unit.FactionID)?.VxFactionData?.UpdateTotalWarUnit(-1);
            }
            ReportToSpectate(army!, true);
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
