using System.Collections;
using Fivefold.Engine.Inputs;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The unit shop: cards, the unit detail with upgrade, sell and undo, the grid counter and the notices.</summary>
public partial class GameplayUIManager
{
    public const string UpgradeLabel = "Upgrade";
    public const string MaxLevelLabel = "Max Level";
    public const string LastUnitToast = "Last unit cannot be deleted";
    public const float UndoWindow = 10f;
    public const float GridCellSize = 2f;

    public bool isShopOn;
    /// <summary>
    /// Whether opening the shop selects the player's core (so the core's orders show beside it).
    /// A HUD whose shop has cards of its own leaves the core to the player's tap.
    /// </summary>
    public bool selectCapitalWithShop = true;
    /// <summary>The shop toggle's label: it says what a tap on it does now.</summary>
    public Text? shopToggleTxt;
    public const string OpenShopLabel = "Open shop";
    public const string HideShopLabel = "Hide shop";
    public List<VxTaskUI> unitShopsItem = new();
    public VxTaskUI? defaultUnitShopItemToSelect;
    public Transform? unitShopColumns;
    public Func<FactionEntityTask, VxTaskUI>? cardFactory;
    public Func<GameObject>? placeholderFactory;
    public Func<bool>? isAtMaxWave;
    public Func<bool>? isSpawning;

    public Vector3 defaultGridStartPos;
    /// <summary>The local grid area on the ground (x and z corners); spots are searched inside it.</summary>
    public Vector2 gridAreaMin = new(-10f, -28f);
    public Vector2 gridAreaMax = new(10f, -18f);
    public Vector3 placeMarkerPos;

    public GameObject? shopGUIObj;
    public GameObject? unitDetailObj;
    public Text? unitDetailNameTxt;
    public Text? unitShopTypeTxt;
    public Text? unitShopDescTxt;
    public Image? unitShopThumbImg;
    public Image? unitShopTypeImg;
    public VxItweenShowHide? unitDetailTween;
    public Slider? unitShopAtkSlider;
    public Slider? unitShopRangeSlider;
    public Slider? unitShopDefSlider;
    public Slider? unitShopAgiSlider;
    public Text? unitUpgradeBtnTxt;
    public Button? unitUpgradeBtn;
    public Text? unitUpgradePriceTxt;
    public Text? unitSellPriceTxt;
    /// <summary>The selected placed unit's level, where the window shows it.</summary>
    public Text? unitLevelTxt;
    public GameObject? sellBtnObj;
    public GameObject? undoBtnObj;
    public Text? unitOnGridTxt1;
    public Text? unitOnGridTxt2;
    public GameObject? onWarBtnObj;
    public Text? toastTxt;

    private readonly Dictionary<Unit, (float Time, int Wave)> boughtAt = new();
    private Coroutine? upgradeAffordableCor;
    private Coroutine? hideToastCor;

    public bool isShopShown => isShopOn;

    public bool chargeBtnShown { get; private set; }

    public Unit? selectedGridUnit { get; private set; }

    public bool isUnitDetailOpen { get; private set; }

    public int detailHeroId { get; private set; } = -1;

    public string upgradeLabel { get; private set; } = UpgradeLabel;

    public bool upgradeInteractable { get; private set; }

    public string upgradePriceLabel { get; private set; } = "";

    public string sellPriceLabel { get; private set; } = "";

    public int levelView { get; private set; } = 1;

    public bool sellShown { get; private set; }

    public bool undoShown { get; private set; }

    public int unitOnGridCount { get; private set; }

    public string unitOnGridLabel { get; private set; } = "";

    public string toast { get; private set; } = "";

