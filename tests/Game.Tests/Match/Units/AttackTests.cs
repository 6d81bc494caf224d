/*
 * Checks the attack components of units: hit timing and damage, projectiles, cleaves, damage over
 * time, targeting limits, ranges, line of sight and hit delays. Most tests spawn units in a
 * UnitsWorld, run it briefly, then either let an attacker work on its own through SetTargetLocal
 * or call a single step such as OnAttackCasted by hand. Factions 0 and 1 stand on one side here, 5
 * and 6 on the other. HitLog listens to a shared event and must be disposed with its test.
 */
namespace Fivefold.Game.Tests.Match.Units;

public class AttackTests
{
    /// <summary>
    /// One step at 60 per second, used only as the unit of tolerance for hit times.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Records every basic hit on a target: when it landed and how much health it took.</summary>
    private sealed class HitLog : IDisposable
    {
        private readonly FactionEntity target;
        /// <summary>
        /// Health after the last recorded hit, so that each entry holds the loss of that hit alone.
        /// </summary>
        private int lastHealth;

        public HitLog(FactionEntity target)
        {
            this.target = target;
            // Read at construction, so the log has to be made after the target is spawned and
            // before the first hit.
            lastHealth = target.EntityHealthComp.CurrHealth;
            CustomEvents.AttackDamageDealt += OnDealt;
        }

        public List<(float Time, int Lost)> Hits { get; } = new();

        /// <summary>
        /// The event also reports hits on other entities, hence the reference check. The loss is
        /// measured from the target's health and not taken from the damage argument, so it shows
        /// what really arrived.
        /// </summary>
        private void OnDealt(AttackEntity? attack, FactionEntity hit, int damage)
        {
            if (!ReferenceEquals(hit, target))
            {
                return;
            }
            int now = target.EntityHealthComp.CurrHealth;
            Hits.Add((Time.time, lastHealth - now));
            lastHealth = now;
        }

