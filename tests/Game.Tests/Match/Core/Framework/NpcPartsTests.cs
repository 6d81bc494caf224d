/*
 * Tests the parts of a computer player one by one in a headless battle, with no lobby and no full
 * match. Manager makes an NPCManager for a faction, usually 6, with faction 0 as the opponent. A
 * test attaches a part either to the manager's own object, calling Init itself, or to a child
 * through Part, where the event for the faction's default entities starts it. The tests then call
 * the part or raise the static CustomEvents by hand and read its state; several shut their parts
 * down in a finally so that these do not answer events of later tests.
 */
namespace Fivefold.Game.Tests.Match.Core.Framework;

public class NpcPartsTests
{
    /// <summary>
    /// The faction must exist in the battle, as its FactionMgr is handed over. Init does not start
    /// the manager's parts: these wait for their own Init call or for the default-entities event.
    /// </summary>
    private static NPCManager Manager(FrameworkWorld w, int faction)
    {
        var manager = new GameObject("Npc").AddComponent<NPCManager>();
        manager.Init(new NPCTypeInfo { code = "test" }, w.Battle, w.Battle.GetFaction(faction)!.FactionMgr!);
        return manager;
    }

    /// <summary>
    /// Counts the calls of the removal hook, so the test can tell the removal of a tracked unit
    /// from the withdrawal of a creation that was only pending.
    /// </summary>
    private sealed class CountingRegulator(NPCRegulatorData data, Unit prefab, GameManager gameMgr, NPCManager npcMgr)
        : NPCRegulator<Unit>(data, prefab, gameMgr, npcMgr)
    {
        public int Removed { get; private set; }

        protected override void OnSuccessfulRemove(Unit entity) => Removed++;
    }

    [Fact]
    public void A_regulator_counts_creations_when_they_start_and_caps_them_by_pending_amount()
    {
        using var w = new FrameworkWorld();
        var regulator = new CountingRegulator(new NPCRegulatorData(), FrameworkTemplates.Soldier(), w.Battle, Manager(w, 6));
        Assert.Equal(1, regulator.MinAmount);
        Assert.Equal(1, regulator.MaxPendingAmount);
        // The maximum amount is drawn from a range, so the test can only bracket it.
        Assert.InRange(regulator.MaxAmount, 10, 14);

        // A null entity registers a creation without a unit yet: Count is already 1 although no
        // soldier exists.
        regulator.AddPending(null);
        Assert.Equal(1, regulator.Count);
        // One creation under way is the pending maximum, far below the amount maximum.
        Assert.True(regulator.HasReachedMaxAmount());
        // Adding the finished soldier settles the pending creation, which frees the pending cap
        // again; the amount maximum of at least 10 is still far away.
        var soldier = w.Spawn(FrameworkTemplates.Soldier(), 6, Vector3.Zero);
        regulator.Add(soldier);
        Assert.False(regulator.HasReachedMaxAmount());
        // Neither is taken on: the first has the right kind but belongs to faction 0, the second
        // belongs to faction 6 but is a knight. One instance remains.
        regulator.Add(w.Spawn(FrameworkTemplates.Soldier(), 0, Vector3.Zero));
        regulator.Add(w.Spawn(FrameworkTemplates.Knight(), 6, Vector3.Zero));
        Assert.Single(regulator.GetInstances());

        // Removing null withdraws a creation, not a unit: Count drops from 1 to 0 and the hook
        // stays silent. The soldier is still tracked, so the next removal does reach the hook.
        regulator.Remove(null);
        Assert.Equal(0, regulator.Count);
        Assert.Equal(0, regulator.Removed);
        regulator.Remove(soldier);
        Assert.Equal(1, regulator.Removed);
        Assert.Empty(regulator.GetInstances());
    }

    [Fact]
    public void A_monitor_follows_its_codes_through_upgrades_of_its_own_faction()
    {
        using var w = new FrameworkWorld();
        var monitor = new NPCActiveRegulatorMonitor();
        monitor.Init(w.Battle.GetFaction(0)!.FactionMgr!);
        try
        {
            Assert.Equal("", monitor.GetRandomCode());
            monitor.Replace("", FrameworkTemplates.SoldierCode);
            // A code the monitor does not hold is not replaced, and its successor is not added
            // either, so the soldier's code stays alone.
            monitor.Replace("missing", "other");
            Assert.Equal([FrameworkTemplates.SoldierCode], monitor.GetAll());
            var upgrade = new GameObject("Up").AddComponent<Upgrade>();
            upgrade.source = FrameworkTemplates.Soldier();
            upgrade.target.Add(FrameworkTemplates.Knight());
            // The monitor was set up for faction 0, so the upgraded unit has to carry that faction
            // for the event to concern it.
            upgrade.source.FactionID = 0;
            CustomEvents.OnUnitUpgraded(upgrade, 0);
            Assert.Equal([FrameworkTemplates.KnightCode], monitor.GetAll());
        }
        finally
        {
            // The monitor answers a static event, so it is disabled even when an assert fails.
            monitor.Disable();
        }
    }