    public void ShowShop(bool show)
    {
        if (show && isMatchOver)
        {
            return;
        }
        var selection = gameMgr?.SelectionMgr;
        var capital = selectCapitalWithShop ? GameManager.PlayerFaction?.GetCapitalBuilding() : null;
        if (show)
        {
            if (capital is not null)
            {
                selection?.selected.Add(capital, SelectionTypes.single);
            }
            SetView(ViewShop, 1f);
            if (GameManager.PlayerFaction is { } slot)
            {
                gameMgr?.CamMgr?.LookAt(slot.GetCamLookAtPosition(), false, 0.1f);
            }
            gameMgr?.CamMgr?.SetCameraState(CamMode.Shop);
            backDepthAtShopOpen = BackEventManager.Ins?.BackFunction.Count ?? 0;
        }
        else
        {
            if (capital is not null)
            {
                selection?.selected.Remove(capital);
            }
            if (upgradeLvlCard is { } card && EngineObject.IsAlive(card))
            {
                card.Hide();
            }
            gameMgr?.CamMgr?.SetCameraState(CamMode.Normal);
            SetView(ViewShop, -1f);
            RunShopBackAction();
        }
        placeMarkerPos = NextGridSpot();
        // The shop area takes a tap only while the shop is hidden; the base's ping grid and the
        // footprints belong to the shop's view.
        if (InGameUtility.Ins is { } director)
        {
            if (director.shopTriggerCol is { } trigger && EngineObject.IsAlive(trigger))
            {
                trigger.enabled = !show;
            }
            director.ShowFootprints(show);
        }
        basePingGridObj?.SetActive(show);
        isShopOn = show;
        shopGUIObj?.SetActive(show);
        SetText(shopToggleTxt, show ? HideShopLabel : OpenShopLabel);
        OnShopShowed(show);
    }

    /// <summary>
    /// Closing the shop undoes the newest thing opened over it (a bubble, the detail panel). Only
    /// what was pushed since the shop opened runs: older entries belong to screens that are gone
    /// (the menu's panels) or to the battle itself (the leave question), and closing the shop
    /// must not act on those.
    /// </summary>
    /// <remarks>
    /// What the closing press itself opened (a tap on a gold mine beside the grid opens its bubble
    /// and leaves the shop) is not over the shop: only entries already standing at the end of the
    /// last frame count.
    /// </remarks>
    private void RunShopBackAction()
    {
        if (BackEventManager.Ins is { } back && Math.Min(back.BackFunction.Count, backDepthSettled) > backDepthAtShopOpen)
        {
            back.ExecuteBackFunction();
        }
        backDepthAtShopOpen = int.MaxValue;
    }

    private int backDepthAtShopOpen = int.MaxValue;
    private int backDepthSettled;

    protected override void LateUpdate() => backDepthSettled = BackEventManager.Ins?.BackFunction.Count ?? 0;

    /// <summary>Opens the shop, or closes it while it is open or opening; while a teammate is watched it only ends that watch.</summary>
    public void ToggleShowShop()
    {
        if (InGameUtility.Ins?.spectateManager is { IsSpectating: true })
        {
            curSpectateItem?.Spectate(false);
            return;
        }
        if (lastViewId == ViewShop && lastViewSpeed != -1f)
        {
            ShowShop(false);
        }
        else
        {
            ShowShop(lastViewId != ViewSpectate);
        }
    }

    public void OnShopShowed(bool show)
    {
        if (show)
        {
            defaultUnitShopItemToSelect?.SetSelected(true);
        }
        else
        {
            VxTaskUI.current?.SetSelected(false);
            HideUnitDetail();
        }
    }

    public void BackToHome()
    {
        if (GameManager.PlayerFaction is { } slot)
        {
            gameMgr?.CamMgr?.LookAt(slot.GetCamLookAtPosition(), false, 0.1f);
        }
        ShowShop(true);
    }

    public void OnPlaceBtnClicked()
    {
        if (VxTaskUI.current is { } card && isSpawning?.Invoke() != true)
        {
            card.Purchase();
        }
    }

