/*
 * Checks how aiming an area skill drives the director's ground mark, aoeMark, from its two
 * callers. A spell slot shows the mark on a click and casts at the next tap on the world, while a
 * SkillUI button shows it on mouse down and casts on mouse up. The tests set a skill on the slot
 * or button, send the input, run frames and then read the mark's active state, place and scale.
 * SkillUI.Last and SkillUnit.current are static, so a cast that left them set would still be seen
 * by later code.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>Aiming an area spell or skill with the director's ground mark, in the window's battle.</summary>
public class AreaMarkTests
{
    private const int ForkLightning = 0;

    [Fact]
    public void An_area_spell_shows_the_mark_at_the_ground_in_the_views_middle_and_its_cast_hides_it_again()
    {
        using var b = new HudBattle(waves: 100f);
        var slot = b.Ui.SpellSlots[0];
        slot.SetupSkillTree(ForkLightning);
        b.Run(2);
        var mark = b.Director.aoeMark!;
        var camera = b.Battle.CamMgr!;
        slot.OnClick();
        Assert.True(mark.gameObject.activeSelf);
        Assert.True(slot.isAOEMarkShown);
        Assert.Equal(0.1f, mark.transform.position.Y, 3);
        // The expected radius is read from the same skill data the slot uses, so retuning the
        // skill does not break the test; only a mark scaled by something else does.
        Assert.Equal(GoogleBackend.Ins!.skillTreeScriptableObject[ForkLightning].castRule.GetAoeRadius(0), mark.transform.localScale.X, 3);
        Assert.True(camera.screenEdgePanning);

        // The slot only arms the spell; this tap supplies the target. The frames after it let the
        // cast finish, which must hide the mark, stop edge panning and leave no skill waiting in
        // SkillUI.Last.
        b.TapWorld(new Vector3(0f, 0f, 0f));
        b.Run(3);
        Assert.False(mark.gameObject.activeSelf);
        Assert.False(camera.screenEdgePanning);
        Assert.Null(SkillUI.Last);
    }

    [Fact]
    public void The_tap_that_aims_a_spell_beside_the_grid_leaves_the_shop_open()
    {
        using var b = new HudBattle(waves: 100f);
        var slot = b.Ui.SpellSlots[0];
        slot.SetupSkillTree(ForkLightning);
        b.Run(2);
        Assert.True(b.Hud.isShopOn);
        b.Tap(slot);
        b.TapWorld(new Vector3(0f, 0f, 0f));
        b.Run(30);
        Assert.Null(SkillUI.Last);
        Assert.True(b.Hud.isShopOn, "the spell's target tap closed the shop");
        // A tap there with no spell to aim is the player's own way out of the shop's view.
        b.TapWorld(new Vector3(0f, 0f, 0f));
        // The same point is tapped as before, but SkillUI.Last is now null. That the shop closes
        // this time proves the point really lies beside the grid, so the earlier tap stayed
        // harmless only because the spell took it.
        b.Run(30);
        Assert.False(b.Hud.isShopOn);
    }

    [Fact]
    public void The_mark_keeps_its_place_when_the_views_middle_meets_no_ground()
    {
        using var b = new HudBattle(waves: 100f);
        var slot = b.Ui.SpellSlots[0];
        slot.SetupSkillTree(ForkLightning);
        b.Run(2);
        var mark = b.Director.aoeMark!;
        // A place the mark would not reach by itself, so an unchanged position can be told from
        // one that was worked out again.
        mark.transform.position = new Vector3(5f, 0.1f, 6f);
        // The view looks at the sky.
        Camera.main!.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 3f);
        // The view is tilted by 60 degrees, so its middle finds no ground. The mark must still
        // switch on, just without being moved.
        slot.ShowAOEMark(true);
        Assert.Equal(new Vector3(5f, 0.1f, 6f), mark.transform.position);
        Assert.True(mark.gameObject.activeSelf);
    }

    [Fact]
    public void A_spell_that_is_not_an_area_spell_leaves_the_mark_alone()
    {
        using var b = new HudBattle(waves: 100f);
        var slot = b.Ui.SpellSlots[0];
        const int battleCry = 3;
        slot.SetupSkillTree(battleCry);
        b.Run(2);
        // Called directly instead of through a click, so the check for an area skill has to sit
        // inside ShowAOEMark itself.
        slot.ShowAOEMark(true);
        Assert.False(b.Director.aoeMark!.gameObject.activeSelf);
        Assert.False(b.Battle.CamMgr!.screenEdgePanning);
    }
}

/// <summary>A skill button aiming an area skill: press shows the mark, release casts at it.</summary>
public class SkillButtonAreaTests
{
    [Fact]
    public void Pressing_an_area_skill_shows_the_mark_and_releasing_casts_at_the_mark_and_hides_it()
    {
        using var b = new HudBattle(waves: 100f);
        var book = b.Director.VxFactionData!.spellBookEntity!.skillUnit!;
        var button = new GameObject("SkillButton").AddComponent<SkillUI>();
        button.Setup([book], null, 0f, 1f, isAOE: true);
        button.skillId = 0;
        var mark = b.Director.aoeMark!;

        button.OnMouseDownET();
        Assert.True(mark.gameObject.activeSelf);
        Assert.Equal(book.skills[0].castRule.GetAoeRadius(0), mark.transform.localScale.X, 3);
        Assert.Same(button, b.Director.curSkillUI);

        // The mark is moved between press and release because the release aims by the mark. The
        // cast shows afterwards as a running cooldown on skill 0, the id given to the button
        // above.
        mark.transform.position = new Vector3(2f, 0.21f, -20f);
        button.OnMouseUpET();
        b.Run(3);
        Assert.False(mark.gameObject.activeSelf);
        Assert.True(book.skillCooldown[0] > 0f);
    }

    [Fact]
    public void Without_a_list_the_button_takes_the_shown_lists_group_whose_first_accepting_unit_leads_and_release_keeps_that_group()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        var own = b.Director.VxFactionData!.spellBookEntity!.skillUnit!;
        // Finds an ally: the first faction that is not the player's but maps to the player's team.
        // First throws when there is none, which is why this test needs a mode with several
        // factions a side.
        int mate = Enumerable.Range(0, b.Battle.GetFactionCount()).First(i => i != GameManager.PlayerFactionID && InGameUtility.ConvertToTeam(i) == GameManager.PlayerFactionTeamID);
        var other = b.Battle.GetFaction(mate)!.VxFactionData!.spellBookEntity!.skillUnit!;
        var list = new GameObject("SkillList").AddComponent<SkillListItem>();
        // The ally stands first and the player's own unit second, while SkillUnit.current starts
        // as the own unit. A lead taken from the group's order is therefore visible as a change of
        // current.
        List<SkillUnit> group = [other, own];
        list.factionEntities[own.armyBase!.FactionEntity!.GetCode()] = group;
        b.Hud.SpawnedSkillList.Add(list);
        SkillUnit.current = own;
        var button = new GameObject("SkillButton").AddComponent<SkillUI>();
        button.Setup(null, 0f, 1f, isAOE: true);
        button.skillId = 0;

        button.OnMouseDownET();
        Assert.Same(other, SkillUnit.current);
        Assert.True(b.Director.aoeMark!.gameObject.activeSelf);
        // The press only looks the group up; the button's own list stays null until the release
        // stores that same list object.
        Assert.Null(button.skillunitList);

        button.OnMouseUpET();
        Assert.Same(group, button.skillunitList);
        Assert.False(b.Director.aoeMark.gameObject.activeSelf);
    }

    [Fact]
    public void A_unit_that_refuses_the_cast_shows_no_mark()
    {
        using var b = new HudBattle(waves: 100f);
        var book = b.Director.VxFactionData!.spellBookEntity!.skillUnit!;
        // A cooldown still running on skill 0 is what makes the unit turn the cast down.
        book.skillCooldown[0] = 10f;
        var button = new GameObject("SkillButton").AddComponent<SkillUI>();
        button.Setup([book], null, 10f, 0f, isAOE: true);
        button.OnMouseDownET();
        Assert.False(b.Director.aoeMark!.gameObject.activeSelf);
    }
}