    [Fact]
    public void Regulator_data_filters_pick_the_first_matching_entry_else_the_one_for_all_types()
    {
        var all = new NPCUnitRegulatorData();
        var first = new NPCUnitRegulatorData();
        var second = new NPCUnitRegulatorData();
        var orc = new FactionTypeInfo { _name = "Orc", code = "orc" };
        // The entries overlap on purpose. Orc fits both and gets the first by order; human fits
        // only the second, which ignores the faction type. Both ignore the computer player's type,
        // so the code passed as "any" plays no part.
        var filter = new NPCUnitRegulatorDataSingle
        {
            allTypes = all,
            typeSpecific =
            [
                new() { type = orc, ignoreNPCType = true, value = first },
                new() { ignoreFactionType = true, ignoreNPCType = true, value = second },
            ],
        };
        Assert.Same(first, filter.Filter(orc, "any"));
        Assert.Same(second, filter.Filter(new FactionTypeInfo { code = "human" }, "any"));
        // With the entry for every faction type gone, only the orc entry is left; a null type does
        // not match it, so the filter falls back to allTypes.
        filter.typeSpecific.RemoveAt(1);
        Assert.Same(all, filter.Filter(null, "any"));
    }

    [Fact]
    public void Task_queues_clamp_their_priority_and_promote_one_level_at_a_time()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w, 6);
        var tasks = manager.gameObject.AddComponent<NPCTaskManager>();
        tasks.Init(w.Battle, manager, manager.FactionMgr!);
        var centre = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(20f, 0f, 20f));
        // Priorities outside the queues are pulled to the nearest end: -3 lands in queue 0, the
        // top one, and 9 in queue 4.
        tasks.AddTask(new NPCTask(NPCTaskType.collectResource, centre), -3);
        tasks.AddTask(new NPCTask(NPCTaskType.constructBuilding, centre), 9);
        Assert.Single(tasks.queues[0].tasks);
        Assert.Single(tasks.queues[4].tasks);
        Assert.Equal(2, tasks.Count);
        // A timer at zero makes the next frame promote. The construction task moves from queue 4
        // to queue 3 and no further in that frame.
        tasks.promotionTimer = 0f;
        w.Run(1);
        Assert.Single(tasks.queues[3].tasks);
        // A collection task in the top queue is neither run nor dropped.
        Assert.Equal(NPCTaskType.collectResource, tasks.queues[0].tasks.Single().type);
        // A newly made task with the same type and target is enough to remove the stored one, so
        // the match goes by content and not by reference. The second call finds nothing left and
        // returns false; the collection task accounts for the remaining count of 1.
        Assert.True(tasks.RemoveTask(3, new NPCTask(NPCTaskType.constructBuilding, centre)));
        Assert.False(tasks.RemoveTask(3, new NPCTask(NPCTaskType.constructBuilding, centre)));
        Assert.Equal(1, tasks.Count);
    }

    [Fact]
    public void Attack_targets_follow_the_picker_under_destroy_capital_and_everything_under_eliminate_all()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w, 6);
        var attack = manager.gameObject.AddComponent<NPCAttackManager>();
        attack.Init(w.Battle, manager, manager.FactionMgr!);
        var house = w.Built(FrameworkTemplates.House(), 0, new Vector3(10f, 0f, 0f));
        var centre = w.Built(FrameworkTemplates.Centre(), 0, Vector3.Zero);
        // The list holds only the centre's code, so under the battle's starting defeat condition
        // the house is no valid target and the centre is.
        attack.targetPicker = new NPCAttackTargetPicker { type = TargetPickerType.allInList, list = [new CodeCategoryField { code = [FrameworkTemplates.CentreCode] }] };
        Assert.True(attack.SetTargetFaction(w.Battle.GetFaction(0)!.FactionMgr, false));
        Assert.False(attack.SetTargetFaction(manager.FactionMgr, false));
        Assert.False(attack.IsValidTarget(house));
        Assert.True(attack.IsValidTarget(centre));
        // Only the condition changes, not the picker: under eliminateAll the house becomes valid
        // although its code is not in the list.
        w.Battle.defeatCondition = DefeatConditions.eliminateAll;
        Assert.True(attack.IsValidTarget(house));
    }

    [Fact]
    public void Population_is_refused_once_the_target_maximum_is_reached()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w, 6);
        var population = manager.gameObject.AddComponent<NPCPopulationManager>();
        // With growth on demand off, the first request is refused although there is still room to
        // grow. The second passes true and is refused for another reason, the maximum that has
        // been reached by then.
        population.populationOnDemand.enabled = false;
        population.Init(w.Battle, manager, manager.FactionMgr!);
        Assert.InRange(population.targetPopulation, 40, 49);
        Assert.False(population.OnAddPopulationRequest(false));
        // Brings the faction's maximum population up to the drawn target, so a further request has
        // nothing left to gain.
        w.Battle.GetFaction(6)!.UpdateMaxPopulation(population.targetPopulation, false);
        Assert.False(population.OnAddPopulationRequest(true));
    }
    [Fact]
    public void A_building_upgrade_hands_the_regulation_to_the_new_kind_even_when_the_old_one_was_not_regulated()
    {
        using var w = new FrameworkWorld();
        FrameworkNpc.Template();
        var manager = Manager(w, 6);
        var creator = manager.gameObject.AddComponent<NPCBuildingCreator>();
        // Barracks are the only kind regulated from the start, which leaves the house and the
        // centre without regulators until an upgrade brings them in.
        creator.independentBuildings = [FrameworkTemplates.Barracks()];
        creator.Init(w.Battle, manager, manager.FactionMgr!);
        var centre = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(20f, 0f, 20f));
        // Regulators are kept per building centre, so the centre has to be added before its
        // capital entry can be fetched and searched by code.
        creator.AddBuildingCenterRegulator(centre);
        var capital = creator.GetCapitalBuildingRegualtor()!;
        var upgrade = new GameObject("Up").AddComponent<Upgrade>();
        try
        {
            // A house has no regulator here: the centre kind it turns into still gets one.
            upgrade.source = w.Built(FrameworkTemplates.House(), 6, new Vector3(24f, 0f, 20f));
            upgrade.target = [FrameworkTemplates.Centre()];
            CustomEvents.OnBuildingUpgraded(upgrade, 0);
            Assert.Equal([FrameworkTemplates.BarracksCode, FrameworkTemplates.CentreCode], creator.currBuildings.Select(b => b.GetCode()));
            Assert.NotNull(creator.GetActiveBuildingRegulator(FrameworkTemplates.CentreCode, capital));

            // Now the old kind does have a regulator: it is dropped, and the house joins at the
            // end of the list, behind the centre added by the first upgrade.
            upgrade.source = w.Built(FrameworkTemplates.Barracks(), 6, new Vector3(16f, 0f, 20f));
            upgrade.target = [FrameworkTemplates.House()];
            CustomEvents.OnBuildingUpgraded(upgrade, 0);
            Assert.Null(creator.GetActiveBuildingRegulator(FrameworkTemplates.BarracksCode, capital));
            Assert.Equal([FrameworkTemplates.CentreCode, FrameworkTemplates.HouseCode], creator.currBuildings.Select(b => b.GetCode()));

            creator.DestroyAllActiveRegulators();
            Assert.Empty(creator.buildingCenterRegulators);
        }
        finally
        {
            // On the passing path this runs a second time with nothing left to destroy; it matters
            // when an assert above fails first.
            creator.DestroyAllActiveRegulators();
        }
    }
    /// <summary>
    /// Puts the part on a child of the manager, named after its type, and does not call Init. It
    /// has to be attached before the default-entities event is raised, since that is when the
    /// manager collects and starts its parts.
    /// </summary>
    private static T Part<T>(NPCManager manager) where T : NPCComponent, new()
    {
        var child = new GameObject(typeof(T).Name);
        child.transform.SetParent(manager.transform, false);
        return child.AddComponent<T>();
    }

    [Fact]
    public void The_manager_starts_with_its_own_faction_and_the_army_creator_raises_minimums_one_a_frame()
    {
        using var w = new FrameworkWorld();
        FrameworkNpc.Template();
        var manager = Manager(w, 6);
        var units = Part<NPCUnitCreator>(manager);
        var army = Part<NPCArmyCreator>(manager);
        army.armyUnits = [FrameworkTemplates.Soldier().GetComponent<UnitAttack>()!];
        try
        {
            // The event for faction 0 comes first and leaves the manager's dictionary empty; the
            // one for its own faction 6 fills it. A kind of part that was not attached is then
            // answered with null.
            CustomEvents.OnFactionDefaultEntitiesInit(w.Battle.GetFaction(0)!);
            Assert.Empty(manager.npcCompDic);
            CustomEvents.OnFactionDefaultEntitiesInit(w.Battle.GetFaction(6)!);
            Assert.Same(units, manager.GetNPCComp<NPCUnitCreator>());
            Assert.Same(army, manager.GetNPCComp<NPCArmyCreator>());
            Assert.Null(manager.GetNPCComp<NPCTaskManager>());

            var soldiers = units.GetActiveUnitRegulator(FrameworkTemplates.SoldierCode)!;
            Assert.Equal([FrameworkTemplates.SoldierCode], army.armyUnitsMonitor.GetAll());
            // The starting minimum is read before any frame runs, because each frame raises it by
            // one. Running MaxAmount more frames is more than enough: from a minimum of 1 and a
            // maximum of 12, the first frame gives 2 and ten more reach 12. The surplus frames
            // show that it stops there.
            int start = soldiers.MinAmount;
            w.Run(1);
            Assert.Equal(start + 1, soldiers.MinAmount);
            w.Run(soldiers.MaxAmount);
            Assert.Equal(soldiers.MaxAmount, soldiers.MinAmount);
            Assert.False(army.forceArmyCreation);
            Assert.True(army.IsActive);
            // Asking again for a kind already regulated gives the same regulator.
            Assert.Same(soldiers, units.ActivateUnitRegulator(FrameworkTemplates.Soldier()));
        }
        finally
        {
            units.DestroyAllActiveRegulators();
            army.armyUnitsMonitor.Disable();
        }
    }

    [Fact]
    public void The_territory_share_switches_the_expansion_off_above_its_upper_bound_and_on_below_its_lower_bound()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w, 6);
        var first = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(20f, 0f, 20f)).BorderComp!;
        var second = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(-20f, 0f, -20f)).BorderComp!;
        var foreign = w.Built(FrameworkTemplates.Centre(), 0, new Vector3(-20f, 0f, 20f)).BorderComp!;
        var territory = manager.gameObject.AddComponent<NPCTerritoryManager>();
        // One centre's share is the area of a circle with the border's size as radius, divided by
        // the map size. The bounds are set at 0.5 and 1.5 of that share, so no centre lies below
        // them, one lies between them and two, at 2.0, lie above.
        float share = MathF.PI * first.Size * first.Size / w.Battle.TerrainMgr!.GetMapSize();
        territory.territoryRatio = new FloatRange(share * 0.5f, share * 1.5f);
        territory.Init(w.Battle, manager, manager.FactionMgr!);
        try
        {
            Assert.True(territory.IsActive);
            // Another faction's border adds nothing, so the ratio stays 0 although a territory was
            // activated.
            CustomEvents.OnBorderActivated(foreign);
            Assert.Equal(0f, territory.currentTerritoryRatio);
            // Between the bounds the manager keeps whatever state it had.
            CustomEvents.OnBorderActivated(first);
            Assert.Equal(share, territory.currentTerritoryRatio, 4);
            Assert.True(territory.IsActive);
            CustomEvents.OnBorderActivated(second);
            Assert.True(territory.HasReachedMaxTerritory());
            Assert.False(territory.IsActive);
            // Back to a single share, the same value that left the manager on a moment ago. Coming
            // from above it stays off, because a value between the bounds changes nothing.
            CustomEvents.OnBorderDeactivated(second);
            Assert.False(territory.IsActive);
            // With no border counted the ratio is below the lower bound, so the minimum is no
            // longer met and expansion switches on again.
            CustomEvents.OnBorderDeactivated(first);
            Assert.False(territory.HasReachedMinTerritory());
            Assert.True(territory.IsActive);
        }
        finally
        {
            territory.enabled = false;
        }
    }

    [Fact]
    public void The_placer_pays_places_one_building_at_a_time_newest_first_and_refunds_what_it_abandons()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w, 6);
        var centre = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(20f, 0f, 20f));
        var placer = manager.gameObject.AddComponent<NPCBuildingPlacer>();
        // Equal ends fix the move distance at one unit, which makes the offset after one frame
        // predictable.
        placer.moveDistance = new FloatRange(1f, 1f);
        placer.Init(w.Battle, manager, manager.FactionMgr!);
        w.Battle.ResourceMgr!.UpdateResource(6, FrameworkTemplates.GoldName, 1000);
        // The baseline is read after the grant, so later comparisons cover only what the placer
        // pays and gives back.
        int gold = w.Gold(6);
        var house = FrameworkTemplates.House();
        int cost = house.GetResources().Single().Amount;

        // Without an object to build around the request is dropped before anything is paid.
        placer.OnBuildingPlacementRequest(house, null, 0f, centre, 0f, false);
        Assert.Equal(gold, w.Gold(6));
        Assert.Null(placer.currPendingBuilding);

        // The first request becomes the pending building and the other two wait in the list.
        // Payment is taken at the request and not at the placement, so all three costs are gone at
        // once.
        placer.OnBuildingPlacementRequest(house, centre.gameObject, 0f, centre, 0f, false);
        placer.OnBuildingPlacementRequest(FrameworkTemplates.Barracks(), centre.gameObject, 0f, centre, 0f, false);
        placer.OnBuildingPlacementRequest(FrameworkTemplates.Centre(), centre.gameObject, 0f, centre, 0f, false);
        Assert.Equal(house, placer.currPendingBuilding!.prefab);
        Assert.Equal(2, placer.pendingBuildings.Count);
        int paid = cost + FrameworkTemplates.Barracks().GetResources().Single().Amount + FrameworkTemplates.Centre().GetResources().Single().Amount;
        Assert.Equal(gold - paid, w.Gold(6));

        // Dropped on the very point it circles, the first move goes along the x axis.
        var pending = placer.currPendingBuilding;
        w.Run(1);
        // Only x and z are measured, so a difference in height does not disturb the length of one
        // unit.
        var offset = pending.instance.transform.position - pending.buildAroundPos;
        Assert.Equal(1f, new Vector2(offset.X, offset.Z).Length(), 3);
        Assert.True(offset.X > 0.9f);

        // Stopping refunds the current building and takes up the one that was queued last. The
        // order is therefore house, centre, barracks, although the barracks were requested before
        // the centre. After the third stop nothing is pending, the placer is inactive and the gold
        // is back at the baseline.
        placer.StopPlacingBuilding();
        Assert.Equal(gold - paid + cost, w.Gold(6));
        Assert.Equal(FrameworkTemplates.CentreCode, placer.currPendingBuilding!.prefab.GetCode());
        placer.StopPlacingBuilding();
        Assert.Equal(FrameworkTemplates.BarracksCode, placer.currPendingBuilding!.prefab.GetCode());
        placer.StopPlacingBuilding();
        Assert.Null(placer.currPendingBuilding);
        Assert.False(placer.IsActive);
        Assert.Equal(gold, w.Gold(6));
    }
    [Fact]
    public void A_defence_keeps_the_capital_calls_the_attack_off_and_ignores_damage_to_the_attacking_squad()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w, 6);
        var attack = Part<NPCAttackManager>(manager);
        var defence = Part<NPCDefenseManager>(manager);
        // Equal ends fix the ratio, so the test does not depend on a drawn value.
        defence.defenseRatioRange = new FloatRange(0.15f, 0.15f);
        var capital = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(30f, 0f, 30f));
        // Marked by hand, because the later checks rest on the defence telling the capital from
        // the outpost.
        capital.FactionCapital = true;
        var outpost = w.Built(FrameworkTemplates.Centre(), 6, new Vector3(-30f, 0f, 30f));
        var soldiers = Enumerable.Range(0, 10).Select(i => w.Spawn(FrameworkTemplates.Soldier(), 6, new Vector3(30f + i, 0f, 24f))).ToList();
        var enemy = w.Spawn(FrameworkTemplates.Soldier(), 0, new Vector3(-30f, 0f, -30f));
        w.Built(FrameworkTemplates.House(), 0, new Vector3(-30f, 0f, -26f));
        try
        {
            CustomEvents.OnFactionDefaultEntitiesInit(w.Battle.GetFaction(6)!);
            Assert.True(attack.SetTargetFaction(w.Battle.GetFaction(0)!.FactionMgr, true));
            Assert.True(attack.IsAttacking);
            // Eight of the ten soldiers join the attack and the last two stay behind, which is why
            // soldiers[9] is the one examined for defence below.
            Assert.Equal(soldiers.Take(8), attack.currentAttackUnits);

            // The event is raised directly, so no health changes and only the parts' reaction is
            // tested. This soldier belongs to the attacking squad, and being hit there is no
            // reason to defend.
            CustomEvents.OnFactionEntityHealthUpdated(soldiers[0], -5, enemy);
            Assert.False(defence.IsActive);
            Assert.True(attack.IsAttacking);

            // A hit on the capital starts the defence, empties the attacking squad and ties a
            // soldier that stayed home to the capital's border as the centre of its target search.
            CustomEvents.OnFactionEntityHealthUpdated(capital, -5, enemy);
            Assert.True(defence.IsActive);
            Assert.Same(capital, defence.lastDefenseCenter);
            Assert.False(attack.IsAttacking);
            Assert.Empty(attack.currentAttackUnits);
            Assert.Same(capital.BorderComp, soldiers[9].AttackComp!.SearchRangeCenter);

            // Damage near another centre leaves a defended capital in charge unless forced.
            CustomEvents.OnFactionEntityHealthUpdated(outpost, -5, enemy);
            Assert.Same(capital, defence.lastDefenseCenter);
            // The call gives a position and not a building, so the defence finds the centre there
            // itself. The true forces the switch that the damage event just above could not bring
            // about.
            defence.LaunchDefense(outpost.transform.position, true);
            Assert.Same(outpost, defence.lastDefenseCenter);

            // Stopping also undoes what was set on the units: the soldier's search centre is null
            // again, so it is no longer held to the capital's border.
            defence.StopDefense();
            Assert.False(defence.IsActive);
            Assert.Null(defence.lastDefenseCenter);
            Assert.Null(soldiers[9].AttackComp!.SearchRangeCenter);
        }
        finally
        {
            defence.enabled = false;
        }
    }
    [Fact]
    public void Unit_requests_train_from_the_factions_launchers_only_as_the_kind_allows()
    {
        using var w = new FrameworkWorld();
        var manager = Manager(w, 6);
        var creator = manager.gameObject.AddComponent<NPCUnitCreator>();
        creator.Init(w.Battle, manager, manager.FactionMgr!);
        w.Built(FrameworkTemplates.Barracks(), 6, new Vector3(20f, 0f, 20f));
        // Gold and room for 20 more units are provided, so that neither can be the reason when a
        // request below launches nothing.
        w.Battle.ResourceMgr!.UpdateResource(6, FrameworkTemplates.GoldName, 1000);
        var slot = w.Battle.GetFaction(6)!;
        slot.UpdateMaxPopulation(slot.GetCurrentPopulation() + 20, false);
        var data = new NPCUnitRegulatorData { autoCreate = false, maxPendingAmount = new IntRange(10, 11), maxAmountRange = new IntRange(20, 21) };
        var regulator = new NPCUnitRegulator(data, FrameworkTemplates.Soldier(), w.Battle, manager, creator);
        try
        {
            Assert.Equal(1, regulator.GetTaskLauncherCount());
            // The true marks the request as automatic, which this kind does not allow because
            // autoCreate is false, so nothing is launched. The same call with false trains the two
            // units asked for, and Count shows 2 as soon as they are under way.
            creator.OnCreateUnitRequest(regulator, true, 3);
            Assert.Equal(0, regulator.Count);
            creator.OnCreateUnitRequest(regulator, false, 2);
            Assert.Equal(2, regulator.Count);
            // A kind at its pending maximum launches nothing more.
            data.maxPendingAmount = new IntRange(2, 3);
            // A range from 2 to 3 settles on 2, so two pending creations already bring this
            // regulator to its maximum. The first regulator covers the same kind in the same
            // faction, so its Count staying at 2 shows that the capped request launched nothing.
            var capped = new NPCUnitRegulator(data, FrameworkTemplates.Soldier(), w.Battle, manager, creator);
            capped.AddPending(null);
            capped.AddPending(null);
            creator.OnCreateUnitRequest(capped, false, 2);
            capped.Disable();
            Assert.Equal(2, regulator.Count);
        }
        finally
        {
            regulator.Disable();
        }
    }
}
