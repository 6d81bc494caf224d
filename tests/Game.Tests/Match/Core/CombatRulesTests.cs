/*
 * Checks what a health change becomes on its way from attacker to target: critical hits, evasion,
 * defence, life steal, rewards and the online path. Soldier creates the units and Arm gives an
 * entity fixed combat values, so that no result depends on chance. AddHealth is the entry that
 * applies the combat rules, while AddHealthLocal is used where a plain change is wanted. The
 * online tests put an EchoRoom behind the fixture, where a sent change takes effect only once Pump
 * delivers it.
 */
namespace Fivefold.Game.Tests.Match.Core;

public class CombatRulesTests
{
    /// <summary>
    /// Records each notification, so a test can check how often the target reported a change and
    /// with which value and critical flag.
    /// </summary>
    private sealed class Listener : IVarrowHealth
    {
        public List<(int Cur, int Value, bool Crit)> Calls { get; } = new();

        public void OnHealthUpdated(int curHP, int valueAdded, FactionEntity? source, bool isCritDmg) => Calls.Add((curHP, valueAdded, isCritDmg));
    }

    /// <summary>
    /// Replaces the entity's army component with one whose rates are given. Rates are percentages,
    /// so 0 and 100 make an outcome certain. The default defence of 4 turns a basic hit of 100 into
    /// 25.
    /// </summary>
    private static FixedArmy Arm(FactionEntity entity, float critical = 0f, float evasion = 0f, float defense = 4f)
    {
        // The old component is destroyed at once, so that it is gone before the new one is added
        // and a lookup can't find two.
        if (entity.GetComponent<ArmyUnit>() is { } old)
        {
            GameObject.DestroyImmediate(old);
        }
        var army = entity.gameObject.AddComponent<FixedArmy>();
        army.fixedCritical = critical;
        army.fixedEvasion = evasion;
        army.fixedDefense = defense;
        army.Bind(entity);
        return army;
    }

    private static Unit Soldier(BattleFixture f, int faction) =>
        f.Battle.UnitMgr!.CreateUnitLocal(GameplaySceneBuilder.SoldierTemplate(), faction, null, false, false, -1, 1, Vector3.Zero, Quaternion.Identity, Vector3.Zero)!;

