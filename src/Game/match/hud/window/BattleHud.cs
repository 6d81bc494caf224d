using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The battle HUD's widgets for the window: the top bar (gold, grid counter, team counts),
/// the message and announcement lines, the shop panel along the bottom with the unit cards and
/// the detail buttons, and the result panel. It wires them into the HUD controller's fields.
/// </summary>
public sealed class BattleHud
{
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.17f, 0.92f);
    public static readonly Color CardColor = new(0.93f, 0.62f, 0.12f);
    public static readonly Color ButtonColor = new(0.2f, 0.42f, 0.85f);
    public static readonly Color SellColor = new(0.75f, 0.2f, 0.2f);
    /// <summary>The back of the pop-ups (result, leave): opaque, so the field never reads through their text.</summary>
    public static readonly Color PopUpColor = new(0.08f, 0.09f, 0.14f, 1f);

    public GameplayUIManager Hud { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    public Image ShopPanel { get; private set; } = null!;

    public Image TopBar { get; private set; } = null!;

    public List<Button> Cards { get; } = new();

    public Button ShopButton { get; private set; } = null!;

    public Button UpgradeButton { get; private set; } = null!;

    public Button LeaveButton { get; private set; } = null!;

    public Button SellButton { get; private set; } = null!;

    public Button UndoButton { get; private set; } = null!;

    public GameObject ResultPanel { get; private set; } = null!;

    /// <summary>The result screen, report form, leave and surrender question, vote and sell zone.</summary>
    public BattleEndPanels.Widgets End { get; private set; } = null!;

    /// <summary>The minimap's window rectangle at the reference size; <see cref="MinimapArea"/> follows the window.</summary>
    public Rect MinimapRect { get; private set; }

    /// <summary>Where the minimap sits on the canvas: nothing is drawn there but the minimap camera; its clear image takes the presses on the map.</summary>
    public RectTransform MinimapArea { get; private set; } = null!;

    /// <summary>The frame on the minimap over the point the view shows.</summary>
    public RectTransform MinimapCursor { get; private set; } = null!;

    /// <summary>Enlarges the minimap over the field, and back.</summary>
    public Button MinimapMaximizeButton { get; private set; } = null!;

    /// <summary>The selection's orders; the battle gives it its lists once it exists.</summary>
    public BattleTaskPanel? TaskPanel { get; set; }

    /// <summary>The category toggles over the cards of the local player's war units.</summary>
    public Toggle[] CategoryToggles { get; private set; } = [];

    public Button UpgradesButton { get; private set; } = null!;

    public GameObject HeroUpgradePanel { get; private set; } = null!;

    /// <summary>The selected hero's own skill buttons (the director's row), right of the spell book.</summary>
    public SkillUI[] HeroSkillButtons { get; private set; } = [];

    public CloudConfirmationItem Bubble { get; private set; } = null!;

    public WindowGoldMines GoldMines { get; private set; } = null!;

    public Button GoldMineButton { get; private set; } = null!;

    /// <summary>The developer's data reload button; development builds only.</summary>
    public Button? DataReloadButton { get; private set; }

    /// <summary>The spell book: the two caster slots, then the nuke.</summary>
    public SpellBook[] SpellSlots { get; private set; } = [];

    public WindowChatBox Chat { get; private set; } = null!;

    /// <summary>The local team's spectate buttons down the right-hand column.</summary>
    public SpectateItem[] SpectateItems { get; private set; } = [];

    public static BattleHud Build(GameObject hudObject)
    {
        var ui = new BattleHud();
        ui.BuildWidgets(hudObject);
        return ui;
    }

    /// <summary>
    /// A stat bar with its caption; its range runs to the highest value any hero of the tables
    /// reaches in that stat, so the bars of two heroes compare.
    /// </summary>
    private static Slider StatBar(Transform parent, string caption, float x, float y, Func<Stats, float> stat)
    {
        HudWidgets.TextBox(caption + "Caption", parent, x, y, 70, 20, caption, 14, new Color(0.75f, 0.85f, 1f));
        var bar = UiFactory.Bar(caption + "Bar", parent, new Vector2(100, 14), Vector2.Zero);
        var rect = RectTransform.Of(bar.gameObject);
        rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
        rect.anchoredPosition = new Vector2(x + 72, y + 3);
        var heroes = GoogleBackend.Ins?.heroesScriptableObject ?? [];
        float top = heroes.SelectMany(h => h.armyInfoData.stats).Select(stat).DefaultIfEmpty(0f).Max();
        bar.maxValue = top > 0f ? top : 1f;
        return bar;
    }

    private void BuildWidgets(GameObject hudObject)
    {
        Canvas = HudWidgets.Canvas("BattleHUD", 10);
        var root = Canvas.transform;
        Hud = hudObject.AddComponent<GameplayUIManager>();
        Hud.mainCanvasObj = Canvas.gameObject;
        // An empty spell slot shows the dim ring, not a blank white square.
        Hud.emptySpellSprite = MenuPictures.NoSpell;

        TopBar = HudWidgets.Panel("TopBar", root, 0, 680, 1280, 40, PanelColor);
        // A thin band under the top bar wears the map's faction colours.
        var band = HudWidgets.Panel("FactionBand", root, 0, 677, 1280, 3, Color.white);
        band.raycastTarget = false;
        FactionPicture(band);
        HudWidgets.TextBox("GoldLabel", root, 12, 680, 70, 40, "Gold", 20, new Color(1f, 0.85f, 0.2f));
        Hud.infoHUDGoldTxt = HudWidgets.TextBox("Gold", root, 70, 680, 120, 40, "0", 22, new Color(1f, 0.85f, 0.2f));
        var gridLabel = HudWidgets.TextBox("GridLabel", root, 200, 680, 70, 40, "Grid", 20, Color.white);
        // The grid's label reads in the player's faction colour.
        var factionTint = gridLabel.gameObject.AddComponent<GameplayTextColorLoader>();
        factionTint.txt = gridLabel;
        (factionTint.humColor, factionTint.RobColor, factionTint.AngColor, factionTint.DemColor, factionTint.OrcColor) =
            (Lighter(GameplayMaps.FactionColor(0)), Lighter(GameplayMaps.FactionColor(1)), Lighter(GameplayMaps.FactionColor(2)),
             Lighter(GameplayMaps.FactionColor(3)), Lighter(GameplayMaps.FactionColor(4)));
        Hud.unitOnGridTxt1 = HudWidgets.TextBox("GridCount", root, 255, 680, 120, 40, "0 / 30", 22, Color.white);
        HudWidgets.TextBox("BlueLabel", root, 400, 680, 90, 40, "Blue", 20, new Color(0.45f, 0.65f, 1f));
        Hud.allUnitsCountTxt[0] = HudWidgets.TextBox("BlueCount", root, 460, 680, 60, 40, "0", 22, new Color(0.45f, 0.65f, 1f));
        HudWidgets.TextBox("RedLabel", root, 520, 680, 90, 40, "Red", 20, new Color(1f, 0.45f, 0.4f));
        Hud.allUnitsCountTxt[1] = HudWidgets.TextBox("RedCount", root, 570, 680, 60, 40, "0", 22, new Color(1f, 0.45f, 0.4f));
        HudWidgets.TextBox("KillsLabel", root, 640, 680, 60, 40, "Kills", 20, Color.white);
        Hud.killTxt = HudWidgets.TextBox("Kills", root, 700, 680, 50, 40, "0", 22, Color.white);
        HudWidgets.TextBox("DeadLabel", root, 760, 680, 60, 40, "Lost", 20, Color.white);
        Hud.deadTxt = HudWidgets.TextBox("Dead", root, 815, 680, 50, 40, "0", 22, Color.white);

        Hud.announcementHUDObj = HudWidgets.Panel("Announcement", root, 390, 540, 500, 50, new Color(0.05f, 0.05f, 0.08f, 0.8f)).gameObject;
        Hud.announcementHUDTxt = HudWidgets.Label(Hud.announcementHUDObj.transform, "", 26, new Color(1f, 0.9f, 0.3f));
        Hud.announcementHUDObj.SetActive(false);
        Hud.toastTxt = HudWidgets.TextBox("Toast", root, 390, 490, 500, 40, "", 22, Color.white, TextAnchor.MiddleCenter);
        Hud.toastTxt.gameObject.SetActive(false);

        ShopPanel = HudWidgets.Panel("ShopPanel", root, 0, 0, 1280, 130, PanelColor);
        Hud.shopGUIObj = ShopPanel.gameObject;
        ShopButton = HudWidgets.Button("ShopToggle", root, 1150, 140, 120, 40, GameplayUIManager.OpenShopLabel, ButtonColor, Hud.ToggleShowShop);
        Hud.shopToggleTxt = ShopButton.GetComponentInChildren<Text>();
        // The cards are the shop: the core's own panel opens when the player taps the core.
        Hud.selectCapitalWithShop = false;
        LeaveButton = HudWidgets.Button("Leave", root, 1150, 190, 120, 40, "Leave", SellColor, () => Hud.ShowLeave(true));

        // Over the shop panel's right part, but on the canvas itself: a unit list's detail button
        // opens it with the shop put away as well.
        // It stands up from the shop's strip: the picture, kind and description above, the four
        // stat bars, then the prices over their buttons.
        var detail = HudWidgets.Panel("UnitDetail", root, 760, 6, 380, 262, new Color(0.16f, 0.18f, 0.25f, 1f));
        Hud.unitDetailObj = detail.gameObject;
        Hud.unitShopThumbImg = HudWidgets.Panel("Thumbnail", detail.transform, 10, 168, 84, 84, Color.white);
        Hud.unitShopThumbImg.raycastTarget = false;
        Hud.unitShopThumbImg.gameObject.SetActive(false);
        Hud.unitDetailNameTxt = HudWidgets.TextBox("UnitName", detail.transform, 104, 226, 170, 26, "", 20, Color.white);
        Hud.unitLevelTxt = HudWidgets.TextBox("UnitLevel", detail.transform, 270, 226, 100, 26, "", 17, new Color(0.75f, 0.85f, 1f), TextAnchor.MiddleRight);
        Hud.unitShopTypeImg = HudWidgets.Panel("TypeIcon", detail.transform, 104, 202, 20, 20, Color.white);
        Hud.unitShopTypeImg.raycastTarget = false;
        Hud.unitShopTypeImg.gameObject.SetActive(false);
        Hud.unitShopTypeTxt = HudWidgets.TextBox("UnitType", detail.transform, 128, 200, 240, 24, "", 16, new Color(0.75f, 0.85f, 1f));
        Hud.unitShopDescTxt = HudWidgets.TextBox("UnitDescription", detail.transform, 104, 140, 266, 58, "", 14, new Color(0.85f, 0.87f, 0.92f), TextAnchor.UpperLeft);
        Hud.unitShopAtkSlider = StatBar(detail.transform, "Attack", 10, 114, stats => stats.str);
        Hud.unitShopRangeSlider = StatBar(detail.transform, "Range", 195, 114, stats => stats.luk);
        Hud.unitShopDefSlider = StatBar(detail.transform, "Defence", 10, 90, stats => stats.vit);
        Hud.unitShopAgiSlider = StatBar(detail.transform, "Agility", 195, 90, stats => stats.agi);
        // Each figure sits over the button it belongs to.
        Hud.unitUpgradePriceTxt = HudWidgets.TextBox("UpgradePrice", detail.transform, 10, 62, 120, 24, "", 15, new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleCenter);
        Hud.unitSellPriceTxt = HudWidgets.TextBox("SellPrice", detail.transform, 140, 62, 110, 24, "", 15, new Color(1f, 0.85f, 0.2f), TextAnchor.MiddleCenter);
        UpgradeButton = HudWidgets.Button("Upgrade", detail.transform, 10, 8, 120, 52, GameplayUIManager.UpgradeLabel, ButtonColor, Hud.UpgradeUnitShop);
        Hud.unitUpgradeBtn = UpgradeButton;
        Hud.unitUpgradeBtnTxt = UpgradeButton.GetComponentInChildren<Text>();
        SellButton = HudWidgets.Button("Sell", detail.transform, 140, 8, 110, 52, "Sell", SellColor, Hud.OnUnitShopSellBtnClicked);
        Hud.sellBtnObj = SellButton.gameObject;
        UndoButton = HudWidgets.Button("Undo", detail.transform, 260, 8, 110, 52, "Undo", new Color(0.45f, 0.45f, 0.5f), Hud.OnUnitShopUndoBtnClicked);
        Hud.undoBtnObj = UndoButton.gameObject;
        // It pops out of the card or list row that opened it.
        Hud.unitDetailTween = detail.gameObject.AddComponent<VxItweenShowHide>();
        detail.gameObject.SetActive(false);
        Hud.unitTypeSpr = UnitTypeIcons.All();

        Hud.cardFactory = MakeCard;

        CategoryToggles = BattleHudPanels.UnitCardList(Hud, root);
        // The window's stand-in soldiers have no definition; they fight hand to hand, so they list as melee.
        Hud.categoryFallback = _ => 3;
        Hud.SetUnitTypeListEnabled(3);
        BattleHudPanels.Highlight(CategoryToggles, 3);
        BattleHudPanels.TeamStrips(Hud, root, [FieldEntityLooks.BlueTeam, FieldEntityLooks.RedTeam]);
        BattleHudPanels.BuffBadges(Hud, root);
        // Under the spell list, which opens over it.
        Chat = WindowChatBox.Build(Hud, root);
        SpellSlots = WindowSpellBook.Build(Hud, root, 170, 136);
        // The description of a held spell slot stands just above the slot it belongs to.
        var description = HudWidgets.Panel("Description", root, 0, 0, 300, 96, new Color(0.05f, 0.05f, 0.08f, 0.92f));
        description.raycastTarget = false;
        RectTransform.Of(description.gameObject).pivot = new Vector2(0f, -(WindowSpellBook.Height + 6f) / 96f);
        Hud.descRect = description.gameObject;
        Hud.descTxt = HudWidgets.TextBox("DescriptionText", description.transform, 10, 6, 280, 84, "", 15, Color.white, TextAnchor.UpperLeft);
        description.gameObject.SetActive(false);
        // Beside the many-units panel, which a box selection opens together with the lists.
        WindowSkillLists.Build(Hud, root, 514, 200);
        HeroSkillButtons = WindowSkillLists.HeroRow(root, 514, 146, 3);
        SpectateItems = WindowSpectateBar.Build(Hud, root, 1150, 488);
        HeroUpgradePanel = BattleHudPanels.HeroUpgradePanel(Hud, root);
        UpgradesButton = HudWidgets.Button("Upgrades", root, 1150, 240, 120, 40, "Unit upgrades", BattleHud.ButtonColor, ToggleHeroUpgrades);
        Bubble = BattleHudPanels.Bubble(Hud, root);
        GoldMines = hudObject.AddComponent<WindowGoldMines>();
        GoldMineButton = HudWidgets.Button("GoldMine", root, 1150, 290, 120, 40, "Upgrade mine", new Color(0.7f, 0.55f, 0.1f), () => Hud.UpgradeGoldMine(0));

        MinimapRect = new Rect(1280 - 250, 720 - 40 - 190, 240, 180);
        // The minimap camera draws the picture under the whole HUD, so the event system finds its
        // clear touch area under every panel too: a press on a panel drawn over the map is the panel's.
        var minimapTouch = HudWidgets.Panel("MinimapArea", root, MinimapRect.x, MinimapRect.y, MinimapRect.width, MinimapRect.height, new Color(0f, 0f, 0f, 0f));
        minimapTouch.transform.SetAsFirstSibling();
        MinimapArea = RectTransform.Of(minimapTouch.gameObject);
        MinimapCursor = MinimapFrame(MinimapArea.transform);
        MinimapMaximizeButton = HudWidgets.Button("MinimapMaximize", root, MinimapRect.x - 34, MinimapRect.y + MinimapRect.height - 30, 30, 30, "+", ButtonColor, () => { });

        if (CheatManager.DevBuild)
        {
            // Under the unit-type counters: the spreadsheet's tables load again and the battle takes their numbers.
            DataReloadButton = HudWidgets.Button("DataReload", root, 10, 520, 150, 34, InGameUtility.DownloadDataLabel, ButtonColor,
                () => InGameUtility.Ins?.OnBtnDownloadDataClicked());
        }

        // Built last of the panels, so they draw over the battle's controls.
        End = BattleEndPanels.Build(Hud, root, PopUpColor, ButtonColor, SellColor);
        ResultPanel = End.ResultPanel;

    }

    /// <summary>An outlined frame, a fifth of the minimap wide, that never catches the pointer.</summary>
    private static RectTransform MinimapFrame(Transform parent)
    {
        var frame = HudWidgets.Box("MinimapCursor", parent, 0, 0, 48, 30);
        const float t = 2f;
        foreach (var (x, y, w, h) in new[] { (0f, 0f, 48f, t), (0f, 30f - t, 48f, t), (0f, 0f, t, 30f), (48f - t, 0f, t, 30f) })
        {
            HudWidgets.Panel("Edge", frame.transform, x, y, w, h, Color.white).raycastTarget = false;
        }
        return RectTransform.Of(frame);
    }

    private static Color Lighter(Color c) => Color.Lerp(c, Color.white, 0.35f);

    /// <summary>Opens or closes the hero-upgrade panel; its items are named after the units of the capital's tasks.</summary>
    private void ToggleHeroUpgrades()
    {
        Hud.ShowUpgradeHero(!Hud.isUpgradeHeroShown);
        var tasks = GameManager.PlayerFaction?.GetCapitalBuilding()?.TaskLauncherComp?.tasksList ?? [];
        for (int i = 0; i < Hud.spawnedHeroUpgradeItems.Count && i < tasks.Count; i++)
        {
            var item = Hud.spawnedHeroUpgradeItems[i];
            string name = GameplayUIManager.HeroDefinition(item.heroCode)?.characterName
                ?? tasks[i].unitCreationAttributes.prefabs.FirstOrDefault()?.GetName() ?? tasks[i].code;
            if (item.transform.Find("Name")?.GetComponentInChildren<Text>() is { } label)
            {
                label.text = name;
            }
        }
    }

    /// <summary>The faction pictures of the HUD, one a faction in the loaders' order.</summary>
    private static readonly string[] FactionPictures = ["hud_faction_human", "hud_faction_robot", "hud_faction_angel", "hud_faction_demon", "hud_faction_orc"];

    /// <summary>An image that takes the map faction's picture when the HUD is themed.</summary>
    private static GameplayUISpriteLoader FactionPicture(Image image)
    {
        var loader = image.gameObject.AddComponent<GameplayUISpriteLoader>();
        loader.img = image;
        (loader.humanSprRaw, loader.robotSprRaw, loader.angleSprRaw, loader.demonSprRaw, loader.orcSprRaw) =
            (new AssetReferenceSprite(FactionPictures[0]), new AssetReferenceSprite(FactionPictures[1]), new AssetReferenceSprite(FactionPictures[2]),
             new AssetReferenceSprite(FactionPictures[3]), new AssetReferenceSprite(FactionPictures[4]));
        return loader;
    }

    /// <summary>A card in the shop panel: a coloured button with the unit's name and price.</summary>
    private VxTaskUI MakeCard(FactionEntityTask task)
    {
        int index = Cards.Count;
        var image = HudWidgets.Panel("UnitCard" + index, ShopPanel.transform, 20 + index * 140, 10, 130, 110, CardColor);
        var button = image.gameObject.AddComponent<Button>();
        Cards.Add(button);
        var card = image.gameObject.AddComponent<VxTaskUI>();
        card.image = image;
        card.baseColor = CardColor;
        card.button = button;
        card.unitNameTxt = HudWidgets.TextBox("Name", image.transform, 8, 70, 114, 30, "", 20, Color.white, TextAnchor.MiddleCenter);
        card.priceTxt = HudWidgets.TextBox("Price", image.transform, 8, 10, 114, 30, "", 20, new Color(0.1f, 0.08f, 0.02f), TextAnchor.MiddleCenter);
        card.onSelectedObj = HudWidgets.Panel("Selected", image.transform, 0, 104, 130, 6, Color.white).gameObject;
        card.onSelectedObj.GetComponent<Image>()!.raycastTarget = false;
        // The selected card is marked in the colours of the map's faction.
        FactionPicture(card.onSelectedObj.GetComponent<Image>()!);
        var icon = HudWidgets.Panel("Icon", image.transform, 50, 40, 30, 30, Color.white);
        icon.raycastTarget = false;
        icon.gameObject.SetActive(false);
        var cardIcon = image.gameObject.AddComponent<CardIcon>();
        cardIcon.card = card;
        cardIcon.icon = icon;
        // A locked card (the tutorial offers one card at a time) is covered and says so.
        var locked = HudWidgets.Panel("Locked", image.transform, 0, 0, 130, 110, new Color(0.05f, 0.05f, 0.08f, 0.7f));
        locked.raycastTarget = false;
        HudWidgets.Label(locked.transform, "Locked", 20, new Color(0.8f, 0.8f, 0.85f));
        locked.gameObject.SetActive(false);
        card.lockImg = locked.gameObject;
        return card;
    }
}
