/*
 * Checks what is particular to selecting a unit, a building and a resource: the selection class
 * each one carries, the events raised, and the building's goto marker. Recorders turns the events
 * into a list of strings, so one comparison covers which events came, for whom and in what order.
 * Selections go through the battle's selected set, where a single selection first lets the
 * previous entity go. The handlers sit on static CustomEvents and are taken off again in finally
 * blocks.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Hud;

public sealed class SelectionKindTests
{
    /// <summary>One handler per kind, each writing the kind and the entity's code to <paramref name="heard"/>.</summary>
    private static (CustomEvents.UnitEventHandler, CustomEvents.BuildingEventHandler, CustomEvents.ResourceEventHandler, CustomEvents.EntityEventHandler) Recorders(List<string> heard) =>
        (u => heard.Add("unit " + u.GetCode()), b => heard.Add("building " + b.GetCode()),
         r => heard.Add("resource " + r.GetCode()), e => heard.Add("entity " + e.GetCode()));

    [Fact]
    public void Each_kind_carries_its_own_selection_and_letting_it_go_names_its_kind_before_the_entity()
    {
        using var f = new BattleFixture();
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, 0, 1,
            new Vector3(0, 0, -10), Quaternion.Identity, new Vector3(0, 0, -10))!;
        var core = f.Core(0);
        var marker = new GameObject("Goto");
        // As a child of the core the marker belongs to the building, yet it has its own active
        // flag, which the selection switches.
        marker.transform.SetParent(core.transform, false);
        core.gotoPosition = marker.transform;
        var mine = FrameworkTemplates.GoldMine(f.Resources.mapResources[0].type, new Vector3(6, 0, -10), 100);
        mine.Init(f.Battle);
        Assert.Same(unit, Assert.IsType<UnitSelection>(unit.GetSelection()).unit);
        Assert.Same(core, Assert.IsType<BuildingSelection>(core.GetSelection()).building);
        var mineSelection = Assert.IsType<ResourceSelection>(mine.GetSelection());
        Assert.Same(mine, mineSelection.resource);
        // A mine belongs to no faction, so code that reads FactionEntity from a selection has to
        // expect null.
        Assert.Null(mineSelection.FactionEntity);

        var heard = new List<string>();
        var (onUnit, onBuilding, onResource, onEntity) = Recorders(heard);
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
            // Switched on by hand while the core is selected, so the check after the next Add
            // passes only if letting the core go hides the marker.
            marker.SetActive(true);
            set.Add(mine, SelectionTypes.single);
            Assert.False(marker.activeSelf);
            set.RemoveAll();
            // Something that was never selected is let go without a word.
            unit.GetSelection()!.OnDeselected();
        }
        finally
        {
            CustomEvents.UnitDeselected -= onUnit;
            CustomEvents.BuildingDeselected -= onBuilding;
            CustomEvents.ResourceDeselected -= onResource;
            CustomEvents.EntityDeselected -= onEntity;
        }
        // Adding the core releases the soldier, adding the mine releases the core, and RemoveAll
        // releases the mine: three releases with two entries each. The direct OnDeselected call on
        // the unselected soldier must add no seventh entry.
        Assert.Equal(["unit soldier", "entity soldier", "building core", "entity core", "resource gold_mine", "entity gold_mine"], heard);
    }

    [Fact]
    public void Selecting_each_kind_names_the_entity_then_its_kind()
    {
        using var f = new BattleFixture();
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, 0, 1,
            new Vector3(0, 0, -10), Quaternion.Identity, new Vector3(0, 0, -10))!;
        var core = f.Core(0);
        var mine = FrameworkTemplates.GoldMine(f.Resources.mapResources[0].type, new Vector3(6, 0, -10), 100);
        mine.Init(f.Battle);

        var heard = new List<string>();
        var (onUnit, onBuilding, onResource, onEntity) = Recorders(heard);
        CustomEvents.UnitSelected += onUnit;
        CustomEvents.BuildingSelected += onBuilding;
        CustomEvents.ResourceSelected += onResource;
        CustomEvents.EntitySelected += onEntity;
        try
        {
            var set = f.Battle.SelectionMgr!.selected;
            Assert.True(set.Add(unit, SelectionTypes.single));
            Assert.True(set.Add(core, SelectionTypes.single));
            Assert.True(set.Add(mine, SelectionTypes.single));
            // A refused addition selects nothing, so nothing is named.
            unit.GetSelection()!.ToggleSelection(false);
            // The soldier was accepted at the start of this test; switching its selection off is
            // what makes the set refuse it now.
            Assert.False(set.Add(unit, SelectionTypes.single));
        }
        finally
        {
            CustomEvents.UnitSelected -= onUnit;
            CustomEvents.BuildingSelected -= onBuilding;
            CustomEvents.ResourceSelected -= onResource;
            CustomEvents.EntitySelected -= onEntity;
        }
        // Here the entity event comes before the one for its kind, the reverse of letting go. A
        // listener that handles both must not rely on one order for both directions.
        Assert.Equal(["entity soldier", "unit soldier", "entity core", "building core", "entity gold_mine", "resource gold_mine"], heard);
    }

    /// <summary>
    /// OwnBuilt meets all the conditions for showing the marker, and each other case breaks exactly
    /// one of them, so a failing row points to the condition that is no longer checked.
    /// </summary>
    public enum MarkerCase { OwnBuilt, RallyOnAnotherEntity, EnemyBuilding, UnderConstruction, NotPlaced }

    [Theory]
    [InlineData(MarkerCase.OwnBuilt, true)]
    [InlineData(MarkerCase.RallyOnAnotherEntity, false)]
    [InlineData(MarkerCase.EnemyBuilding, false)]
    [InlineData(MarkerCase.UnderConstruction, false)]
    [InlineData(MarkerCase.NotPlaced, false)]
    public void Selecting_the_players_built_building_shows_its_goto_marker_until_it_is_let_go(MarkerCase setUp, bool shown)
    {
        using var f = new BattleFixture();
        // Faction 0 is the player's, so the core of faction 1 stands in as the enemy building.
        var core = f.Core(setUp == MarkerCase.EnemyBuilding ? 1 : 0);
        var marker = new GameObject("Goto");
        marker.transform.SetParent(core.transform, false);
        // Hidden at the start, so if it is visible later, the selection has shown it.
        marker.SetActive(false);
        core.gotoPosition = marker.transform;
        // The marker counts only while the rally point is the goto position itself; the
        // RallyOnAnotherEntity case replaces this with the other core's transform.
        core.RallyPoint = marker.transform;
        // The core must start out placed and built, or the cases that clear one of these flags
        // would not be testing that flag alone.
        Assert.True(core.Placed && core.IsBuilt);
        switch (setUp)
        {
            case MarkerCase.RallyOnAnotherEntity:
                core.RallyPoint = f.Core(1).transform;
                break;
            case MarkerCase.UnderConstruction:
                core.IsBuilt = false;
                break;
            case MarkerCase.NotPlaced:
                core.Placed = false;
                break;
        }
        var set = f.Battle.SelectionMgr!.selected;

        // The addition succeeds in all five cases: these conditions decide about the marker, not
        // about whether the building can be selected.
        Assert.True(set.Add(core, SelectionTypes.single));
        Assert.Equal(shown, marker.activeSelf);

        set.RemoveAll();
        Assert.False(marker.activeSelf);
    }
}