    /// <summary>
    /// Health lost is the health before minus the health after, so a heal has a negative number:
    /// -83 means 83 gained.
    /// </summary>
    public static TheoryData<string, float, float, bool, int, int, bool> Hits => new()
    {
        // label, source critical rate, target evasion, from spell, change, health lost, critical
        { "basic hit divided by defence 4", 0f, 0f, false, -100, 25, false },
        { "critical hit skips evasion and defence", 100f, 100f, false, -100, 83, true },
        { "critical heal", 100f, 0f, false, 100, -83, true },
        { "spell damage is never critical, evaded or divided", 100f, 100f, true, -100, 100, false },
        { "evaded hit changes nothing", 0f, 100f, false, -100, 0, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_basic_hit_follows_the_combat_rules(string label, float critical, float evasion, bool spell, int change, int lost, bool crit)
    {
        using var f = new BattleFixture();
        var attacker = Soldier(f, 5);
        var target = Soldier(f, 0);
        Arm(attacker, critical: critical);
        Arm(target, evasion: evasion, defense: 4f);
        // Units start at full health, where a heal would be cut off at the maximum. This makes
        // room for the 83 points, and it must come before the starting value is read.
        if (change > 0)
        {
            target.HealthComp.CurrHealth = 100;
        }
        int before = target.HealthComp.CurrHealth;
        var listener = new Listener();
        target.HealthComp.iVarrowHealth.Add(listener);
        int events = 0;
        CustomEvents.FactionEntityHealthEventHandler onHealth = (_, _, _) => events++;
        CustomEvents.FactionEntityHealthUpdated += onHealth;
        try
        {
            target.HealthComp.AddHealth(change, attacker, spell);
        }
        finally
        {
            CustomEvents.FactionEntityHealthUpdated -= onHealth;
        }

        // The label only names the row in the test results; no rule depends on it.
        Assert.True(label.Length > 0);
        Assert.Equal(before - lost, target.HealthComp.CurrHealth);
        // The listener is called exactly once in each row, a miss included.
        var call = Assert.Single(listener.Calls);
        Assert.Equal(crit, call.Crit);
        // A miss reaches the listener as MissMarker in place of an amount, and the class-wide
        // health event stays silent.
        if (lost == 0)
        {
            Assert.Equal(FactionEntityHealth.MissMarker, call.Value);
            Assert.Equal(0, events);
        }
        else
        {
            Assert.Equal(1, events);
        }
    }

    [Fact]
    public void A_building_is_always_hit_and_divides_by_its_own_defence()
    {
        using var f = new BattleFixture();
        var attacker = Soldier(f, 5);
        Arm(attacker, critical: 100f);
        var core = f.Core(0);
        // Evasion of 100 would make a unit dodge each basic hit; on a building it must have no
        // effect.
        Arm(core, evasion: 100f, defense: 13f);
        int before = core.HealthComp.CurrHealth;
        core.HealthComp.AddHealth(-100, attacker, false);
        // The attacker's certain critical hit doesn't count here either: 100 / 13 is 7.69, cut to
        // 7, where a critical hit would take 83.
        Assert.Equal(before - 7, core.HealthComp.CurrHealth);
    }

    [Fact]
    public void Life_steal_heals_the_attacker_by_the_stolen_amount()
    {
        using var f = new BattleFixture();
        var attacker = Soldier(f, 5);
        var target = Soldier(f, 0);
        Arm(attacker).lifeStealAffected = 50f;
        Arm(target, defense: 4f);
        // Leaves room below the maximum, or the stolen health would be cut off and not show.
        attacker.HealthComp.CurrHealth = 100;

        target.HealthComp.AddHealth(-100, attacker, false);

        // 25 after defence; half of it, 12.5, rounds to the even 12.
        Assert.Equal(112, attacker.HealthComp.CurrHealth);
    }

    [Fact]
    public void The_angel_ultimate_zeroes_every_damage_and_health_stops_at_the_maximum()
    {
        using var f = new BattleFixture();
        var attacker = Soldier(f, 5);
        var target = Soldier(f, 0);
        Arm(attacker);
        Arm(target).defenseBonus = ArmyBase.AngelUltimateDefenseBonus;
        int full = target.HealthComp.CurrHealth;

        // Sent as a spell, which ignores ordinary defence, so the bonus has to stop the damage on
        // that path too.
        target.HealthComp.AddHealth(-300, attacker, true);
        Assert.Equal(full, target.HealthComp.CurrHealth);

        target.HealthComp.AddHealthLocal(500, null, false);
        Assert.Equal(target.HealthComp.MaxHealth, target.HealthComp.CurrHealth);
    }

    [Fact]
    public void The_dead_ignore_changes_and_an_untouchable_entity_still_heals()
    {
        using var f = new BattleFixture();
        var target = Soldier(f, 0);
        // takeDamage blocks only negative changes: the loss of 30 leaves 50, while the gain of 30
        // gives 80.
        target.HealthComp.takeDamage = false;
        target.HealthComp.CurrHealth = 50;
        target.HealthComp.AddHealth(-30, null, false);
        Assert.Equal(50, target.HealthComp.CurrHealth);
        target.HealthComp.AddHealth(30, null, false);
        Assert.Equal(80, target.HealthComp.CurrHealth);

        target.HealthComp.takeDamage = true;
        // A loss larger than the remaining health stops at 0, and the heal that follows must not
        // bring the unit back.
        target.HealthComp.AddHealth(-1000, null, false);
        Assert.True(target.HealthComp.IsDead());
        target.HealthComp.AddHealth(50, null, false);
        Assert.Equal(0, target.HealthComp.CurrHealth);
    }

    [Fact]
    public void Kills_give_awards_to_another_faction_and_a_capital_gives_no_death_reward()
    {
        using var f = new BattleFixture();
        var killer = Soldier(f, 5);
        var victim = Soldier(f, 0);
        Arm(killer);
        // Two separate rewards are set up: deadReward belongs to the army data and destroyAward to
        // the health component. They use different resources, so each can be checked by itself.
        Arm(victim).itemData = new CharacterItemData { armyInfoData = new ArmyInfoData { deadReward = [new ResourceInput("Gold", 30)] } };
        victim.HealthComp.destroyAward = [new ResourceInput("Gems", 2)];
        int gems = f.Resources.GetResourceAmount(5, "Gems");

        // Sending the blow as a spell keeps evasion and defence out, so the kill is certain.
        victim.HealthComp.AddHealth(-100000, killer, true);
        // The gold figure is a total that already includes the victim's 30, whereas gems are
        // compared with the amount read before the kill.
        Assert.Equal(630, f.Resources.GetResourceAmount(5, "Gold"));
        Assert.Equal(gems + 2, f.Resources.GetResourceAmount(5, "Gems"));
        Assert.Same(killer, victim.HealthComp.KilledBy);

        // Killer and victim share faction 5, so the award of 2 gems must not be paid.
        var friend = Soldier(f, 5);
        var ally = Soldier(f, 5);
        Arm(friend);
        ally.HealthComp.destroyAward = [new ResourceInput("Gems", 2)];
        ally.HealthComp.AddHealth(-100000, friend, true);
        Assert.Equal(gems + 2, f.Resources.GetResourceAmount(5, "Gems"));

        // A capital pays its destroyAward, which brings the gems to 2 + 5 = 7 above the start, but
        // not its deadReward, so gold stays at 630.
        var core = f.Core(1);
        core.HealthComp.destroyAward = [new ResourceInput("Gems", 5)];
        Arm(core).itemData = new CharacterItemData { armyInfoData = new ArmyInfoData { deadReward = [new ResourceInput("Gold", 1000)] } };
        core.HealthComp.AddHealth(-100000, killer, true);
        Assert.Equal(gems + 7, f.Resources.GetResourceAmount(5, "Gems"));
        Assert.Equal(630, f.Resources.GetResourceAmount(5, "Gold"));
    }

    /// <summary>
    /// A loss of 100 is lethal from 100 downwards, so the row with exactly 100 marks the boundary.
    /// </summary>
    [Theory]
    [InlineData(400, false)]
    [InlineData(100, true)]
    [InlineData(60, true)]
    public void Online_a_change_without_a_source_is_sent_only_when_it_is_lethal(int health, bool sent)
    {
        var room = new EchoRoom();
        using var f = new BattleFixture(room);
        // Must follow the fixture, whose constructor sets the flag back to false.
        GameManager.MultiplayerGame = true;
        var target = Soldier(f, 0);
        target.HealthComp.CurrHealth = health;

        target.HealthComp.AddHealth(-100, null, false);

        Assert.Equal(sent, room.Sent.Count == 1);
        // A lethal change is only sent at first and leaves the health as it was; a smaller one is
        // applied right away and sends nothing.
        Assert.Equal(sent ? health : health - 100, target.HealthComp.CurrHealth);
        // Delivers the sent change, which now takes the health to 0. For 400 the queue is empty
        // and the health stays at 300.
        room.Pump();
        Assert.Equal(Math.Max(health - 100, 0), target.HealthComp.CurrHealth);
        Assert.Equal(health <= 100, target.HealthComp.IsDead());
    }

    [Fact]
    public void Online_a_peer_that_does_not_decide_for_the_entity_changes_nothing()
    {
        // Different actor numbers mean that this peer is not the master, so it may neither apply
        // the hit nor send it.
        var room = new EchoRoom { MasterActorNumber = 9, LocalActorNumber = 2 };
        using var f = new BattleFixture(room);
        GameManager.MultiplayerGame = true;
        var target = Soldier(f, 0);
        int before = target.HealthComp.CurrHealth;
        target.HealthComp.AddHealth(-100, f.Core(5), false);
        Assert.Empty(room.Sent);
        Assert.Equal(before, target.HealthComp.CurrHealth);
    }
}
