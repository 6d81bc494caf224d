/*
 * Follows one bought unit through its deploy, upgrade and stun effects in a battle that starts
 * after DataManager.Load has run. The steps build on each other: the unit must be placed before
 * its detail can be opened, and the detail must be open before the upgrade button can be tapped.
 */
namespace Fivefold.Game.Tests.Match.Hud;

public class RecordEffectTests
{
    [Fact]
    public void With_the_signed_in_players_record_a_placed_unit_an_upgrade_and_a_stun_show_their_effects()
    {
        using var b = new HudBattle(beforeBattle: () => DataManager.Load());
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var unit = Assert.Single(b.Hud.LocalGridUnits());
        var deploy = b.Director.lastDeployVFX;
        Assert.NotNull(deploy);
        Assert.Equal("vfx_deploy_unit", deploy!.code);
        Assert.True(deploy.gameObject.activeInHierarchy);

        b.TapWorld(unit.transform.position + new Vector3(0, 0.5f, 0));
        // The detail pops out of its place in a quarter of a second before its buttons can be pressed.
        b.RunSeconds(VxItweenShowHide.animDuration + 0.05f);
        b.Tap(b.Ui.UpgradeButton);
        Assert.Equal(2, unit.ArmyBase!.level);
        // The effect is looked for among the unit's children and must be active, since an inactive
        // one would not be seen.
        Assert.Contains(unit.GetComponentsInChildren<EffectObj>(), e => e.code == "vfx_upgrade_unit" && e.gameObject.activeInHierarchy);

        var army = (ArmyUnit)unit.ArmyBase;
        army.OnStuned(1f);
        Assert.Equal("vfx_stun", army.stunEH?.code);
        // Being a child of the unit makes the stun effect move along with it.
        Assert.Same(army.transform, army.stunEH!.transform.parent);
    }
}