    /// <summary>One card per task of the local capital's launcher; a missing or empty launcher builds nothing.</summary>
    public void UpdateTaskLauncherTasks(Entity sourceEntity, TaskLauncher? taskLauncher)
    {
        if (taskLauncher is null || taskLauncher.GetTasksCount() == 0 && taskLauncher.tasksList.Count == 0)
        {
            return;
        }
        foreach (var old in unitShopsItem)
        {
            if (old is not null && !old.IsDestroyed)
            {
                GameObject.Destroy(old.gameObject);
            }
        }
        unitShopsItem = new List<VxTaskUI>(taskLauncher.tasksList.Count);
        defaultUnitShopItemToSelect = null;
        for (int i = 0; i < taskLauncher.tasksList.Count; i++)
        {
            var task = taskLauncher.tasksList[i];
            var card = cardFactory?.Invoke(task) ?? new GameObject("UnitCard" + i).AddComponent<VxTaskUI>();
            card.placeholderFactory ??= placeholderFactory;
            card.cid = HeroDefinition(task.GetHeroCode());
            int category = task.GetHeroCategory();
            if (category < 0)
            {
                category = task.taskPanelCategory;
            }
            if (category == 3 || defaultUnitShopItemToSelect is null && i == taskLauncher.tasksList.Count - 1)
            {
                defaultUnitShopItemToSelect ??= card;
            }
            if (gameMgr is not null)
            {
                card.Init(gameMgr);
            }
            card.Reload(new TaskUIAttributes
            {
                ID = i,
                type = task.GetTaskType(),
                taskLauncher = taskLauncher,
                icon = task.icon,
                source = sourceEntity,
            }, TaskUITypes.idleTask);
            unitShopsItem.Add(card);
            // Cards made after the HUD took its look take it as they are made.
            if (loadedLook is not null)
            {
                LoadSpr(card.GetComponentsInChildren<GameplayUISpriteLoader>(true));
            }
        }
    }

    /// <summary>
    /// Whether the shop holds the launcher's task locked (a unit not owned, or not yet open in a
    /// lesson): such a unit is not bought by any other button either.
    /// </summary>
    public bool IsShopTaskLocked(TaskLauncher? launcher, int taskId) =>
        launcher is not null && unitShopsItem.Any(card => card.IsLocked && card.attributes.ID == taskId && ReferenceEquals(card.attributes.taskLauncher, launcher));

    /// <summary>
    /// A unit card's tooltip, from the unit's definition in the tables: its name and type, the
    /// price the card asks and what the definition says of it. Null for a task that makes no table unit.
    /// </summary>
    public static string? UnitTooltip(FactionEntityTask? task, int price)
    {
        if (task is null || HeroDefinition(task.GetHeroCode()) is not { } definition)
        {
            return null;
        }
        InGameDataCenter.GetHeroTypeID(definition, out string? type);
        string name = definition.characterName is { Length: > 0 } n ? n : definition.name;
        var text = new System.Text.StringBuilder(name);
        if (!string.IsNullOrEmpty(type))
        {
            text.Append(" (").Append(type).Append(')');
        }
        text.Append("\nPrice: ").Append(price.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" gold");
        if (!string.IsNullOrWhiteSpace(definition.description))
        {
            text.Append('\n').Append(definition.description.Trim());
        }
        return text.ToString();
    }

    /// <summary>The first gold amount of a task's price, 0 when it asks none.</summary>
    public static int GoldPrice(FactionEntityTask task)
    {
        var resources = task.GetRequiredResources();
        foreach (var r in resources)
        {
            if (string.Equals(r.Name, "Gold", StringComparison.OrdinalIgnoreCase))
            {
                return r.Amount;
            }
        }
        return resources.Count > 0 ? resources[0].Amount : 0;
    }

    public static CharacterItemData? HeroDefinition(int heroCode)
    {
        var heroes = GoogleBackend.Ins?.heroesScriptableObject;
        return heroes is not null && heroCode >= 0 && heroCode < heroes.Count ? heroes[heroCode] : null;
    }

    /// <summary>Every card checks again whether it can be bought; the director calls it on each gold change.</summary>
    public void RefreshVxTaskUIPurchaseable()
    {
        foreach (var card in unitShopsItem)
        {
            card.OnResourceChanged();
        }
    }

    public void RefreshVxTaskUIPurchaseable(int gold) => RefreshVxTaskUIPurchaseable();

    public void SetUnitOnGridCount(int count)
    {
        unitOnGridCount = count;
        unitOnGridLabel = count + " / " + InGameDataCenter.MAX_GRID_UNIT;
        SetText(unitOnGridTxt1, unitOnGridLabel);
        SetText(unitOnGridTxt2, unitOnGridLabel);
    }

    /// <summary>The local player's own units standing on the grid (the faction manager holds the whole team's).</summary>
    public List<Unit> LocalGridUnits()
    {
        var units = GameManager.PlayerFaction?.FactionMgr?.GetUnits();
        return units is null ? new List<Unit>() : units.Where(u => u.FactionID == GameManager.PlayerFactionID && !u.IsDestroyed && !u.EntityHealthComp.IsDead() && SelectionManager.IsGridUnit(u)).ToList();
    }

