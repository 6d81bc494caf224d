/*
 * Checks the rules of the purchase grid: where units stand and face, what a sale or an undo pays
 * back, who may move a unit, when the grid is full and how placement codes become coordinates. The
 * battle tests each build a DirectorBattle, buy with BuyLocal, let frames or seconds pass where
 * the rule needs them, and then compare units, gold or the purchasedUnit list. Static event
 * handlers and edited hero definitions are undone in finally blocks, so that they do not reach a
 * later test.
 */
namespace Fivefold.Game.Tests.Match.Director;

public sealed class GridUnitTests
{
    [Fact]
    public void A_bought_unit_stands_on_its_footprint_inside_the_spawn_place_area()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        b.Local.GetSpawnPlaceLimit(out var min, out var max);
        var p = unit.transform.position;
        Assert.InRange(p.X, min.X, max.X);
        Assert.InRange(p.Z, min.Z, max.Z);
        var footprint = PlaceGrid.Of(unit);
        Assert.NotNull(footprint);
        Assert.True(footprint!.usedLook);
        Assert.Equal(1, b.Director!.gameplayUIManager!.unitOnGridCount);
    }

    [Fact]
    public void Every_grid_unit_faces_its_owners_way_from_its_creation_on()
    {
        using var b = new DirectorBattle();
        var facing = new List<(Unit Unit, Vector3 Forward)>();
        // The forward vector is copied while the event is raised. Read only at the end, it would
        // hide a unit that was made askew and turned afterwards.
        void Seen(Unit unit) => facing.Add((unit, unit.transform.forward));
        CustomEvents.UnitCreated += Seen;
        try
        {
            b.BuyLocal();
            var computer = b.Battle.GetFactions().First(s => s.ID != GameManager.PlayerFactionID).VxFactionData!;
            Assert.True(b.RunUntil(() => computer.purchasedUnit.Count > 0, 30f));
            b.RunSeconds(2f);
            // The computer's units are made with its core's turn; on the grid they take their record's.
            Assert.Contains(facing, f => f.Unit.FactionID == computer.factionID);
            foreach (var (unit, forward) in facing)
            {
                var owner = b.Battle.GetFaction(unit.FactionID)!.VxFactionData!.transform.forward;
                // Both vectors have length one, so a distance below 0.01 allows a turn of roughly
                // half a degree.
                Assert.True(Vector3.Distance(owner, forward) < 0.01f, unit.name + " of " + unit.FactionID + " made facing " + forward);
                // A destroyed unit is excused from the second check, but the facing recorded at
                // its creation still counts.
                Assert.True(unit.IsDestroyed || Vector3.Distance(owner, unit.transform.forward) < 0.01f, unit.name + " turned to " + unit.transform.forward);
            }
        }
        finally
        {
            // The event is static and would go on calling this handler, and hold its list, after
            // the battle is disposed.
            CustomEvents.UnitCreated -= Seen;
        }
    }

    [Fact]
    public void Each_sides_grid_units_face_the_enemy_core_and_the_computer_lays_its_plan_from_the_back_of_its_own_grid()
    {
        using var b = new DirectorBattle();
        b.BuyLocal();
        var computer = b.Battle.GetFactions().First(s => s.ID != GameManager.PlayerFactionID).VxFactionData!;
        Assert.True(b.RunUntil(() => computer.purchasedUnit.Count > 1, 30f));
        b.RunSeconds(1f);
        foreach (var side in new[] { b.Local, computer })
        {
            int team = InGameUtility.ConvertToTeam(side.factionID);
            // Teams are numbered 0 and 1, so 1 - team gives the other one.
            var enemyCore = b.Director!.GetTeamLeaderFaction(1 - team)!.GetCapitalBuilding()!.transform.position;
            foreach (var unit in side.purchasedUnit)
            {
                // Height is dropped before normalising, so a core higher or lower than the unit
                // does not tilt the direction. The dot product of two unit vectors above 0.9
                // allows about 26 degrees, which leaves room for units standing to the side of the
                // core's line.
                var toEnemy = Vector3.Normalize((enemyCore - unit.transform.position) with { Y = 0f });
                Assert.True(Vector3.Dot(unit.transform.forward, toEnemy) > 0.9f, $"a unit of team {team} faces {unit.transform.forward}");
            }
        }
        // The plan's codes count rows from the back of the grid, on the computer's side as on the player's.
        var pivot = computer.purchasedSpawnUnitPivot!.position;
        // Multiplying by the side's sign makes one comparison serve either direction of Z. With a
        // side of -1, a unit 3 below the pivot gives -3 * -1 = 3 and passes.
        Assert.All(computer.purchasedUnit, unit => Assert.True((unit.transform.position.Z - pivot.Z) * GameplayMaps.Side(1) > 0f,
            $"a computer's unit stands at {unit.transform.position}, on the enemy's side of its grid centre {pivot}"));
    }

    [Fact]
    public void A_summoned_unit_created_onto_the_players_grid_is_held_there_and_can_be_dragged_but_is_no_purchase()
    {
        using var b = new DirectorBattle();
        var own = b.BuyLocal();
        // Beside the bought unit, created with the grid's mark as every creation onto a grid is.
        var at = own.transform.position + new Vector3(2f, 0f, 0f);
        // The last vector repeats the spot with the marker as its height, while the spawn position
        // keeps its real height.
        var summoned = b.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SpawnableTemplate(), GameManager.PlayerFactionID, null, false, false, 0, 1,
            at, Quaternion.Identity, at with { Y = Unit.GridUnitMarkerY })!;
        b.Run(3);
        var army = Assert.IsType<ArmyUnit>(summoned.ArmyBase);
        Assert.True(army.IsGridUnit());
        Assert.NotNull(summoned.GetComponent<DragObjectHelper>());
        Assert.False(army.enabled);
        Assert.False(summoned.HealthComp.CanBeAttacked);
        // The whole list is compared, so the summoned unit may not appear in it anywhere, although
        // IsGridUnit is true for it.
        Assert.Equal([own], b.Local.purchasedUnit);
        Assert.Equal(1, b.Director!.gameplayUIManager!.unitOnGridCount);
    }

    [Fact]
    public void A_legendary_war_copy_of_the_players_grid_unit_is_announced()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        var definition = GameplayUIManager.HeroDefinition(unit.choosedHeroId)!;
        // The definition is edited in place, so its rarity is kept here and put back in the
        // finally block, whether the asserts pass or not.
        var rarity = definition.rarity;
        definition.rarity = Rarity.Legendary;
        try
        {
            var announcer = b.Director!.announceManager!;
            // Checked before the army is sent, so that the entry found later must come from the
            // sending and not from the purchase.
            Assert.DoesNotContain(GameManager.PlayerFactionID, announcer.factionIdhasSpawnLegendary);
            b.Director.StartSpawnAllUnitsOnGrid(-1);
            b.Run(3);
            Assert.Contains(GameManager.PlayerFactionID, announcer.factionIdhasSpawnLegendary);
        }
        finally
        {
            definition.rarity = rarity;
        }
    }

    /// <summary>
    /// The first level's price is 100, giving 50 for a sale and 100 for an undo. Half of 125 is
    /// 62.5, which becomes 63.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 50)]
    [InlineData(true, 1, 100)]
    // The table's second level costs 125: half of it, rounded away from zero, as the shop shows it.
    [InlineData(false, 2, 63)]
    [InlineData(true, 2, 125)]
    public void Selling_refunds_half_the_current_price_and_an_undo_all_of_it(bool fullPrice, int level, int refund)
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        // The level is set directly, with no upgrade paid for, so the refund must follow the level
        // the unit has now and not the gold spent on it.
        unit.level = level;
        int gold = b.Gold;
        // Selects the only unit bought, by its place in the list; after the sale -1 stands for no
        // selection.
        b.Director!.selectedGridUnitId = 0;
        b.Director.SellUnit(fullPrice);
        Assert.Equal(gold + refund, b.Gold);
        Assert.Empty(b.Local.purchasedUnit);
        Assert.Equal(-1, b.Director.selectedGridUnitId);
        b.Run(2);
        Assert.False(EngineObject.IsAlive(unit));
    }

    [Fact]
    public void The_undo_is_offered_for_ten_seconds_after_the_purchase()
    {
        using var b = new DirectorBattle();
        b.BuyLocal();
        b.Director!.selectedGridUnitId = 0;
        Assert.True(b.Director.IsGridUnitAvailableToUndo());
        // The extra tenth of a second carries the battle just past the limit.
        b.RunSeconds(10.1f);
        Assert.False(b.Director.IsGridUnitAvailableToUndo());
    }

    [Fact]
    public void A_unit_that_is_not_on_the_grid_is_not_refunded()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        // Only the list entry goes and the unit stays alive, so the refusal rests on membership of
        // the list and not on the unit being dead.
        b.Local.purchasedUnit.Clear();
        int gold = b.Gold;
        Assert.False(b.Director!.SellUnit(unit, false));
        Assert.Equal(gold, b.Gold);
        // Index 3 lies beyond the emptied list: a sale by selection must then neither pay nor
        // throw.
        b.Director.selectedGridUnitId = 3;
        b.Director.SellUnit(false);
        Assert.Equal(gold, b.Gold);
    }

    [Fact]
    public void A_move_of_a_grid_unit_is_taken_only_from_its_owner_or_the_master()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        var before = unit.transform.position;
        var to = VxSerializeUtil.SerializeVector3ToFloat(before + new Vector3(1, 0, 0));
        // Faction 1 is neither the unit's owner nor the master here, so the unit must stay put.
        // The same move from faction 0 is then taken without the master's flag, which shows that
        // ownership alone is enough.
        Assert.False(b.Director!.OnChangePositionReceived(unit, to, senderFactionId: 1, senderIsMaster: false));
        Assert.Equal(before, unit.transform.position);
        Assert.True(b.Director.OnChangePositionReceived(unit, to, senderFactionId: 0, senderIsMaster: false));
        Assert.Equal(before.X + 1, unit.transform.position.X, 3);
    }

    [Fact]
    public void A_full_grid_refuses_the_next_purchase()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        // The same unit is added again and again. The loop ends because fullness counts living
        // entries, not different units; a count of distinct units would keep it running for ever.
        while (!b.Local.IsPurchasedUnitFull())
        {
            b.Local.purchasedUnit.Add(unit);
        }
        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var request = new TaskUIAttributes { ID = 0, type = TaskTypes.createUnit, taskLauncher = core.TaskLauncherComp, source = core };
        Assert.Equal(ErrorMessage.maxPopulationReached, b.Battle.TaskMgr!.AddTask(request, false));
    }

    [Fact]
    public void Units_gone_from_the_grid_without_a_sale_neither_fill_it_nor_charge_nor_count_against_an_abandon()
    {
        using var b = new DirectorBattle();
        var unit = b.BuyLocal();
        var gone = (ArmyUnit)b.Local.purchasedUnit[0];
        gone.FactionEntity!.EntityHealthComp.DestroyFactionEntityLocal(false);
        b.Run(2);
        // The list is filled to its limit with one dead unit, so its raw count says full while the
        // count of living units is zero.
        while (b.Local.purchasedUnit.Count < InGameDataCenter.MAX_GRID_UNIT)
        {
            b.Local.purchasedUnit.Add(gone);
        }
        Assert.False(b.Local.IsPurchasedUnitFull());
        Assert.Equal(0, b.Local.LivePurchasedUnitCount());
        Assert.False(b.Director!.TeamHasPurchasedUnits(0));
        var clock = b.Director.waveManager;
        clock.SetWaveTimeout(30f);
        int slots = clock.localSlotsPassed;
        clock.Charge();
        Assert.Equal(slots, clock.localSlotsPassed);
        // A unit that stands on the grid still buys the charge.
        b.BuyLocal();
        // The purchase just before this went through with the dead entries still listed, and one
        // living unit is enough for the charge to pass a slot.
        clock.Charge();
        Assert.Equal(slots + 1, clock.localSlotsPassed);
    }

    [Fact]
    public void The_level_check_creates_a_first_level_entry_and_stops_at_the_third()
    {
        using var b = new DirectorBattle();
        // The question also writes: asking about hero 12 leaves an entry at level 1 with nothing
        // created, which the next lines read and edit.
        Assert.True(b.Director!.CanUpgradeLvl(12, out int level));
        Assert.Equal(1, level);
        Assert.Equal(0, b.Local.ownedUnitData[12].createdCount);
        b.Local.ownedUnitData[12].level = 3;
        // The level is reported on a refusal too, so the out value is 3 and not a default.
        Assert.False(b.Director.CanUpgradeLvl(12, out level));
        Assert.Equal(3, level);
    }

    /// <summary>
    /// The letter gives z counted from 1 in either case, and the number gives x: C12 is x 12, z 3.
    /// Trailing text or a missing number fails and yields the zero vector.
    /// </summary>
    [Theory]
    [InlineData("C12", 12, 3, true)]
    [InlineData("a7", 7, 1, true)]
    [InlineData("B1x", 0, 0, false)]
    [InlineData("Z", 0, 0, false)]
    public void Placement_codes_read_a_letter_row_and_a_number_column(string code, float x, float z, bool ok)
    {
        var at = InGameUtility.GetPlacementByCode(code, out bool success);
        Assert.Equal(ok, success);
        Assert.Equal(new Vector3(x, 0, z), at);
    }

    /// <summary>
    /// Both cases fit rows of 25: code 26 is one full row and one more, so z is 1 and x is 25 - 1 =
    /// 24.
    /// </summary>
    [Theory]
    [InlineData(0, 25, 0)]
    [InlineData(26, 24, 1)]
    public void Numbered_placement_codes_run_row_by_row_from_the_high_x_side(int code, float x, float z) =>
        Assert.Equal(new Vector3(x, 0, z), InGameUtility.GetPlacementByCode(code));
}
