using Fivefold.Game.Tests.Match.Director;

namespace Fivefold.Game.Tests.Match.Army;

public sealed class ModelCacheTests
{
    [Fact]
    public void A_sold_units_model_waits_in_the_cache_for_the_next_unit_of_its_hero()
    {
        using var b = new DirectorBattle();
        var first = b.BuyLocal();
        var model = first.setupHeroHelper!;
        var cache = b.Director!.unitModels!;
        b.Local.OnSellSuccess(b.Local.purchasedUnit.IndexOf(first));
        b.Run(2);
        Assert.True(EngineObject.IsAlive(model));
        if (!model.gameObject.activeSelf)
        {
            b.BuyLocal();
        }
        // The next unit of that hero (this player's or the opponent's) wears it, and it swings for that unit;
        // the model each purchase keeps waiting for its war copies stays below it in the cache.
        Assert.True(model.gameObject.activeSelf);
        var wearer = model.transform.parent!.GetComponent<ArmyUnit>()!;
        Assert.NotSame(first, wearer);
        Assert.Same(model, wearer.setupHeroHelper);
        Assert.Same(wearer.Unit!.AttackComp, model.animEvSender!.atkEntity);
    }
}