    public bool IsPurchasedUnitFull() => InGameUtility.Ins?.IsLocalGridFull() ?? LocalGridUnits().Count >= InGameDataCenter.MAX_GRID_UNIT;

    /// <summary>
    /// The free grid spot nearest the start of the grid: cells of the grid size, row by row from the
    /// start position, skipping cells a unit or a queued purchase stands on.
    /// </summary>
    public Vector3 NextGridSpot() => NextGridSpot(defaultGridStartPos);

    /// <summary>The free grid spot nearest a point (a card dropped on the grid buys there).</summary>
    public Vector3 NextGridSpot(Vector3 near)
    {
        var taken = LocalGridUnits().Select(u => u.transform.position).ToList();
        if (InGameUtility.Ins is { } director)
        {
            taken.AddRange(director.purchasedUnitSpawnPos);
        }
        int columns = Math.Max(1, (int)((gridAreaMax.X - gridAreaMin.X) / GridCellSize));
        int rows = Math.Max(1, (int)((gridAreaMax.Y - gridAreaMin.Y) / GridCellSize));
        var start = near;
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var cell = new Vector3(gridAreaMin.X + (c + 0.5f) * GridCellSize, 0f, gridAreaMin.Y + (r + 0.5f) * GridCellSize);
                if (taken.Any(p => MathF.Abs(p.X - cell.X) < GridCellSize * 0.5f && MathF.Abs(p.Z - cell.Z) < GridCellSize * 0.5f))
                {
                    continue;
                }
                float distance = Vector3.DistanceSquared(cell, new Vector3(start.X, 0f, start.Z));
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = cell;
                }
            }
        }
        return best ?? new Vector3(start.X, 0f, start.Z);
    }

    /// <summary>Whether a ground point lies on the local player's grid area.</summary>
    public bool IsInsideGridArea(Vector3 at) =>
        at.X >= gridAreaMin.X && at.X <= gridAreaMax.X && at.Z >= gridAreaMin.Y && at.Z <= gridAreaMax.Y;

    /// <summary>A card's launch was accepted; the marker moves on so the next purchase lands beside it.</summary>
    internal void OnPurchaseLaunched(Vector3 spawn) => placeMarkerPos = NextGridSpot();

    /// <summary>The local player's new grid unit: its undo clock starts and the grid counter follows.</summary>
    private void OnLocalUnitCreated(Unit unit)
    {
        if (unit.FactionID != GameManager.PlayerFactionID || !SelectionManager.IsGridUnit(unit))
        {
            return;
        }
        boughtAt[unit] = (Time.time, LocalWavesSent);
    }

    /// <summary>A tap on a placed unit: the detail opens for it with sell and undo.</summary>
    public void SelectGridUnit(Unit? unit)
    {
        if (isMatchOver)
        {
            return;
        }
        if (unit is not null && ReferenceEquals(unit, selectedGridUnit) && isUnitDetailOpen)
        {
            // The drag's tap and the selection both report the same tap.
            return;
        }
        selectedGridUnit = unit;
        if (InGameUtility.Ins is { } director)
        {
            director.selectedGridUnitId = unit is null ? -1 : director.GridIndexOf(unit);
        }
        if (unit?.ArmyBase is { } army)
        {
            OnUnitShopItemSelected(army.choosedHeroId);
            GameplayOfflineHelper.tutorialManager?.OnUnitClicked(army.choosedHeroId);
        }
    }

    public void OnUnitShopItemSelected(int unitId) => OnUnitShopItemSelected(unitId, null);

    /// <summary>Opens the detail of a hero, growing from the widget that asked (the panel's own place without one).</summary>
    public void OnUnitShopItemSelected(int unitId, RectTransform? rtCaller)
    {
        if (isMatchOver)
        {
            return;
        }
        detailHeroId = unitId;
        isUnitDetailOpen = true;
        unitDetailObj?.SetActive(true);
        if (unitDetailTween is { } tween && EngineObject.IsAlive(tween) && tween.isActiveAndEnabled
            && !tween.Setup(rtCaller ?? RectTransform.Of(tween.gameObject), () => OnUnitShopItemSelected(unitId, rtCaller)))
        {
            // Already open: it first shrinks into its last caller, and this call is made again once it has.
            return;
        }
        var definition = HeroDefinition(unitId);
        SetText(unitDetailNameTxt, definition?.characterName ?? selectedGridUnit?.GetName() ?? "");
        if (definition is not null)
        {
            FillUnitDetail(definition, unitId);
        }
        sellShown = true;
        undoShown = true;
        RefreshSellAndUndo();
        sellBtnObj?.SetActive(true);
        StartCoroutine(UndoCheck());
        RefreshUnitShopCanUpgrade();
    }

    /// <summary>The hero's description, picture, kind and, at the level the player owns, its four stat bars.</summary>
    private void FillUnitDetail(CharacterItemData definition, int unitId)
    {
        SetText(unitShopDescTxt, definition.description);
        if (unitShopThumbImg is { } thumb && definition.thumbSpr is Fivefold.Engine.Rendering.Sprite picture)
        {
            // Without a picture of its own the old one stays, as it did before the content arrived.
            thumb.sprite = picture;
            thumb.gameObject.SetActive(true);
        }
        int type = InGameDataCenter.GetHeroTypeID(definition, out string? typeName);
        SetText(unitShopTypeTxt, typeName ?? "");
        if (unitShopTypeImg is { } typeImg)
        {
            var icon = type >= 0 && type < unitTypeSpr.Length ? unitTypeSpr[type] : null;
            typeImg.sprite = icon;
            typeImg.gameObject.SetActive(icon is not null);
        }
        // The level the player owns; a hero without a record gets one at level 1.
        int level = 1;
        InGameUtility.Ins?.CanUpgradeLvl(unitId, out level);
        if (definition.armyInfoData.stats.Length > 0)
        {
            var stats = definition.armyInfoData.GetStats(level - 1);
            unitShopAtkSlider?.SetValueWithoutNotify(stats.str);
            unitShopDefSlider?.SetValueWithoutNotify(stats.vit);
            unitShopAgiSlider?.SetValueWithoutNotify(stats.agi);
            unitShopRangeSlider?.SetValueWithoutNotify(stats.luk);
        }
    }

    private IEnumerator UndoCheck()
    {
        while (true)
        {
            if (!IsGridUnitAvailableToUndo(selectedGridUnit))
            {
                undoShown = false;
                undoBtnObj?.SetActive(false);
                yield break;
            }
            undoBtnObj?.SetActive(true);
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>
    /// A fresh purchase may be undone for a short while, and only until a wave has sent it to war:
    /// the unit that marched would otherwise be paid back in full and fight on.
    /// </summary>
    public bool IsGridUnitAvailableToUndo(Unit? unit) =>
        unit is not null && !unit.IsDestroyed && boughtAt.TryGetValue(unit, out var at) && Time.time - at.Time < UndoWindow
        && at.Wave == LocalWavesSent && InGameUtility.Ins?.waveManager.isSpawning != true;

    /// <summary>How many times the local player's wave has sent the grid to war.</summary>
    private static int LocalWavesSent => InGameUtility.Ins?.waveManager.localSlotsPassed ?? 0;

    public void HideSellAndUndoBtnUnitDetail()
    {
        sellShown = false;
        undoShown = false;
        sellBtnObj?.SetActive(false);
        undoBtnObj?.SetActive(false);
    }

    private void RefreshSellAndUndo()
    {
        sellBtnObj?.SetActive(sellShown);
        undoBtnObj?.SetActive(undoShown);
    }

    public void HideUnitDetail()
    {
        isUnitDetailOpen = false;
        if (unitDetailTween is { } tween && EngineObject.IsAlive(tween))
        {
            tween.Hide();
        }
        unitDetailObj?.SetActive(false);
    }

    private static int TaskPriceOf(Unit unit) => TaskPriceOfHero(unit.ArmyBase?.choosedHeroId ?? -1);

    /// <summary>The price of the local capital's task that makes a hero (its first task when none does).</summary>
    public static int TaskPriceOfHero(int heroId)
    {
        var launcher = GameManager.PlayerFaction?.GetCapitalBuilding()?.TaskLauncherComp;
        var task = launcher?.tasksList.FirstOrDefault(t => t.GetHeroCode() == heroId) ?? launcher?.tasksList.FirstOrDefault();
        return task is { requiredResources.Count: > 0 } ? task.requiredResources[0].Amount : 0;
    }

    /// <summary>
    /// What the selected unit costs at its level (the director's rule, which the sale refunds from),
    /// what raising it costs, and what selling it refunds.
    /// </summary>
    public (int Price, int Upgrade, int Sell) PricesOf(Unit unit)
    {
        int level = unit.ArmyBase?.level ?? 1;
        var definition = HeroDefinition(unit.ArmyBase?.choosedHeroId ?? -1);
        int taskPrice = TaskPriceOf(unit);
        int price = unit.ArmyBase is { } army ? InGameUtility.CurPrice(army) : ShopPrices.UnitPrice(definition, taskPrice, level);
        return (price, ShopPrices.UpgradePrice(definition, taskPrice, level), ShopPrices.SellRefund(price));
    }

    public void RefreshUnitShopCanUpgrade()
    {
        if (upgradeAffordableCor is not null)
        {
            StopCoroutine(upgradeAffordableCor);
            upgradeAffordableCor = null;
        }
        if (selectedGridUnit is not { } unit || unit.IsDestroyed)
        {
            RefreshUnitShopLvlView(ShopPrices.MaxUnitLevel);
            // A card has no placed unit behind it: no level, and no figures of another unit.
            SetText(unitLevelTxt, "");
            SetText(unitUpgradePriceTxt, "");
            SetText(unitSellPriceTxt, "");
            return;
        }
        int level = unit.ArmyBase?.level ?? 1;
        if (level < ShopPrices.MaxUnitLevel)
        {
            var (_, upgrade, sell) = PricesOf(unit);
            upgradeLabel = UpgradeLabel;
            upgradePriceLabel = ShopPrices.Label(upgrade);
            sellPriceLabel = ShopPrices.Label(sell);
            SetUpgradeInteractable(CanPay(upgrade));
            upgradeAffordableCor = StartCoroutine(UpdateUpgradeBtnInteractableCor(upgrade));
        }
        else
        {
            upgradeLabel = MaxLevelLabel;
            upgradePriceLabel = "-";
            sellPriceLabel = "-";
            SetUpgradeInteractable(false);
        }
        SetText(unitUpgradeBtnTxt, upgradeLabel);
        SetText(unitUpgradePriceTxt, PriceCaption("Upgrade", upgradePriceLabel));
        SetText(unitSellPriceTxt, PriceCaption("Sell", sellPriceLabel));
        RefreshUnitShopLvlView(level);
    }

    private IEnumerator UpdateUpgradeBtnInteractableCor(int upgradePrice)
    {
        while (true)
        {
            yield return new WaitForSeconds(0.1f);
            if (shopGUIObj is not null && !shopGUIObj.activeInHierarchy)
            {
                upgradeAffordableCor = null;
                yield break;
            }
            SetUpgradeInteractable(CanPay(upgradePrice));
        }
    }

    private void SetUpgradeInteractable(bool value)
    {
        upgradeInteractable = value;
        if (unitUpgradeBtn is not null)
        {
            unitUpgradeBtn.interactable = value;
        }
    }

    public void RefreshUnitShopLvlView(int lvl)
    {
        levelView = lvl;
        SetText(unitLevelTxt, LevelCaption(lvl));
    }

    /// <summary>A figure of the detail panel with what it is: "Sell: 50 gold"; a figure that does not apply stays a dash.</summary>
    public static string PriceCaption(string what, string price) => price is "" or "-" ? what + ": -" : what + ": " + price + " gold";

    /// <summary>"Level 2 of 3", "Level 3 (max)".</summary>
    public static string LevelCaption(int level) => level >= ShopPrices.MaxUnitLevel
        ? "Level " + ShopPrices.MaxUnitLevel + " (max)"
        : "Level " + Math.Max(1, level) + " of " + ShopPrices.MaxUnitLevel;

    private int Gold => gameMgr?.ResourceMgr?.GetResourceAmount(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName) ?? 0;

    private bool CanPay(int price) => Gold >= price;

    /// <summary>Takes the price from the local player's gold when it is there.</summary>
    public bool PurchaseSuccess(int price, bool justCheck)
    {
        if (!CanPay(price))
        {
            return false;
        }
        if (!justCheck && price != 0)
        {
            gameMgr?.ResourceMgr?.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, -price);
        }
        return true;
    }

    public void UpgradeUnitShop()
    {
        if (selectedGridUnit is not { ArmyBase: { } army } unit || army.level >= ShopPrices.MaxUnitLevel)
        {
            return;
        }
        var (_, upgrade, _) = PricesOf(unit);
        if (!PurchaseSuccess(upgrade, false))
        {
            AudioManager.Ins?.PlayUpgradeFailedSFX();
            ShowToast(ErrorMessageHandler.GetText(ErrorMessage.lowResources)!);
            return;
        }
        // Every peer raises the unit, so the war copy the wave makes of it, wherever it is made, has the new level.
        int level = army.level + 1;
        if (GameManager.MultiplayerGame)
        {
            army.RPC(ArmyBase.SetLevelRpc, Fivefold.Services.Client.Relay.RpcTarget.All, level);
        }
        else
        {
            army.SetLevel_RPC(level);
        }
        RefreshUnitShopCanUpgrade();
        AudioManager.Ins?.PlayUpgradeSuccessSFX();
        GameplayOfflineHelper.tutorialManager?.OnUnitUpgraded(army.choosedHeroId);
    }

    public void OnUnitShopSellBtnClicked()
    {
        if (isAtMaxWave?.Invoke() == true && LocalGridUnits().Count <= 1)
        {
            ShowToast(LastUnitToast);
            return;
        }
        SellUnit(false);
    }

    public void OnUnitShopUndoBtnClicked() => SellUnit(true);

    /// <summary>
    /// Sells the selected placed unit through the director, which refunds half its current price
    /// (the full price for an undo) and takes it off the grid on every peer.
    /// </summary>
    private void SellUnit(bool fullPrice)
    {
        if (selectedGridUnit is not { } unit || unit.IsDestroyed || unit.EntityHealthComp.IsDead()
            || InGameUtility.Ins is not { } director)
        {
            return;
        }
        if (fullPrice && !IsGridUnitAvailableToUndo(unit))
        {
            return;
        }
        int soldHero = unit.ArmyBase?.choosedHeroId ?? -1;
        director.selectedGridUnitId = director.GridIndexOf(unit);
        director.SellUnit(fullPrice);
        boughtAt.Remove(unit);
        selectedGridUnit = null;
        if (!fullPrice)
        {
            GameplayOfflineHelper.tutorialManager?.OnUnitSelled(soldHero);
        }
        HideUnitDetail();
    }

    /// <summary>The sell drop zone a dragged placed unit may be dropped on; shown only while one is dragged.</summary>
    public GameObject? sellDropObj;
    public GameObject? sellDropHighlightObj;

    public bool sellDropShown { get; private set; }

    public bool sellDropHighlighted { get; private set; }

    public void ShowSellDropZone(bool show)
    {
        sellDropShown = show;
        sellDropObj?.SetActive(show);
    }

    public void HighlightSellDropZone(bool on)
    {
        sellDropHighlighted = on;
        sellDropHighlightObj?.SetActive(on);
    }

    /// <summary>Whether the pointer is over the sell drop zone, where a drop sells the dragged unit.</summary>
    public bool IsPointerOverSellDropZone()
    {
        if (!sellDropShown || sellDropObj is null)
        {
            return false;
        }
        var pointer = Input.mousePosition;
        return RectTransform.Of(sellDropObj).GetScreenRect().Contains(new Vector2(pointer.X, pointer.Y));
    }

    /// <summary>A placed unit dropped on the sell zone is sold, as the detail's sell button sells it.</summary>
    public void OnUnitDroppedOnSellZone(Unit unit)
    {
        SelectGridUnit(unit);
        OnUnitShopSellBtnClicked();
    }

    public void ShowChargeBtn(bool show)
    {
        chargeBtnShown = show;
        onWarBtnObj?.SetActive(!show);
    }

    public void ShowToast(string text)
    {
        toast = text;
        if (toastTxt is not null)
        {
            toastTxt.gameObject.SetActive(true);
            toastTxt.text = text;
        }
        if (hideToastCor is not null)
        {
            StopCoroutine(hideToastCor);
        }
        hideToastCor = StartCoroutine(HideToast());
    }

    private IEnumerator HideToast()
    {
        yield return new WaitForSecondsRealtime(2f);
        toast = "";
        toastTxt?.gameObject.SetActive(false);
        hideToastCor = null;
    }

}
