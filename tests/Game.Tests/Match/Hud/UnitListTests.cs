/*
 * Follows units from purchase to the HUD's lists in a running battle: field cards, team strips,
 * category counters, the filter, the detail panel and the buff badges. Most tests begin with
 * AtWar, which buys units and waits for the wave to send them, since units on the grid have no
 * field card. They then kill, tap or select and compare cards and counters with the units really
 * in the field. The sizing and buff tests need no army and replace the HUD's lists or the spell
 * table instead.
 */
using Fivefold.Engine.UI;

namespace Fivefold.Game.Tests.Match.Hud;

public class UnitListTests
{
    /// <summary>
    /// Takes living units of the faction that have left the grid and are not champions. A missing
    /// faction or manager gives an empty list, not an error.
    /// </summary>
    private static List<Unit> WarUnits(HudBattle b, int faction) =>
        (b.Battle.GetFaction(faction)?.FactionMgr?.GetUnits() ?? [])
        .Where(u => u.FactionID == faction && !u.EntityHealthComp.IsDead() && !SelectionManager.IsGridUnit(u) && u.ArmyBase is { isChampion: false })
        .ToList();

    private static void Kill(HudBattle b, Unit unit)
    {
        // Removes 100,000 health in one blow, then runs two frames so the cards and counters can
        // take the death in.
        unit.EntityHealthComp.AddHealth(-100_000, null, false);
        b.Run(2);
    }

    /// <summary>The shop's first unit, a Swordsman, fights hand to hand: the last category.</summary>
    private const int Melee = 3;

    /// <summary>
    /// Buys the shop's first unit a number of times and runs on to the local player's wave, which
    /// sends a war copy of each into the field.
    /// </summary>
    private static List<Unit> AtWar(HudBattle b, int bought)
    {
        for (int i = 0; i < bought; i++)
        {
            b.Tap(b.Ui.Cards[0]);
            b.RunSeconds(0.4f);
        }
        // Waits at most 600 frames and stops once enough units are out. Callers pass a short wave
        // time so the wave falls within that bound; if it does not, the count check below fails.
        for (int frame = 0; frame < 60 * 10 && WarUnits(b, 0).Count < bought; frame++)
        {
            b.Run(1);
        }
        // The cards take a new unit at the end of its frame.
        b.Run(5);
        var ours = WarUnits(b, 0);
        Assert.Equal(bought, ours.Count);
        // Ties the Melee constant to the unit really sold first, so a changed shop order fails
        // here and not in some later counter check.
        Assert.Equal(Melee, GameManager.PlayerFaction!.GetCapitalBuilding()!.TaskLauncherComp!.GetTask(0)!.GetHeroCategory());
        return ours;
    }

