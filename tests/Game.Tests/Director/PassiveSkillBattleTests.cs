namespace Fivefold.Game.Tests.Director;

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
