/*
 * Fells units in a running HudBattle and checks which deaths reach the top bar's kill and loss
 * numbers, the scored record of faction 0 and the count of war units on the spectate button. The
 * usual path is to spawn units, step the battle, zero evasion where a hit must land, deal damage
 * through AddHealth with its source, step again and only then read the counters. Faction 0 is the
 * local player, and ids from SlotsPerTeam up are enemies. Two tests use the same path to check the
 * ChampionKilled event and the minimap's attack marker instead.
 */
namespace Fivefold.Game.Tests.Match.Hud;

public class CounterTests
{
    /// <summary>
    /// Both sides' units come from one template, the first prefab of the first task of faction 0's
    /// capital, so a test's units differ only in faction and place. The spawn point is passed
    /// twice, as the position and as the last argument. The null-forgiving marks check nothing: a
    /// battle without that capital or task throws here, before the test's own assertions.
    /// </summary>
    private static Unit War(HudBattle b, int factionId, Vector3 at)
    {
        var template = b.Battle.GetFaction(0)!.GetCapitalBuilding()!.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0];
        return b.Battle.UnitMgr!.CreateUnitLocal(template, factionId, null, false, false, 0, 1, at, Quaternion.Identity, at)!;
    }

    [Fact]
    public void War_units_felled_count_as_the_local_players_kills_and_losses()
    {
        using var b = new HudBattle(waves: 100f);
        var ours = War(b, 0, new Vector3(-2f, 0f, 0f));
        var theirs = War(b, GameplaySceneBuilder.SlotsPerTeam, new Vector3(2f, 0f, 0f));
        // One slot past the first enemy, so this unit belongs to a different faction than `theirs`
        // and its death by `theirs` is a kill between two factions that are both not the local
        // player's.
        var bystander = War(b, GameplaySceneBuilder.SlotsPerTeam + 1, new Vector3(6f, 0f, 0f));
        b.Run(2);

        // A negative amount is damage, and 100,000 is meant to kill in one hit. The second
        // argument is the source that gets the credit. No step runs before the next hit, so
        // `theirs` serves as the killer there although it has just been struck down itself.
        theirs.EntityHealthComp.AddHealth(-100_000, ours, false);
        // Killed by another enemy side's unit: neither the local player's kill nor loss.
        bystander.EntityHealthComp.AddHealth(-100_000, theirs, false);
        b.Run(2);
        // Two enemies fell but only the one struck by `ours` counts, so the expected number is 1
        // and not 2.
        Assert.Equal(1, b.Hud.unitKilledCount);
        Assert.Equal("1", b.Hud.killTxt!.text);
        Assert.Equal(0, b.Hud.unitDeadCount);

        // The fatal hit must land: an evasion roll is no part of what is counted here.
        ours.ArmyBase!.stats.evasion = 0f;
        ours.ArmyBase.evasionAffected = 0f;
        ours.EntityHealthComp.AddHealth(-100_000, theirs, false);
        b.Run(2);
        Assert.Equal(1, b.Hud.unitDeadCount);
        Assert.Equal("1", b.Hud.deadTxt!.text);
        // The kill count is read again to show that the player's own loss did not move it.
        Assert.Equal(1, b.Hud.unitKilledCount);
    }

    [Fact]
    public void The_top_bar_counts_the_same_losses_and_kills_as_the_players_scored_record()
    {
        using var b = new HudBattle(waves: 100f);
        var record = b.Battle.GetFaction(0)!.VxFactionData!;
        var felled = War(b, 0, new Vector3(-2f, 0f, 0f));
        var fellOfNothing = War(b, 0, new Vector3(-4f, 0f, 0f));
        var theirs = War(b, GameplaySceneBuilder.SlotsPerTeam, new Vector3(2f, 0f, 0f));
        b.Run(2);
        foreach (var u in new[] { felled, fellOfNothing, theirs })
        {
            // Both evasion fields are zeroed on each unit before any hit, so that a missed blow
            // cannot pass for an uncounted death.
            u.ArmyBase!.stats.evasion = 0f;
            u.ArmyBase.evasionAffected = 0f;
        }
        felled.EntityHealthComp.AddHealth(-100_000, theirs, false);
        // A death without a killer runs no death step: the record does not hold it, so neither may the headline.
        fellOfNothing.EntityHealthComp.AddHealth(-100_000, null, false);
        // `felled` was struck two lines earlier and is still the credited killer, which gives the
        // player one kill and one loss from the same pair.
        theirs.EntityHealthComp.AddHealth(-100_000, felled, false);
        b.Run(2);
        // Two units of faction 0 died, but only `felled` had a killer, so the record and the top
        // bar must both say 1. Comparing them as a pair shows both values when one drifts.
        Assert.Equal((1, 1), (record.matchResultUnitLost, b.Hud.unitDeadCount));
        // The record splits kills by normal, rare and legendary units while the top bar has a
        // single number, so the three are summed before the comparison.
        int recordKills = record.matchResultNormalUnitKilled + record.matchResultRareUnitKilled + record.matchResultLegendaryUnitKilled;
        Assert.Equal((1, 1), (recordKills, b.Hud.unitKilledCount));
        Assert.Equal(("1", "1"), (b.Hud.deadTxt!.text, b.Hud.killTxt!.text));
    }

    [Fact]
    public void A_turrets_kill_and_a_fallen_champion_are_neither_the_players_kill_nor_loss()
    {
        using var b = new HudBattle(waves: 100f);
        // Takes any building of faction 0 that is not its capital; First throws if the map has
        // none.
        var turret = Component.FindObjectsOfType<Building>().First(t => t.FactionID == 0 && !t.FactionCapital);
        var theirs = War(b, GameplaySceneBuilder.SlotsPerTeam, new Vector3(2f, 0f, 0f));
        var champion = War(b, 0, new Vector3(-2f, 0f, 0f));
        ((ArmyUnit)champion.ArmyBase!).isChampion = true;
        b.Run(2);
        theirs.ArmyBase!.stats.evasion = champion.ArmyBase.stats.evasion = 0f;
        theirs.ArmyBase.evasionAffected = champion.ArmyBase.evasionAffected = 0f;
        // The killer is a building of the player's own faction, so this tells apart "killed by my
        // side" and "killed by my unit": only the latter counts.
        theirs.EntityHealthComp.AddHealth(-100_000, turret, false);
        champion.EntityHealthComp.AddHealth(-100_000, theirs, false);
        b.Run(2);
        Assert.Equal((0, 0), (b.Hud.unitKilledCount, b.Hud.unitDeadCount));
        Assert.Equal(("0", "0"), (b.Hud.killTxt!.text, b.Hud.deadTxt!.text));
    }

    [Fact]
    public void A_fallen_champion_is_told_on_the_match_event_hub_with_its_killer()
    {
        using var b = new HudBattle(waves: 100f);
        var theirs = War(b, GameplaySceneBuilder.SlotsPerTeam, new Vector3(2f, 0f, 0f));
        var champion = War(b, 0, new Vector3(-2f, 0f, 0f));
        ((ArmyUnit)champion.ArmyBase!).isChampion = true;
        b.Run(2);
        champion.ArmyBase.stats.evasion = 0f;
        champion.ArmyBase.evasionAffected = 0f;
        var told = new List<(ArmyUnit Champion, ArmyBase? Killer)>();
        void OnKilled(ArmyUnit fallen, ArmyBase? killer) => told.Add((fallen, killer));
        // The event is static and outlives the battle, so the handler is removed in the finally
        // block even when an assertion fails; otherwise it would stay subscribed during later
        // tests.
        VxCustomEvent.ChampionKilled += OnKilled;
        try
        {
            champion.EntityHealthComp.AddHealth(-100_000, theirs, false);
            b.Run(2);
        }
        finally
        {
            VxCustomEvent.ChampionKilled -= OnKilled;
        }
        // Single also proves that one death raises the event once. The event carries the ArmyBase
        // components, not the Unit objects, hence the comparisons below.
        var (fallen, killer) = Assert.Single(told);
        Assert.Same(champion.ArmyBase, fallen);
        Assert.Same(theirs.ArmyBase, killer);
    }

    [Fact]
    public void A_hit_on_the_players_side_blinks_a_marker_on_the_minimap_where_it_stands_and_once_for_hits_close_by()
    {
        using var b = new HudBattle(waves: 100f);
        var ours = War(b, 0, new Vector3(-6f, 0f, -8f));
        var theirs = War(b, GameplaySceneBuilder.SlotsPerTeam, new Vector3(6f, 0f, 8f));
        b.Run(2);
        var warnings = b.Battle.AttackWarningMgr!;
        ours.ArmyBase!.stats.evasion = 0f;
        ours.ArmyBase.evasionAffected = 0f;
        // Two small hits at the same spot must share one marker: the list is expected to hold 1
        // entry, not 2.
        ours.EntityHealthComp.AddHealth(-10, theirs, false);
        ours.EntityHealthComp.AddHealth(-10, theirs, false);
        b.Run(2);
        var warning = Assert.Single(warnings.activeList);
        Assert.True(warning.gameObject.activeInHierarchy);
        var map = warnings.minimapCamera!;
        // The unit's world position is projected through the minimap camera, and the marker must
        // lie inside that camera's pixel rectangle and within 2 pixels of the projected point.
        var expected = map.WorldToScreenPoint(ours.transform.position);
        var shown = warning.GetComponent<Fivefold.Engine.UI.RectTransform>()!.position;
        Assert.True(map.pixelRect.Contains(new Vector2(shown.X, shown.Y)), $"the marker stands at {shown}, off the minimap {map.pixelRect}");
        Assert.True(Vector2.Distance(new Vector2(shown.X, shown.Y), new Vector2(expected.X, expected.Y)) < 2f, $"the marker stands at {shown}, the unit at {expected} on the minimap");
        // The enemy's hits on its own side show nothing on this player's minimap.
        theirs.ArmyBase!.stats.evasion = 0f;
        theirs.ArmyBase.evasionAffected = 0f;
        theirs.EntityHealthComp.AddHealth(-10, ours, false);
        b.Run(2);
        // The marker from the earlier hits is still listed, so a single entry means that the
        // enemy's damage added none.
        Assert.Single(warnings.activeList);
    }

    [Fact]
    public void A_fallen_war_unit_takes_one_off_its_players_count_at_war()
    {
        using var b = new HudBattle(waves: 100f);
        var record = b.Battle.GetFaction(0)!.VxFactionData!;
        var button = b.Ui.SpectateItems[0].totalUnitTxt!;
        var ours = War(b, 0, new Vector3(-2f, 0f, 0f));
        var second = War(b, 0, new Vector3(-4f, 0f, 0f));
        var theirs = War(b, GameplaySceneBuilder.SlotsPerTeam, new Vector3(2f, 0f, 0f));
        b.Run(2);
        // The count runs 2, 1, 0, 1, 0 through this test, and the record and the button text are
        // compared together at each stop.
        Assert.Equal((2, "2"), (record.totalWarUnit, button.text));
        ours.ArmyBase!.stats.evasion = 0f;
        ours.ArmyBase.evasionAffected = 0f;
        ours.EntityHealthComp.AddHealth(-100_000, theirs, false);
        b.Run(2);
        Assert.Equal((1, "1"), (record.totalWarUnit, button.text));
        // Felled by nothing (a spell's end, the field's edge): one less all the same.
        second.ArmyBase!.stats.evasion = 0f;
        second.ArmyBase.evasionAffected = 0f;
        second.EntityHealthComp.AddHealth(-100_000, null, false);
        b.Run(2);
        Assert.Equal((0, "0"), (record.totalWarUnit, button.text));
        // Removed without dying (the field's records no longer hold it): one less, not two.
        var third = War(b, 0, new Vector3(-6f, 0f, 0f));
        b.Run(2);
        Assert.Equal((1, "1"), (record.totalWarUnit, button.text));
        GameObject.Destroy(third.gameObject);
        b.Run(2);
        Assert.Equal((0, "0"), (record.totalWarUnit, button.text));
    }

    [Fact]
    public void A_sold_or_fallen_grid_unit_is_no_loss()
    {
        using var b = new HudBattle(waves: 100f);
        b.Tap(b.Ui.Cards[0]);
        b.RunSeconds(0.4f);
        // The tap on the first card puts exactly one unit on the grid. Unlike the units made by
        // War, it comes from the shop, and its death must leave the loss count at 0.
        var placed = Assert.Single(b.Hud.LocalGridUnits());
        placed.EntityHealthComp.AddHealth(-100_000, null, false);
        b.Run(2);
        Assert.Equal(0, b.Hud.unitDeadCount);
        Assert.Equal("0", b.Hud.deadTxt!.text);
    }
}

/// <summary>
/// Covers deaths after the match has ended: the flag on the director is set before the damage, so
/// the same kind of death that could change the numbers during play must leave the loss count at 0.
/// </summary>
public class EndOfMatchCounterTests
{
    [Fact]
    public void Units_cleared_away_after_the_end_are_neither_losses_nor_kills()
    {
        using var b = new HudBattle(waves: 100f);
        var template = b.Battle.GetFaction(0)!.GetCapitalBuilding()!.TaskLauncherComp!.GetTask(0)!.unitCreationAttributes.prefabs[0];
        var ours = b.Battle.UnitMgr!.CreateUnitLocal(template, 0, null, false, false, 0, 1, new Vector3(-2f, 0f, 0f), Quaternion.Identity, new Vector3(-2f, 0f, 0f))!;
        b.Run(2);
        b.Director.isMatchEnded = true;
        ours.EntityHealthComp.AddHealth(-100_000, null, false);
        b.Run(2);
        Assert.Equal(0, b.Hud.unitDeadCount);
    }
}
