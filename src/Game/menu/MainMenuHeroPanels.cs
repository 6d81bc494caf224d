/*
 * Builds two panels in code and hands their parts to MainMenuUIManager, whose fields are the state
 * they share. HeroList creates the hero page, attaches a CharacterPreviewMenu and wires the
 * toggles, buttons and row factory to it. Glossary creates its page at once but returns an action
 * that fills the entries on first use and then shows the page; HeroList takes such an action for
 * its glossary button. Both pages use the same toggle row builder and the same back button.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The main menu's hero pages in the window: the hero list by faction and class, and the glossary.</summary>
public static class MainMenuHeroPanels
{
    /// <summary>
    /// The position in this list is the index given to the callbacks, so the order must agree with
    /// the races array in Glossary.
    /// </summary>
    private static readonly string[] FactionToggles = ["Human", "Robot", "Orc", "Angel", "Demon"];
    private static readonly string[] ClassToggles = ["Melee", "Support", "Ranged", "Air"];

    private static void BackButton(Transform panel)
    {
        var (button, _) = UiFactory.Button("Back", panel, new Vector2(160, 56), new Vector2(530, 270), "Back");
        button.onClick.AddListener(() => BackEventManager.Ins?.ExecuteBackFunction());
    }

    /// <summary>
    /// Makes a centred line of toggles in one group and reports the index of the one switched on.
    /// Toggles stand 160 apart and are 150 wide: five labels give x = -320, -160, 0, 160, 320, and
    /// four give -240, -80, 80, 240.
    /// </summary>
    private static Toggle[] Row(string name, Transform parent, string[] labels, float y, Action<int> onOn)
    {
        var group = UiFactory.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)).gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[labels.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // A copy for each pass, because the listener runs after the loop; capturing i itself
            // would report labels.Length for all the toggles.
            int index = i;
            toggles[i] = MenuWidgets.Switch(name + i, parent, new Vector2(150, 40), new Vector2(-(labels.Length - 1) * 80 + i * 160, y), labels[i], group);
            toggles[i].onValueChanged.AddListener(on =>
            {
                // Switching within a group fires for the toggle going off too; only the one coming
                // on counts.
                if (on)
                {
                    onOn(index);
                }
            });
        }
        return toggles;
    }

    public static CharacterPreviewMenu HeroList(Transform root, MainMenuUIManager manager, Action openGlossary)
    {
        var panel = MenuWidgets.Panel("PanelHeroes", root, "Heroes");
        manager.characterSelect = panel.gameObject;
        manager.characterSelectVxAnim = PanelFade.AddTo(panel.gameObject);
        BackButton(panel.transform);
        // Added before the toggle rows, whose callbacks are methods of this component.
        var list = panel.gameObject.AddComponent<CharacterPreviewMenu>();
        list.factionTgl = Row("Faction", panel.transform, FactionToggles, 200, list.OnToggleChangeFaction);
        (list.effectFactionAnim, list.effectFactionImg) = MainMenuPanels.FactionEmblems(list.factionTgl, CharacterPreviewMenu.ConvertIndexFactionMenu);
        // The chosen faction's banner beside the title.
        list.bannerImg = UiFactory.Image(UiFactory.Box("Banner", panel.transform, new Vector2(64, 64), new Vector2(-260, 270)), Color.white, raycastTarget: false);
        list.bannerImg.preserveAspect = true;
        list.allbannerSpr = Enumerable.Range(0, 5).Select(f => (Sprite?)MenuPictures.Emblem(f, 1)).ToArray();
        list.typeTgl = Row("Class", panel.transform, ClassToggles, 150, list.OnToggleChangeType);
        // One underline per class toggle, in toggle order, each hidden at first.
        list.effectObj = list.typeTgl.Select(t => (GameObject?)Underline(t.transform)).ToArray();
        var (shop, _) = UiFactory.Button("ToShop", panel.transform, new Vector2(160, 56), new Vector2(360, 270), "Shop");
        shop.onClick.AddListener(list.ShowShop);
        var (glossary, _) = UiFactory.Button("ToGlossary", panel.transform, new Vector2(160, 56), new Vector2(190, 270), "Glossary");
        glossary.onClick.AddListener(() => openGlossary());
        list.itemTransform = MenuWidgets.ScrollGrid("HeroRows", panel.transform, new Vector2(0.02f, 0.03f), new Vector2(0.98f, 0.6f), new Vector2(230, 90));
        // The delegate type picks the one-argument Row below, not the toggle builder of the same
        // name.
        list.itemFactory = Row;
        return list;
    }

    /// <summary>The highlight under a class toggle while it is on.</summary>
    private static GameObject Underline(Transform toggle)
    {
        var line = UiFactory.Rect("On", toggle, new Vector2(0, 0), new Vector2(1, 0.1f));
        UiFactory.Image(line, UiFactory.Accent, raycastTarget: false);
        line.gameObject.SetActive(false);
        return line.gameObject;
    }

    /// <summary>
    /// Makes a hero card with no hero in it yet: the name is empty and the picture a plain colour.
    /// Its View button calls SetupToPreview on the same row.
    /// </summary>
    private static PreviewItem Row(Transform holder)
    {
        var card = MenuWidgets.Card("Hero", holder);
        var row = card.gameObject.AddComponent<PreviewItem>();
        row.sprite = UiFactory.Image(UiFactory.Rect("Picture", card.transform, new Vector2(0.03f, 0.1f), new Vector2(0.3f, 0.9f)), new Color(0.3f, 0.34f, 0.45f, 1f), raycastTarget: false);
        row.nameTxt = UiFactory.Label("Name", card.transform, "", 20, TextAnchor.MiddleLeft, new Vector2(0.32f, 0.45f), Vector2.One);
        var (view, _) = MenuWidgets.CardButton("View", card.transform, new Vector2(0.55f, 0.05f), new Vector2(0.97f, 0.45f), "View");
        view.onClick.AddListener(row.SetupToPreview);
        return row;
    }

    /// <summary>The glossary panel; the answer opens it, making its rows from the hero definitions the first time.</summary>
    public static Action Glossary(Transform root, MainMenuUIManager manager)
    {
        var panel = MenuWidgets.Panel("PanelGlossary", root, "Glossary");
        manager.GlossariumPanel = panel.gameObject;
        BackButton(panel.transform);
        // Same order as FactionToggles: index 2 is the "Orc" toggle and gives Race.Orc.
        Race[] races = [Race.Human, Race.Robot, Race.Orc, Race.Angel, Race.Demon];
        Row("Race", panel.transform, FactionToggles, 200, i => manager.OnClickGlossariumRace(races[i]));
        var rows = MenuWidgets.ScrollGrid("GlossaryRows", panel.transform, new Vector2(0.02f, 0.03f), new Vector2(0.55f, 0.66f), new Vector2(200, 50));
        // Shared by the entries, so picking one hero releases the one before.
        var group = rows.gameObject.AddComponent<ToggleGroup>();
        // Each time the glossary is shown, its rows come in one after another.
        panel.gameObject.AddComponent<LeaderboardAnimation>().Content = rows;
        void Fill()
        {
            // Entries already made are kept. If no hero was available, the list is still empty and
            // the next opening tries again.
            if (manager.spawnedGlossariumItem.Count > 0)
            {
                return;
            }
            // Has to come before the hero definitions are read on the next line.
            BattleGameData.EnsureLoaded();
            var heroes = GoogleBackend.Ins?.heroesScriptableObject ?? [];
            foreach (var hero in heroes)
            {
                AddEntry(hero, rows, group, manager);
            }
            // Each bar spans the strongest hero's first level.
            var firsts = heroes.Where(h => h.armyInfoData.stats.Length > 0).Select(h => h.armyInfoData.stats[0]).ToList();
            // Max throws on an empty sequence, so without any first-level stats the bars keep
            // their range.
            if (firsts.Count > 0)
            {
                // With first-level attacks of 30, 55 and 40 the bar ends at 55; the floor of 1
                // keeps the range from being empty. The sliders are assigned further down, which
                // is in time because Fill runs only from the returned action.
                manager.glossariumAttackSld!.maxValue = Math.Max(1f, firsts.Max(st => (float)st.atkPower));
                manager.glossariumRangeSld!.maxValue = Math.Max(1f, firsts.Max(st => st.attackRange));
                manager.glossariumDefenceSld!.maxValue = Math.Max(1f, firsts.Max(st => st.defense));
            }
        }

        var detail = UiFactory.Rect("Detail", panel.transform, new Vector2(0.57f, 0.03f), new Vector2(0.98f, 0.66f));
        UiFactory.Image(detail, MenuWidgets.RowColor, raycastTarget: false);
        manager.glossariumNameTxt = UiFactory.Label("Name", detail.transform, "Pick a hero", 28, TextAnchor.MiddleLeft, new Vector2(0.04f, 0.82f), Vector2.One);
        manager.glossariumNameTxt.color = UiFactory.Accent;
        manager.glossariumDescTxt = UiFactory.Label("Description", detail.transform, "", 18, TextAnchor.UpperLeft, new Vector2(0.04f, 0.62f), new Vector2(0.96f, 0.82f));
        string[] captions = ["Attack", "Range", "Defence"];
        var bars = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            // Each caption stands level with its bar.
            float middle = 0.538f - i * 0.1407f;
            UiFactory.Label(captions[i], detail.transform, captions[i], 18, TextAnchor.MiddleLeft, new Vector2(0.04f, middle - 0.05f), new Vector2(0.4f, middle + 0.05f));
            // Bars step down by a fixed 56 units, captions by 0.1407 of the detail's height. The
            // two agree at a height of about 56 / 0.1407 = 398 units, so resizing the detail means
            // adjusting one of the steps.
            bars[i] = UiFactory.Bar(captions[i] + "Bar", detail.transform, new Vector2(260, 18), new Vector2(60, 15 - i * 56));
        }
        (manager.glossariumAttackSld, manager.glossariumRangeSld, manager.glossariumDefenceSld) = (bars[0], bars[1], bars[2]);
        return () =>
        {
            // Filled before it is shown, so the first opening already has its entries and bar
            // ranges.
            Fill();
            manager.ShowGlossarium();
        };
    }

    private static void AddEntry(CharacterItemData hero, Transform rows, ToggleGroup group, MainMenuUIManager manager)
    {
        var card = MenuWidgets.Card("Entry", rows);
        var toggle = card.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = card.GetComponent<Image>();
        // The card's image has to receive pointer hits, or the toggle on it could not be clicked.
        card.GetComponent<Image>()!.raycastTarget = true;
        UiFactory.Label("Name", card.transform, hero.characterName, 18, TextAnchor.MiddleLeft);
        var item = card.gameObject.AddComponent<GlossariumItem>();
        item.thisToggle = toggle;
        item.Setup(hero, group);
        // Added after Setup, so a toggle change made there does not count as a click.
        toggle.onValueChanged.AddListener(on =>
        {
            if (on)
            {
                item.OnClick();
            }
        });
        RowEntrance.AddTo(card.gameObject);
        // This entry in the list is also what stops Fill from building the glossary a second time.
        manager.spawnedGlossariumItem.Add(item);
    }
}
