/*
 * Checks the lines that the single selection panel shows for a resource and for a unit. Entities
 * are added to the battle's selected set and the panel is then read back through its NameLine,
 * DescriptionLine and HealthLine. The health line has two uses: current and maximum health for a
 * unit, the remaining amount for a resource, which has no health bar. Later changes reach the
 * panel through the resource amount event or a direct UpdateUnitUI call.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>The framework HUD's panel for the one selected entity.</summary>
public class SelectionPanelTests
{
    /// <summary>
    /// Builds a resource by hand so that each row can choose its amount and flags. The plane and
    /// selection children are assigned before Init, which is called last on the finished object.
    /// </summary>
    private static Resource Mine(BattleFixture f, int amount, bool infinite, bool showCollectors)
    {
        var go = new GameObject("Mine");
        new GameObject("Plane").transform.SetParent(go.transform, false);
        var selection = new GameObject("Selection");
        selection.transform.SetParent(go.transform, false);
        var resource = go.AddComponent<Resource>();
        resource.plane = go.transform.Find("Plane")!.gameObject;
        resource.selection = selection.AddComponent<ResourceSelection>();
        resource.resourceType = f.Resources.mapResources[0].type;
        resource._name = "Gold Mine";
        resource.description = "A seam of gold.";
        resource.amount = amount;
        resource.infiniteAmount = infinite;
        resource.showCollectors = showCollectors;
        resource.Init(f.Battle);
        return resource;
    }

    /// <summary>
    /// Gives the panel a health text if it has none, so that a test can compare the drawn text with
    /// HealthLine.
    /// </summary>
    private static SingleSelectionPanelUI Panel(BattleFixture f)
    {
        var panel = f.Battle.UIMgr!.singleSelection;
        panel.healthText ??= new GameObject("Health").AddComponent<Text>();
        return panel;
    }

    /// <summary>
    /// The infinite row still holds 250, but the number is not shown. Without collectors the
    /// description loses its second line, including the line break.
    /// </summary>
    [Theory]
    [InlineData(250, false, true, "A seam of gold.\nCollectors: 0/0", "Amount 250")]
    [InlineData(250, true, true, "A seam of gold.\nCollectors: 0/0", "Infinite Amount")]
    [InlineData(7, false, false, "A seam of gold.", "Amount 7")]
    public void A_selected_resource_shows_its_collectors_and_amount_without_a_health_bar(int amount, bool infinite, bool showCollectors,
        string description, string amountLine)
    {
        using var f = new BattleFixture();
        var panel = Panel(f);
        var mine = Mine(f, amount, infinite, showCollectors);
        f.Battle.SelectionMgr!.selected.Add(mine, SelectionTypes.single);
        Assert.Same(mine, panel.Shown);
        Assert.Equal("Gold Mine", panel.NameLine);
        Assert.Equal(description, panel.DescriptionLine);
        Assert.Equal(amountLine, panel.HealthLine);
        Assert.Equal(amountLine, panel.healthText!.text);
        Assert.Same(mine.resourceType!.icon, panel.IconShown);
        Assert.False(panel.healthBar.IsShown);
    }

    [Fact]
    public void The_amount_follows_collection_only_while_the_resource_is_the_one_selected()
    {
        using var f = new BattleFixture();
        var panel = Panel(f);
        var mine = Mine(f, 250, false, true);
        var selected = f.Battle.SelectionMgr!.selected;
        selected.Add(mine, SelectionTypes.single);
        mine.amount = 240;
        // Writing the amount field tells nobody; the panel learns of it through this event.
        CustomEvents.OnResourceAmountUpdated(mine);
        Assert.Equal("Amount 240", panel.HealthLine);

        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, 0, 1, Vector3.Zero, Quaternion.Identity, Vector3.Zero)!;
        selected.Add(unit, SelectionTypes.single);
        mine.amount = 230;
        CustomEvents.OnResourceAmountUpdated(mine);
        // The event now concerns a resource that is no longer selected. If the panel did not
        // compare it with the entity shown, the soldier's health would be overwritten with "Amount
        // 230".
        Assert.Same(unit, panel.Shown);
        Assert.DoesNotContain("Amount", panel.HealthLine);
    }

    [Fact]
    public void A_selected_unit_names_its_owner_population_slots_and_health()
    {
        using var f = new BattleFixture();
        var panel = Panel(f);
        var unit = f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, 0, 1, Vector3.Zero, Quaternion.Identity, Vector3.Zero)!;
        unit.SetPopulationSlots(2);
        f.Battle.SelectionMgr!.selected.Add(unit, SelectionTypes.single);
        var slot = f.Battle.GetFaction(0)!;
        // The faction type may be missing, which leaves its part empty: the line then reads as the
        // unit's name followed by "( - owner)".
        Assert.Equal(unit.GetName() + " (" + (slot.GetTypeInfo()?._name ?? "") + " - " + slot.GetName() + ")", panel.NameLine);
        // Only the ending is compared, so the unit's own description can change without breaking
        // this test.
        Assert.EndsWith("\n<b>Population Slots:</b> 2", panel.DescriptionLine);
        Assert.Equal(unit.EntityHealthComp.CurrHealth + "/" + unit.EntityHealthComp.MaxHealth, panel.HealthLine);
        Assert.True(panel.healthBar.IsShown);

        panel.showPopulationSlots = false;
        // The flag is read when the lines are built, so the panel is refreshed by hand after
        // changing it.
        panel.UpdateUnitUI(unit);
        Assert.DoesNotContain("Population", panel.DescriptionLine);
    }
}
