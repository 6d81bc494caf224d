/*
 * Checks where a carried building may be put down and how the placement mode starts, confirms and
 * cancels. The simpler tests make a copy with Carried and ask its placer through Placeable; the
 * others drive BuildingPlacement itself, from StartPlacingBuilding through Carry to TryPlace or
 * Cancel, with Mode supplying the selection and the message line. Faction 0 is the local player
 * and faction 6 a computer player. The position check must run twice after each move before its
 * answer counts. Templates and the CustomEvents handlers are shared beyond one test, so a test
 * that changes them puts them back in a finally block.
 */
namespace Fivefold.Game.Tests.Match.Core.Framework;

public class PlacementTests
{
    /// <summary>
    /// Makes a copy for faction 0 and starts it as a placement instance directly, without
    /// StartPlacingBuilding. The placement mode therefore has nothing in hand, and the tests that
    /// use this look at the position check alone.
    /// </summary>
    private static Building Carried(FrameworkWorld w, Building template, Vector3 at)
    {
        var copy = GameObject.Instantiate(template.gameObject, at, Quaternion.Identity).GetComponent<Building>()!;
        copy.InitPlacementInstance(w.Battle, 0, null);
        return copy;
    }

    // The test passes only on the second call in a row, as the carried building is tested every frame.
    private static bool Placeable(Building carried)
    {
        carried.PlacerComp!.CheckBuildingPos();
        carried.PlacerComp.CheckBuildingPos();
        return carried.PlacerComp.CanPlace;
    }

