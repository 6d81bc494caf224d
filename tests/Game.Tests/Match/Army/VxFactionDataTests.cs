/*
 * Checks the match record of a faction: unit levels and creations, bought and sold units, kills,
 * losses, casts and the unit summary sent to spectators. The constructor hangs a record for
 * faction 0 on slot 0 and sets it up, and the tests then call its callbacks directly and read its
 * counters. A test that needs a second side builds another record for faction 5. Deaths are
 * reported to the victim's record, which passes the kill on to the record of the killer's slot, so
 * both have to be attached to their slots first.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class VxFactionDataTests : ArmyTest
{
    private readonly VxFactionData data;

    public VxFactionDataTests()
    {
        data = new GameObject("record 0").AddComponent<VxFactionData>();
        // The slot must point at the record, because credit for a kill by faction 0 reaches it
        // through the slot.
        f.Slot(0).VxFactionData = data;
        data.Setup(true, 0);
        data.SetupDefaultEntity(f.Slot(0));
    }

    /// <summary>
    /// Makes a faction 0 unit standing for a bought hero. The hero id is the key under which the
    /// record files it in ownedUnitData, and the rarity picks the counter that goes up.
    /// </summary>
    private ArmyUnit GridHero(int heroId, Rarity rarity = Rarity.Normal)
    {
        var army = MakeArmy<ArmyUnit>("hero" + heroId, 0, Vector3.Zero);
        army.itemData!.rarity = rarity;
        army.choosedHeroId = heroId;
        army.SetGridUnit(true);
        return army;
    }

    [Fact]
    public void A_spectate_request_counts_the_players_units_card_by_card_and_a_cancelled_one_reports_nothing()
    {
        var hud = GameplayUIManager.Ins!;
        var mine = new[] { GridHero(3), GridHero(3), GridHero(4) };
        // Shares hero 3 with two of the player's units but belongs to faction 1. The expected
        // total of 3 shows that it is left out although it goes through the same team strip.
        var teammate = MakeArmy<ArmyUnit>("teammate", 1, Vector3.Zero);
        teammate.choosedHeroId = 3;
        foreach (var army in mine.Append(teammate))
        {
            army.SetGridUnit(false);
            hud.UpdateTeamStrip(army, false);
        }
        (int[] Ids, int[] Counts, int Faction)? got = null;
        data.RequestSpectateData((ids, counts, faction) => got = (ids, counts, faction));
        // The answer is not given within the request itself; it arrives during the 0.2 seconds
        // that follow.
        Assert.Null(got);
        Seconds(0.2f);
        Assert.NotNull(got);
        // Picks the cards holding at least one living unit of faction 0. The ids must come back in
        // the order of these cards.
        var cards = hud.unitCardHUDItemList[0].Where(c => c.unitList.Any(u => EngineObject.IsAlive(u) && u.FactionID == 0)).ToList();
        Assert.Equal(cards.Select(c => c.unitList[0].choosedHeroId), got.Value.Ids);
        Assert.Equal(3, got.Value.Counts.Sum());
        Assert.Equal(0, got.Value.Faction);

        got = null;
        data.RequestSpectateData((ids, counts, faction) => got = (ids, counts, faction));
        // Cancelling before the delay has passed drops the callback, so got stays null after the
        // same wait that answered the first request.
        data.CancelRequestSpectateData();
        Seconds(0.2f);
        Assert.Null(got);

        // An answer from another peer goes to the pending request.
        data.RequestSpectateData((ids, counts, faction) => got = (ids, counts, faction));
        // Calls the callback straight away with the arrays it was given, without the delay of a
        // local count.
        data.RequestSpectateData_RPC(true, [7], [2]);
        Assert.Equal([7], got!.Value.Ids);
        Assert.Equal([2], got.Value.Counts);
    }

    [Fact]
    public void The_base_scenerys_entities_join_the_slots_faction_and_count_towards_its_limits()
    {
        var slot = f.Slot(5);
        var extra = GameplaySceneBuilder.BuildCore("Watchtower", new Vector3(30f, 0f, 30f), null);
        // The limit is 1, so the single tower reaches it, but only if taking over the scenery also
        // counts it.
        slot.FactionMgr!.limits.Add(new FactionLimit
        {
            code = new CodeCategoryField { type = CodeCategoryField.CodeType.entityCode, code = [extra.GetCode()] },
            maxAmount = 1,
        });
        var record = new GameObject("record 5").AddComponent<VxFactionData>();
        record.defaultEntity = [extra];
        record.Setup(false, 5);
        record.SetupDefaultEntity(slot);
        Assert.Equal(5, extra.FactionID);
        Assert.Contains(extra, slot.FactionMgr.GetBuildings());
        Assert.True(slot.FactionMgr.HasReachedLimit(extra.GetCode(), extra.GetCategory()));
    }

    [Fact]
    public void Offline_the_player_of_every_faction_is_the_local_player()
    {
        // Faction 5 and faction 0 must give the same actor number, and neither may come back null.
        var player = data.GetPhotonPlayer(5);
        Assert.NotNull(player);
        Assert.Equal(player.ActorNumber, data.GetPhotonPlayer(0)!.ActorNumber);
    }

    /// <summary>
    /// The first creation of hero 3 opens its entry at level 1 and raises the unique counter of its
    /// rarity. The second raises createdCount to 2 and leaves level and unique counter alone. Hero
    /// 4 goes to the legendary counter.
    /// </summary>
    [Fact]
    public void Two_grid_units_of_one_hero_count_one_unique_creation_and_two_creations()
    {
        data.OnUnitCreated(GridHero(3).Unit!);
        data.OnUnitCreated(GridHero(3).Unit!);
        data.OnUnitCreated(GridHero(4, Rarity.Legendary).Unit!);
        Assert.Equal(1, data.matchResultNormalUnitCreatedUnique);
        Assert.Equal(1, data.matchResultLegendaryUnitCreatedUnique);
        Assert.Equal(1, data.ownedUnitData[3].level);
        Assert.Equal(2, data.ownedUnitData[3].createdCount);
    }

    /// <summary>
    /// An upgrade of a hero without an entry treats it as level 1, giving level 2 with no
    /// creations. The creation that follows raises the count to 1 without putting the level back,
    /// so the next upgrade reaches 3.
    /// </summary>
    [Fact]
    public void An_upgrade_before_any_creation_starts_at_level_two_and_a_creation_keeps_it()
    {
        data.UpgradeHero_RPC(7);
        Assert.Equal(2, data.ownedUnitData[7].level);
        Assert.Equal(0, data.ownedUnitData[7].createdCount);
        data.OnUnitCreated(GridHero(7).Unit!);
        Assert.Equal(2, data.ownedUnitData[7].level);
        Assert.Equal(1, data.ownedUnitData[7].createdCount);
        data.UpgradeHero_RPC(7);
        Assert.Equal(3, data.ownedUnitData[7].level);
    }

    [Fact]
    public void The_thirtieth_bought_unit_fills_the_grid_and_a_sale_frees_it()
    {
        for (int i = 0; i < 29; i++)
        {
            data.purchasedUnit.Add(MakeArmy<ArmyUnit>("bought" + i, 0, new Vector3(i, 0f, -10f)));
        }

        // 29 units still leave room and the thirtieth closes the grid.
        Assert.False(data.IsPurchasedUnitFull());
        data.purchasedUnit.Add(MakeArmy<ArmyUnit>("bought29", 0, new Vector3(29f, 0f, -10f)));
        Assert.True(data.IsPurchasedUnitFull());
        data.OnSellSuccess(0);
        Assert.False(data.IsPurchasedUnitFull());
        // An index past the end of the list is logged and sells nothing, so the 29 units left by
        // the first sale remain.
        data.OnSellSuccess(40);
        Assert.True(Logged("sell index 40"));
        Assert.Equal(29, data.purchasedUnit.Count);
    }

    /// <summary>
    /// The units get the ids 1, 9, 2 and 9, and ids 1 and 2 are to be sold, which means A at index
    /// 0 and B at index 2. A sale shortens the list: if A goes first, B stands at 1 and C would be
    /// next to it at 0. SaleIndices and OnSellManySuccess therefore have to agree on the order for
    /// C and D to be left.
    /// </summary>
    [Fact]
    public void Selling_many_sells_each_index_in_turn()
    {
        var units = new[] { "A", "C", "B", "D" }.Select((n, i) => MakeArmy<ArmyUnit>(n, 0, new Vector3(i * 3f, 0f, -10f))).ToList();
        data.purchasedUnit.AddRange(units);
        data.OnSellManySuccess(PlannedAI.SaleIndices(units.Select(u => u.name == "A" ? 1 : u.name == "B" ? 2 : 9).ToList(), [1, 2]).ToArray());
        Assert.Equal(new[] { "C", "D" }, data.purchasedUnit.Select(u => u.name));
    }

    [Fact]
    public void Kills_count_for_the_killers_player_but_not_for_champions_or_buildings()
    {
        var enemyRecord = new GameObject("record 5").AddComponent<VxFactionData>();
        f.Slot(5).VxFactionData = enemyRecord;
        enemyRecord.Setup(false, 5);
        var victim = MakeArmy<ArmyUnit>("victim", 5, new Vector3(0f, 0f, 10f));
        victim.itemData!.rarity = Rarity.Rare;
        var killer = MakeArmy<ArmyUnit>("killer", 0, Vector3.Zero);
        // Called on the victim's record, yet the rare kill is counted on the killer's. The
        // victim's side books one lost unit and its full MaxHp as damage taken.
        enemyRecord.OnUnitDead(victim, killer);
        Assert.Equal(1, data.matchResultRareUnitKilled);
        Assert.Equal(1, enemyRecord.matchResultUnitLost);
        Assert.Equal((int)victim.MaxHp, enemyRecord.matchResultDmgTaken);

        var champion = MakeArmy<ArmyUnit>("champ", 0, new Vector3(5f, 0f, 0f));
        champion.isChampion = true;
        // The same victim dies again, this time to a champion, and the kill counter stays at 1.
        enemyRecord.OnUnitDead(victim, champion);
        Assert.Equal(1, data.matchResultRareUnitKilled);
    }

    [Fact]
    public void A_computer_players_units_raise_its_controllers_counters_and_not_its_own()
    {
        var ai = f.Core(0).gameObject.AddComponent<SimpleFollowPlayerAI>();
        // Once a computer player is set up for the slot, the loss goes to its unitLostCount and
        // the record's own counter stays at 0. The death has no killer, which must be accepted.
        ai.Init(f.Slot(0), data);
        var dead = MakeArmy<ArmyUnit>("dead", 0, Vector3.Zero);
        data.OnUnitDead(dead, null);
        Assert.Equal(1, ai.unitLostCount);
        Assert.Equal(0, data.matchResultUnitLost);
    }

    [Fact]
    public void Casts_are_counted_by_kind_and_passives_are_not()
    {
        // The effect lowers HP, so its cast counts as a spell and as a damage spell. The second
        // skill is passive and must change none of the three counters.
        var hero = MakeArmy("hero", 0, skills: Skill(1, Buff(70, 0f, Effect(EffectedTo.HP, 10, damaging: true))));
        data.OnSkillCasted(hero.skillUnit!, hero.skillUnit!.skills[0], null, Vector3.Zero);
        data.OnSkillCasted(hero.skillUnit, Skill(2, Buff(71, 0f, Effect(EffectedTo.Damage, 5)), status: SkillStatus.Passive), null, Vector3.Zero);
        Assert.Equal(1, data.matchResultSpellCasted);
        Assert.Equal(1, data.matchResultDmgSpellCasted);
        Assert.Equal(0, data.matchResultHealSpellCasted);
    }
}
