/*
 * Builds a unit, a building and a resource in one battle, checks the selection object each one
 * hands out, then follows them through the static deselect events. All handlers write to one list,
 * so the closing comparison covers both which events fire and their order: the kind's own event,
 * then the entity event. Single selections drive the first two deselections and RemoveAll the
 * third.
 */
using Fivefold.Game.Tests.Core;

namespace Fivefold.Game.Tests.Hud;

public sealed class SelectionKindTests
{
    [Fact]
    public void Each_kind_carries_its_own_selection_and_letting_it_go_names_its_kind_before_the_entity()
    {
        using var f = new BattleFixture();
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, 0, 1,
            new Vector3(0, 0, -10), Quaternion.Identity, new Vector3(0, 0, -10))!;
        var core = f.Core(0);
        var marker = new GameObject("Goto");
        marker.transform.SetParent(core.transform, false);
        core.gotoPosition = marker.transform;
        var mine = FrameworkTemplates.GoldMine(f.Resources.mapResources[0].type, new Vector3(6, 0, -10), 100);
        mine.Init(f.Battle);
        Assert.Same(unit, Assert.IsType<UnitSelection>(unit.GetSelection()).unit);
        Assert.Same(core, Assert.IsType<BuildingSelection>(core.GetSelection()).building);
        var mineSelection = Assert.IsType<ResourceSelection>(mine.GetSelection());
        Assert.Same(mine, mineSelection.resource);
        // A resource selection has no faction entity, so a reader of FactionEntity must allow for
        // null.
        Assert.Null(mineSelection.FactionEntity);

        var heard = new List<string>();
        CustomEvents.UnitEventHandler onUnit = u => heard.Add("unit " + u.GetCode());
        CustomEvents.BuildingEventHandler onBuilding = b => heard.Add("building " + b.GetCode());
        CustomEvents.ResourceEventHandler onResource = r => heard.Add("resource " + r.GetCode());
        CustomEvents.EntityEventHandler onEntity = e => heard.Add("entity " + e.GetCode());
        CustomEvents.UnitDeselected += onUnit;
        CustomEvents.BuildingDeselected += onBuilding;
        CustomEvents.ResourceDeselected += onResource;
        CustomEvents.EntityDeselected += onEntity;
        try
        {
            var set = f.Battle.SelectionMgr!.selected;
            // Each single selection lets the one before it go.
            set.Add(unit, SelectionTypes.single);
            set.Add(core, SelectionTypes.single);
            // Switched on by hand, so the check after the mine is selected passes only if letting
            // the core go hides its marker.
            marker.SetActive(true);
            set.Add(mine, SelectionTypes.single);
            Assert.False(marker.activeSelf);
            set.RemoveAll();
            // Something that was never selected is let go without a word.
            unit.GetSelection()!.OnDeselected();
        }
        finally
        {
            // The events are static and outlive this method, so the handlers come off even when an
            // assert above throws.
            CustomEvents.UnitDeselected -= onUnit;
            CustomEvents.BuildingDeselected -= onBuilding;
            CustomEvents.ResourceDeselected -= onResource;
            CustomEvents.EntityDeselected -= onEntity;
        }
        // Three deselections give two entries each; a seventh would mean the extra OnDeselected
        // call on the unit had raised an event.
        Assert.Equal(["unit soldier", "entity soldier", "building core", "entity core", "resource gold_mine", "entity gold_mine"], heard);
    }
}
