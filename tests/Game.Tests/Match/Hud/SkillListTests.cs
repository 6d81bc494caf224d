/*
 * Puts hand-built skill units into the HUD's skill lists and checks which buttons, cooldown labels
 * and view flags come out. The lists come from the HUD's SpawnNewSkillList, so what enters or
 * leaves one also moves the HUD's isSingleSkillShown and isMultiSkillShown. SkillUI.Last and
 * SkillUnit.current are shared static state, so the tests that assert on them set or reset them
 * first.
 */
namespace Fivefold.Game.Tests.Match.Hud;

public class SkillListTests
{
    /// <summary>
    /// A unit with one skill: cooldownLeft is the seconds still to wait, 0 meaning ready, and total
    /// is the skill's full cooldown.
    /// </summary>
    private static SkillUnit Caster(float cooldownLeft, float total = 10f, SkillStatus status = SkillStatus.Active)
    {
        var unit = new GameObject("Caster").AddComponent<SkillUnit>();
        unit.skills = [new SkillInfo { cooldown = [total], castRule = new CastRule { skillType = status } }];
        unit.skillCooldown = [cooldownLeft];
        unit.skillLevel = [0];
        return unit;
    }

    [Fact]
    public void Codes_get_buttons_in_the_order_they_came_and_a_code_whose_last_unit_leaves_hides_its_button()
    {
        using var b = new HudBattle(waves: 100f);
        var list = b.Hud.SpawnNewSkillList();
        Assert.False(list.gameObject.activeSelf);
        var archer = Caster(4f);
        var readyArcher = Caster(0f);
        list.Add("archer", archer);
        list.Add("mage", Caster(2.4f));
        list.Add("archer", readyArcher);
        // The same unit goes in a second time and must be held once, so the archers count 2 and
        // not 3.
        list.Add("archer", readyArcher);
        // A passive skill gets no button, so this code must be missing from the keys below.
        list.Add("priest", Caster(0f, status: SkillStatus.Passive));
        list.Add("knight", Caster(1f));

        Assert.True(list.gameObject.activeSelf);
        Assert.Equal(["archer", "mage", "knight"], list.factionEntities.Keys);
        Assert.Equal(2, list.factionEntities["archer"].Count);
        Assert.Equal(3, list.shownButtons);
        // The archers' button shows the one that is ready; the mage's shows its whole seconds left.
        Assert.Equal("", list.spawnedSkillUI[0].cooldownLabel);
        Assert.Equal("2", list.spawnedSkillUI[1].cooldownLabel);
        Assert.True(b.Hud.isMultiSkillShown);

        list.Remove("knight", list.factionEntities["knight"][0]);
        Assert.Equal(2, list.shownButtons);
        Assert.False(list.spawnedSkillUI[2].gameObject.activeSelf);
        list.Remove("mage", list.factionEntities["mage"][0]);
        // One shown button is left, which turns the multi view into the single one.
        Assert.Equal((false, true), (b.Hud.isMultiSkillShown, b.Hud.isSingleSkillShown));
        list.Remove("archer", archer);
        list.Remove("archer", readyArcher);
        Assert.False(list.gameObject.activeSelf);
        Assert.False(b.Hud.isSingleSkillShown);
        // Emptied codes only hide their buttons; the three spawned ones stay in the list.
        Assert.Equal(3, list.spawnedSkillUI.Count);
    }

    [Fact]
    public void Two_shown_lists_of_one_kind_each_show_the_multi_view_and_hiding_the_unit_gui_clears_them()
    {
        using var b = new HudBattle(waves: 100f);
        b.Hud.SpawnNewSkillList().Add("archer", Caster(0f));
        b.Hud.SpawnNewSkillList().Add("golem", Caster(0f));
        // Each list holds a single code, so the multi view must come from counting across both
        // lists.
        Assert.Equal((true, false), (b.Hud.isMultiSkillShown, b.Hud.isSingleSkillShown));

        b.Hud.HideUnitGUI(true);
        Assert.All(b.Hud.SpawnedSkillList, l => Assert.False(l.gameObject.activeSelf));
        Assert.Equal((false, false), (b.Hud.isMultiSkillShown, b.Hud.isSingleSkillShown));
    }

    [Fact]
    public void A_skill_button_raises_the_status_change_only_when_it_flips_and_use_mode_moves_between_buttons()
    {
        using var b = new HudBattle(waves: 100f);
        // SkillUI.Last outlives a test, so it is cleared before the use mode is checked.
        SkillUI.ResetShared();
        var first = new GameObject("A").AddComponent<SkillUI>();
        var second = new GameObject("B").AddComponent<SkillUI>();
        // The first update starts the cooldown, one change; the second is still cooling down, so
        // the count stays at 1. The second argument fits a ten-second cooldown: 1 - 2.4 / 10 =
        // 0.76 and 1 - 1.2 / 10 = 0.88.
        first.UpdateValue(2.4f, 0.76f);
        first.UpdateValue(1.2f, 0.88f);
        Assert.Equal(("1", 1), (first.cooldownLabel, first.cooldownStatusChanges));
        first.UpdateValue(0f, 1f);
        Assert.Equal(("", 2), (first.cooldownLabel, first.cooldownStatusChanges));

        first.ToggleUIToUseMode();
        Assert.Same(first, SkillUI.Last);
        second.ToggleUIToUseMode();
        Assert.Same(second, SkillUI.Last);
        // Toggling the button that already holds the use mode ends it.
        second.ToggleUIToUseMode();
        Assert.Null(SkillUI.Last);
    }

    [Fact]
    public void A_selection_without_a_skilled_unit_hides_the_heros_skill_row_and_ends_the_current_skill_unit()
    {
        using var b = new HudBattle(waves: 100f);
        SkillUI[] row = [new GameObject("HeroSkill0").AddComponent<SkillUI>(), new GameObject("HeroSkill1").AddComponent<SkillUI>()];
        b.Director.skillUI = row;
        // A current unit is set first, so the null at the end can only come from the call below.
        SkillUnit.current = b.Director.VxFactionData!.spellBookEntity!.skillUnit;

        // What a box selection, or a click on an entity without skills, does first.
        ArmyBase.OnNonSkilledUnitSelected();
        Assert.All(row, button => Assert.False(button.gameObject.activeSelf));
        Assert.Null(SkillUnit.current);
    }
}
