/*
 * Exercises map resources in a battle: collecting from a mine, emptying it, a treasure's payout,
 * and a unit changing sides. Mine assembles a resource by hand and Collector creates a soldier for
 * faction 0, whose stock the tests then read. The expected Gold figures build on a starting stock
 * of 600.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class MapResourceTests
{
    private static Resource Mine(BattleFixture f, int amount, bool infinite = false, bool destroyOnEmpty = true, Treasure? withTreasure = null)
    {
        var go = new GameObject("Mine");
        new GameObject("Plane").transform.SetParent(go.transform, false);
        var selection = new GameObject("Selection");
        selection.transform.SetParent(go.transform, false);
        var resource = go.AddComponent<Resource>();
        resource.plane = go.transform.Find("Plane")!.gameObject;
        resource.selection = selection.AddComponent<ResourceSelection>();
        resource.resourceType = f.Resources.mapResources[0].type;
        resource.amount = amount;
        resource.infiniteAmount = infinite;
        resource.destroyOnEmpty = destroyOnEmpty;
        if (withTreasure is not null)
        {
            // The Treasure passed in only carries content; the one that pays out is a component on
            // the mine's own object.
            var treasure = go.AddComponent<Treasure>();
            treasure.content = withTreasure.content;
        }
        // Init comes last, when the fields and any Treasure are in place; after it the mine has
        // its ID and is listed among the resources.
        resource.Init(f.Battle);
        return resource;
    }

    private static Unit Collector(BattleFixture f) =>
        f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), 0, null, false, false, -1, 1, Vector3.Zero, Quaternion.Identity, Vector3.Zero)!;

    [Fact]
    public void Each_collected_unit_goes_to_the_collectors_faction_and_the_last_one_empties_the_mine()
    {
        using var f = new BattleFixture();
        var mine = Mine(f, 2);
        var unit = Collector(f);
        Assert.Equal(0, mine.ID);
        Assert.Contains(mine, f.Resources.GetAllResources());

        // A negative amount takes from the mine and credits the collector's faction: 2 - 1 - 1
        // leaves 0, and 600 + 2 gives 602.
        mine.AddAmount(-1, unit);
        mine.AddAmount(-1, unit);
        Assert.Equal(602, f.Resources.GetResourceAmount(0, "Gold"));
        Assert.True(mine.IsEmpty());
        Assert.DoesNotContain(mine, f.Resources.GetAllResources());
    }

    [Fact]
    public void An_infinite_mine_keeps_its_amount_and_a_kept_mine_stays_empty()
    {
        using var f = new BattleFixture();
        var unit = Collector(f);
        var endless = Mine(f, 5, infinite: true);
        // The mine stays at 5, yet the faction is still paid the 3, giving 603.
        endless.AddAmount(-3, unit);
        Assert.Equal(5, endless.GetAmount());
        Assert.Equal(603, f.Resources.GetResourceAmount(0, "Gold"));

        // This mine also reaches 0, but with destroyOnEmpty off it must remain listed.
        var kept = Mine(f, 1, destroyOnEmpty: false);
        kept.AddAmount(-1, unit);
        Assert.Contains(kept, f.Resources.GetAllResources());
    }

    [Fact]
    public void An_emptied_treasure_gives_its_content_to_the_collectors_faction()
    {
        using var f = new BattleFixture();
        var unit = Collector(f);
        var chest = Mine(f, 1, withTreasure: new Treasure { content = [new ResourceInput("Gems", 3)] });
        int gems = f.Resources.GetResourceAmount(0, "Gems");
        chest.DestroyResource(unit);
        Assert.Equal(gems + 3, f.Resources.GetResourceAmount(0, "Gems"));
    }

    [Fact]
    public void A_conversion_moves_a_unit_to_the_other_sides_lists()
    {
        using var f = new BattleFixture();
        var unit = Collector(f);
        var converter = Collector(f);
        // Converting to the faction the unit already has must leave it in that faction's list.
        unit.Convert(converter, unit.FactionID);
        Assert.Contains(unit, f.Slot(0).FactionMgr!.units);

        // Faction 6 is on team 1, so the unit also moves from faction 0's own units to its enemy
        // units, and its creator becomes core 6.
        unit.Convert(converter, 6);
        Assert.Equal(6, unit.FactionID);
        Assert.Equal(1, unit.FactionTeamId);
        Assert.Contains(unit, f.Slot(6).FactionMgr!.units);
        Assert.Contains(unit, f.Slot(0).FactionMgr!.enemyUnits);
        Assert.DoesNotContain(unit, f.Slot(0).FactionMgr!.units);
        Assert.Same(f.Core(6), unit.Creator);
    }
}