    /// <summary>
    /// The centre stands at the origin. The second row keeps the house on the ground, so territory
    /// alone refuses it; the last two keep x at 8, which the first row shows to be inside, so
    /// height alone decides.
    /// </summary>
    [Theory]
    [InlineData(8f, 0f, true)]     // inside the territory, on the ground
    [InlineData(30f, 0f, false)]   // outside every territory
    [InlineData(8f, 2f, false)]    // floating: the rays reach 1 below their start only
    [InlineData(8f, 0.9f, true)]   // ground up to 1 below still counts
    public void A_building_is_placeable_only_inside_its_factions_territory_and_on_the_ground(float x, float y, bool placeable)
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var house = Carried(w, FrameworkTemplates.House(), new Vector3(x, y, 0f));
        Assert.Equal(placeable, Placeable(house));
    }

    [Fact]
    public void Another_factions_territory_does_not_count()
    {
        // The house stands at x 8, the spot that passes in the test above when the centre is
        // faction 0's. Only the owner of the centre differs, so only ownership can turn the
        // answer.
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 6, Vector3.Zero);
        Assert.False(Placeable(Carried(w, FrameworkTemplates.House(), new Vector3(8f, 0f, 0f))));
    }

    [Fact]
    public void A_building_standing_in_the_way_makes_the_position_unplaceable()
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        w.Built(FrameworkTemplates.House(), 0, new Vector3(8f, 0f, 0f), null);
        // One unit off the standing house on x and on z, so the two overlap.
        var house = Carried(w, FrameworkTemplates.House(), new Vector3(9f, 0f, 1f));
        Assert.False(Placeable(house));
        // The same copy is moved 8 along z, clear of the house and still in the territory. It must
        // become placeable again: a refusal is not remembered once the obstacle is gone.
        house.transform.position = new Vector3(8f, 0f, 8f);
        Assert.True(Placeable(house));
    }

    [Fact]
    public void A_full_territory_refuses_one_more_building_of_the_kind()
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        // Four houses in a row at x -12, -7, -2 and 3. They are handed the centre's border so that
        // they count against its limit for houses.
        for (int i = 0; i < 4; i++)
        {
            w.Built(FrameworkTemplates.House(), 0, new Vector3(-12f + i * 5f, 0f, -10f), centre.BorderComp);
        }
        // This spot is clear of the row, so only the limit can refuse the house. The barracks
        // tested at the same position afterwards confirm it.
        var fifth = Carried(w, FrameworkTemplates.House(), new Vector3(8f, 0f, 8f));
        Assert.False(Placeable(fifth));
        // The refused copy has to be gone before the barracks are tested, or the two would stand
        // in the same place.
        GameObject.DestroyImmediate(fifth.gameObject);
        Assert.True(Placeable(Carried(w, FrameworkTemplates.Barracks(), new Vector3(8f, 0f, 8f))));
    }

    [Fact]
    public void The_placement_mode_refuses_what_the_faction_cannot_pay_and_builds_what_it_can()
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var placement = w.Battle.PlacementMgr!;
        placement.buildings.Add(FrameworkTemplates.House());
        // The house is appended to whatever the mode already offers, so its id is the last index.
        int id = placement.buildings.Count - 1;
        // UpdateResource adds the amount it is given; the negative of what is held leaves exactly
        // 0.
        w.Battle.ResourceMgr!.UpdateResource(0, FrameworkTemplates.GoldName, -w.Gold(0));
        placement.StartPlacingBuilding(id);
        Assert.False(placement.IsBuilding());

        w.Battle.ResourceMgr.UpdateResource(0, FrameworkTemplates.GoldName, 150);
        placement.StartPlacingBuilding(id);
        Assert.True(placement.IsBuilding());
        // No frame runs between here and TryPlace, so the move and the two position checks are
        // done by hand.
        placement.currentBuilding!.transform.position = new Vector3(8f, 0f, 0f);
        placement.currentBuilding.PlacerComp!.CheckBuildingPos();
        placement.currentBuilding.PlacerComp.CheckBuildingPos();
        Assert.True(placement.TryPlace());
        Assert.False(placement.IsBuilding());
        // 150 less the house's price of 100.
        Assert.Equal(50, w.Gold(0));
        // Single also asserts that one confirmation made exactly one house.
        var house = w.Battle.GetFaction(0)!.FactionMgr!.buildings.Single(b => b.GetCode() == FrameworkTemplates.HouseCode);
        Assert.Same(centre.BorderComp, house.CurrentCenter);
        Assert.Contains(house, centre.BorderComp!.GetBuildingsInRange());
        // Health 0 means a site still to be built up, not a finished house.
        Assert.Equal(0, house.HealthComp.CurrHealth);
    }

    // The placement mode with one house to place, and the player's selection and message line.
    private static (BuildingPlacement placement, SelectionManager selection, UIManager ui) Mode(FrameworkWorld w)
    {
        // Both managers are hung on the battle, so what a placement does to the selection and the
        // message it shows can be read from the returned objects.
        var selection = w.Battle.gameObject.AddComponent<SelectionManager>();
        selection.Init(w.Battle);
        w.Battle.selectionMgr = selection;
        var ui = w.Battle.gameObject.AddComponent<UIManager>();
        w.Battle.uiMgr = ui;
        var placement = w.Battle.PlacementMgr!;
        // Added last, so callers start the house with buildings.Count - 1.
        placement.buildings.Add(FrameworkTemplates.House());
        return (placement, selection, ui);
    }

    /// <summary>
    /// Moves the building in hand and runs the position check twice, so that its answer is current
    /// when TryPlace is called. A placement must have been started, as currentBuilding is null
    /// otherwise.
    /// </summary>
    private static void Carry(BuildingPlacement placement, Vector3 at)
    {
        placement.currentBuilding!.transform.position = at;
        placement.currentBuilding.PlacerComp!.CheckBuildingPos();
        placement.currentBuilding.PlacerComp.CheckBuildingPos();
    }

    [Fact]
    public void The_selected_worker_stays_selected_while_placing_and_goes_to_build_what_is_put_down()
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var (placement, selection, _) = Mode(w);
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(4f, 0f, -4f));
        selection.selected.Add(worker, SelectionTypes.single);
        // Counts the stop announcements. A building that was put down is not a stopped placement,
        // so this must still be 0 at the end.
        int stopped = 0;
        CustomEvents.BuildingEventHandler count = _ => stopped++;
        // The event is static and outlives this world. Without the removal in the finally block, a
        // failed assertion would leave the handler attached for later tests.
        CustomEvents.BuildingStopPlacement += count;
        try
        {
            placement.StartPlacingBuilding(placement.buildings.Count - 1);
            Assert.Contains(worker, selection.selected.GetEntitiesList(EntityTypes.unit, false, true));
            Carry(placement, new Vector3(8f, 0f, 0f));
            Assert.True(placement.TryPlace());
        }
        finally
        {
            CustomEvents.BuildingStopPlacement -= count;
        }
        var house = w.Battle.GetFaction(0)!.FactionMgr!.buildings.Single(b => b.GetCode() == FrameworkTemplates.HouseCode);
        // No build order is given in this test: the placement itself sends the selected worker to
        // the new site.
        Assert.Same(house, worker.BuilderComp!.GetTarget());
        Assert.Equal(0, stopped);
    }

    [Fact]
    public void A_confirmation_the_faction_cannot_pay_keeps_the_building_in_hand_and_a_cancel_announces_the_stop()
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var (placement, _, ui) = Mode(w);
        placement.StartPlacingBuilding(placement.buildings.Count - 1);
        var carried = placement.currentBuilding!;
        Carry(placement, new Vector3(8f, 0f, 0f));
        // The gold goes only once the house is in hand, because a start without gold is refused.
        // This way the confirmation is what meets the empty purse.
        w.Battle.ResourceMgr!.UpdateResource(0, FrameworkTemplates.GoldName, -w.Gold(0));

        Assert.False(placement.TryPlace());
        Assert.Equal("Not enough resources for this building", ui.playerMessage);
        // The very same copy stays in hand, so the player can confirm again once there is enough
        // gold.
        Assert.Same(carried, placement.currentBuilding);

        Building? announced = null;
        CustomEvents.BuildingEventHandler stop = b => announced = b;
        CustomEvents.BuildingStopPlacement += stop;
        try
        {
            placement.Cancel();
        }
        finally
        {
            CustomEvents.BuildingStopPlacement -= stop;
        }
        // The handler receives the carried building itself, although the mode has let go of it by
        // the time Cancel returns.
        Assert.Same(carried, announced);
        Assert.False(placement.IsBuilding());
    }

    [Theory]
    [InlineData(0, 3.9f, true)]
    [InlineData(0, 4f, false)]     // strictly within the range only
    [InlineData(6, 4.5f, false)]   // offline this game acts for the computer player's buildings too
    public void A_building_that_needs_a_resource_nearby_stands_only_strictly_within_its_range(int faction, float distance, bool near)
    {
        using var w = new FrameworkWorld();
        var gold = w.Battle.ResourceMgr!.GetMapResources().First(r => r.type.GetName() == FrameworkTemplates.GoldName).type;
        // Mine and house share z 40, so the distance between them is just the x offset.
        w.Mine(new Vector3(distance, 0f, 40f), 50);
        var copy = GameObject.Instantiate(FrameworkTemplates.House().gameObject, new Vector3(0f, 0f, 40f), Quaternion.Identity).GetComponent<Building>()!;
        // Carried works for faction 0 only, so the copy for a given faction is made here.
        copy.InitPlacementInstance(w.Battle, faction, null);
        // Set on the copy, not on the template, which other tests use as well.
        copy.PlacerComp!.placeNearResource = true;
        copy.PlacerComp.resourceType = gold;
        Assert.Equal(near, copy.PlacerComp.IsBuildingNearResource());
    }

    [Fact]
    public void Where_two_territories_of_the_faction_overlap_the_building_belongs_to_the_one_activated_first()
    {
        using var w = new FrameworkWorld();
        var first = w.Built(FrameworkTemplates.Centre(), 0, new Vector3(-10f, 0f, 0f)).BorderComp!;
        var second = w.Built(FrameworkTemplates.Centre(), 0, new Vector3(10f, 0f, 0f)).BorderComp!;
        // A higher Order means an earlier activation.
        Assert.True(first.Order > second.Order);
        // Both centres are 10 away on x and 8 on z, so nearness cannot decide and only the order
        // of activation is left.
        var house = Carried(w, FrameworkTemplates.House(), new Vector3(0f, 0f, 8f));

        // The call does two things: it answers whether the house is in a territory and it sets
        // CurrentCenter to the one that holds it.
        Assert.True(house.PlacerComp!.IsBuildingInCenterRange());
        Assert.Same(first, house.CurrentCenter);
        // Tied to the second centre, the house is refused here, because the first territory covers
        // this spot too and comes before it.
        house.CurrentCenter = second;
        Assert.False(house.PlacerComp.IsBuildingInCenterRange());
        // Beyond the first territory the second one holds it alone.
        house.transform.position = new Vector3(20f, 0f, 8f);
        // Now 30 away from the first centre on x and 10 from the second, so the first no longer
        // has a say and the tie to the second holds.
        Assert.True(house.PlacerComp.IsBuildingInCenterRange());
        Assert.Same(second, house.CurrentCenter);
    }

    // The three start tests in their order, each with its message; a refused start carries nothing.
    [Theory]
    [InlineData("limit", "Building House has reached its placement limit")]
    [InlineData("requirement", "Building requirements for House are missing.")]
    [InlineData("gold", "Not enough resources to launch task!")]
    public void A_refused_start_shows_why_and_leaves_nothing_in_hand(string refusal, string message)
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var (placement, _, ui) = Mode(w);
        var house = FrameworkTemplates.House();
        var faction = GameManager.PlayerFactionMgr!;
        if (refusal == "limit")
        {
            // A maximum of 0 refuses even the first house.
            faction.limits.Add(new FactionLimit { code = new CodeCategoryField { code = [FrameworkTemplates.HouseCode] }, maxAmount = 0 });
            // The requirement and the price would refuse too: the limit is tested first.
            w.Battle.ResourceMgr!.UpdateResource(0, FrameworkTemplates.GoldName, -w.Gold(0));
        }
        else if (refusal == "gold")
        {
            w.Battle.ResourceMgr!.UpdateResource(0, FrameworkTemplates.GoldName, -w.Gold(0));
        }
        if (refusal is "limit" or "requirement")
        {
            // No barracks are built in this world, so the requirement cannot be met. In the
            // "requirement" row the gold is left alone, so nothing else refuses.
            house.requiredBuildings.Add(new Building.RequiredBuilding { buildingList = [FrameworkTemplates.Barracks()], name = "Barracks" });
        }
        try
        {
            placement.StartPlacingBuilding(placement.buildings.Count - 1);
        }
        finally
        {
            // The requirement was written on the template that the placement mode offers too. Left
            // there, it would make houses depend on barracks in later tests.
            house.requiredBuildings.Clear();
        }
        Assert.Equal(message, ui.playerMessage);
        Assert.False(placement.IsBuilding());
    }
}
