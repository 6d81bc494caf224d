/*
 * Follows a lightning that jumps from unit to unit and a moving wall that shares out its damage,
 * stuns, knocks back and holds units. The Wall helper places a chosen number of enemies, casts the
 * wall and returns its live object, and Damage reads the share from that cast's own buff. Enemies
 * must exist before the cast to be counted in the first share; units that come later are picked up
 * by a delayed recount.
 */
using System.Numerics;

namespace Fivefold.Game.Tests.Match.Army.Skills;

public sealed class ChainAndWallTests : SkillFamilyTest
{
    [Fact]
    public void A_lightning_strikes_the_nearest_then_the_next_and_with_nobody_new_strikes_again_up_to_its_jumps()
    {
        // The three targets allowed here are the number of strikes, not of different units.
        var caster = Caster(0, Vector3.Zero, Family("ForkLightningSpell", maxTarget: 3, aoe: 6f, speed: 40f, duration: 6f, cast: CastType.AOE));
        var a = Unit("a", Enemy, new Vector3(11, 0, 0));
        var b = Unit("b", Enemy, new Vector3(13, 0, 0));
        // From the strike point at 10, the first unit is 1 away and the second 3 away, both inside
        // the area of 6, so the nearer one is struck first.
        CastAt(caster, null, new Vector3(10, 0, 0));
        // The reference is kept because the object is gone by the end, and its list of struck keys
        // is still read from it.
        var bolt = Live<ForkLightningSpell>().Single();
        Seconds(2f);
        var keys = bolt.struckKeys.ToList();
        // Two units are there for three strikes, so the last strike falls on the second unit
        // again.
        Assert.Equal([a.FactionEntity!.MultiplayerKey, b.FactionEntity!.MultiplayerKey, b.FactionEntity.MultiplayerKey], keys);
        Assert.True(Marked(a) && Marked(b));
        Assert.Empty(Live<ForkLightningSpell>());
    }

    [Fact]
    public void A_lightning_with_nobody_near_its_strike_point_ends_at_once()
    {
        var caster = Caster(0, Vector3.Zero, Family("ForkLightningSpell", maxTarget: 3, aoe: 2f, speed: 40f, duration: 6f, cast: CastType.AOE));
        // Nobody stands near this point. The spell must end within 0.3 s although its duration is
        // 6 s.
        CastAt(caster, null, new Vector3(30, 0, 30));
        Seconds(0.3f);
        Assert.Empty(Live<ForkLightningSpell>());
    }

    [Fact]
    public void Of_two_candidates_at_one_distance_the_healthier_is_struck()
    {
        var spell = new GameObject("bolt").AddComponent<ForkLightningSpell>();
        var weak = Unit("weak", Enemy, new Vector3(2, 0, 0));
        var strong = Unit("strong", Enemy, new Vector3(-2, 0, 0));
        weak.CurHp = 100;
        Assert.Same(strong, spell.GetNearestEnemy([weak, strong]));
        // The units are passed in both orders, so the tie cannot be settled by their place in the
        // list.
        Assert.Same(strong, spell.GetNearestEnemy([strong, weak]));
    }

    private UltimateSpellOrc Wall(int enemies, int damage, out ArmyBase caster)
    {
        caster = Caster(0, Vector3.Zero, Family("UltimateSpellOrc", Buff(70, 5f, Effect(EffectedTo.HP, damage, damaging: true, duration: 0.1f)),
            range: 5f, aoe: 1f, speed: 40f, duration: 6f, cast: CastType.AllUnitDirect, target: TargetType.All));
        // The enemies are created before the cast below so that its first count includes them.
        for (int i = 0; i < enemies; i++)
        {
            Unit("enemy" + i, Enemy, new Vector3(40 + i * 3, 0, 200));
        }

        CastAt(caster, null);
        return Live<UltimateSpellOrc>().Single();
    }

    private static int Damage(UltimateSpellOrc wall) => wall.usedBuff!.buffData[0].effect[0].damageData.amount;

    /// <summary>
    /// The share is a whole number: 1000 / 3 gives 333 and 1000 / 4 gives 250. With no enemies the
    /// damage stays whole, so zero must not be used as a divisor.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, 333)]
    [InlineData(4, 1000, 250)]
    [InlineData(0, 1000, 1000)]
    public void The_wall_shares_its_damage_among_the_enemy_units_at_cast(int enemies, int damage, int share)
    {
        var wall = Wall(enemies, damage, out var caster);
        Assert.Equal(share, Damage(wall));
        // The definition keeps its damage: only this cast's copy is divided.
        Assert.Equal(damage, caster.skillUnit!.skills[0].buffInfo!.buffData[0].effect[0].damageData.amount);
    }