        /// <summary>
        /// The event is static, so without this the log would stay subscribed and keep its target
        /// alive after the test.
        /// </summary>
        public void Dispose() => CustomEvents.AttackDamageDealt -= OnDealt;
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 5f)]
    [InlineData(true, 12f)]
    public void Melee_and_ranged_units_kill_at_the_attack_time_and_damage_after_defence(bool melee, float attackSpeed)
    {
        using var w = new UnitsWorld();
        var projectile = UnitsWorld.ProjectileTemplate(speed: 30f);
        // The target stands inside the range in both cases, 1.5 of 2 for melee and 6 of 8 for
        // ranged, so no walking disturbs the hit times.
        var attacker = w.Spawn(new UnitKind { Melee = melee, AttackSpeed = attackSpeed, Damage = 100, AttackRange = melee ? 2f : 8f, Projectile = projectile }, 0, Vector3.Zero);
        var target = w.Spawn(new UnitKind { Health = 400, Defense = 4f, Attacks = false }, 5, new Vector3(0f, 0f, melee ? 1.5f : 6f));
        w.Run(1);
        using var log = new HitLog(target);

        attacker.AttackComp!.SetTargetLocal(target, target.transform.position);
        Assert.True(w.RunUntil(() => target.HealthComp.IsDead(), 30f));

        // 100 damage against defence 4 is 25; a critical hit (83) skips defence.
        Assert.All(log.Hits, h => Assert.Contains(h.Lost, new[] { 25, 83, 0 }));
        float attackTime = InGameDataCenter.GetAttackTime(attackSpeed);
        Assert.Equal(attackTime, attacker.AttackComp.reloadDuration, 4);
        // Starts at the second hit, since a gap needs two. A gap may be half a frame short or one
        // and a half frames long, because hits land on whole frames.
        for (int i = 1; i < log.Hits.Count; i++)
        {
            Assert.InRange(log.Hits[i].Time - log.Hits[i - 1].Time, attackTime - 0.5f * Frame, attackTime + 1.5f * Frame);
        }
        // Even if every hit were critical, four would take 332 of the 400 health, so at least five
        // are needed.
        Assert.True(log.Hits.Count >= 5);
    }

    [Fact]
    public void A_projectile_follows_a_moving_target_and_hits_it()
    {
        using var w = new UnitsWorld();
        var projectile = UnitsWorld.ProjectileTemplate(speed: 12f);
        var shooter = w.Spawn(new UnitKind { Melee = false, AttackRange = 12f, Projectile = projectile }, 0, Vector3.Zero);
        var runner = w.Spawn(new UnitKind { Attacks = false, Speed = 4f }, 5, new Vector3(-4f, -0.29f, 8f));
        w.Run(1);
        using var log = new HitLog(runner);
        w.Mvt.Move(runner, new Vector3(12f, 0f, 8f), 0f, null, InputMode.movement, false);
        // The runner is under way before the shot, so the position handed to SetTargetLocal is
        // soon out of date.
        w.Run(2);

        shooter.AttackComp!.SetTargetLocal(runner, runner.transform.position);
        Assert.True(w.RunUntil(() => log.Hits.Count > 0, 5f));

        Assert.True(runner.MovementComp!.IsMoving(), "the target was still running when it was hit");
        // The runner began at x = -4 and is over 1 further on. The shot has about 9 to cover at
        // speed 12, roughly 0.75 seconds, time for up to 3 at the runner's speed of 4.
        Assert.True(runner.transform.position.X > -3f);
        // The projectile ended at its hit and went back to the pool.
        w.RunSeconds(0.1f);
        Assert.Equal(1, w.Pool.FreeCount(projectile.GetCode()));
    }

    /// <summary>
    /// Each position isolates one rule, as angles from +z: 34 degrees for frontRight, 60 for at60
    /// on the edge and 39 for frontLeft are hit, while 82 for leftSide, 90 for side and 180 for
    /// behind are spared.
    /// </summary>
    [Fact]
    public void A_cleave_hits_every_enemy_in_its_cone_and_no_other()
    {
        using var w = new UnitsWorld();
        // The attacker faces +z and picks no target of its own.
        var attacker = w.Spawn(new UnitKind { Damage = 100, Attacks = false }, 0, Vector3.Zero);
        var passive = new UnitKind { Attacks = false, Defense = 4f };
        var main = w.Spawn(passive, 5, new Vector3(0f, 0f, 1.5f));
        var frontRight = w.Spawn(passive, 6, new Vector3(1f, 0f, 1.5f));
        var at60 = w.Spawn(passive, 5, new Vector3(1.3f, 0f, 0.75f));
        var side = w.Spawn(passive, 5, new Vector3(1.5f, 0f, 0f));
        // The cone is the same on the left: a turn either way counts, not only one side's.
        var frontLeft = w.Spawn(passive, 5, new Vector3(-0.8f, 0f, 1f));
        var leftSide = w.Spawn(passive, 5, new Vector3(-1.5f, 0f, 0.2f));
        var behind = w.Spawn(passive, 5, new Vector3(0f, 0f, -1f));
        // Mirrors frontRight, so the angle and distance would let it be hit and only its side
        // spares it.
        var ownTeam = w.Spawn(passive, 1, new Vector3(-1f, 0f, 1.5f));
        // Straight ahead at 0 degrees, so only its distance of 5 keeps it out.
        var beyond = w.Spawn(passive, 5, new Vector3(0f, 0f, 5f));
        w.Run(2);
        var attack = attacker.AttackComp!;
        // Kept inactive so that the unit does not attack by itself and the one cast below is the
        // only source of damage.
        attack.isActive = false;
        attack.damage.SetToCleave(true, 1000, 3f);
        attack.SetTargetLocal(main, main.transform.position);

        attack.OnAttackCasted();

        foreach (var hit in new[] { main, frontRight, at60, frontLeft })
        {
            Assert.True(hit.HealthComp.CurrHealth < 400, $"{hit.transform.position} is in the cone");
        }
        foreach (var spared in new[] { side, leftSide, behind, ownTeam, beyond })
        {
            Assert.Equal(400, spared.HealthComp.CurrHealth);
        }
    }

    [Fact]
    public void A_cleave_with_max_target_one_damages_only_one_enemy()
    {
        using var w = new UnitsWorld();
        var attacker = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        var passive = new UnitKind { Attacks = false };
        var a = w.Spawn(passive, 5, new Vector3(0f, 0f, 1.5f));
        var b = w.Spawn(passive, 5, new Vector3(0.5f, 0f, 1.5f));
        w.Run(2);
        var attack = attacker.AttackComp!;
        attack.isActive = false;
        attack.damage.SetToCleave(true, 1, 3f);
        attack.SetTargetLocal(a, a.transform.position);

        attack.OnAttackCasted();

        // Both units stand in the cone, so the limit of one decides. The test does not fix which
        // of the two is hit.
        Assert.Equal(1, new[] { a, b }.Count(u => u.HealthComp.CurrHealth < 400));
    }

    [Fact]
    public void Custom_damages_take_the_first_match_and_non_units_take_building_damage()
    {
        using var w = new UnitsWorld();
        var damage = new AttackDamage { unitDamage = 10, buildingDamage = 30 };
        // Both entries match the unit, one by category and one by code, so their order decides: 50
        // is returned, not 70.
        damage.customDamages =
        [
            new AttackDamage.CustomDamage { code = new CodeCategoryField { type = CodeCategoryField.CodeType.entityCategory, code = ["melee"] }, damage = 50 },
            new AttackDamage.CustomDamage { code = new CodeCategoryField { type = CodeCategoryField.CodeType.entityCode, code = ["melee"] }, damage = 70 },
        ];
        var unit = w.Spawn(new UnitKind { Attacks = false }, 5, Vector3.Zero);
        Assert.Equal(50, damage.GetDamage(unit));
        Assert.Equal(30, damage.GetDamage(w.Fixture.Core(5)));
        // Without a target the plain unit damage of 10 is returned.
        Assert.Equal(10, damage.GetDamage(null));
    }

    [Fact]
    public void A_damage_over_time_ticks_at_once_then_every_cycle_and_stops_with_its_duration()
    {
        using var w = new UnitsWorld();
        var target = w.Spawn(new UnitKind { Attacks = false, Health = 400 }, 5, Vector3.Zero);
        w.Run(1);
        var damage = new AttackDamage { dotEnabled = true, currDamage = 10, dotAttributes = new DoTAttributes { duration = 3f, cycleDuration = 1f } };
        damage.Init(w.Battle, null);

        damage.DealDamage(target);
        w.Run(1);
        Assert.Equal(390, target.HealthComp.CurrHealth);
        w.RunSeconds(4f);
        // Three ticks of 10 in all, one at once and two more by the cycle. The end of the three
        // seconds brings no fourth, which would leave 360.
        Assert.Equal(370, target.HealthComp.CurrHealth);

        // A second hit while one runs adds a second component; a finished one is reused.
        damage.DealDamage(target);
        damage.DealDamage(target);
        // The finished component takes the first new hit and the second needs another, which makes
        // two and not three.
        Assert.Equal(2, target.HealthComp.DotComps.Count);
    }

    [Fact]
    public void Engaging_an_attacker_is_allowed_once_per_five_seconds()
    {
        using var w = new UnitsWorld();
        var attack = w.Spawn(new UnitKind(), 0, Vector3.Zero).AttackComp!;
        Assert.True(attack.AllowTargetAttacker());
        w.RunSeconds(4.5f);
        Assert.False(attack.AllowTargetAttacker());
        // 4.5 + 0.6 = 5.1 seconds after the first permission. The refused call in between did not
        // restart the wait, or this one would be refused too.
        w.RunSeconds(0.6f);
        Assert.True(attack.AllowTargetAttacker());
    }

    [Fact]
    public void With_engage_once_the_attack_stops_after_its_first_hit()
    {
        using var w = new UnitsWorld();
        var attacker = w.Spawn(new UnitKind(), 0, Vector3.Zero);
        var target = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 1.5f));
        w.Run(1);
        // Set before the target is given, so that it already holds for the first hit.
        attacker.AttackComp!.engageOnce = true;
        using var log = new HitLog(target);
        attacker.AttackComp.SetTargetLocal(target, target.transform.position);
        Assert.True(w.RunUntil(() => log.Hits.Count > 0, 3f));
        Assert.Null(attacker.AttackComp.Target);
    }

    [Fact]
    public void A_unit_whose_target_stays_out_of_range_drops_it_after_one_and_a_half_seconds_and_waits_three()
    {
        using var w = new UnitsWorld();
        var attacker = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        var far = w.Spawn(new UnitKind { Attacks = false }, 5, new Vector3(0f, 0f, 20f));
        w.Run(1);
        // With no speed the attacker cannot close the distance of 20, so the target stays out of
        // range.
        attacker.MovementComp!.SetSpeed(0f);
        var attack = attacker.AttackComp!;
        // The unit was spawned without attacks and is switched on only now, so the 1.5 seconds are
        // counted from the target set next.
        attack.isActive = true;
        attack.SetTargetLocal(far, far.transform.position);
        w.RunSeconds(1.3f);
        Assert.Same(far, attack.Target);
        Assert.Equal(0f, attack.delayTimer);
        // Either sign counts as dropped: the same target may be taken again within the step, and
        // then Target is never seen as null while the delay timer still shows it.
        bool dropped = w.RunUntil(() => attack.Target is null || attack.delayTimer > 0f, 0.5f);
        Assert.True(dropped);
        // Dropped at 1.5 s; the next attack waits 3 s (the search may take the same target again at once).
        Assert.InRange(attack.delayTimer, 2.9f, 3f);
    }

    [Fact]
    public void Stopping_distances_follow_the_attack_range()
    {
        var range = new UnitAttackRange();
        range.SetRange(4f);
        Assert.Equal(0.5f, range.unitStoppingDistance.min);
        Assert.Equal(3.5f, range.unitStoppingDistance.max);
        Assert.Equal(14f, range.moveOnAttackOffset);
        Assert.Equal(12f, range.updateMvtDistance);
        using var w = new UnitsWorld();
        var target = w.Spawn(new UnitKind { Attacks = false }, 5, Vector3.Zero);
        target.SetRadius(1f);
        // The target's radius is added to the largest stopping distance: 3.5 + 1 = 4.5.
        Assert.Equal(4.5f, range.GetStoppingDistance(target));
    }

    [Fact]
    public void Line_of_sight_holds_until_the_next_lock_once_the_target_was_seen()
    {
        using var w = new UnitsWorld();
        var attacker = w.Spawn(new UnitKind(), 0, Vector3.Zero);
        var los = new AttackLOS();
        var aside = new Vector3(5f, 0f, 1f);
        // About 79 degrees off the attacker's forward +z, so it is out of sight at first. The same
        // point passes in the last line only because the call between saw a target straight ahead.
        Assert.False(los.IsInSight(aside, null, attacker.transform));
        Assert.True(los.IsInSight(new Vector3(0f, 0f, 5f), null, attacker.transform));
        Assert.True(los.IsInSight(aside, null, attacker.transform));
    }

    [Fact]
    public void The_hit_delay_is_scaled_by_the_attack_time_after_Set_and_raw_after_SetAttackID()
    {
        using var w = new UnitsWorld();
        var unit = w.Spawn(new UnitKind { Attacks = false }, 0, Vector3.Zero);
        var helper = unit.gameObject.AddComponent<SetupHeroHelper>();
        helper.animTriggerTimes = [0.5f, 0.25f];
        // The helper must be attached before Set, which takes the trigger time from it.
        unit.ArmyBase!.setupHeroHelper = helper;
        var attack = unit.AttackComp!;

        attack.Set(5f, false);
        // The first trigger time is taken as a share of the attack time, here half of it.
        Assert.Equal(InGameDataCenter.GetAttackTime(5f) * 0.5f, attack.delayDuration, 5);
        attack.SetAttackID(1);
        Assert.Equal(0.25f, attack.delayDuration, 5);
        // The helper has two trigger times, so 7 has no entry and the ID stays at 1.
        attack.SetAttackID(7);
        Assert.Equal(1, attack.ID);
    }
}
