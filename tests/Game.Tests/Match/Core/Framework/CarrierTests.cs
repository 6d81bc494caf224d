/*
 * Checks the two ways a unit can enter a building: an APC, which stores units up to a number of
 * slots, and a Portal, which sends them to the spawn position of its target. Move answers with an
 * ErrorMessage and, when that is none, sends the unit walking, while Add puts it in at once. Some
 * tests call Add to check the rules without walking; the last two let game time run until the
 * units arrive.
 */
namespace Fivefold.Game.Tests.Match.Core.Framework;

public class CarrierTests
{
    /// <summary>
    /// Gives a finished house a transport. The fields are set before Init, and the building's own
    /// reference is set by hand as the component was added later. The defaults are four slots and
    /// units put out alive when the carrier is destroyed.
    /// </summary>
    private static APC Carrier(FrameworkWorld w, int capacity = 4, bool ejectOnDestroy = true)
    {
        // A house carries no transport of its own: the test gives it one.
        var centre = w.Built(FrameworkTemplates.House(), 0, Vector3.Zero);
        var apc = centre.gameObject.AddComponent<APC>();
        apc.capacity = capacity;
        apc.ejectOnDestroy = ejectOnDestroy;
        apc.forceGroundPosition = false;
        apc.Init(w.Battle, centre);
        centre.aPCComp = apc;
        return apc;
    }

    [Fact]
    public void A_carrier_stores_units_by_their_slots_and_refuses_one_too_many()
    {
        using var w = new FrameworkWorld();
        var apc = Carrier(w);
        var units = Enumerable.Range(0, 4).Select(i => w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(6f, 0f, i))).ToList();
        var big = w.Spawn(FrameworkTemplates.Knight(), 0, new Vector3(8f, 0f, 0f));
        big.apcSlots = 2;
        // A soldier takes one slot and this knight two, so 1 + 2 + 1 fills all four. The next
        // soldier is refused both by Move, which gives the reason, and by Add, which returns
        // false.
        Assert.True(apc.Add(units[0]));
        Assert.True(apc.Add(big));
        Assert.True(apc.Add(units[1]));
        Assert.True(apc.IsFull());
        Assert.Equal(ErrorMessage.targetMaxCapacityReached, apc.Move(units[2], true));
        Assert.False(apc.Add(units[2]));
        // A stored unit stays in existence but is switched off and cannot be interacted with until
        // it is put out.
        Assert.False(big.gameObject.activeSelf);
        Assert.False(big.Interactable);

