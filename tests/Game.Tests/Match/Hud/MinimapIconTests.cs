/*
 * Checks the minimap icon that a unit's selection holds, from its creation to its return. The
 * first test supplies its own icon template, creates a unit through UnitMgr, compares the icon's
 * place, size and colour with the unit's, and then kills the unit. The second buys a unit by
 * tapping a shop card and compares the icon's layer with the main camera's culling mask.
 */
using Fivefold.Engine.Rendering;

namespace Fivefold.Game.Tests.Match.Hud;

public class MinimapIconTests
{
    [Fact]
    public void A_new_unit_carries_a_coloured_icon_at_the_icon_height_and_gives_it_back_when_it_falls()
    {
        using var b = new HudBattle(waves: 100f);
        var manager = b.Battle.MinimapIconMgr!;
        var template = new GameObject("IconTemplate").AddComponent<EffectObj>();
        template.code = "minimap_icon";
        template.gameObject.AddComponent<MinimapIcon>().sr = template.gameObject.AddComponent<SpriteRenderer>();
        template.gameObject.SetActive(false);
        // Set before the unit is created, so that the icon its selection receives can be made from
        // this template.
        manager.iconTemplate = template;

        var prefab = b.Battle.GetFaction(0)!.GetCapitalBuilding()!.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0];
        var at = new Vector3(3f, 0f, -5f);
        var unit = b.Battle.UnitMgr!.CreateUnitLocal(prefab, 0, null, false, false, 0, 1, at, Quaternion.Identity, at)!;
        b.Run(2);
        var selection = unit.GetSelection()!;
        var icon = selection.MinimapIcon!;
        Assert.NotNull(icon);
        Assert.Same(unit.transform, icon.transform.parent);
        Assert.Equal(manager.height, icon.transform.position.Y, 3);
        Assert.Equal(unit.transform.position.X, icon.transform.position.X, 3);
        Assert.Equal(new Vector3(selection.minimapIconSize), icon.transform.localScale);
        var colour = unit.GetColor();
        Assert.Equal(new Color(colour.X, colour.Y, colour.Z, colour.W), icon.sr!.color);

        // The huge health loss is there to kill the unit in one call; the selection must then drop
        // both the icon reference and its flag within two frames.
        unit.EntityHealthComp.AddHealth(-100_000, null, false);
        b.Run(2);
        Assert.Null(selection.MinimapIcon);
        Assert.False(selection.HasMinimapIcon);
    }

    [Fact]
    public void In_the_window_a_bought_unit_gets_an_icon_only_the_minimap_camera_draws()
    {
        using var b = new HudBattle(waves: 100f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        var icon = Assert.Single(b.Hud.LocalGridUnits()).GetSelection()!.MinimapIcon!;
        Assert.NotNull(icon);
        Assert.Equal(BattleWindowSceneBuilder.MinimapIconLayer, icon.gameObject.layer);
        // The layer number is a bit position in the mask. A zero result means the main camera
        // skips the layer, so the icon stays out of the battle view.
        Assert.Equal(0, Camera.main!.cullingMask & (1 << BattleWindowSceneBuilder.MinimapIconLayer));
    }
}
