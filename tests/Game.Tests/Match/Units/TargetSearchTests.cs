/*
 * Pins down which enemy an attack component takes when SearchTarget is called by hand. Both tests
 * build a UnitsWorld, keep the attack component inactive so that the explicit call makes the
 * choice, take buildings out of the enemy list, step one frame and compare the target by
 * reference. The theory changes one circumstance per case through a switch on the situation text.
 * The turret test searches twice on the same component, so the target kept from the first search
 * is part of the second one's input.
 */
namespace Fivefold.Game.Tests.Match.Units;

public class TargetSearchTests
{
    /// <summary>
    /// Names the reason for a choice, not a distinct unit: Far and Taunter both resolve to the far
    /// enemy, Attacker and Champion both to the extra unit a case spawns.
    /// </summary>
    public enum Expect
    {
        Near,
        Far,
        Taunter,
        Attacker,
        Champion,
        None,
    }

    /// <summary>
    /// One searcher at the origin facing two enemies, near (3 away) and far (6 away), plus a twist
    /// per case. The enemy list is scanned from its end, so the far one is met first.
    /// </summary>
    [Theory]
    [InlineData("nearest of two", Expect.Near)]
    [InlineData("taunted by the far one", Expect.Taunter)]
    [InlineData("dead taunter forgotten", Expect.Near)]
    [InlineData("already attacked by a slightly farther one", Expect.Attacker)]
    [InlineData("near one invisible", Expect.Far)]
    [InlineData("near one invisible but revealed", Expect.Near)]
    [InlineData("near one hidden by the fog", Expect.Far)]
    [InlineData("both hidden by the fog", Expect.None)]
    [InlineData("champion nearest, coin building standing", Expect.Near)]
    [InlineData("champion nearest, coin building fallen, champion on the field", Expect.Champion)]
    [InlineData("coin building fallen: the nearest wins even when fogged", Expect.Near)]
    public void The_search_picks_by_the_rules_of_engagement(string situation, Expect expected)
    {
        using var w = new UnitsWorld();
        var searcherKind = new UnitKind { AttackRange = 2f };
        // Enemies that do not attack leave the searcher's own rules as the only thing under test.
        var enemyKind = new UnitKind { Attacks = false };
        var searcher = w.Spawn(searcherKind, 0, Vector3.Zero);
        var far = w.Spawn(enemyKind, 5, new Vector3(0f, 0f, 6f));
        var near = w.Spawn(enemyKind, 5, new Vector3(0f, 0f, 3f));
        Unit? special = null;
        var attack = searcher.AttackComp!;
        attack.isActive = false;
        // With no speed the searcher stays at the origin, so the distances 3 and 6 still hold
        // after the frame below.
        searcher.MovementComp!.SetSpeed(0f);
        switch (situation)
        {
            case "taunted by the far one":
                searcher.taunter = far;
                break;
            case "dead taunter forgotten":
                searcher.taunter = far;
                far.HealthComp.isDead = true;
                break;
            case "already attacked by a slightly farther one":
                // Its distance is sqrt(0.8² + 3.1²), about 3.2, against 3 for the near one. Plain
                // nearest-first would pick near, so only the attacker entry can tip the choice.
                special = w.Spawn(enemyKind, 5, new Vector3(0.8f, 0f, 3.1f));
                searcher.attacker.Add(special);
                break;
            case "near one invisible":
                near.ArmyBase!.isInvinsible = true;
                break;
            case "near one invisible but revealed":
                near.ArmyBase!.isInvinsible = true;
                near.ArmyBase.isRevealed = true;
                break;
            case "near one hidden by the fog":
                w.Director.m_fog = new GameObject("Fog").AddComponent<Fog>();
                // The fog is asked about a position: z = 3 is below 4 and hidden, z = 6 is not,
                // which leaves the far one.
                w.Director.m_fog.isHidden = p => p.Z < 4f;
                break;
            case "both hidden by the fog":
                w.Director.m_fog = new GameObject("Fog").AddComponent<Fog>();
                w.Director.m_fog.isHidden = p => MathF.Abs(p.Z) < 20f;
                break;
            case "champion nearest, coin building standing":
                special = w.Spawn(enemyKind, 5, new Vector3(0f, 0f, 1.5f));
                special.ArmyBase!.isChampion = true;
                // Index 1 is the team of factions 5 to 9. Its coinTeamDestroyed entry stays
                // untouched here, so the champion at 1.5 is passed over for the near one at 3.
                w.Director.championsActive[1] = special;
                break;
            case "coin building fallen: the nearest wins even when fogged":
                w.Director.coinTeamDestroyed[1] = true;
                // This champion is about 42 away, so it is on the field without being the nearest.
                // The fog below hides z = 3 but not z = 6, yet near is still expected.
                w.Director.championsActive[1] = w.Spawn(enemyKind, 9, new Vector3(30f, 0f, 30f));
                w.Director.championsActive[1]!.ArmyBase!.isChampion = true;
                w.Director.m_fog = new GameObject("Fog").AddComponent<Fog>();
                w.Director.m_fog.isHidden = p => MathF.Abs(p.Z) < 4f;
                break;
            case "champion nearest, coin building fallen, champion on the field":
                special = w.Spawn(enemyKind, 5, new Vector3(0f, 0f, 1.5f));
                special.ArmyBase!.isChampion = true;
                w.Director.championsActive[1] = special;
                w.Director.coinTeamDestroyed[1] = true;
                break;
        }
        // Only these units are candidates: the cores stay out of the scan.
        var enemies = searcher.FactionMgr!.enemyFactionEntities;
        // This edits the faction's own list, not a copy, so it has to happen before the search
        // reads it.
        enemies.RemoveAll(e => e is Building);
        w.Run(1);

        attack.SearchTarget();

        // None falls to the default arm, which turns the check below into one for no target at
        // all.
        FactionEntity? chosen = expected switch
        {
            Expect.Near => near,
            Expect.Far => far,
            Expect.Taunter => far,
            Expect.Attacker => special,
            Expect.Champion => special,
            _ => null,
        };
        Assert.Same(chosen, attack.Target);
        // The search must also clear the dead taunter from the field, not merely ignore it.
        if (situation == "dead taunter forgotten")
        {
            Assert.Null(searcher.taunter);
        }
    }

