namespace Fivefold.Game.Tests.Match.Army;

/// <summary>What the master puts into a returning player's snapshot: its own record in the full and short forms, and its team-mates'.</summary>
public sealed class SnapshotAnswerTests : ArmyTest
{
    private VxFactionData Record(int slot)
    {
        var record = new GameObject("record " + slot).AddComponent<VxFactionData>();
        f.Slot(slot).VxFactionData = record;
        record.Setup(slot == 0, slot);
        return record;
    }

    [Fact]
    public void The_answer_carries_every_factions_counters_as_the_master_holds_them()
    {
        var own = Record(0);
        var other = Record(1);
        other.matchResultDmgDeal = -9000;
        other.matchResultDmgTaken = 1200;
        other.matchResultUnitLost = 4;
        other.matchResultRareUnitKilled = 2;
        var read = EngineJson.FromJson<ReconnectData>(own.BuildReconnectAnswer(null));
        var entry = Assert.Single(read.factionCounters, c => c.fId == 1);
        Assert.Equal(MatchCounters.From(other), entry.counters);
        var fresh = new GameObject("fresh").AddComponent<VxFactionData>();
        entry.counters.ApplyTo(fresh);
        Assert.Equal(MatchCounters.From(other), MatchCounters.From(fresh));
    }

    [Fact]
    public void A_full_answer_carries_the_bought_units_and_a_short_one_none_and_a_player_without_heroes_has_empty_hero_lists()
    {
        var own = Record(0);
        for (int i = 0; i < 3; i++)
        {
            own.purchasedUnit.Add(MakeArmy<ArmyUnit>("bought" + i, 0, new Vector3(i * 2f, 0f, -10f)));
        }

        var full = own.BuildReconnectData(withGridUnits: true);
        Assert.Equal(own.purchasedUnit.Select(u => u.EntityKey), full.spawnedUnitKey);
        Assert.Equal(3, full.heroPos.Length);
        Assert.Equal([2f, 0f, -10f], full.heroPos[1]);

        var brief = own.BuildReconnectData(withGridUnits: false);
        Assert.Empty(brief.spawnedUnitKey);
        Assert.Empty(brief.heroPos);
        Assert.Empty(brief.heroId);
        Assert.Empty(brief.heroLvl);
        Assert.Empty(brief.heroCreatedCount);
    }

    /// <summary>
    /// Three a side with the server client as master: it holds no seat, so its own faction is none
    /// and its team reads 0. A player of the second team asks: he is told every other player's
    /// mines as they stand (his opponents' too, whose upgrades reach him nowhere else), never his
    /// own record as another's, and his team mates' grid units only.
    /// </summary>
    [Fact]
    public void A_player_of_the_second_team_is_told_every_other_players_mines_and_his_team_mates_grids_when_the_master_holds_no_seat()
    {
        GameManager.PlayerFactionID = -1;
        GameManager.PlayerFactionTeamID = 0;
        int[] seats = [0, 1, 2, 5, 6, 7];
        var records = seats.ToDictionary(s => s, Record);
        foreach (int seat in seats)
        {
            records[seat].spellBookEntity = MakeArmy("book " + seat, seat);
            records[seat].goldMineUpgrade = [MakeArmy("mine a" + seat, seat), MakeArmy("mine b" + seat, seat)];
            records[seat].purchasedUnit.Add(MakeArmy<ArmyUnit>("bought " + seat, seat, new Vector3(seat, 0f, 10f)));
        }
        // Upgrades key the record's map by the level they raise from: the mines say which stands where.
        records[0].goldMineUpgrade[1].level = 2;
        records[0].OnGoldUpgraded(1, 2);
        records[7].goldMineUpgrade[0].level = 3;
        records[6].goldMineUpgrade[1].level = 2;

        var others = VxFactionData.BuildReconnectDataForOthers(6).data.ToDictionary(o => o.fId);
        Assert.Equal([0, 1, 2, 5, 7], others.Keys.Order());
        Assert.Equal([1, 2, 1], others[0].goldMineLvl);
        Assert.Equal([3, 1, 1], others[7].goldMineLvl);
        Assert.Equal([1, 1, 1], others[5].goldMineLvl);
        Assert.All([5, 7], mate => Assert.Equal([records[mate].purchasedUnit[0].EntityKey], others[mate].spawnedUnitKey));
        Assert.All([0, 1, 2], opponent => Assert.Empty(others[opponent].spawnedUnitKey));
        // His own mines come in his own record, by mine.
        Assert.Equal([1, 2], records[6].BuildReconnectData(withGridUnits: true).mineLevels);
    }

    [Fact]
    public void A_player_without_standing_mines_is_reported_by_his_records_map_at_level_one_where_it_holds_none()
    {
        foreach (int seat in new[] { 0, 1, 5 })
        {
            Record(seat).spellBookEntity = MakeArmy("book " + seat, seat);
        }
        f.Slot(1).VxFactionData!.goldMineLvl[1] = 3;

        var others = VxFactionData.BuildReconnectDataForOthers(0).data;
        Assert.Equal([1, 5], others.Select(o => o.fId));
        Assert.Equal([1, 3, 1], others[0].goldMineLvl);
        Assert.Equal([1, 1, 1], others[1].goldMineLvl);
    }
}