    [Fact]
    public void War_units_of_one_kind_share_a_card_and_the_strips_count_each_side_until_the_card_empties()
    {
        using var b = new HudBattle(waves: 3f);
        var ours = AtWar(b, 2);

        var card = Assert.Single(b.Hud.spawnedCardItem, c => c.isUsed);
        // Compared as sets, because the order of units on a card does not matter here.
        Assert.Equal(ours.ToHashSet(), card.factionEntities.Cast<Unit>().ToHashSet());
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal("2", card.unitCountTxt!.text);
        // The window's card names the kind where its art would show it.
        Assert.Equal(("Swordsman", "Melee"), (card.GetComponent<UnitCardName>()!.text!.text, card.unitTypeTxt!.text));
        Assert.Equal("2", b.Hud.unitTypeCountTxt[Melee]!.text);
        Assert.Equal(2, b.Hud.GetUnitCountForType(Melee));
        // Each strip holds a card per unit kind of its side, together counting what the top bar counts.
        for (int team = 0; team < 2; team++)
        {
            var strip = b.Hud.unitCardHUDItemList[team].Where(c => c.unitList.Count > 0).ToList();
            Assert.NotEmpty(strip);
            // No two cards of a strip may share a code; a repeated one would mean a kind was split
            // over two cards.
            Assert.Equal(strip.Count, strip.Select(c => c.unitCode).Distinct().Count());
            foreach (var kind in strip)
            {
                // Every table unit is made from the one template: its kind is its definition.
                Assert.All(kind.unitList, u => Assert.Same(kind.unitList[0].itemData, u.itemData));
                Assert.Equal(kind.unitList.Count.ToString(), kind.HeroCountTxt!.text);
            }
            Assert.Equal(b.Hud.teamUnitsCount[team], strip.Sum(c => c.unitList.Count));
        }

        Kill(b, ours[0]);
        Assert.Equal("1", card.unitCountTxt.text);
        Assert.Equal("1", b.Hud.unitTypeCountTxt[Melee]!.text);
        Kill(b, ours[1]);
        Assert.False(card.isUsed);
        Assert.False(card.gameObject.activeSelf);
        Assert.Equal("0", b.Hud.unitTypeCountTxt[Melee]!.text);

        // A side's last unit of a kind frees its strip card for the next kind.
        foreach (var unit in Enumerable.Range(5, 5).SelectMany(f => WarUnits(b, f)))
        {
            Kill(b, unit);
        }
        Assert.All(b.Hud.unitCardHUDItemList[1], red =>
        {
            Assert.Empty(red.unitList);
            Assert.False(red.gameObject.activeSelf);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_unit_cards_detail_button_shows_the_detail_whether_the_shop_is_open_or_not(bool shopOpen)
    {
        using var b = new HudBattle(waves: 3f);
        AtWar(b, 1);
        b.Hud.ShowShop(shopOpen);
        b.Run(2);
        var card = Assert.Single(b.Hud.spawnedCardItem, c => c.isUsed);
        // The button is found by its child name, so renaming "Detail" in the card's layout breaks
        // this test.
        b.Tap(card.transform.Find("Detail")!.GetComponent<Button>()!);
        Assert.True(b.Hud.isUnitDetailOpen);
        var detail = b.Hud.unitDetailObj!;
        Assert.True(detail.activeInHierarchy);
        var at = RectTransform.Of(detail).GetScreenRect();
        // The whole panel must lie within the 1280 by 720 screen, with half a pixel allowed for
        // rounding on the far edges.
        Assert.True(at.x >= 0f && at.y >= 0f && at.xMax <= 1280.5f && at.yMax <= 720.5f, $"the detail stands at {at}");
        Assert.Equal("Swordsman", b.Hud.unitDetailNameTxt!.text);
        // The button again puts it away.
        b.Tap(card.transform.Find("Detail")!.GetComponent<Button>()!);
        Assert.False(b.Hud.isUnitDetailOpen);
        Assert.False(detail.activeInHierarchy);
    }

    [Fact]
    public void The_filter_lists_only_its_category_and_defaults_to_the_last_toggle()
    {
        using var b = new HudBattle(waves: 3f);
        // With no category chosen, the index falls back to the last toggle, which is Melee, number
        // 3.
        b.Hud.curUnitTypeIndex = null;
        Assert.Equal(Melee, b.Hud.GetCurUnitTypeIndex());
        AtWar(b, 1);
        var card = Assert.Single(b.Hud.spawnedCardItem, c => c.isUsed);

        b.Tap(b.Ui.CategoryToggles[0]);
        Assert.Equal(0, b.Hud.curUnitTypeIndex);
        Assert.False(card.gameObject.activeSelf);
        // The toggles exclude one another: choosing category 0 turns Melee off, and the
        // swordsman's card is hidden but stays in use.
        Assert.Equal((true, false), (b.Ui.CategoryToggles[0].isOn, b.Ui.CategoryToggles[Melee].isOn));
        b.Tap(b.Ui.CategoryToggles[Melee]);
        Assert.True(card.gameObject.activeSelf);
        // Going back to Melee also selects and locks the card, so the detail counts its one unit.
        // Hiding the unit panel must undo both the lock and the count.
        Assert.True(card.isLocked);
        b.Hud.ShowSelectedUnitDetail();
        Assert.Equal(1, b.Hud.selectedCardUnitCount);

        b.Hud.HideUnitGUI(true);
        Assert.False(card.isLocked);
        Assert.Equal(0, b.Hud.selectedCardUnitCount);
    }

    [Fact]
    public void Tapping_a_war_unit_right_after_releasing_its_card_steps_the_view_to_the_next_unit()
    {
        using var b = new HudBattle(waves: 3f);
        AtWar(b, 2);
        var card = Assert.Single(b.Hud.spawnedCardItem, c => c.isUsed);
        // A locked card never steps, so the lock is taken off before the press and release.
        card.SetLocked(false, false);
        card.OnPressedDown();
        card.OnPressedUp();
        Assert.Equal(0, UnitCardItem.unitIndexToView);

        var selection = b.Battle.SelectionMgr!.selected;
        selection.RemoveAll();
        // Adding to the selection plays the part of the tap on the unit. It comes in the same
        // frame as the release, so it counts as quick and moves the view from 0 to 1.
        selection.Add(card.factionEntities[1], SelectionTypes.single);
        Assert.Equal(1, UnitCardItem.unitIndexToView);
    }

    [Fact]
    public void A_unit_without_a_card_and_a_missing_card_only_log()
    {
        using var b = new HudBattle(waves: 100f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        // A unit on the grid is not at war, so it has no card.
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        b.Hud.OnSelectedUnit(placed);
        b.Hud.RefreshUnitTypeListFastOnRemoving(null, true);
        // The log texts are matched literally, so rewording those messages means changing them
        // here too.
        Assert.Contains(b.Lines, l => l.Text.Contains("Kok bisa unit gx ada cardnya?"));
        Assert.Contains(b.Lines, l => l.Text.Contains("Yah kejadian: RefreshUnitTypeListFastOnRemoving"));
        Assert.DoesNotContain(b.Hud.spawnedCardItem, c => c.isUsed);
    }

    [Theory]
    [InlineData(3, 4, true, true)]
    [InlineData(3, 2, true, false)]
    [InlineData(2, 5, false, true)]
    [InlineData(0, 0, true, true)]
    public void The_longer_of_the_category_and_card_lists_fits_its_content(int toggles, int cards, bool categoriesFit, bool cardsFit)
    {
        using var b = new HudBattle(waves: 100f);
        var hud = b.Hud;
        hud.unitTypesToggle = Enumerable.Range(0, toggles).Select(_ => new GameObject("T", typeof(RectTransform)).AddComponent<Toggle>()).ToArray();
        hud.spawnedCardItem = Enumerable.Range(0, cards).Select(_ => new GameObject("C", typeof(RectTransform)).AddComponent<UnitCardItem>()).ToList();
        hud.unitTypeListCSF = new GameObject("L", typeof(RectTransform)).AddComponent<ContentSizeFitter>();
        hud.unitCardCSF = new GameObject("R", typeof(RectTransform)).AddComponent<ContentSizeFitter>();

        hud.ResfreshUnitListSize();
        // More than a plain comparison of counts: 3 categories with 4 cards leave both fitters on,
        // while 3 with 2 keep just the categories' and 2 with 5 just the cards'. Two empty lists
        // keep both.
        Assert.Equal((categoriesFit, cardsFit), (hud.unitTypeListCSF.enabled, hud.unitCardCSF.enabled));
    }

    /// <summary>The battle's spell table replaced by a few of known durations.</summary>
    private static void Spells(params (float Duration, bool Harmful)[] spells)
    {
        // The list index is the spell id, and the duration doubles at the second level: a 2 second
        // spell lasts 4 at level index 1.
        GoogleBackend.Ins!.skillTreeScriptableObject = spells.Select((s, i) => new SkillTreeInfo { skillID = i, skillName = "Spell" + i, duration = [s.Duration, s.Duration * 2] }).ToList();
    }

    [Fact]
    public void Buff_badges_count_down_apart_restart_on_a_repeat_and_are_reused_after_timing_out()
    {
        using var b = new HudBattle(waves: 100f);
        Spells((2f, false), (4f, false));
        b.Hud.ShowActiveBuffInfo(0, 0, true, true);
        b.Hud.ShowActiveBuffInfo(1, 0, true, true);
        var badges = b.Hud.spawnedActiveBuffItem;
        Assert.Equal(2, badges.Count);
        Assert.Same(b.Hud.activeBuffInfoItemPrefab, badges[0]);

        b.RunSeconds(1f);
        // One of two seconds has passed, so about half the badge is left; the range allows for
        // frame timing.
        Assert.InRange(badges[0].fill, 0.4f, 0.6f);
        // The same spell again restarts its own badge, at the level's duration, without a third badge.
        b.Hud.ShowActiveBuffInfo(0, 1, true, true);
        Assert.Equal(2, badges.Count);
        Assert.Equal(4f, badges[0].duration);
        Assert.Equal(1f, badges[0].fill);

        // Spell 1 has now run 4.2 of its 4 seconds and is gone, while spell 0, restarted at 4
        // seconds, still has about 0.8 left.
        b.RunSeconds(3.2f);
        Assert.False(badges[1].isShown);
        Assert.True(badges[0].isShown);
        Assert.Equal(0, b.Hud.middleBottomLayouts);
        // A false last argument ends the spell early. With no badge left showing, the layout value
        // goes from 0 to 1.
        b.Hud.ShowActiveBuffInfo(0, 0, true, false);
        Assert.False(badges[0].isShown);
        Assert.Equal(1, b.Hud.middleBottomLayouts);

        b.Hud.ShowActiveBuffInfo(1, 0, true, true);
        Assert.Equal(2, badges.Count);
        // Spell 1 used the second badge before and now takes the first free one, so a badge's
        // place in the list says nothing about its spell.
        Assert.True(badges[0].isShown);
        Assert.Equal(1, badges[0].spellId);
        Assert.Equal(ActiveBuffInfoItem.HelpfulColor, badges[0].cooldownImg!.color);
    }
}