        // Taking out the knight brings the slots in use from 4 to 2, so the soldier refused before
        // is now accepted. The knight comes back active at the carrier's interaction position.
        apc.Eject(big, false);
        Assert.Equal(2, apc.currCapacity);
        Assert.True(big.gameObject.activeSelf);
        Assert.Equal(apc.GetInteractionPosition(), big.transform.position);
        Assert.Equal(ErrorMessage.none, apc.Move(units[2], true));
    }

    /// <summary>
    /// The two cases are opposites: with ejectOnDestroy the unit comes out active and alive, and
    /// without it the unit dies with its carrier. The carrier's list is empty either way.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_destroyed_carrier_puts_its_units_out_alive_or_with_it_dead(bool ejectOnDestroy, bool die)
    {
        using var w = new FrameworkWorld();
        var apc = Carrier(w, ejectOnDestroy: ejectOnDestroy);
        var inside = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(6f, 0f, 0f));
        apc.Add(inside);
        apc.FactionEntity!.EntityHealthComp.DestroyFactionEntityLocal(false);
        Assert.Empty(apc.GetStoredUnits());
        Assert.True(inside.gameObject.activeSelf || die);
        Assert.Equal(die, inside.HealthComp.IsDead());
    }

    [Fact]
    public void Only_units_outside_the_list_are_accepted_when_the_list_excludes()
    {
        using var w = new FrameworkWorld();
        var apc = Carrier(w);
        // With acceptAllUnits off the list decides, and with acceptUnitsInList off it names those
        // kept out. So the listed soldier is refused and the knight let in.
        apc.acceptAllUnits = false;
        apc.acceptUnitsInList = false;
        apc.codesList = new CodeCategoryField { code = [FrameworkTemplates.SoldierCode] };
        Assert.False(apc.CanAddUnit(w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(6f, 0f, 0f))));
        Assert.True(apc.CanAddUnit(w.Spawn(FrameworkTemplates.Knight(), 0, new Vector3(7f, 0f, 0f))));
        // The knight's code would pass the list, but a unit of another faction is still refused,
        // with its own error.
        Assert.Equal(ErrorMessage.targetDifferentFaction, apc.Move(w.Spawn(FrameworkTemplates.Knight(), 6, new Vector3(9f, 0f, 0f)), true));
    }

    [Fact]
    public void A_portal_sends_a_unit_to_its_twin_and_a_late_second_click_starts_over()
    {
        using var w = new FrameworkWorld();
        var here = w.Built(FrameworkTemplates.House(), 0, Vector3.Zero);
        var there = w.Built(FrameworkTemplates.House(), 0, new Vector3(30f, 0f, 0f));
        var a = here.gameObject.AddComponent<Portal>();
        var b = there.gameObject.AddComponent<Portal>();
        a.spawnPosition = here.transform;
        b.spawnPosition = there.transform;
        // The link goes one way: a leads to b, but b has no target and so refuses the same unit. A
        // unit of faction 6 is turned away from a for its faction.
        a.targetPortal = b;
        a.Init(w.Battle, here);
        b.Init(w.Battle, there);
        var unit = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(3f, 0f, 0f));
        Assert.Equal(ErrorMessage.none, a.Move(unit, true));
        Assert.Equal(ErrorMessage.targetPortalMissing, b.Move(unit, true));
        Assert.Equal(ErrorMessage.noFactionAccess, a.Move(w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(-3f, 0f, 0f)), true));
        a.Add(unit);
        Assert.Equal(there.transform.position, unit.transform.position);

        int doubles = 0;
        CustomEvents.PortalEventHandler count = (_, _, _) => doubles++;
        CustomEvents.PortalDoubleClick += count;
        try
        {
            // The second click comes 0.6 seconds after the first, too late to make a pair, and
            // counts as a new first click. The third follows it by 0.2 seconds and completes the
            // double click.
            a.OnMouseClick();
            w.Units.RunSeconds(0.6f);
            a.OnMouseClick();
            Assert.Equal(0, doubles);
            w.Units.RunSeconds(0.2f);
            a.OnMouseClick();
            Assert.Equal(1, doubles);
        }
        finally
        {
            CustomEvents.PortalDoubleClick -= count;
        }
    }

    [Fact]
    public void Units_sent_into_a_carrier_or_through_a_portal_walk_there_and_go_in()
    {
        using var w = new FrameworkWorld();
        var apc = Carrier(w, capacity: 2);
        var riders = Enumerable.Range(0, 3).Select(i => w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(10f, 0f, -4f + 4f * i))).ToList();
        // Two riders are sent for two slots; the third is a control that must stay outside and be
        // refused once the carrier is full.
        Assert.All(riders.Take(2), r => Assert.Equal(ErrorMessage.none, apc.Move(r, true)));
        w.RunSeconds(10f);
        // Compared as sets, because the order in which the riders arrive is not part of the rule.
        Assert.Equal(riders.Take(2).ToHashSet(), apc.GetStoredUnits().ToHashSet());
        Assert.All(riders.Take(2), r => Assert.False(r.gameObject.activeSelf));
        Assert.True(riders[2].gameObject.activeSelf);
        Assert.Equal(ErrorMessage.targetMaxCapacityReached, apc.Move(riders[2], true));

        var here = w.Built(FrameworkTemplates.House(), 0, new Vector3(-20f, 0f, 0f));
        var there = w.Built(FrameworkTemplates.House(), 0, new Vector3(-20f, 0f, 30f));
        var from = here.gameObject.AddComponent<Portal>();
        var to = there.gameObject.AddComponent<Portal>();
        // Each portal's gate stands in front of its building, where a unit can step.
        Transform Gate(Building b)
        {
            var gate = new GameObject("Gate").transform;
            gate.SetParent(b.transform, false);
            // The position is relative to the building: an unrotated house at z 30 has its gate at
            // z 25.
            gate.localPosition = new Vector3(0f, 0f, -5f);
            return gate;
        }
        from.spawnPosition = Gate(here);
        to.spawnPosition = Gate(there);
        from.targetPortal = to;
        from.Init(w.Battle, here);
        to.Init(w.Battle, there);
        // As a building made with its portal holds it.
        here.PortalComp = from;
        there.PortalComp = to;
        int teleported = 0;
        CustomEvents.PortalEventHandler count = (_, _, _) => teleported++;
        CustomEvents.UnitTeleport += count;
        try
        {
            var walker = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(-12f, 0f, -2f));
            Assert.Equal(ErrorMessage.none, from.Move(walker, true));
            w.RunSeconds(10f);
            Assert.Equal(1, teleported);
            Assert.True(walker.gameObject.activeSelf);
            // It came out at the far gate and stays on that side (the soldiers step aside from a gate, no more).
            w.RunSeconds(5f);
            // Height is left out, so the distance is measured on the ground only.
            var at = walker.transform.position with { Y = 0f };
            Assert.True(Vector3.Distance(at, to.spawnPosition.position) < 6f, $"the walker stands at {at}");
        }
        finally
        {
            CustomEvents.UnitTeleport -= count;
        }
    }

    [Fact]
    public void On_the_framework_map_fighters_take_shelter_in_a_barracks_and_cross_through_the_gates()
    {
        using var scenes = new FrameworkScenes(FrameworkMapSceneBuilder.SceneName);
        var battle = Core.BattleFixture.UnityLikeFind<GameManager>();
        // Sorted by X, so the first gate is the western one, near the crosser's start at x -36.
        var gates = Component.FindObjectsOfType<Portal>().OrderBy(p => p.transform.position.X).ToList();
        Assert.Equal(2, gates.Count);
        Assert.All(gates, g => Assert.True(g.IsActive && g.CanUsePortal(GameManager.PlayerFactionID)));
        var (west, east) = (gates[0], gates[1]);
        var crosser = battle.UnitMgr!.CreateUnitLocal(FrameworkTemplates.Soldier(), GameManager.PlayerFactionID, null, false, false, -1, 1,
            new Vector3(-36f, 0f, 4f), Quaternion.Identity, new Vector3(-36f, 0f, 4f))!;
        Assert.Equal(ErrorMessage.none, west.Move(crosser, true));
        scenes.Run(60 * 10);
        Assert.True(Vector3.Distance(crosser.transform.position with { Y = 0f }, east.GetSpawnPosition() with { Y = 0f }) < 6f, crosser.transform.position.ToString());

        var home = FrameworkMapSceneBuilder.BasePositions[GameManager.PlayerFactionID];
        // The barracks is placed as already built. Two frames pass before its transport is used.
        var barracks = battle.BuildingMgr!.CreatePlacedInstanceLocal(FrameworkTemplates.Barracks(), home + new Vector3(10f, 0f, 0f), 0f, null,
            GameManager.PlayerFactionID, placedByDefault: true)!;
        scenes.Run(2);
        var shelter = barracks.APCComp!;
        var fighter = battle.UnitMgr.CreateUnitLocal(FrameworkTemplates.Soldier(), GameManager.PlayerFactionID, null, false, false, -1, 1,
            home + new Vector3(10f, 0f, -8f), Quaternion.Identity, home + new Vector3(10f, 0f, -8f))!;
        var worker = battle.GetFaction(GameManager.PlayerFactionID)!.FactionMgr!.GetUnits().First(u => u.GetCode() == FrameworkTemplates.WorkerCode);
        // The same shelter refuses a worker and accepts a soldier, so what may enter depends on
        // the kind of unit and not just on its faction.
        Assert.Equal(ErrorMessage.entityNotAllowed, shelter.Move(worker, true));
        Assert.Equal(ErrorMessage.none, shelter.Move(fighter, true));
        scenes.Run(60 * 10);
        // The fighter is stored only after walking there, which is what the 600 frames are for.
        Assert.Equal([fighter], shelter.GetStoredUnits());
    }
}