    [Fact]
    public void New_units_make_one_recount_half_a_second_after_the_first_of_them()
    {
        var wall = Wall(3, 1000, out _);
        Seconds(0.1f);
        float c0 = wall.lastUnitCount;
        Unit("new1", Enemy, new Vector3(0, 0, 250));
        Seconds(0.2f);
        Unit("new2", 1, new Vector3(5, 0, 250));
        Seconds(0.2f);
        // The first new unit came 0.4 s ago, so the old share still holds. After the next 0.2 s it
        // is 0.6 s old but the second only 0.4 s, so the recount is timed from the first and not
        // restarted by the second.
        Assert.Equal(333, Damage(wall));
        Seconds(0.2f);
        // The battle scene's champions count as new units too.
        Assert.True(wall.lastUnitCount >= c0 + 2);
        // Rounding here goes to the even neighbour on a tie: a count of 16 would give 62.5 and so
        // 62.
        Assert.Equal((int)MathF.Round(1000f / wall.lastUnitCount, MidpointRounding.ToEven), Damage(wall));
    }

    [Fact]
    public void The_wall_sweeps_its_length_stuns_and_knocks_back_enemies_holds_allies_and_frees_them_at_its_end()
    {
        var wall = Wall(0, 100, out var caster);
        float start = wall.transform.position.Z;
        var enemy = MakeArmy<ArmyUnit>("enemy", Enemy, new Vector3(0, 0, start + 20f));
        var ally = MakeArmy<ArmyUnit>("ally", 1, new Vector3(2, 0, start + 30f));
        // At speed 40 the wall has passed both units, which stood 20 and 30 ahead of its start.
        Seconds(1f);
        Assert.Contains(enemy, wall.affectedArmy);
        Assert.Contains(ally, wall.affectedArmy);
        Assert.True(enemy.IsStuned());
        Assert.True(enemy.transform.position.Z > start + 20f);
        Assert.True(ally.moveSpeedAffected < 0f && ally.attackSpeedAffected <= -9999f);
        Seconds(4f);
        Assert.InRange(wall.transform.position.Z - start, UltimateSpellOrc.SweepLength - 1f, UltimateSpellOrc.SweepLength + 1f);
        Seconds(1.5f);
        Assert.Empty(Live<UltimateSpellOrc>());
        Assert.InRange(enemy.stunDurationLeft, 0f, InGameUtility.UltimateOrcEndStun);
        // Exactly zero is expected, so the end of the wall must give back the full amount it took
        // from the ally.
        Assert.Equal(0f, ally.moveSpeedAffected);
        Assert.Equal(0f, ally.attackSpeedAffected);
    }

    [Fact]
    public void A_knocked_back_enemy_stops_at_the_first_building_on_its_way_in_its_share_of_the_time()
    {
        var wall = Wall(0, 100, out _);
        // The wall stands where it starts: only the knock-back moves the enemy.
        wall.jauh = -1f;
        var core = f.Core(Enemy);
        float dir = MathF.Sign(core.transform.position.Z - wall.transform.position.Z);
        // Half the box depth is taken off the centre on the side facing the wall. The sign above
        // makes this hold whichever side the building stands on.
        float surface = core.transform.position.Z - dir * core.GetComponent<Fivefold.Engine.Physics.BoxCollider>()!.size.Z / 2f;
        // Two units before the building's face, with a reach of 5 and a full-reach time of 1 s.
        var enemy = MakeArmy<ArmyUnit>("enemy", Enemy, new Vector3(core.transform.position.X, 0, surface - dir * 2f));
        wall.KnockBackUnit(enemy);
        // A reach of 5 in 1 s is 5 units a second, so 0.2 s cover 1 of the 2 units and leave about
        // 1.
        Seconds(0.2f);
        Assert.InRange(MathF.Abs(enemy.transform.position.Z - surface), 0.6f, 1.4f);
        Seconds(0.3f);
        // The face is reached after 0.4 s. At 0.5 s an unblocked unit would be 2.5 along, so
        // standing at the face shows that the building stopped it.
        Assert.Equal(surface, enemy.transform.position.Z, 1);
        Seconds(0.7f);
        Assert.Equal(surface, enemy.transform.position.Z, 1);
    }
}
