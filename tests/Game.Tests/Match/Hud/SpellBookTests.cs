/*
 * Checks the spell book from its slots up to running battles: the slots' layout and locking,
 * casting and paying, silence, the nuke's limited uses, the list where spells are chosen, and the
 * skill lists that follow a selection. Slots for battle tests are built by hand and registered
 * with the gameplay UI manager, then frames are run so that they start up before a test touches
 * them. SetupSkillTree puts a spell into a slot, and OnClick or Purchase casts it. Spell ids are
 * indexes into the backend's skillTreeScriptableObject, and -1 marks an empty slot.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Match.Core;
using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Hud;

public class SpellBookTests
{
    [Fact]
    public void Every_spells_name_fits_whole_in_a_window_slot()
    {
        using var b = new HudBattle();
        var names = GoogleBackend.Ins!.skillTreeScriptableObject.Select(s => s.skillName).ToList();
        // At least one long name must be among them, or fitting them all would prove little.
        Assert.Contains(names, n => n.Length >= 11);
        foreach (var slot in b.Ui.SpellSlots)
        {
            var label = slot.nameTxt!;
            var box = label.rectTransform.rect;
            foreach (string name in names)
            {
                label.text = name;
                // Layout measures the text the label holds now, so the name has to be set first.
                // Half a unit of overrun is tolerated.
                var laid = label.Layout();
                Assert.True(laid.Width <= box.width + 0.5f && laid.Height <= box.height + 0.5f, $"'{name}' takes {laid.Width}x{laid.Height} of {box.width}x{box.height}");
            }
        }
    }

    [Fact]
    public void A_window_slots_picture_is_big_enough_to_read_and_clear_of_its_name_prices_and_cooldown()
    {
        using var b = new HudBattle();
        static Rect Of(Component c) => RectTransform.Of(c.gameObject).GetScreenRect();
        // Contact of up to one unit does not count as an overlap. With a ending at x 20, a c that
        // starts at 19 is clear, since 20 > 19 + 1 is false, while one that starts at 18 overlaps.
        static bool Overlap(Rect a, Rect c) => a.xMin < c.xMax - 1f && a.xMax > c.xMin + 1f && a.yMin < c.yMax - 1f && a.yMax > c.yMin + 1f;
        foreach (var slot in b.Ui.SpellSlots)
        {
            var icon = Of(slot.iconImg!);
            Assert.True(icon.width >= 20f && icon.height >= 20f, $"{slot.name}: icon {icon.width}x{icon.height}");
            var others = new List<(string what, Rect at)> { ("name", Of(slot.nameTxt!)), ("cooldown", Of(slot.cooldownTxt!)) };
            others.AddRange(slot.priceTxt.Select((t, k) => ("price " + k, Of(t!))));
            foreach (var (what, at) in others)
            {
                Assert.False(Overlap(icon, at), $"{slot.name}: the icon {icon} covers the {what} {at}");
            }
            var name = Of(slot.nameTxt!);
            // Skip(1) drops the name itself, the first entry, which would overlap its own box.
            foreach (var (what, at) in others.Skip(1))
            {
                Assert.False(Overlap(name, at), $"{slot.name}: the name {name} runs into the {what} {at}");
            }
        }
    }

    /// <summary>
    /// A slot outside any HUD, with just the button, the three price places and the silence marker
    /// that the tests read.
    /// </summary>
    private static SpellBook Slot()
    {
        var go = new GameObject("SpellBook");
        var slot = go.AddComponent<SpellBook>();
        slot.btn = go.AddComponent<Button>();
        for (int i = 0; i < 3; i++)
        {
            slot.priceTxt[i] = new GameObject("Price" + i).AddComponent<Text>();
            slot.priceTypeObj[i] = new GameObject("PriceIcon" + i);
        }
        slot.silencedObj = new GameObject("Silenced");
        // The marker starts switched off, so that finding it active later shows the slot turned it
        // on.
        slot.silencedObj.SetActive(false);
        return slot;
    }

    [Fact]
    public void A_held_spell_goes_dark_while_silenced_and_shows_its_cost_again_after()
    {
        using var f = new BattleFixture();
        var slot = Slot();
        // Three costs go in but two are shown: Wood is left out, Gems move up to the second place,
        // and the third place goes blank with its icon hidden.
        slot.SetupSkillTree(2, 7, [new ResourceInput("Gold", 150), new ResourceInput("Wood", 5), new ResourceInput("Gems", 3)]);
        Assert.Equal(["150", "3", ""], slot.priceTxt.Select(t => t!.text));
        Assert.Equal([true, true, false], slot.priceTypeObj.Select(o => o!.activeSelf));

        slot.Silenced(true);
        Assert.False(slot.btn!.interactable);
        Assert.True(slot.silencedObj!.activeSelf);
        // Silence overwrites the unused third place as well as the two real prices.
        Assert.All(slot.priceTxt, t => Assert.Equal("~", t!.text));

        slot.Silenced(false);
        Assert.True(slot.btn.interactable);
        Assert.False(slot.silencedObj.activeSelf);
        Assert.Equal(["150", "3"], slot.priceTxt.Take(2).Select(t => t!.text));
    }

    [Fact]
    public void An_empty_slot_ignores_silence_and_stays_locked()
    {
        using var f = new BattleFixture();
        var slot = Slot();
        // The id -1 leaves the slot without a spell, which locks it.
        slot.SetupSkillTree(-1, -1);
        slot.Silenced(true);
        Assert.False(slot.silencedObj!.activeSelf);
        Assert.False(slot.btn!.interactable);
        Assert.Equal("Locked", slot.priceTxt[0]!.text);
        // The end of a silence turns a held slot's button on again, so an empty slot must be shown
        // to stay off here too.
        slot.Silenced(false);
        Assert.False(slot.btn.interactable);
    }
}

/// <summary>The spell book in a running battle: the book's entity, casting, costs, cooldowns and the nuke's uses.</summary>
public class SpellBookCastTests
{
    /// <summary>
    /// The spell most of these tests cast. One press is enough for it, whereas spell 0 waits for a
    /// tapped point.
    /// </summary>
    private const int BattleCry = 3;

    /// <summary>
    /// Builds a slot and hands it to the battle's HUD, as the nuke caster or as the spell caster at
    /// the given index. A nuke comes back with its spell already in place; any other slot still
    /// needs SetupSkillTree from the caller.
    /// </summary>
    private static SpellBook Slot(DirectorBattle b, int index, bool nuke = false)
    {
        var go = new GameObject(nuke ? "Nuke" : "Caster" + index);
        var slot = go.AddComponent<SpellBook>();
        slot.btn = go.AddComponent<Button>();
        // The flags go in before the first frames run, because the nuke takes its spell and its
        // uses from the battle in those frames.
        slot.isNuke = nuke;
        slot.useUsageRemaining = nuke;
        slot.slotIndex = index;
        for (int i = 0; i < 3; i++)
        {
            slot.priceTxt[i] = new GameObject("Price" + i).AddComponent<Text>();
            slot.priceTypeObj[i] = new GameObject("PriceIcon" + i);
        }
        slot.silencedObj = new GameObject("Silenced");
        slot.silencedObj.SetActive(false);
        var hud = b.Director!.gameplayUIManager!;
        if (nuke)
        {
            hud.spellBookNukeCaster = slot;
        }
        else
        {
            hud.spellBookCaster[index] = slot;
        }
        b.Run(2);
        return slot;
    }

    /// <summary>
    /// The first entry of the spell's cast costs, cut to a whole number; further entries are not
    /// counted.
    /// </summary>
    private static int Cost(int spell) => (int)GoogleBackend.Ins!.skillTreeScriptableObject[spell].castConsume[0].value;

    [Fact]
    public void Every_player_has_the_spell_book_of_its_race_with_the_race_ultimate_last()
    {
        using var b = new DirectorBattle();
        var spells = GoogleBackend.Ins!.skillTreeScriptableObject;
        foreach (var slot in b.Battle.GetFactions())
        {
            var book = slot.VxFactionData!.spellBookEntity!.skillUnit!;
            Assert.True(book.isSpellBook);
            // The book of the race's definition: the fifteen common spells at their ids, then the race's ultimate, which is
            // also the wave winner's cast.
            int ultimate = InGameUtility.UltimateSpellOf(slot.VxFactionData.RaceOf());
            Assert.Equal(Enumerable.Range(0, 15).Append(ultimate), book.skills.Select(s => s.skillID));
            Assert.Equal(ultimate, book.skills[InGameDataCenter.WAVE_WINNER_SKILL_ID].skillID);
            Assert.Equal(slot.ID, book.armyBase!.FactionID);
        }
        var nuke = Slot(b, 0, nuke: true);
        Assert.Equal(SpellBook.maxSkillId, nuke.skillId);
        // The two ids differ: skillId is compared with the book's fixed last place, while
        // skillTreeId is the spell's id in the table and so changes with the race.
        Assert.Equal(b.Local.spellBookEntity!.skillUnit!.skills[^1].skillID, nuke.skillTreeId);
        Assert.Equal(b.Director!.ultimateCastCountMax, nuke.usageRemaining);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cast_takes_its_cost_once_whichever_handler_presses_it_and_then_cools_down(bool payFirst)
    {
        using var b = new DirectorBattle();
        var slot = Slot(b, 0);
        slot.SetupSkillTree(BattleCry);
        b.Run(2);
        // The purse is read after the setup frames, so the difference measured below is the cast's
        // alone.
        int before = b.OwnGold;
        Assert.True(b.Gold >= Cost(BattleCry));
        // Purchase and OnClick both lead to a cast, and either one must charge exactly once.
        if (payFirst)
        {
            slot.Purchase();
        }
        else
        {
            slot.OnClick();
        }
        // The cast needs frames to go through; only then are the cost taken and the cooldown
        // started.
        b.RunSeconds(1f);
        Assert.Equal(before - Cost(BattleCry), b.OwnGold);
        Assert.True(slot.lastCdStatus);
        Assert.NotEqual("", slot.cooldownLabel);
        // Once the cast is done the slot is at rest again: no purchase is pending and no button
        // holds the use mode.
        Assert.False(slot.hasPurchased);
        Assert.Null(SkillUI.Last);

        // Cooling down: a press does nothing, and the button is off.
        slot.OnClick();
        b.Run(2);
        Assert.Equal(before - Cost(BattleCry), b.OwnGold);
        Assert.False(slot.btn!.interactable);
    }

    [Fact]
    public void Without_the_cost_at_hand_a_press_casts_nothing_and_costs_nothing()
    {
        using var b = new DirectorBattle();
        var slot = Slot(b, 0);
        slot.SetupSkillTree(BattleCry);
        // Taking away exactly what is there empties the purse. The gold to compare with is read
        // after this, not before.
        b.Battle.ResourceMgr!.UpdateResource(GameManager.PlayerFactionID, InGameDataCenter.defaultCurrencyName, -b.Gold);
        int none = b.OwnGold;
        b.Run(2);
        Assert.False(slot.btn!.interactable);
        // OnClick is called directly, past the disabled button, so the slot's own check of the
        // cost has to stop the cast.
        slot.OnClick();
        b.RunSeconds(1f);
        Assert.Equal(none, b.OwnGold);
        Assert.False(slot.lastCdStatus);
        // The refusal leaves a line, which shows that the press was turned down for want of money.
        Assert.Contains(b.Lines, l => l.Contains("Uang anda tidak cukup!"));
    }

    [Fact]
    public void An_opponents_silence_darkens_the_held_slots_until_it_ends_and_the_own_teams_silence_leaves_them_alone()
    {
        // The number is passed to CastSkill as a place in the book; for the common spells the
        // place and the id are the same.
        const int silence = 2;
        using var b = new DirectorBattle();
        var caster = Slot(b, 0);
        caster.SetupSkillTree(BattleCry);
        var nuke = Slot(b, 0, nuke: true);
        // The first faction on another team, since a silence cast by a team mate would leave the
        // player's slots alone.
        int enemy = b.Battle.GetFactions().First(f => InGameUtility.ConvertToTeam(f.ID) != GameManager.PlayerFactionTeamID).ID;
        var theirs = b.Battle.GetFaction(enemy)!.VxFactionData!.spellBookEntity!.skillUnit!;
        bool Silenced(SpellBook slot) => slot.silencedObj!.activeSelf;
        // Runs frame by frame until the condition holds or the time is up, at 60 frames a second:
        // 3 seconds allow 180 frames. Running out of time throws nothing, so an assertion has to
        // follow each call.
        void RunUntil(Func<bool> done, float seconds)
        {
            for (int frame = 0; frame < seconds * 60f && !done(); frame++)
            {
                b.Run(1);
            }
        }

        Assert.True(theirs.CastSkill(silence, true));
        RunUntil(() => Silenced(caster), 3f);
        Assert.True(Silenced(caster));
        Assert.True(Silenced(nuke));
        Assert.All(caster.priceTxt, t => Assert.Equal(SpellBook.SilencedPrice, t!.text));
        Assert.False(caster.btn!.interactable);

        RunUntil(() => !Silenced(caster), 10f);
        Assert.False(Silenced(caster));
        Assert.False(Silenced(nuke));
        // The real price must be written back over the silence sign, not just the button enabled.
        Assert.Equal(Cost(BattleCry).ToString(System.Globalization.CultureInfo.InvariantCulture), caster.priceTxt[0]!.text);

        // The player's own silence falls on the other team only.
        Assert.True(b.Local.spellBookEntity!.skillUnit!.CastSkill(silence, true));
        // Time is given for the silence to take effect; a check straight after the cast would pass
        // even if it were about to darken the slots.
        b.RunSeconds(2f);
        Assert.False(Silenced(caster));
        Assert.False(Silenced(nuke));
    }

    [Fact]
    public void A_press_before_the_preparation_is_over_is_ignored()
    {
        using var b = new DirectorBattle();
        var slot = Slot(b, 0);
        slot.SetupSkillTree(BattleCry);
        // The flag is cleared only after the slot is set up and can be paid for, so it alone holds
        // the press back.
        b.Director!.isPlayerPreparationDone = false;
        int before = b.OwnGold;
        slot.OnClick();
        b.RunSeconds(1f);
        Assert.Equal(before, b.OwnGold);
        Assert.Null(SkillUI.Last);
    }

    [Fact]
    public void A_nuke_with_one_use_locks_after_its_cast_shows_zero_uses_and_counts_for_the_statistics()
    {
        using var b = new DirectorBattle();
        // The limit has to be set before the nuke is built, because the slot copies it into
        // usageRemaining while it starts up.
        b.Director!.ultimateCastCountMax = 1;
        var nuke = Slot(b, 0, nuke: true);
        // The count so far is kept, so that the test checks the step of one and not a total.
        int counted = b.Local.GetMatchResultCastedSpecialSpell();

        // A cast callback for another skill is not this slot's.
        nuke.OnUseSuccess(0);
        Assert.Equal(1, nuke.usageRemaining);

        // The callback carries the nuke's own id, so 1 - 1 leaves no uses and the slot locks. The
        // lock shows through the same marker as a silence, but with "0" in the price places.
        nuke.OnUseSuccess(SpellBook.maxSkillId);
        Assert.Equal(0, nuke.usageRemaining);
        Assert.True(nuke.isLocked);
        Assert.False(nuke.btn!.interactable);
        Assert.True(nuke.silencedObj!.activeSelf);
        Assert.All(nuke.priceTxt, t => Assert.Equal("0", t!.text));
        Assert.Equal(counted + 1, b.Local.GetMatchResultCastedSpecialSpell());

        // Locked: silence and the purse leave it alone; a reset gives one use back.
        nuke.Silenced(true);
        nuke.RefreshFast(0);
        Assert.False(nuke.btn.interactable);
        nuke.ResetUsage();
        Assert.Equal(1, nuke.usageRemaining);
        Assert.False(nuke.isLocked);
    }

    [Fact]
    public void An_area_spell_waits_for_a_tapped_point_and_a_second_press_cancels_it()
    {
        using var b = new DirectorBattle();
        var slot = Slot(b, 0);
        const int forkLightning = 0;
        slot.SetupSkillTree(forkLightning);
        b.Run(2);
        int before = b.Gold;
        // The first press only arms the spell. The pending cast is then held in three places: the
        // book's isGettingTarget, the director's curSkillUI and the static SkillUI.Last.
        slot.OnClick();
        var book = b.Local.spellBookEntity!.skillUnit!;
        Assert.True(book.isGettingTarget);
        Assert.Same(slot, b.Director!.curSkillUI);
        Assert.Same(slot, SkillUI.Last);
        // Cancelling must clear all three, or one would still point at a slot that waits for
        // nothing. The gold is unchanged because nothing was cast.
        slot.OnClick();
        Assert.False(book.isGettingTarget);
        Assert.Null(SkillUI.Last);
        Assert.Null(b.Director.curSkillUI);
        Assert.Equal(before, b.Gold);
    }

    [Fact]
    public void Choosing_a_spell_fills_the_first_empty_slot_then_replaces_the_last_and_a_chosen_one_empties_its_slot()
    {
        using var b = new DirectorBattle();
        var hud = b.Director!.gameplayUIManager!;
        // A battle allows one spell by default, so without this the second choice would replace
        // the first and leave the second slot empty.
        b.Director.spellAvailableCount = 2;
        var first = Slot(b, 0);
        var second = Slot(b, 1);
        // Every entry is given up first, so that both slots start empty whatever the battle had
        // chosen.
        foreach (var item in hud.spellItems)
        {
            hud.UnUseSpell(item, true);
        }
        // An entry's place in this list is also its spell's id, which is why items[3] puts 3 into
        // a slot.
        var items = hud.spellItems;
        hud.PurchaseSpell(items[3]);
        hud.PurchaseSpell(items[4]);
        Assert.Equal([3, 4], new[] { first.skillTreeId, second.skillTreeId });

        // Both full: the last slot takes the new spell; the old entry is free again.
        hud.PurchaseSpell(items[5]);
        Assert.Equal([3, 5], new[] { first.skillTreeId, second.skillTreeId });
        Assert.False(items[4].isUsed);
        // The player's selectedSpell has to follow the slots, in slot order.
        Assert.Equal([3, 5], b.Local.selectedSpell);

        // A chosen spell chosen again leaves its slot empty, showing "Locked".
        hud.PurchaseSpell(items[3]);
        Assert.Equal(-1, first.skillTreeId);
        Assert.Equal("Locked", first.priceTxt[0]!.text);
        Assert.False(first.btn!.interactable);
        Assert.False(items[3].isUsed);
    }

    [Fact]
    public void With_one_allowed_spell_the_second_slot_stays_empty_and_a_new_choice_replaces_the_first()
    {
        using var b = new DirectorBattle();
        var hud = b.Director!.gameplayUIManager!;
        Assert.Equal(1, b.Director.spellAvailableCount);
        var first = Slot(b, 0);
        var second = Slot(b, 1);
        foreach (var item in hud.spellItems)
        {
            hud.UnUseSpell(item, true);
        }
        // With a limit of one, spell 3 goes to the first slot and spell 4 then takes its place,
        // although the second slot is free.
        hud.PurchaseSpell(hud.spellItems[3]);
        hud.PurchaseSpell(hud.spellItems[4]);
        Assert.Equal(4, first.skillTreeId);
        Assert.Equal(-1, second.skillTreeId);
        Assert.Equal("Locked", second.priceTxt[0]!.text);
    }
}

/// <summary>The window's spell list: one entry per spell, locked unless the player has the spell unlocked.</summary>
public class SpellListTests
{
    [Fact]
    public void Entries_of_spells_not_unlocked_are_locked_and_a_chosen_entrys_toggle_follows_its_slot()
    {
        using var b = new HudBattle(waves: 100f);
        var hud = b.Hud;
        foreach (var item in hud.spellItems)
        {
            // Entries in use are freed first, so that the slots and toggles start from nothing
            // chosen.
            item.UnUse(true);
        }
        b.Director.unlockedSpellBook = [3, 4];
        // A change to the unlocked spells reaches the entries through ApplyUnlocked, which sets
        // both isLocked and the toggle.
        hud.spellItems.ForEach(item => item.ApplyUnlocked());
        Assert.Equal([3, 4], hud.spellItems.Where(i => !i.isLocked).Select(i => i.id));
        Assert.All(hud.spellItems, i => Assert.Equal(!i.isLocked, i.toggle!.interactable));

        hud.ShowSkillTree(true);
        // Frames are run with the list open before the tap, so that the toggle is on screen to be
        // hit.
        b.Run(2);
        var entry = hud.spellItems[3];
        b.Tap(entry.toggle!);
        Assert.True(entry.isUsed);
        Assert.True(entry.toggle!.isOn);
        // The slot holds the spell's id, and goes back to -1 when the entry is tapped again below.
        Assert.Equal(3, hud.spellSlots[0]);
        // A locked entry cannot be tapped; buying it only unlocks it.
        var locked = hud.spellItems[6];
        b.Tap(locked.toggle!);
        Assert.False(locked.isUsed);
        locked.Purchase();
        Assert.False(locked.isLocked);
        Assert.False(locked.isUsed);
        Assert.DoesNotContain(6, hud.spellSlots);

        // The list is opened again so that the last tap lands on it, whatever the taps before it
        // did to the window.
        hud.ShowSkillTree(true);
        b.Run(2);
        b.Tap(entry.toggle!);
        Assert.False(entry.isUsed);
        Assert.False(entry.toggle.isOn);
        Assert.Equal(-1, hud.spellSlots[0]);
    }

    [Fact]
    public void The_spell_lists_exit_button_works_after_the_preparation_and_closes_the_list()
    {
        using var b = new HudBattle(waves: 100f);
        var hud = b.Hud;
        var exit = hud.spellBookExitBtn!;
        Assert.True(exit.interactable);
        hud.ShowSkillTree(true);
        b.Run(2);
        // The button and all its parents must be active, or the tap would have nothing to hit.
        Assert.True(exit.gameObject.activeInHierarchy);
        b.Tap(exit);
        // The HUD's flag and the menu object have to agree that the list is closed.
        Assert.False(hud.isSkillTreeShown);
        Assert.False(hud.spellMenuObj!.activeSelf);
    }
}

/// <summary>The window's skill lists follow the selection of the player's units at war.</summary>
public class SkillListSelectionTests
{
    [Fact]
    public void Selecting_own_units_at_war_whose_skill_the_player_casts_shows_their_types_list_and_clearing_hides_it()
    {
        using var b = new HudBattle(waves: 4f);
        // The second card is the Shieldbearer, whose Shield Wall the player casts.
        b.Tap(b.Ui.Cards[1]);
        Unit? atWar = null;
        // Waits at most 2400 frames, which is 40 seconds at 60 frames a second, and stops at the
        // first match.
        for (int i = 0; i < 60 * 40 && atWar is null; i++)
        {
            b.Run(1);
            // Takes a unit of the player's that is no champion, has left the grid for the fight,
            // and whose first skill is not passive. A unit with only a passive skill would get no
            // list.
            atWar = Component.FindObjectsOfType<Unit>().FirstOrDefault(u => u.FactionID == GameManager.PlayerFactionID
                && u.ArmyBase is ArmyUnit { isChampion: false } army && !army.IsGridUnit() && army.skillUnit is { skills.Count: > 0 } s
                && s.skills[0].castRule.skillType != SkillStatus.Passive);
        }
        Assert.NotNull(atWar);
        var selected = b.Battle.SelectionMgr!.Selected;
        selected.Add(atWar, SelectionTypes.single);
        // The HUD follows the selection while frames run, so the list is looked for only after
        // some have passed.
        b.Run(2);
        var list = Assert.Single(b.Hud.SpawnedSkillList, l => l.gameObject.activeSelf);
        // One unit selected means one type code in the list, and therefore the single view.
        Assert.Single(list.factionEntities);
        Assert.True(b.Hud.isSingleSkillShown);

        selected.RemoveAll();
        b.Run(2);
        Assert.DoesNotContain(b.Hud.SpawnedSkillList, l => l.gameObject.activeSelf);
    }
}
