/*
 * Exercises the unit task components (collector, builder, healer, converter) in a small headless
 * battle. Each test makes its own FrameworkWorld, disposed at the end, places buildings, mines and
 * units in it, and gives an order through SetTarget, whose ErrorMessage says whether it was
 * accepted. Time passes only when the test steps the world with Run, RunSeconds or RunUntil, so
 * state read straight after SetTarget is state from before the next step. RunUntil takes a time
 * limit and returns whether its condition was met, which is why it sits inside Assert.True.
 * Positions are chosen so that distances decide the outcome.
 */
namespace Fivefold.Game.Tests.Match.Core.Framework;

public class CollectorTests
{
    [Fact]
    public void A_collector_fills_its_load_carries_it_to_the_centre_and_walks_back_to_its_spot()
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var mine = w.Mine(new Vector3(10f, 0f, 0f), 100);
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(5f, 0f, 5f));
        var collector = worker.CollectorComp!;
        var movement = worker.MovementComp!;
        int gold = w.Gold(0);
        int load = collector.maxCapacity;
        int deliveries = 0;
        // The handler is attached to an event outside this world, so the finally block has to
        // detach it; otherwise it would go on counting after the test ends.
        CustomEvents.UnitDropOffComplete += OnDelivered;
        try
        {
            Assert.Equal(ErrorMessage.none, collector.SetTarget(mine, InputMode.none));
            // The drop-off building is already chosen when SetTarget returns, before the world is
            // stepped.
            Assert.Same(centre, collector.dropOffBuilding);
            // The place given at the mine is noted now, so that it can be compared with the one
            // held after the first delivery.
            int spot = worker.LastWorkerPosID;
            // Waiting for a destination other than the origin keeps firstWay from being read
            // before the path to the mine has been set.
            Assert.True(w.RunUntil(() => movement.IsMoving() && movement.finalDestination != Vector3.Zero, 5f));
            var firstWay = movement.finalDestination;

            // A full load taken: it leaves with it, and the faction has nothing yet.
            Assert.True(w.RunUntil(() => collector.dropOffStatus == ResourceCollector.DropOffStatus.active, 30f));
            // The mine loses the whole load while it is being gathered, but the faction's gold
            // rises only at the drop-off.
            Assert.Equal(100 - load, mine.GetAmount());
            Assert.Equal(gold, w.Gold(0));

            // The check is for equality, so the delivery has to add exactly one load. The worker
            // is then already marked as going back, with the mine still its target.
            Assert.True(w.RunUntil(() => w.Gold(0) == gold + load, 30f));
            Assert.Equal(ResourceCollector.DropOffStatus.goingBack, collector.dropOffStatus);
            Assert.Same(mine, collector.Target);
            // The way back is prepared over the next frames; it ends where the first way did.
            Assert.True(w.RunUntil(() => Vector3.Distance(movement.finalDestination, mine.transform.position) < 4f, 5f));
            Assert.True(Vector3.Distance(firstWay, movement.finalDestination) < 0.01f);
            Assert.Equal(spot, worker.LastWorkerPosID);

            // The status returns to inactive once the worker is back at work, and a second full
            // round must follow from the one order. Two loads then mean exactly two drop-off
            // events.
            Assert.True(w.RunUntil(() => collector.dropOffStatus == ResourceCollector.DropOffStatus.inactive, 30f));
            Assert.True(w.RunUntil(() => w.Gold(0) == gold + 2 * load, 60f));
            Assert.Equal(2, deliveries);
        }
        finally
        {
            CustomEvents.UnitDropOffComplete -= OnDelivered;
        }

        void OnDelivered(Unit unit, Resource resource) => deliveries++;
    }

    // The load that empties the mine is carried home whether the mine goes with its last unit
    // or stays, empty, on the map; either way the worker ends up holding no place at it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collector_that_empties_its_mine_brings_the_last_load_home_and_keeps_no_place_there(bool destroyOnEmpty)
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(5f, 0f, 5f));
        var collector = worker.CollectorComp!;
        // The mine holds exactly one load, so the first trip empties it.
        var mine = w.Mine(new Vector3(10f, 0f, 0f), collector.maxCapacity);
        mine.destroyOnEmpty = destroyOnEmpty;
        // The worker manager is fetched while the mine surely exists, because with destroyOnEmpty
        // the mine goes once it is empty.
        var places = mine.WorkerMgr!;
        int gold = w.Gold(0);
        Assert.Equal(ErrorMessage.none, collector.SetTarget(mine, InputMode.none));
        Assert.True(w.RunUntil(() => collector.dropOffStatus == ResourceCollector.DropOffStatus.active, 30f));
        // The mine is already empty when the worker sets off, so the load must reach the centre
        // without the mine's help.
        Assert.True(mine.IsEmpty());

        Assert.True(w.RunUntil(() => w.Gold(0) == gold + collector.maxCapacity, 30f), "delivered " + (w.Gold(0) - gold));
        // A few more steps let the worker finish with the empty mine after the drop-off, before
        // its target is checked.
        w.Run(5);
        Assert.Null(collector.Target);
        // Places can only be checked at a mine that is still standing. Both the count and the list
        // are read, since they must agree that the worker has left.
        if (!destroyOnEmpty)
        {
            Assert.Equal(0, places.currWorkers);
            Assert.DoesNotContain(worker, places.GetAll());
        }

        // Sent to another mine, it stands at one place of one mine.
        var next = w.Mine(new Vector3(-10f, 0f, 0f), 100);
        Assert.Equal(ErrorMessage.none, collector.SetTarget(next, InputMode.none));
        w.Run(2);
        // The list must hold this worker and nobody else, so a worker registered twice would fail
        // here as well.
        Assert.Equal([worker], next.WorkerMgr!.GetAll());
        if (!destroyOnEmpty)
        {
            Assert.Empty(places.GetAll());
        }
    }

    [Fact]
    public void A_collector_gathers_only_the_resource_kinds_it_has_a_look_for()
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(5f, 0f, 5f));
        // This mine is built from the template rather than through w.Mine, because it needs
        // another resource type, so the test has to call Init itself.
        var wood = FrameworkTemplates.GoldMine(new ResourceTypeInfo { _name = "Wood" }, new Vector3(-8f, 0f, 0f), 100);
        wood.Init(w.Battle);
        Assert.Equal(ErrorMessage.entityNotAllowed, worker.CollectorComp!.SetTarget(wood, InputMode.none));
        var gold = w.Mine(new Vector3(10f, 0f, 0f), 100);
        Assert.Equal(ErrorMessage.none, worker.CollectorComp.SetTarget(gold, InputMode.none));

        // A collector with no looks at all gathers nothing.
        var bare = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(-5f, 0f, 5f)).CollectorComp!;
        bare.collectionObjects.Clear();
        // Init runs after the list is cleared, so whatever it works out from collectionObjects
        // comes from an empty list.
        bare.Init(w.Battle, bare.GetComponent<Unit>()!);
        Assert.Equal(ErrorMessage.entityNotAllowed, bare.SetTarget(w.Mine(new Vector3(0f, 0f, 12f), 100), InputMode.none));
        Assert.Null(bare.Target);
    }

    /// <summary>
    /// The tie is exact from both sides: each centre is 12 from the mine, and each is about 13.4
    /// from the worker (the root of 12² + 6²). Only the order in which the centres were placed can
    /// decide.
    /// </summary>
    [Fact]
    public void Of_two_equally_near_drop_off_buildings_the_first_of_the_faction_is_chosen()
    {
        using var w = new FrameworkWorld();
        var first = w.Built(FrameworkTemplates.Centre(), 0, new Vector3(-12f, 0f, 0f));
        w.Built(FrameworkTemplates.Centre(), 0, new Vector3(12f, 0f, 0f));
        var mine = w.Mine(Vector3.Zero, 100);
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(0f, 0f, 6f));
        Assert.Equal(ErrorMessage.none, worker.CollectorComp!.SetTarget(mine, InputMode.none));
        Assert.Same(first, worker.CollectorComp.dropOffBuilding);
    }

    [Fact]
    public void When_the_match_collects_by_itself_no_load_is_carried_and_the_gold_goes_straight_to_the_faction()
    {
        using var w = new FrameworkWorld();
        // This is set before the worker is spawned, since its dropOffResources is expected to be
        // empty as soon as Spawn returns.
        w.Battle.ResourceMgr!.autoCollect = true;
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var mine = w.Mine(new Vector3(10f, 0f, 0f), 100);
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(5f, 0f, 5f));
        var collector = worker.CollectorComp!;
        Assert.Empty(collector.dropOffResources);
        int gold = w.Gold(0);
        Assert.Equal(ErrorMessage.none, collector.SetTarget(mine, InputMode.none));
        var seen = new HashSet<ResourceCollector.DropOffStatus>();
        // The condition also records the status each time it is evaluated. Waiting for one more
        // than a full load means a carrying collector would have had to make a delivery by then,
        // and its other statuses would show up in the set.
        Assert.True(w.RunUntil(() =>
        {
            seen.Add(collector.dropOffStatus);
            return w.Gold(0) >= gold + collector.maxCapacity + 1;
        }, 60f));
        Assert.Equal([ResourceCollector.DropOffStatus.inactive], seen);
    }

    [Fact]
    public void Orders_on_an_empty_foreign_or_full_resource_are_refused()
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        // The faction 6 centre at x = 40 makes the ground around it foreign, so the mine at x = 45
        // comes out as belonging to faction 6.
        var enemy = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(40f, 0f, 0f));
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(5f, 0f, 5f));
        var foreign = w.Mine(new Vector3(45f, 0f, 0f), 100);
        Assert.Equal(6, foreign.FactionID);
        Assert.Equal(ErrorMessage.targetOutsideTerritory, worker.CollectorComp!.SetTarget(foreign, InputMode.none));

        var own = w.Mine(new Vector3(10f, 0f, 0f), 100);
        // Three workers are entered directly with the mine's worker manager, without orders or
        // walking, which uses up its places before the fourth one asks.
        for (int i = 0; i < 3; i++)
        {
            own.WorkerMgr!.Add(w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(6f, 0f, i)));
        }
        Assert.Equal(ErrorMessage.targetMaxWorkers, worker.CollectorComp.SetTarget(own, InputMode.none));

        var empty = w.Mine(new Vector3(-10f, 0f, 0f), 0);
        Assert.Equal(ErrorMessage.targetEmpty, worker.CollectorComp.SetTarget(empty, InputMode.none));
        // None of the three refused orders may leave a target behind.
        Assert.Null(worker.CollectorComp.Target);
        Assert.NotNull(enemy);
    }

    [Fact]
    public void A_builder_raises_a_placed_building_to_full_health_and_it_is_built()
    {
        using var w = new FrameworkWorld();
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        var house = w.Placed(FrameworkTemplates.House(), 0, new Vector3(8f, 0f, 0f), centre.BorderComp);
        var worker = w.Spawn(FrameworkTemplates.Worker(), 0, new Vector3(4f, 0f, 6f));
        Assert.False(house.IsBuilt);
        // The limit is read while the house is still unfinished, so the 5 added later can only
        // come from its completion.
        int population = w.Battle.GetFaction(0)!.GetMaxPopulation();
        Assert.Equal(ErrorMessage.none, worker.BuilderComp!.SetTarget(house, InputMode.none));
        Assert.True(w.RunUntil(() => house.IsBuilt, 30f));
        Assert.Equal(population + 5, w.Battle.GetFaction(0)!.GetMaxPopulation());
        // The builder gets a few steps to let go of the finished house. A new order on it is then
        // refused because its health is full.
        w.Run(5);
        Assert.Null(worker.BuilderComp.Target);
        Assert.Equal(ErrorMessage.targetMaxHealth, worker.BuilderComp.SetTarget(house, InputMode.none));
    }

    /// <summary>
    /// Adds a task component to a unit that is already spawned. A Healer or Converter is also
    /// stored on the unit and then initialised, in that order, so Init finds the unit already
    /// pointing at it. Another component type would be added without either step.
    /// </summary>
    private static T Give<T>(FrameworkWorld w, Unit unit) where T : Behaviour, new()
    {
        var component = unit.gameObject.AddComponent<T>();
        switch (component)
        {
            case Healer healer:
                unit.HealerComp = healer;
                healer.Init(w.Battle, unit);
                break;
            case Converter converter:
                unit.ConverterComp = converter;
                converter.Init(w.Battle, unit);
                break;
        }
        return component;
    }

    [Fact]
    public void A_healer_walks_to_a_wounded_ally_heals_it_and_stops_once_it_is_out_of_reach()
    {
        using var w = new FrameworkWorld();
        var healer = Give<Healer>(w, w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero));
        var wounded = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(12f, 0f, 0f));
        // The ally cannot walk, so the healer has to cover the distance of 12 by itself.
        wounded.MovementComp!.enabled = false;
        wounded.HealthComp.CurrHealth = 100;
        // Far from the others, and unarmed: only the healer changes anyone's health here.
        var enemy = w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(0f, 0f, -50f));
        enemy.AttackComp!.enabled = false;
        enemy.HealthComp.CurrHealth = 100;
        Assert.Equal(ErrorMessage.targetDifferentFaction, healer.SetTarget(enemy, InputMode.none));

        Assert.Equal(ErrorMessage.none, healer.SetTarget(wounded, InputMode.none));
        // Farther than its reach while it walks there: the job holds.
        w.Run(2);
        Assert.Same(wounded, healer.Target);
        Assert.True(w.RunUntil(() => wounded.HealthComp.CurrHealth > 100, 20f));
        Assert.True(healer.IsInProgress());

        // Moving the ally to x = 40 while healing is in progress puts it far out of reach. Unlike
        // the first approach, this ends the job.
        wounded.transform.position = new Vector3(40f, 0f, 0f);
        w.Run(2);
        Assert.Null(healer.Target);
        // The new soldier is near and friendly but unhurt, so full health is the only ground for
        // refusal.
        Assert.Equal(ErrorMessage.targetMaxHealth, healer.SetTarget(w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(2f, 0f, 2f)), InputMode.none));
    }

    [Fact]
    public void An_idle_healer_looks_only_for_active_wounded_allies_within_its_search_range()
    {
        using var w = new FrameworkWorld();
        var healer = Give<Healer>(w, w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero));
        // With a search every 0.5 seconds, the 2 seconds run below leave room for several searches
        // that must all come back empty.
        healer.autoBehavior.searchReload = 0.5f;
        healer.autoBehavior.searchRange = 10f;
        // Places a motionless ally; a null health leaves it at its maximum.
        Unit Ally(Vector3 at, int? health)
        {
            var ally = w.Spawn(FrameworkTemplates.Soldier(), 0, at);
            ally.MovementComp!.enabled = false;
            ally.HealthComp.CurrHealth = health ?? ally.HealthComp.MaxHealth;
            return ally;
        }
        // Each of these three fails one condition only: the first is near but unhurt, the second
        // is wounded but 25 away with a range of 10, and the third is wounded and 4 away but
        // inactive.
        Ally(new Vector3(3f, 0f, 0f), null);
        Ally(new Vector3(25f, 0f, 0f), 100);
        Ally(new Vector3(0f, 0f, 4f), 100).gameObject.SetActive(false);
        w.RunSeconds(2f);
        Assert.Null(healer.Target);

        // Wounded, active and 6 away, this ally meets every condition, so the next search should
        // pick it.
        var wounded = Ally(new Vector3(-6f, 0f, 0f), 100);
        Assert.True(w.RunUntil(() => healer.Target is not null, 3f));
        Assert.Same(wounded, healer.Target);
    }

    [Fact]
    public void A_converter_takes_an_enemy_over_only_after_its_whole_duration_of_work()
    {
        using var w = new FrameworkWorld();
        var converter = Give<Converter>(w, w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero));
        converter.duration = 3f;
        var enemy = w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(3f, 0f, 0f));
        enemy.MovementComp!.enabled = false;
        enemy.AttackComp!.enabled = false;
        // Faction 1 counts as the same side as faction 0 here, so its soldier is refused although
        // the faction numbers differ.
        Assert.Equal(ErrorMessage.targetSameFaction, converter.SetTarget(w.Spawn(FrameworkTemplates.Soldier(), 1, new Vector3(0f, 0f, 3f)), InputMode.none));

        Assert.Equal(ErrorMessage.none, converter.SetTarget(enemy, InputMode.none));
        Assert.True(w.RunUntil(() => converter.IsInProgress(), 5f));
        // Two of the 3 seconds of work have passed, so the enemy must still belong to faction 6.
        // The next wait covers the remaining second with room to spare.
        w.RunSeconds(2f);
        Assert.Equal(6, enemy.FactionID);
        Assert.True(w.RunUntil(() => enemy.FactionID == 0, 3f));
        Assert.Null(converter.Target);
        // The converted unit is now on the converter's own side, and the same order that was
        // accepted before is refused.
        Assert.Equal(ErrorMessage.targetSameFaction, converter.SetTarget(enemy, InputMode.none));
    }

    /// <summary>
    /// Faction 6 is the computer player's and faction 0 the player's. The same worker template is
    /// used for both, so the difference in automatic search comes from the faction.
    /// </summary>
    [Fact]
    public void A_computer_players_task_components_never_look_for_work_themselves()
    {
        using var w = new FrameworkWorld();
        w.Built(FrameworkTemplates.Centre(), 6, new Vector3(30f, 0f, 30f));
        var theirs = w.Spawn(FrameworkTemplates.Worker(), 6, new Vector3(24f, 0f, 30f));
        var mine = w.Spawn(FrameworkTemplates.Worker(), 0, Vector3.Zero);
        Assert.False(theirs.CollectorComp!.autoBehavior.IsEnabled());
        Assert.False(theirs.BuilderComp!.autoBehavior.IsEnabled());
        Assert.True(mine.CollectorComp!.autoBehavior.IsEnabled());
    }
}
