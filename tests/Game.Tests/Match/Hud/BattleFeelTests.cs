/*
 * Plays the battle HUD through a HudBattle: taps, pointer moves and Escape go in through its
 * device, frames are run, and the HUD's flags, texts and screen rectangles are read back. The
 * tests cover layout at several window sizes, tooltips, buying, undo and prices, the closing of
 * controls at the match's end, the order in which Escape and outside presses close panels, and the
 * difficulty choice. Input takes effect only when frames run, so a check that follows raw device
 * input needs a Run first. GameManager.GameState is static and tells whether a panel paused the
 * battle.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The battle HUD as a newcomer meets it: window sizes, panels, notices and labels.</summary>
public class BattleFeelTests
{
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_hud_fits_the_window_with_its_bars_at_the_edges(int width, int height)
    {
        using var b = new HudBattle();
        b.Resize(width, height);
        var top = RectTransform.Of(b.Ui.TopBar.gameObject).GetScreenRect();
        var shop = RectTransform.Of(b.Ui.ShopPanel.gameObject).GetScreenRect();
        // Screen rectangles count from the bottom edge, so the top bar's y plus height must reach
        // the window's height and the shop's y must be 0, each within one pixel.
        Assert.Equal(height, top.y + top.height, 1f);
        Assert.Equal(0f, shop.y, 1f);
        // Both bars run the window's whole width.
        Assert.Equal((0f, (float)width), (top.x, top.x + top.width));
        Assert.Equal((0f, (float)width), (shop.x, shop.x + shop.width));
        // These widgets are held to the window with half a pixel of slack for rounding: in a 960
        // wide window a right edge at 960.5 passes and one at 961 fails.
        foreach (var widget in new Component[] { b.Ui.ShopButton, b.Ui.GoldMineButton, b.Ui.UpgradesButton, b.Ui.Cards[0], b.Hud.infoHUDGoldTxt!, b.Hud.deadTxt! })
        {
            var r = RectTransform.Of(widget.gameObject).GetScreenRect();
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.x + r.width <= width + 0.5f && r.y + r.height <= height + 0.5f, $"{widget.gameObject.name} at {r} is off a {width}x{height} window");
        }
        // The minimap camera draws where the minimap's touch area is.
        var area = b.Ui.MinimapArea.GetScreenRect();
        Assert.Equal(area, b.Battle.CamMgr!.minimapScreenRect);
        Assert.True(area.x + area.width <= width + 0.5f && area.y + area.height <= height + 0.5f);
    }

    [Fact]
    public void A_unit_cards_tooltip_gives_the_units_name_type_price_and_description()
    {
        using var b = new HudBattle();
        var card = b.Hud.unitShopsItem[0];
        var definition = card.cid!;
        // The pointer only rests on the card, with no press, so the tooltip has to come from
        // hovering.
        b.Device.PointerPosition = HudWidgets.Centre(b.Ui.Cards[0]);
        b.Run(2);
        var ui = b.Battle.UIMgr!;
        Assert.True(ui.tooltipPanel!.activeSelf);
        string text = ui.tooltipText!.text;
        InGameDataCenter.GetHeroTypeID(definition, out string? type);
        // The expected text is put together from the card's own definition and price, so it
        // follows the data. Only the start and the end are fixed; lines between price and
        // description are free to change.
        Assert.StartsWith($"{definition.characterName} ({type})\nPrice: {card.price} gold\n", text);
        Assert.EndsWith(definition.description.Trim(), text);
        Assert.False(string.IsNullOrWhiteSpace(definition.description));
        Assert.DoesNotContain("describe your task here", text);
        // The core's own order for the same unit reads the same.
        var task = b.Battle.GetFaction(0)!.GetCapitalBuilding()!.TaskLauncherComp!.tasksList[0];
        // This relies on the capital's first task being the same unit as the shop's first card.
        // Reordering either list breaks the comparison even when the tooltip text is right.
        Assert.Equal(text, GameplayUIManager.UnitTooltip(task, GameplayUIManager.GoldPrice(task)));
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_cards_tooltip_stands_beside_its_card_on_the_screen(int width, int height)
    {
        using var b = new HudBattle();
        b.Resize(width, height);
        // The two ends of the row are where a tooltip lined up with its card is likeliest to run
        // off the window.
        foreach (var card in new[] { b.Ui.Cards[0], b.Ui.Cards[^1] })
        {
            b.Device.PointerPosition = HudWidgets.Centre(card);
            b.Run(2);
            var panel = b.Battle.UIMgr!.tooltipPanel!;
            Assert.True(panel.activeSelf);
            var tip = RectTransform.Of(panel).GetScreenRect();
            var at = RectTransform.Of(card.gameObject).GetScreenRect();
            Assert.True(tip.x >= -0.5f && tip.y >= -0.5f && tip.xMax <= width + 0.5f && tip.yMax <= height + 0.5f, $"tooltip at {tip} is off a {width}x{height} window");
            // Right over the card, its left edge on the card's.
            Assert.Equal(at.x, tip.x, 1f);
            // The gap between card and tooltip may run from touching to a quarter of the card's
            // height, so a card 100 pixels high allows 0 to 25.
            Assert.InRange(tip.y - at.yMax, 0f, at.height / 4f);
            // All cards share one tooltip panel. It must be seen to close here, or the next card's
            // check could pass on a panel left open by this one.
            b.Device.PointerPosition = new Vector2(width / 2f, height / 2f);
            b.Run(2);
            Assert.False(panel.activeSelf);
        }
    }

    [Fact]
    public void Undo_is_offered_only_until_the_wave_sends_the_unit_to_war()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        b.Hud.SelectGridUnit(unit);
        Assert.True(b.Hud.IsGridUnitAvailableToUndo(unit));
        // Taken after the purchase, so a refund by the undo below would show as a difference.
        int gold = b.OwnGold;
        var waves = InGameUtility.Ins!.waveManager;
        int sent = waves.localSlotsPassed;
        waves.DirectSpawn();
        // Waits for the wave counter to move, for 600 frames at most. If no wave comes, the check
        // after the loop fails instead of the test hanging.
        for (int i = 0; i < 600 && waves.localSlotsPassed == sent; i++)
        {
            b.Run(1);
        }
        b.RunSeconds(0.5f);
        Assert.True(waves.localSlotsPassed > sent);
        // Well inside the undo's ten seconds, but the unit has marched.
        Assert.False(b.Hud.IsGridUnitAvailableToUndo(unit));
        Assert.False(b.Hud.undoShown);
        // The handler is called although its button is no longer shown, so the refusal must be in
        // the handler too: no gold comes back and the unit stays in the list.
        b.Hud.OnUnitShopUndoBtnClicked();
        b.Run(1);
        Assert.Equal(gold, b.OwnGold);
        Assert.Contains(unit, b.Hud.LocalGridUnits());
    }

    [Fact]
    public void Tapping_a_card_without_the_gold_for_it_shows_the_no_money_notice()
    {
        using var b = new HudBattle();
        // UpdateResource takes a change, not a new total. With 200 gold in hand this adds -150 and
        // leaves 50, whatever the battle started with.
        b.Battle.ResourceMgr!.UpdateResource(0, "Gold", 50 - b.Gold);
        b.Run(2);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.2f);
        // A refused purchase must do three things: place no unit, charge nothing and open the
        // notice.
        Assert.Empty(b.Hud.LocalGridUnits());
        Assert.Equal(50, b.Gold);
        Assert.True(b.Ui.Bubble.gameObject.activeSelf);
        Assert.Equal("Not enough money!", b.Ui.Bubble.info);
        // Its OK closes it.
        b.Tap(b.Ui.Bubble.confirmBtn!);
        Assert.False(b.Ui.Bubble.gameObject.activeSelf);
    }

    [Fact]
    public void A_tapped_unit_shows_its_name_level_and_labelled_prices()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        b.Hud.SelectGridUnit(unit);
        b.Run(1);
        var (_, upgrade, sell) = b.Hud.PricesOf(unit);
        Assert.Equal(b.Hud.unitShopsItem[0].cid!.characterName, b.Hud.unitDetailNameTxt!.text);
        Assert.Equal("Level 1 of 3", b.Hud.unitLevelTxt!.text);
        Assert.Equal($"Upgrade: {upgrade} gold", b.Hud.unitUpgradePriceTxt!.text);
        Assert.Equal($"Sell: {sell} gold", b.Hud.unitSellPriceTxt!.text);
        // The call names no unit; it works on the one selected above, so the selection has to come
        // first.
        b.Hud.UpgradeUnitShop();
        b.Run(2);
        Assert.Equal("Level 2 of 3", b.Hud.unitLevelTxt.text);
    }

    /// <summary>
    /// A price that is a dash or empty means there is nothing to pay, and the caption then shows a
    /// dash without the word gold.
    /// </summary>
    [Theory]
    [InlineData("Sell", "50", "Sell: 50 gold")]
    [InlineData("Upgrade", "-", "Upgrade: -")]
    [InlineData("Upgrade", "", "Upgrade: -")]
    public void A_figure_of_the_unit_panel_says_what_it_is(string what, string price, string caption) =>
        Assert.Equal(caption, GameplayUIManager.PriceCaption(what, price));

    [Fact]
    public void When_the_match_ends_the_battles_controls_close_and_stay_closed()
    {
        using var b = new HudBattle();
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        // Opened on purpose before the match ends, so that the ending has a panel to close.
        b.Hud.ShowUpgradeHero(true);
        InGameUtility.Ins!.OnPlayerWinLastWave(0);
        // The result panel does not appear at once, so frames are run until it does, up to 600.
        for (int i = 0; i < 600 && !b.Ui.ResultPanel.activeSelf; i++)
        {
            b.Run(1);
        }
        Assert.True(b.Ui.ResultPanel.activeSelf);
        // Taken once the result is up, so that the upgrade tried below would show if it still
        // charged gold.
        int gold = b.Gold;
        foreach (var control in new Component[] { b.Ui.ShopButton, b.Ui.UpgradesButton, b.Ui.GoldMineButton, b.Ui.LeaveButton, b.Ui.Cards[0], b.Ui.CategoryToggles[0] })
        {
            // activeInHierarchy also counts a control as closed when only a parent was switched
            // off, which activeSelf would miss.
            Assert.False(control.gameObject.activeInHierarchy, control.gameObject.name + " is still open");
        }
        Assert.False(b.Ui.HeroUpgradePanel.activeInHierarchy);
        // Nothing reopens them: the shop, the upgrades, the gold mine or a tap on a placed unit.
        b.Hud.ToggleShowShop();
        b.Hud.ShowUpgradeHero(true);
        b.Hud.UpgradeGoldMine(0);
        b.Hud.SelectGridUnit(unit);
        b.Run(2);
        Assert.False(b.Hud.isShopOn);
        Assert.False(b.Hud.isUpgradeHeroShown);
        Assert.False(b.Ui.Bubble.gameObject.activeSelf);
        Assert.False(b.Hud.isUnitDetailOpen);
        Assert.Equal(gold, b.Gold);
        // Back asks nothing over the result: its own Leave is the way out.
        Back(b);
        Assert.False(b.Hud.isLeaveShown);
        Assert.True(b.Ui.ResultPanel.activeSelf);
    }

    [Fact]
    public void The_cores_panel_opens_only_on_a_tap_on_the_core_and_closes_on_a_tap_elsewhere()
    {
        using var b = new HudBattle();
        var panel = b.Ui.TaskPanel!;
        // A local function rather than a stored value, so each check reads the panel's state
        // afresh.
        bool Open() => panel.back!.enabled;
        Assert.True(b.Hud.isShopOn);
        Assert.False(Open());
        Assert.Equal("Hide shop", b.Hud.shopToggleTxt!.text);
        // The shop toggle closes and reopens the cards, says so, and leaves the core's panel alone.
        b.Tap(b.Ui.ShopButton);
        Assert.False(b.Hud.isShopOn);
        Assert.Equal("Open shop", b.Hud.shopToggleTxt.text);
        b.Tap(b.Ui.ShopButton);
        Assert.True(b.Hud.isShopOn);
        Assert.False(Open());

        var core = b.Battle.GetFaction(0)!.GetCapitalBuilding()!;
        // Aims 1.5 units above the core's origin to hit the building itself, not the ground at its
        // foot. The tap 18 units to the side further down misses it.
        b.TapWorld(core.transform.position + new Vector3(0f, 1.5f, 0f));
        b.Run(2);
        Assert.True(Open());
        Assert.Equal(core.GetName(), panel.title!.text);
        b.TapWorld(core.transform.position + new Vector3(-18f, 0f, 0f));
        b.Run(2);
        Assert.False(Open());
        // Opened again, back closes it, and the next back asks to leave.
        b.TapWorld(core.transform.position + new Vector3(0f, 1.5f, 0f));
        b.Run(2);
        Assert.True(Open());
        Back(b);
        Assert.False(Open());
        Assert.False(b.Hud.isLeaveShown);
        Back(b);
        Assert.True(b.Hud.isLeaveShown);
    }

    /// <summary>
    /// Sends one Escape through the device and runs three frames, so callers can check the result
    /// straight away.
    /// </summary>
    private static void Back(HudBattle b)
    {
        b.Device.KeysTapped.Add(Fivefold.Engine.Inputs.KeyCode.Escape);
        b.Run(3);
    }

    [Fact]
    public void Escape_closes_the_newest_panel_first_and_with_none_open_asks_to_leave()
    {
        using var b = new HudBattle();
        b.Hud.ShowUpgradeHero(true);
        b.Run(1);
        // Opened after the upgrade panel, so this bubble is the newest and the first Escape must
        // close it alone.
        b.Hud.UpgradeGoldMine(0);
        b.Run(1);
        Assert.True(b.Ui.Bubble.isShown);
        Back(b);
        Assert.False(b.Ui.Bubble.isShown);
        Assert.True(b.Hud.isUpgradeHeroShown);
        Back(b);
        Assert.False(b.Hud.isUpgradeHeroShown);
        Back(b);
        Assert.True(b.Hud.isLeaveShown);
        Back(b);
        Assert.False(b.Hud.isLeaveShown);
        // Asked again, and closed by its own button, it leaves nothing behind on the stack.
        Back(b);
        Assert.True(b.Hud.isLeaveShown);
        // Closes the question without Escape. If its entry stayed on the stack, the next Escape
        // would be spent on removing it and the question would not open again.
        b.Hud.ShowLeave(false);
        b.Run(1);
        Back(b);
        Assert.True(b.Hud.isLeaveShown);
        Assert.Equal(GameState.running, GameManager.GameState);
    }

    [Theory]
    [InlineData("spell book")]
    [InlineData("chat")]
    [InlineData("pause")]
    public void Escape_puts_away_the_spell_book_the_chat_row_and_the_pause_menu_before_asking_to_leave(string panel)
    {
        using var b = new HudBattle();
        b.Run(1);
        // Each panel keeps its open state in a different place, so the case picks a reader that is
        // run both before and after Escape.
        Func<bool> isOpen;
        switch (panel)
        {
            case "spell book":
                b.Hud.ShowSkillTree(true);
                // The pattern is also false for null, so a spell menu that does not exist counts
                // as closed instead of throwing.
                isOpen = () => b.Hud.spellMenuObj is { activeSelf: true };
                break;
            case "chat":
                b.Ui.Chat.ToggleInput();
                isOpen = () => b.Ui.Chat.inputRow is { activeSelf: true };
                break;
            // Any name not listed above ends up here, so a new row of data needs its own case or
            // it tests the pause menu again.
            default:
                b.Ui.End.PauseButton.onClick.Invoke();
                isOpen = () => GameManager.GameState == GameState.pause;
                break;
        }
        b.Run(1);
        Assert.True(isOpen());
        Back(b);
        Assert.False(isOpen());
        Assert.False(b.Hud.isLeaveShown);
        Back(b);
        Assert.True(b.Hud.isLeaveShown);
        Assert.Equal(GameState.running, GameManager.GameState);
    }

    /// <summary>
    /// With no difficulty chosen, the computer players fall back to Insane, not to the easiest as
    /// the choice row does.
    /// </summary>
    [Theory]
    [InlineData(AIDifficulty.Easy, AIDifficulty.Easy)]
    [InlineData(AIDifficulty.Hard, AIDifficulty.Hard)]
    [InlineData(null, AIDifficulty.Insane)]
    public void The_computer_players_play_the_chosen_difficulty(AIDifficulty? chosen, AIDifficulty played)
    {
        using var b = new HudBattle(mode: "1v1", difficulty: chosen);
        var plans = Component.FindObjectsOfType<PlannedAI>().Select(ai => ai.plannedAIData?.difficulty).ToList();
        // Assert.All passes on an empty list, so this guards against a battle without planned
        // players. A player without plan data gives null and fails the check that follows.
        Assert.NotEmpty(plans);
        Assert.All(plans, d => Assert.Equal(played, d));
    }

    [Fact]
    public void The_difficulty_choice_starts_on_the_easiest_and_lights_the_chosen_one()
    {
        // The choice row needs a canvas and a running engine, but no battle, so only the engine
        // loop is started.
        using var loop = new Fivefold.Engine.Hosting.EngineLoop();
        var canvas = UiFactory.Canvas("Test", 0);
        var choice = DifficultyChoice.Build(canvas.transform, Vector2.Zero, AIDifficulty.Easy);
        Assert.Equal(AIDifficulty.Easy, choice.Selected);
        Assert.Equal(["Easy", "Normal", "Hard", "Insane"], choice.buttons.Select(b => b.GetComponentInChildren<Text>()!.text));
        choice.buttons[2].onClick.Invoke();
        Assert.Equal(AIDifficulty.Hard, choice.Selected);
        // Index 2 is Hard in the order checked above. Comparing each button's colour with Chosen
        // gives false, false, true, false, so the button that was lit at the start must have gone
        // dark.
        Assert.Equal([false, false, true, false], choice.buttons.Select(b => b.gameObject.GetComponent<Image>()!.color == DifficultyChoice.Chosen));
        // A tutorial's difficulty is no choice: the row falls back to the easiest.
        Assert.Equal(AIDifficulty.Easy, DifficultyChoice.Build(canvas.transform, Vector2.Zero, AIDifficulty.TutorialA).Selected);
    }

    [Fact]
    public void A_press_outside_a_pop_up_closes_it_and_its_own_button_toggles_it()
    {
        using var b = new HudBattle();
        // Above the pop-ups, below the top bar, clear of every widget.
        var field = new Vector2(620f, 620f);
        b.Tap(b.Ui.UpgradesButton);
        Assert.True(b.Hud.isUpgradeHeroShown);
        // Inside the panel (its title) it stays; on the field it closes.
        b.Tap(HudWidgets.Centre(b.Ui.HeroUpgradePanel.transform.Find("Title")!));
        Assert.True(b.Hud.isUpgradeHeroShown);
        // The field is a fixed point of the screen. A widget moved over (620, 620) would take this
        // tap, and the test would fail for a reason that has nothing to do with closing.
        b.Tap(field);
        Assert.False(b.Hud.isUpgradeHeroShown);
        b.Tap(b.Ui.UpgradesButton);
        b.Tap(b.Ui.UpgradesButton);
        // The second tap hits the button, which also lies outside the panel. If both rules acted,
        // the outside press would close the panel and the click would open it again.
        Assert.False(b.Hud.isUpgradeHeroShown);

        b.Tap(b.Ui.GoldMineButton);
        Assert.True(b.Ui.Bubble.isShown);
        b.Tap(field);
        Assert.False(b.Ui.Bubble.isShown);

        b.Tap(b.Ui.LeaveButton);
        Assert.True(b.Hud.isLeaveShown);
        b.Tap(field);
        Assert.False(b.Hud.isLeaveShown);
        Assert.Equal(GameState.running, GameManager.GameState);
    }
}
