namespace Fivefold.Game.Tests.Match.Director;

/// <summary>Hero passives whose skill object has only the base behaviour still reach their hero in a battle.</summary>
public sealed class PassiveSkillBattleTests
{
    [Theory]
    [InlineData(43, "str", 1f)] // Oracle: Arcane Barrage, +1 strength (and +60 damage) at level 1
    [InlineData(52, "str", 1f)] // Gargoyle: Grounded Fury, the same buff
    [InlineData(57, "crit", 11f)] // Lucifer: Morning Star, +11 critical rate (and +30 critical strike)
    public void A_base_passive_lays_its_buff_on_its_hero_once_for_the_battle(int heroId, string stat, float amount)
    {
        using var b = new DirectorBattle("1v1");
        HeroSkillBattleTests.BuyHero(b, heroId);
        float Of(ArmyUnit hero) => stat == "str" ? hero.strAffected : hero.criticalRateAffected;
        var seen = new HashSet<ArmyUnit>();
        for (int second = 0; second < 30; second++)
        {
            b.RunSeconds(1f);
            foreach (var hero in HeroSkillBattleTests.Fighting(heroId))
            {
                seen.Add(hero);
                Assert.True(Of(hero) <= amount, $"{hero.name} stands at +{Of(hero)} {stat}");
            }
        }
        Assert.NotEmpty(seen);
        Assert.All(seen.Where(h => !h.IsDead), hero => Assert.Equal(amount, Of(hero)));
    }
}

/// <summary>Sky Archer's Blessed Quiver: the empowered arrow wounds the unit it hits, never the archer.</summary>
public sealed class BlessedQuiverBattleTests
{
    private sealed class Watch(FactionEntity watched, List<(FactionEntity Hit, FactionEntity Source, int Added)> seen) : IVarrowHealth
    {
        public void OnHealthUpdated(int curHP, int valueAdded, FactionEntity? source, bool isCritDmg)
        {
            if (source is not null && valueAdded < 0 && source.GetComponent<ArmyBase>() is { choosedHeroId: 37 })
            {
                seen.Add((watched, source, valueAdded));
            }
        }
    }

    [Fact]
    public void The_archers_arrows_wound_their_targets_and_never_the_archer()
    {
        using var b = new DirectorBattle("1v1");
        HeroSkillBattleTests.BuyHero(b, 37);
        var seen = new List<(FactionEntity Hit, FactionEntity Source, int Added)>();
        var watched = new HashSet<FactionEntity>();
        for (int i = 0; i < 50 * 4; i++)
        {
            b.RunSeconds(0.25f);
            foreach (var entity in Component.FindObjectsOfType<FactionEntity>())
            {
                if (entity.EntityHealthComp is { } health && watched.Add(entity))
                {
                    health.iVarrowHealth.Add(new Watch(entity, seen));
                }
            }
        }
        Assert.DoesNotContain(seen, s => s.Hit.FactionID == s.Source.FactionID);
        Assert.Contains(seen, s => s.Hit.FactionID != s.Source.FactionID);
    }
}
