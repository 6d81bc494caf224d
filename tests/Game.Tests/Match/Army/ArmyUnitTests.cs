/*
 * Checks how an army's stats, effects, look and counters reach the framework unit beneath it. Each
 * test gets a caster of faction 0 and a target of faction 5; effect tests build an effector with
 * Cast, add it to the target and run time to a point inside the effect and then to one past its
 * end. The other tests set a faction record, a price list or a model by hand and read the result
 * straight back. Records must sit in their faction's slot before the call that looks them up.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class ArmyUnitTests : ArmyTest
{
    private readonly ArmyBase caster;
    private readonly ArmyUnit unit;

    /// <summary>
    /// The two stand 60 apart with their own attacks off, so health and stats change only through
    /// what a test does. The caster's skill has no buff: it is there because Cast reads the first
    /// skill.
    /// </summary>
    public ArmyUnitTests()
    {
        caster = MakeArmy("caster", 0, x: -30f, skills: Skill(1, null));
        unit = MakeArmy<ArmyUnit>("unit", 5, new Vector3(30f, 0f, 0f));
    }

    private Unit Framework => unit.Unit!;

    [Fact]
    public void Stats_follow_the_attributes_and_reach_the_attack_and_movement()
    {
        // The expected numbers are computed from the attribute value 5, not taken from the
        // atkPower of 400 and maxHp of 1000 that BaseStats hands in.
        Assert.Equal(InGameDataCenter.GetAttackPower(5), unit.stats.atkPower);
        Assert.Equal(InGameDataCenter.GetMaxHP(5), unit.MaxHp);
        Assert.Equal(unit.stats.atkPower, Framework.AttackComp!.GetDamageSettings().unitDamage);
        Assert.Equal(unit.MoveSpeed(), Framework.MovementComp!.speed, 3);
        Assert.Equal(unit.MaxHp, Framework.HealthComp.MaxHealth);
        Assert.Equal(Framework.HealthComp.MaxHealth, Framework.HealthComp.CurrHealth);
    }

    [Fact]
    public void Damage_and_speed_effects_change_the_attack_and_movement_and_give_them_back()
    {
        int damage = Framework.AttackComp!.GetDamageSettings().unitDamage;
        float speed = Framework.MovementComp!.speed;
        // The damaging flag gives the sign: the damage effect without it adds 120, while the speed
        // effect with it slows the unit. The first check comes at 0.2 s, inside the 2 s duration,
        // and the second at 2.7 s, past it.
        unit.AddEffector(Cast<Effector>(caster, unit, Buff(60, 2f, Effect(EffectedTo.Damage, 120, duration: 2f), Effect(EffectedTo.MoveSpeed, 100, damaging: true, duration: 2f))));
        Seconds(0.2f);
        Assert.Equal(damage + 120, Framework.AttackComp.GetDamageSettings().unitDamage);
        Assert.True(Framework.MovementComp.speed < speed);
        Seconds(2.5f);
        Assert.Equal(damage, Framework.AttackComp.GetDamageSettings().unitDamage);
        Assert.Equal(speed, Framework.MovementComp.speed, 3);
    }

    [Fact]
    public void A_vitality_effect_keeps_the_units_share_of_its_health()
    {
        var health = Framework.HealthComp;
        // Starts at half health so that a kept share can be told from a kept amount. Vitality goes
        // from 5 to 5 + 4 = 9, the maximum follows, and current health must be half of the new
        // maximum, give or take 1 for whole-number rounding.
        health.CurrHealth = health.MaxHealth / 2;
        unit.AddEffector(Cast<Effector>(caster, unit, Buff(61, 2f, Effect(EffectedTo.Vit, 4, duration: 2f))));
        Seconds(0.2f);
        Assert.Equal(InGameDataCenter.GetMaxHP(9), health.MaxHealth);
        Assert.Equal(health.MaxHealth / 2f, health.CurrHealth, 1f);
    }

    [Fact]
    public void A_stun_stops_the_unit_attack_until_it_ends()
    {
        // The stun lasts 1 s inside a buff of 2 s. The second check falls at 1.4 s, so it is the
        // end of the effect, not of the buff, that must give the attack back.
        unit.AddEffector(Cast<Effector>(caster, unit, Buff(62, 2f, Effect(EffectedTo.Stun, 0, true, duration: 1f))));
        Seconds(0.2f);
        Assert.True(unit.IsStuned());
        Assert.False(Framework.AttackComp!.enabled);
        Seconds(1.2f);
        Assert.False(unit.IsStuned());
        Assert.True(Framework.AttackComp.enabled);
    }

    [Fact]
    public void A_taunt_sets_the_taunter_and_clears_it_when_it_ends()
    {
        // Timed like the stun: the taunter is set at 0.2 s and has to be gone at 1.4 s, while the
        // 2 s buff would still be running.
        unit.AddEffector(Cast<Effector>(caster, unit, Buff(63, 2f, Effect(EffectedTo.Taunt, 0, true, duration: 1f))));
        Seconds(0.2f);
        Assert.Same(caster.FactionEntity, Framework.taunter);
        Seconds(1.2f);
        Assert.Null(Framework.taunter);
    }

    [Fact]
    public void A_hero_id_outside_the_skin_table_gets_the_default_skin_and_keeps_the_table()
    {
        var record = new GameObject("record").AddComponent<VxFactionData>();
        f.Slot(5).VxFactionData = record;
        // The table has slots 0 to 74. Id 4 finds the skin 2 stored there, while id 80 lies past
        // the end and yields 0. Slot 4 is read again afterwards to show that the miss did not
        // replace the table.
        record.unitSkin = new int[75];
        record.unitSkin[4] = 2;
        unit.choosedHeroId = 4;
        Assert.Equal(2, unit.GetSkinId());
        unit.choosedHeroId = 80;
        Assert.Equal(0, unit.GetSkinId());
        Assert.Equal(2, record.unitSkin[4]);

        // A table that came empty from a peer is made whole at the first miss: the next units find their slot.
        record.unitSkin = [];
        unit.choosedHeroId = 4;
        var logged = new List<string>();
        // Two calls but one expected message: the first call finds the empty table, logs and makes
        // it 75 long, and the second finds slot 4 holding 0. The sink is disposed before the
        // checks, so it hears nothing else.
        using (Fivefold.Engine.Diagnostics.Log.AddSink((_, text) => logged.Add(text)))
        {
            Assert.Equal(0, unit.GetSkinId());
            Assert.Equal(0, unit.GetSkinId());
        }
        Assert.Equal(75, record.unitSkin.Length);
        Assert.Single(logged, text => text == "[NEED CHECK] GetSkinId 4 index out of range!");
    }

    [Fact]
    public void An_army_without_a_hero_wears_the_default_skin_without_a_word()
    {
        var record = new GameObject("record").AddComponent<VxFactionData>();
        f.Slot(5).VxFactionData = record;
        record.unitSkin = new int[75];
        // An id of -1 means no hero was chosen. It is also outside the table, but unlike the id 4
        // on an empty table it must not log anything.
        unit.choosedHeroId = -1;
        var logged = new List<string>();
        using (Fivefold.Engine.Diagnostics.Log.AddSink((_, text) => logged.Add(text)))
        {
            Assert.Equal(0, unit.GetSkinId());
        }

        Assert.Empty(logged);
    }

    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 300)]
    [InlineData(3, -1)]
    public void The_price_of_the_next_level_is_none_at_the_top(int level, int price)
    {
        // The current level serves as the index of the next price, because the list counts from 0:
        // level 1 reads entry 1, which is 200. Level 3 would read entry 3 of a list that ends at
        // 2, so the answer is -1.
        unit.itemData!.price = [100, 200, 300];
        unit.level = level;
        Assert.Equal(price, unit.GetCurPrice());
    }

    [Theory]
    [InlineData(5, false, 0f)]
    [InlineData(5, true, 0.29f)]
    [InlineData(0, false, 0.29f)]
    public void An_invisible_unit_is_gone_for_enemies_unless_revealed_and_see_through_for_its_team(int faction, bool revealed, float alpha)
    {
        // The player is on team 0, so faction 5 is an enemy and faction 0 is the player's own. A
        // hidden enemy has alpha 0; a revealed enemy and a hidden friend both get 0.29.
        GameManager.PlayerFactionTeamID = 0;
        var army = MakeArmy<ArmyUnit>("ghost", faction, new Vector3(0f, 0f, 40f));
        var model = new GameObject("model").AddComponent<SetupHeroHelper>();
        model.unitColorUtil = model.gameObject.AddComponent<UnitColorUtil>();
        var look = new FactionEntity.ColoredRenderer();
        // The renderer is put on the list by hand, since this bare model has no meshes to collect.
        // Its colour's W component is the alpha that the checks read.
        model.unitColorUtil.fadeAble.Add(look);
        army.setupHeroHelper = model;
        army.SetRevealed(revealed ? 10f : 0f);
        army.SetInvinsible(1f);
        Assert.Equal(alpha, look.mainColor.W, 3);
        army.SetInvinsible(0f);
        // Ending the invisibility must restore full alpha in all three cases, whichever value was
        // used while it lasted.
        Assert.Equal(1f, look.mainColor.W, 3);
    }

    [Fact]
    public void A_units_death_counts_for_both_players()
    {
        var own = new GameObject("record 0").AddComponent<VxFactionData>();
        var enemy = new GameObject("record 5").AddComponent<VxFactionData>();
        // The records go into the slots before Setup and before the kill, because a death is
        // counted on the record found in the faction's slot.
        f.Slot(0).VxFactionData = own;
        f.Slot(5).VxFactionData = enemy;
        own.Setup(true, 0);
        enemy.Setup(false, 5);
        var killer = MakeArmy<ArmyUnit>("killer", 0, new Vector3(0f, 0f, -40f));
        // The loss far exceeds the unit's health, so one call kills it. Naming the killer as
        // source is what credits faction 0 with the kill, while faction 5 counts the loss.
        Framework.HealthComp.AddHealth(-100000, killer.FactionEntity, true);
        Assert.Equal(1, enemy.matchResultUnitLost);
        Assert.Equal(1, own.matchResultNormalUnitKilled);
    }

    [Fact]
    public void Regeneration_keeps_its_fraction_and_stops_at_full_health()
    {
        var stats = BaseStats();
        stats.hpRegen = 2.5f;
        var army = MakeArmy("regen", 0, x: -40f, stats: stats);
        var health = army.FactionEntity!.EntityHealthComp;
        // At full health nothing may be saved up, or the unit would heal at once after its next
        // wound. Below full health, 2.5 is due: health is a whole number, so 500 becomes 502 and
        // the remaining 0.5 waits for the next call.
        army.Regen(1f);
        Assert.Equal(0f, army.CurHPRegen);
        health.CurrHealth = 500;
        army.Regen(1f);
        Assert.Equal(502, health.CurrHealth);
        Assert.Equal(0.5f, army.CurHPRegen, 4);
    }
}
