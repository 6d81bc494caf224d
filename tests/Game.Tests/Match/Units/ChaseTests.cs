/*
 * Shows that a unit without orders finds, reaches and kills an enemy over 14 units away, with or
 * without a nav agent.
 */
namespace Fivefold.Game.Tests.Match.Units;

public class ChaseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_unit_finds_a_distant_enemy_walks_up_to_it_and_kills_it(bool agentDriven)
    {
        using var w = new UnitsWorld();
        var hunter = w.Spawn(new UnitKind { UseNavAgent = agentDriven, Damage = 200 }, 0, new Vector3(0f, -0.29f, 0f));
        var prey = w.Spawn(new UnitKind { Attacks = false, Health = 300 }, 5, new Vector3(3f, -0.29f, 14f));
        // Buildings are taken off the list so the hunter cannot choose one instead of the prey.
        hunter.FactionMgr!.enemyFactionEntities.RemoveAll(e => e is Building);

        bool killed = w.RunUntil(() => prey.HealthComp.IsDead(), 15f);

        Assert.True(killed, $"the hunter stopped at {hunter.transform.position} with {prey.HealthComp.CurrHealth} health left on its prey");
    }
}
