using Fivefold.Engine.Hosting;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>Skill and spell pictures in the HUD, loaded from the shipped content.</summary>
public class SkillIconTests : ContentTest
{
    // A shipped picture stands in for a skill icon: the packs hold no skill art of their own.
    private static SkillInfo Skill(string icon) => new() { icon = icon };

    [Fact]
    public void A_skill_list_button_shows_the_icon_of_its_ready_units_first_skill_and_a_stale_load_changes_nothing()
    {
        Prefetch("GameplayUI");
        var unit = new GameObject("Unit").AddComponent<SkillUnit>();
        unit.skills = [Skill("hud_faction_robot")];
        unit.skillCooldown = [0f];
        unit.skillLevel = [0];
        var list = new GameObject("SkillList").AddComponent<SkillListItem>();
        var button = new GameObject("SkillButton").AddComponent<SkillUI>();
        button.iconImg = new GameObject("Icon").AddComponent<Image>();
        list.spawnedSkillUI.Add(button);

        list.Setup1JenisUnit([unit], 0);
        StepUntil(() => button.iconImg.sprite is not null);
        Assert.Equal("hud_faction_robot", button.iconImg.sprite!.name);

        // A picture that arrives after its image moved on to something else is not put in.
        var image = new GameObject("Other").AddComponent<Image>();
        bool wanted = true;
        SkillIcon.Show(image, Skill("hud_faction_orc"), () => wanted);
        wanted = false;
        Frames(30);
        Assert.Null(image.sprite);
        // An icon no pack holds leaves the image as it was.
        SkillIcon.Show(button.iconImg, Skill("icons/skills/NotShipped"));
        Frames(30);
        Assert.Equal("hud_faction_robot", button.iconImg.sprite!.name);
    }
    [Fact]
    public void A_spells_and_a_heros_skills_icons_load_by_their_sheet_keys_into_the_hud_image()
    {
        Prefetch(AddressableUpdateChecker.LABEL_FOR_MAINMENU.Concat(AddressableUpdateChecker.LABEL_FOR_GAMEPLAY).ToArray());
        var sheets = GameDataAssets.Build(GameDataAssets.ReadTables(Path.Combine(Application.dataPath, "sheets")));
        var spell = sheets.spells.First(s => s.icon == "icons/skills/ForkLightningSpell");
        var skill = sheets.skills.First(s => s.icon == "icons/skills/HookSkill");
        foreach (SkillInfo shown in new[] { spell, skill })
        {
            var image = new GameObject("Icon").AddComponent<Image>();
            image.gameObject.SetActive(false);
            SkillIcon.Show(image, shown);
            StepUntil(() => image.sprite is not null);
            Assert.Equal(shown.icon, image.sprite!.name);
            Assert.True(image.gameObject.activeSelf);
            Assert.Equal(96f, image.sprite.rect.width);
        }
    }
}
