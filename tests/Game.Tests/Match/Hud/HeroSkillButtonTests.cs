/*
 * Follows a hero from purchase to a cast made through its skill button. BuyHero puts a free task
 * on the capital building's shop and launches it; the test then waits for the hero to leave the
 * grid, taps it in the world and presses the first button. A SkillCasted handler counts the casts,
 * and the cooldown and the hiding of the row are checked last.
 */
namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The selected hero's own skill buttons in the window's battle.</summary>
public class HeroSkillButtonTests
{
    /// <summary>Puts the hero on the local core's shop, as the battle stocks it, and buys it.</summary>
    private static void BuyHero(HudBattle b, int heroId)
    {
        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var shop = core.TaskLauncherComp!;
        // The hero's number goes in only through the task's code, "hero_27" for 27, since the
        // prefab is a common template. A price of 0 keeps the purchase independent of the player's
        // gold.
        shop.tasksList.Add(new FactionEntityTask
        {
            code = "hero_" + heroId,
            type = TaskTypes.createUnit,
            reloadTime = 0.1f,
            requiredResources = [new ResourceInput(InGameDataCenter.defaultCurrencyName, 0)],
            unitCreationAttributes = new UnitCreationTaskAttributes { prefabs = [GameplaySceneBuilder.HeroTemplate()] },
        });
        // Initialised again after the list has grown; the request below then names the new task by
        // its index, the last in the list.
        shop.Init(b.Battle, core);
        var request = new TaskUIAttributes { ID = shop.tasksList.Count - 1, type = TaskTypes.createUnit, taskLauncher = shop, source = core };
        Assert.Equal(ErrorMessage.none, b.Battle.TaskMgr!.AddTask(request, false));
    }

    [Fact]
    public void Tapping_the_own_hero_at_war_shows_its_skill_buttons_and_pressing_one_casts_its_skill_with_the_cooldown_on_it()
    {
        using var b = new HudBattle(waves: 10f, mode: "1v1");
        var row = b.Ui.HeroSkillButtons;
        Assert.Same(row, b.Director.skillUI);
        Assert.All(row, button => Assert.False(button.gameObject.activeSelf));
        BuyHero(b, 27);
        ArmyUnit? hero = null;
        // Waits up to 20 seconds, because a hero on the grid is not yet at war and its skill unit
        // must be enabled.
        for (int i = 0; i < 60 * 20 && hero is null; i++)
        {
            b.Run(1);
            hero = Component.FindObjectsOfType<ArmyUnit>().FirstOrDefault(u => u.choosedHeroId == 27 && !u.IsGridUnit() && !u.IsDead && u.skillUnit is { enabled: true });
        }
        Assert.NotNull(hero);
        int casts = 0;
        void OnCast(SkillUnit caster, SkillInfo skill, ArmyBase? target, System.Numerics.Vector3 at)
        {
            // Other units cast through the same static event, so only this hero's skill 48 is
            // counted.
            if (ReferenceEquals(caster, hero.skillUnit) && skill.skillID == 48)
            {
                casts++;
            }
        }
        b.TapWorld(hero.transform.position);
        // Battery Assault has a button; the passive Counter Surge has none to press.
        Assert.True(row[0].gameObject.activeSelf, "no button for the hero's first skill");
        Assert.Equal([hero.skillUnit!], row[0].skillunitList!);
        Assert.False(row[1].gameObject.activeSelf);
        Assert.False(row[2].gameObject.activeSelf);

        SkillUnit.SkillCasted += OnCast;
        try
        {
            b.Tap(row[0]);
            // The cast need not come in the frame of the press; it has five seconds.
            for (int i = 0; i < 60 * 5 && casts == 0; i++)
            {
                b.Run(1);
            }
        }
        finally
        {
            SkillUnit.SkillCasted -= OnCast;
        }
        Assert.Equal(1, casts);
        b.Run(30);
        Assert.True(row[0].cooldownTxt!.gameObject.activeSelf, "the button shows no cooldown after the cast");
        Assert.True(row[0].lastCdStatus);

        // Another unit of no skills to press hides the buttons again.
        ArmyBase.OnNonSkilledUnitSelected();
        Assert.False(row[0].gameObject.activeSelf);
    }
}
