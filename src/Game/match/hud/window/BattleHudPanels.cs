/*
 * Builds widget trees under a given root and hands them to the HUD controller by filling its
 * fields; it keeps no state of its own beyond constants. Lists whose length varies get only a
 * container here, plus a factory delegate stored on the controller, and the private builders make
 * one card per call of that delegate. Pop-ups are built once, complete but inactive, and wait to
 * be switched on. No public builder reads what another one set, but each writes into the
 * controller's per-team or per-category arrays, so those must already have their slots. Positions
 * are relative to the parent, with y growing upwards.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The window HUD's lists and pop-ups: the category toggles and unit cards of the local player's
/// war units, both teams' unit strips, the buff badges, the confirmation bubble and the
/// hero-upgrade panel with its level card. Each is wired into the HUD controller's fields.
/// </summary>
public static class BattleHudPanels
{
    /// <summary>
    /// Also the unlit colour of the category toggles: Highlight puts it back on each toggle that is
    /// not listed.
    /// </summary>
    public static readonly Color CardBack = new(0.16f, 0.18f, 0.25f, 0.95f);
    public static readonly Color BubbleBack = new(0.96f, 0.94f, 0.86f, 1f);
    public static readonly Color Gold = new(1f, 0.85f, 0.2f);
    /// <summary>
    /// Indexed by category number, so the order must match ColumnNames, and there must be at least
    /// GameplayUIManager.CategoryCount entries or building the toggles throws.
    /// </summary>
    public static readonly string[] CategoryNames = ["Air", "Sup", "Rng", "Mel"];
    /// <summary>
    /// The length sets how many upgrade columns are built. Melee has to stay at index 3, because
    /// the upgrade item factory falls back to that column.
    /// </summary>
    public static readonly string[] ColumnNames = ["Air Unit", "Support", "Ranged", "Melee"];

    /// <summary>The team strips' box: seven cards at full width, a five-a-side team's usual count.</summary>
    public const float StripX = 170f, StripWidth = 7 * TeamStripFit.CardWidth + 6 * 4f;

    /// <summary>The column of unit cards on the left, under four category toggles.</summary>
    public static Toggle[] UnitCardList(GameplayUIManager hud, Transform root)
    {
        var toggles = new Toggle[GameplayUIManager.CategoryCount];
        for (int i = 0; i < toggles.Length; i++)
        {
            // The listener below needs its own copy: a for loop has a single i shared by all its
            // lambdas, and by the time of a tap it would equal toggles.Length.
            int category = i;
            // Steps of 38 leave 2 between toggles 36 wide. Four of them span x 10 to 160, the same
            // width as the card column below.
            var image = HudWidgets.Panel("CategoryToggle" + i, root, 10 + i * 38, 562, 36, 40, CardBack);
            var toggle = image.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            HudWidgets.TextBox("Name", image.transform, 0, 20, 36, 20, CategoryNames[i], 12, Color.white, TextAnchor.MiddleCenter);
            hud.unitTypeCountTxt[i] = HudWidgets.TextBox("Count", image.transform, 0, 0, 36, 20, "0", 14, Gold, TextAnchor.MiddleCenter);
            // The event fires for switching off as well, and only switching on changes the list.
            // The lambda holds the array itself, so Highlight finds it filled only once the loop
            // has ended.
            toggle.onValueChanged.AddListener(on =>
            {
                if (on)
                {
                    hud.SetUnitTypeListEnabled(category);
                    hud.ShowAllSpawnedUnit();
                    Highlight(toggles, category);
                }
            });
            toggles[i] = toggle;
        }
        hud.unitTypesToggle = toggles;

        // The column's top edge is 200 + 356 = 556, just under the toggles at 562.
        var content = HudWidgets.Box("UnitCardContent", root, 10, 200, 150, 356);
        HudWidgets.Stack<VerticalLayoutGroup>(content, 6f, TextAnchor.UpperLeft);
        hud.unitCardItemContent = content.transform;
        // Captures this container, so a later change of hud.unitCardItemContent does not move
        // where new cards are put.
        hud.unitCardItemFactory = () => UnitCard(content.transform);
        return toggles;
    }

    /// <summary>Lights the toggle of the category being listed.</summary>
    public static void Highlight(Toggle[] toggles, int category)
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            if (toggles[i].targetGraphic is Image image)
            {
                // All toggles are repainted, which clears the earlier choice without remembering
                // it. With category 2 only the third is lit; a number outside the array leaves
                // them all unlit.
                image.color = i == category ? BattleHud.ButtonColor : CardBack;
            }
        }
    }

    /// <summary>
    /// Position 0, 0 is only a placeholder, since the column's layout group places the card. The
    /// texts start empty and are reached later through the references stored on the components.
    /// </summary>
    private static UnitCardItem UnitCard(Transform content)
    {
        var image = HudWidgets.Panel("UnitCard", content, 0, 0, 150, 56, CardBack);
        var card = image.gameObject.AddComponent<UnitCardItem>();
        card.borderImg = image;
        var name = image.gameObject.AddComponent<UnitCardName>();
        name.card = card;
        name.text = HudWidgets.TextBox("Name", image.transform, 8, 28, 100, 24, "", 15, Color.white);
        card.unitCountTxt = HudWidgets.TextBox("Count", image.transform, 8, 2, 30, 24, "", 18, Gold);
        card.unitTypeTxt = HudWidgets.TextBox("Type", image.transform, 40, 2, 68, 24, "", 12, new Color(0.75f, 0.78f, 0.85f));
        HudWidgets.Button("Detail", image.transform, 112, 13, 32, 30, "i", BattleHud.ButtonColor, card.ShowUpgradePanel);
        image.gameObject.AddComponent<UnitCardPress>().card = card;
        return card;
    }

    /// <summary>One strip per team under the top bar: a small card per unit kind with its count.</summary>
    public static void TeamStrips(GameplayUIManager hud, Transform root, Color[] teamColors)
    {
        for (int team = 0; team < 2; team++)
        {
            // Team 0 sits at y 644 and team 1 at 610; with strips 30 high that leaves a gap of 4.
            float y = 644 - team * 34;
            var strip = HudWidgets.Box("TeamStrip" + team, root, StripX, y, StripWidth, 30);
            HudWidgets.Stack<HorizontalLayoutGroup>(strip, 4f, TextAnchor.MiddleLeft);
            hud.teamUnitsCardHUDItemContent[team] = strip.transform;
            var fit = strip.AddComponent<TeamStripFit>();
            // Parented to the root and not to the strip, so the layout group does not arrange it
            // as one more card; it stands 4 to the right of the strip's box.
            fit.overflowText = HudWidgets.TextBox("TeamStripMore" + team, root, StripX + StripWidth + 4, y, 40, 30, "", 16, Color.white);
        }
        // The container and the colour are both looked up at each call, so t must be a valid index
        // in both arrays.
        hud.unitCardHUDItemFactory = t => TeamCard(hud.teamUnitsCardHUDItemContent[t]!, teamColors[t]);
    }

    /// <summary>
    /// The back is the team colour at 60 percent, so the avatar square in the full colour stands
    /// out against it.
    /// </summary>
    private static UnitCardHUDItem TeamCard(Transform strip, Color color)
    {
        var back = HudWidgets.Panel("TeamCard", strip, 0, 0, 48, 30, new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, 0.95f));
        var item = back.gameObject.AddComponent<UnitCardHUDItem>();
        item.unitThumbImg = HudWidgets.Panel("Avatar", back.transform, 2, 2, 26, 26, color);
        item.unitThumbImg.raycastTarget = false;
        item.heroCountTxt = HudWidgets.TextBox("Count", back.transform, 26, 0, 22, 30, "", 15, Color.white, TextAnchor.MiddleCenter);
        return item;
    }

    /// <summary>Buff badges in a row above the shop panel's middle.</summary>
    public static void BuffBadges(GameplayUIManager hud, Transform root)
    {
        var group = HudWidgets.Box("MiddleBottom", root, 440, 136, 400, 44);
        var row = HudWidgets.Box("ActiveBuffs", group.transform, 0, 0, 400, 44);
        HudWidgets.Stack<HorizontalLayoutGroup>(row, 6f, TextAnchor.MiddleCenter);
        hud.activeBuffInfoItemRt = row.transform;
        var first = BuffBadge(row.transform);
        // This badge serves as the prefab reference and stays in the row hidden; the factory
        // builds each badge afresh instead of copying it.
        first.gameObject.SetActive(false);
        hud.activeBuffInfoItemPrefab = first;
        hud.activeBuffInfoItemFactory = () => BuffBadge(row.transform);
    }

    /// <summary>
    /// The back, the bar and the icon take no raycasts, so these images do not catch taps meant for
    /// what lies behind them.
    /// </summary>
    private static ActiveBuffInfoItem BuffBadge(Transform row)
    {
        var back = HudWidgets.Panel("BuffBadge", row, 0, 0, 96, 40, new Color(0.08f, 0.09f, 0.12f, 0.9f));
        back.raycastTarget = false;
        var badge = back.gameObject.AddComponent<ActiveBuffInfoItem>();
        badge.cooldownImg = HudWidgets.Panel("Fill", back.transform, 0, 0, 96, 6, ActiveBuffInfoItem.HelpfulColor);
        // The fill type and method have to be set for the bar to shorten sideways as its fill
        // amount drops; a plain image would ignore that amount.
        badge.cooldownImg.type = Image.Type.Filled;
        badge.cooldownImg.fillMethod = Image.FillMethod.Horizontal;
        badge.cooldownImg.raycastTarget = false;
        // The spell's picture at the left once it has loaded, its name beside it.
        badge.iconImg = HudWidgets.Panel("Icon", back.transform, 3, 8, 29, 29, Color.white);
        badge.iconImg.raycastTarget = false;
        badge.iconImg.gameObject.SetActive(false);
        badge.iconLabel = HudWidgets.TextBox("Name", back.transform, 33, 6, 62, 34, "", 13, Color.white, TextAnchor.MiddleCenter);
        return badge;
    }

    /// <summary>The confirmation bubble, fixed on the screen above the field's middle.</summary>
    public static CloudConfirmationItem Bubble(GameplayUIManager hud, Transform root)
    {
        var body = HudWidgets.Panel("CloudConfirmation", root, 440, 300, 400, 190, BubbleBack);
        var bubble = body.gameObject.AddComponent<CloudConfirmationItem>();
        bubble.pivotRt = RectTransform.Of(body.gameObject);
        var ink = new Color(0.12f, 0.1f, 0.08f);
        bubble.infoTxt = HudWidgets.TextBox("Title", body.transform, 16, 150, 368, 32, "", 22, ink, TextAnchor.MiddleCenter);
        bubble.descTxt = HudWidgets.TextBox("Description", body.transform, 16, 66, 368, 84, "", 17, ink, TextAnchor.MiddleCenter);
        // Made with an empty label and an action that does nothing; the bubble keeps the button
        // and its text so both can be set for each question.
        bubble.confirmBtn = HudWidgets.Button("Confirm", body.transform, 60, 12, 150, 46, "", new Color(0.2f, 0.6f, 0.3f), () => { });
        bubble.confirmationTxt = bubble.confirmBtn.GetComponentInChildren<Text>();
        bubble.coinObj = HudWidgets.Panel("Coin", bubble.confirmBtn.transform, 10, 14, 18, 18, Gold).gameObject;
        // The coin lies on top of the confirm button and would otherwise catch the taps on that
        // spot.
        bubble.coinObj.GetComponent<Image>()!.raycastTarget = false;
        HudWidgets.Button("Cancel", body.transform, 230, 12, 110, 46, "Cancel", BattleHud.SellColor, hud.DefaultCancelPreview);
        body.gameObject.SetActive(false);
        hud.cloudConfirmationItem = bubble;
        return bubble;
    }

    /// <summary>The hero-upgrade panel: a column per category and the level card beside them.</summary>
    public static GameObject HeroUpgradePanel(GameplayUIManager hud, Transform root)
    {
        var panel = HudWidgets.Panel("HeroUpgradePanel", root, 180, 150, 620, 330, BattleHud.PopUpColor);
        HudWidgets.TextBox("Title", panel.transform, 0, 290, 620, 36, "Unit upgrades", 24, Gold, TextAnchor.MiddleCenter);
        HudWidgets.Button("Close", panel.transform, 570, 292, 40, 32, "X", BattleHud.SellColor, () => hud.ShowUpgradeHero(false));
        for (int c = 0; c < ColumnNames.Length; c++)
        {
            // Headings and columns share the x of 10 + c * 150, giving 10, 160, 310 and 460; the
            // last column ends at 600, inside the panel's 620.
            HudWidgets.TextBox("Column" + c, panel.transform, 10 + c * 150, 256, 140, 28, ColumnNames[c], 17, Color.white, TextAnchor.MiddleCenter);
            var column = HudWidgets.Box("HeroColumn" + c, panel.transform, 10 + c * 150, 10, 140, 240);
            HudWidgets.Stack<VerticalLayoutGroup>(column, 6f, TextAnchor.UpperCenter);
            hud.heroUpgradeItemContent[c] = column.transform;
        }
        // Units with no category (the window's stand-in soldiers fight hand to hand) go with the melee column.
        hud.heroUpgradeItemFactory = category => HeroItem(hud.heroUpgradeItemContent[category is >= 0 and < 4 ? category : 3]!);
        hud.upgradeHeroGUIObj = panel.gameObject;

        // The anchor has the same rectangle as the level card and stays active, so it marks the
        // card's place while the card is hidden.
        var anchor = HudWidgets.Box("LevelCardAnchor", root, 810, 230, 210, 170);
        hud.upgradeLvlCardPosT = RectTransform.Of(anchor);
        // A child of the root, not of the panel, so switching the panel does not switch the card.
        // That is why each is deactivated separately below.
        var cardBack = HudWidgets.Panel("UpgradeLevelCard", root, 810, 230, 210, 170, new Color(0.16f, 0.18f, 0.25f, 1f));
        var card = cardBack.gameObject.AddComponent<UpgradeLevelCard>();
        card.thumbImg = HudWidgets.Panel("Thumb", cardBack.transform, 10, 110, 50, 50, BattleHud.CardColor);
        card.thumbImg.raycastTarget = false;
        card.priceTxt = HudWidgets.TextBox("Price", cardBack.transform, 70, 120, 130, 30, "", 20, Gold);
        card.lvlObj = LevelMarks(cardBack.transform, 70, 94);
        card.upgradeBtn = HudWidgets.Button("UpgradeType", cardBack.transform, 10, 12, 190, 50, UpgradeLevelCard.UpgradeLabel, BattleHud.ButtonColor, card.Purchase);
        // The label is created inside the button, so it is fetched from there once the button
        // exists.
        card.upgradeTxt = card.upgradeBtn.GetComponentInChildren<Text>();
        cardBack.gameObject.SetActive(false);
        hud.upgradeLvlCard = card;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>
    /// The back doubles as the hero image and the tap area. The name text is not stored on the
    /// item, so code that fills it has to find it among the children.
    /// </summary>
    private static HeroUpgradeItem HeroItem(Transform column)
    {
        var back = HudWidgets.Panel("HeroUpgradeItem", column, 0, 0, 140, 52, BattleHud.CardColor);
        var button = back.gameObject.AddComponent<Button>();
        var item = back.gameObject.AddComponent<HeroUpgradeItem>();
        item.heroImage = back;
        HudWidgets.TextBox("Name", back.transform, 6, 24, 128, 26, "", 16, Color.white);
        item.lvlObj = LevelMarks(back.transform, 8, 6);
        button.onClick.AddListener(item.OnClick);
        return item;
    }

    /// <summary>Two level marks: the second and third levels.</summary>
    private static GameObject?[] LevelMarks(Transform parent, float x, float y)
    {
        var marks = new GameObject?[2];
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = HudWidgets.Panel("LevelMark" + i, parent, x + i * 20, y, 14, 14, Gold);
            mark.raycastTarget = false;
            // Marks start hidden, so a new card or item shows the first level until its owner
            // switches them on through the returned array.
            mark.gameObject.SetActive(false);
            marks[i] = mark.gameObject;
        }
        return marks;
    }
}