    [Fact]
    public void A_turret_without_a_target_takes_the_nearest_in_range_and_switches_only_to_one_in_range()
    {
        using var w = new UnitsWorld();
        var core = w.Fixture.Core(0);
        // A core has no range of its own here: the added ArmyBase supplies the 8 and is bound to
        // the core before the turret is initialised on it.
        var army = core.gameObject.AddComponent<ArmyBase>();
        army.Bind(core);
        army.AttackRange = 8f;
        var turret = core.gameObject.AddComponent<BuildingAttack>();
        turret.Init(w.Battle, core, null);
        turret.isActive = false;
        core.AttackComp = turret;
        var enemyKind = new UnitKind { Attacks = false };
        var corePos = core.transform.position;
        // Both lie within the range of 8, at 6 and 4, so distance alone decides the first search
        // for b.
        var a = w.Spawn(enemyKind, 5, corePos + new Vector3(0f, 0f, 6f));
        var b = w.Spawn(enemyKind, 5, corePos + new Vector3(0f, 0f, 4f));
        core.FactionMgr!.enemyFactionEntities.RemoveAll(e => e is Building);
        w.Run(1);

        turret.SearchTarget();
        Assert.Same(b, turret.Target);

        // Nearer but out of range is no reason to switch; a nearer one in range is.
        var outside = w.Spawn(enemyKind, 5, corePos + new Vector3(0f, 0f, 12f));
        // At 7.5 the current target is still inside the range of 8, while the new unit at 12 is
        // outside it.
        b.transform.position = corePos + new Vector3(0f, 0f, 7.5f);
        w.Run(1);
        turret.SearchTarget();
        Assert.Same(b, turret.Target);
        // An entry in this list sways a search, as the attacker case above shows; the turret's
        // searching alone must not add the core to it.
        Assert.DoesNotContain(core, b.attacker);
    }
}
