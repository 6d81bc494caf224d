/*
 * Checks the data sent to a returning player, built from faction records that the tests fill by
 * hand. A helper creates a record, ties it to its match slot and sets it up, passing true for slot
 * 0 alone. One test takes the JSON answer through a round trip, another compares the full and
 * short forms, and the last looks at the list built for team-mates.
 */
namespace Fivefold.Game.Tests.ArmyLayer;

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
        // The four counters have different values, so two fields swapped on the way would show up
        // in the comparison.
        other.matchResultDmgDeal = -9000;
        other.matchResultDmgTaken = 1200;
        other.matchResultUnitLost = 4;
        other.matchResultRareUnitKilled = 2;
        var read = EngineJson.FromJson<ReconnectData>(own.BuildReconnectAnswer(null));
        var entry = Assert.Single(read.factionCounters, c => c.fId == 1);
        Assert.Equal(MatchCounters.From(other), entry.counters);
        // A record that never held these counters receives them, which shows that ApplyTo restores
        // what From had read.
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
        // Sequence equality also fixes the order: keys and positions must follow the order of
        // purchase, since they are matched by index.
        Assert.Equal(own.purchasedUnit.Select(u => u.EntityKey), full.spawnedUnitKey);
        Assert.Equal(3, full.heroPos.Length);
        // A position is flattened to x, y, z. The unit at index 1 was placed at x = 1 * 2 = 2.
        Assert.Equal([2f, 0f, -10f], full.heroPos[1]);

        var brief = own.BuildReconnectData(withGridUnits: false);
        // The three purchases are still in the record here, so the empty lists come from the flag
        // and not from missing units.
        Assert.Empty(brief.spawnedUnitKey);
        Assert.Empty(brief.heroPos);
        Assert.Empty(brief.heroId);
        Assert.Empty(brief.heroLvl);
        Assert.Empty(brief.heroCreatedCount);
    }

    [Fact]
    public void A_team_mate_who_never_upgraded_a_gold_mine_is_reported_at_level_one_and_the_other_team_is_left_out()
    {
        // These static ids decide whose team-mates are gathered, so they are set before the list
        // is built.
        GameManager.PlayerFactionID = 0;
        GameManager.PlayerFactionTeamID = 0;
        Record(0).spellBookEntity = MakeArmy("own book", 0);
        var mate = Record(1);
        mate.spellBookEntity = MakeArmy("mate book", 1);
        var upgraded = Record(2);
        upgraded.spellBookEntity = MakeArmy("upgraded book", 2);
        upgraded.goldMineLvl[1] = 3;
        Record(5).spellBookEntity = MakeArmy("enemy book", 5);

        var others = VxFactionData.BuildReconnectDataForOthers().data;
        // Slot 0 is the player itself and slot 5 is on the other team, which leaves 1 and 2 in
        // slot order.
        Assert.Equal([1, 2], others.Select(o => o.fId));
        Assert.Equal([1, 1, 1], others[0].goldMineLvl);
        // Only index 1 was raised to 3; the untouched mines beside it are reported as level 1 and
        // keep their places.
        Assert.Equal([1, 3, 1], others[1].goldMineLvl);
    }
}
